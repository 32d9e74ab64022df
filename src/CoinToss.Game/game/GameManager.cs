using System.Collections;
using System.Globalization;
using System.Text;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;
using Zelqo;

namespace CoinToss.Game;

/// <summary>
/// The game singleton: holds the references the rest of the game reaches through it, owns the MENU/PLAY
/// state, and puts the game into play once the first frame has been drawn.
/// </summary>
public class GameManager : Component
{
    public enum State
    {
        MENU = 0,
        PLAY = 1,
    }

    private State _state = State.MENU;
    public Zelqo_Ads? _zelqo_ads;
    public GameController? gameController;
    public GameObject? game_go;
    public Coin_model? coinModel;
    public CoinData? _buyingCoinData;

    private static GameManager? _instance;

    public static GameManager? GetInstance() => _instance;

    public Zelqo_Ads? zelqo_ads => _zelqo_ads;

    public State state
    {
        get => _state;
        set
        {
            _state = value;
            switch (value)
            {
                case State.MENU:
                    game_go!.SetActive(false);
                    break;
                case State.PLAY:
                    game_go!.SetActive(true);
                    gameController!.UpdateCoin();
                    break;
            }
        }
    }

    protected override void Awake()
    {
        _instance = this;
        Scene.KeepAcrossScenes(GameObject);
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return Wait.EndOfFrame;
        state = State.PLAY;
        SaveStatistics();
    }

    public void SelectCoin(string coinId) => coinModel!.SelectCoin(coinId);

    /// <summary>A one-line summary of every design's counters (ids written bare, as they are).</summary>
    public string SaveStatistics()
    {
        var text = new StringBuilder("{ \"Coins\":[");
        var first = true;
        foreach (var data in coinModel!.coinData)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":{data.id},\"select\":{data.selectcount},\"flip\":{data.flipCount},\"touch\":{data.touchCount},\"intresticialShow\":{data.intresticialShow},\"videoShow\":{data.videoShow},\"advNotShow\":{data.advNotShow},\"Buy\":\"{(data.isBought ? "True" : "False")}\"}}");
        }

        return text.Append("]}").ToString();
    }

    public void IAP_OnInitialized(bool succes) => Log.Info("GameManager.IAP_OnInitialized " + (succes ? "True" : "False"));

    /// <summary>Drops the singleton; for tests that build the scene again in the same process.</summary>
    internal static void ResetInstance() => _instance = null;
}
