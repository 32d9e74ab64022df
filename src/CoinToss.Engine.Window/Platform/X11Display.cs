using System.Runtime.InteropServices;

namespace CoinToss.Engine.Window.Platform;

/// <summary>
/// Probes the X server before raylib does: raylib's window creation crashes the process when no display opens. The
/// probe's connection stays open until the window has its own (<see cref="ReleaseProbe"/>): an X server with no
/// other client resets when its last connection closes (Xvfb does), and the window's connection would wait 30-45 ms
/// for that reset.
/// </summary>
internal static partial class X11Display
{
    private const string LibX11 = "libX11.so.6";

    private static IntPtr _probe;

    public static bool TryOpen(out string reason)
    {
        if (_probe != IntPtr.Zero)
        {
            reason = "";
            return true;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "No display: the DISPLAY environment variable is not set (run under a desktop session or xvfb-run).";
            return false;
        }

        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (DllNotFoundException)
        {
            reason = "No display: " + LibX11 + " is not installed.";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            reason = "No display: " + LibX11 + " has no XOpenDisplay.";
            return false;
        }

        if (display == IntPtr.Zero)
        {
            reason = "No display: cannot open X display \"" + name + "\".";
            return false;
        }

        _probe = display;
        reason = "";
        return true;
    }

    /// <summary>Closes the probe's connection; once the window is open (or will not be).</summary>
    public static void ReleaseProbe()
    {
        if (_probe != IntPtr.Zero)
        {
            _ = XCloseDisplay(_probe);
            _probe = IntPtr.Zero;
        }
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);
}
