namespace CoinToss.Game;

/// <summary>
/// Base of the game's data models: tells subscribers that its data changed or that it met an error.
/// Event subscription is atomic (the compiler's compare-and-swap add/remove), so it is safe from any thread.
/// </summary>
public class Model
{
    public event Action? Event_Changed;

    public event Action? Event_Error;

    /// <summary>Raises <see cref="Event_Changed"/> when anyone listens.</summary>
    public void Changed() => Event_Changed?.Invoke();

    /// <summary>Raises <see cref="Event_Error"/> when anyone listens.</summary>
    public void Error() => Event_Error?.Invoke();
}
