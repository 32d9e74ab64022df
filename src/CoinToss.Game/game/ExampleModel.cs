namespace CoinToss.Game;

/// <summary>Template showing how a model raises its events. Kept as part of the game's designed interface; nothing in this game uses it.</summary>
public class ExampleModel : Model
{
    private int _id;
    private int _variable;

    public int id => _id;

    public int variable => _variable;

    public void Set(int id, int variable)
    {
        _id = id;
        _variable = variable;
        Changed();
        Error();
    }

    public void Updated(int variable)
    {
        _variable = variable;
        Changed();
    }
}
