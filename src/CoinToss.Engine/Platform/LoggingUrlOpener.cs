using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.Platform;

/// <summary>The headless host's opener: links are checked like the real one's and written to the log instead of opened.</summary>
public sealed class LoggingUrlOpener(ILog log) : IUrlOpener
{
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsOpenable(url, out var reason))
        {
            log.Error("OpenURL refused (" + reason + "): " + url);
            return false;
        }

        log.Info("OpenURL " + url);
        return true;
    }
}
