namespace CoinToss.Engine.Routines;

/// <summary>
/// An operation a routine can yield on (a web request, say). The scheduler polls <see cref="IsComplete"/>
/// once per frame on the main thread and resumes the routine when it turns true.
/// </summary>
public interface IAwaitable
{
    bool IsComplete { get; }
}
