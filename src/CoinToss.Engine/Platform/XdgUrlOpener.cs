using System.ComponentModel;
using System.Diagnostics;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.Platform;

/// <summary>
/// Opens links with the desktop's handler: starts "xdg-open" with the URL as its one argument, never through a
/// shell, so no character of the URL is interpreted.
/// </summary>
public sealed class XdgUrlOpener(ILog log, string command = "xdg-open") : IUrlOpener
{
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsOpenable(url, out var reason))
        {
            log.Error("OpenURL refused (" + reason + "): " + url);
            return false;
        }

        var start = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(url);
        try
        {
            // Not waited for: the browser may take its time, and the runtime reaps the child when it exits.
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error("OpenURL failed to start " + command + ": " + exception.Message);
            return false;
        }
    }
}
