using System.Runtime.InteropServices;

namespace CoinToss.Engine.Window.Platform;

/// <summary>Probes the X server before raylib does: raylib's window creation crashes the process when no display opens.</summary>
internal static partial class X11Display
{
    private const string LibX11 = "libX11.so.6";

    public static bool TryOpen(out string reason)
    {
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

        _ = XCloseDisplay(display);
        reason = "";
        return true;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);
}
