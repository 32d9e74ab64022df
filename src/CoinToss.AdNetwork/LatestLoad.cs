namespace CoinToss.AdNetwork;

/// <summary>
/// Lets only the newest load of an ad object deliver its outcome: a later load, or a destroy, supersedes the
/// loads still in flight, whose outcomes are then dropped.
/// </summary>
internal sealed class LatestLoad
{
    private int _generation;

    /// <summary>Starts a load: the returned callback calls <paramref name="deliver"/> only if nothing superseded it meanwhile.</summary>
    public Action<AdErrorEventArgs?> Start(Action<AdErrorEventArgs?> deliver)
    {
        var generation = ++_generation;
        return error =>
        {
            if (generation == _generation)
            {
                deliver(error);
            }
        };
    }

    public void Supersede() => _generation++;
}
