using System.Runtime.InteropServices;
using CoinToss.Engine.Diagnostics;
using Raylib_cs;

namespace CoinToss.Engine.Window.Platform;

/// <summary>
/// Loads raylib and the GL driver's libraries on a thread of their own while the launch does its other work. Mesa's
/// driver (with its LLVM, for the software renderer) takes about 25 ms to load, and window creation would otherwise
/// load it on the thread that opens the window. The loader keeps one copy of a library, so the window's own loads
/// then find them in place. Nothing depends on it: a library missing here (another driver, another system) is
/// simply loaded, or not, as before.
/// </summary>
internal static class GraphicsDriverPreload
{
    // Mesa installs every hardware driver as a link to the one file the software renderer loads by this name.
    private const string MesaDriver = "swrast_dri.so";

    private static readonly string[] MesaDriverFolders =
    [
        "/usr/lib/x86_64-linux-gnu/dri",
        "/usr/lib/aarch64-linux-gnu/dri",
        "/usr/lib64/dri",
        "/usr/lib/dri",
    ];

    private static int _started;

    /// <summary>Starts the loads, once; returns at once.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _started, 1) == 1)
        {
            return;
        }

        new Thread(Load) { IsBackground = true, Name = "GL driver preload" }.Start();
    }

    private static void Load()
    {
        TryLoad(() => NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null));
        TryLoad(() => NativeLibrary.Load("libGL.so.1"));
        TryLoad(() => NativeLibrary.Load("libGLX_mesa.so.0"));
        if (FindMesaDriver() is { } driver)
        {
            TryLoad(() => NativeLibrary.Load(driver));
        }

        LaunchTrace.Mark("GL driver preloaded");
    }

    private static string? FindMesaDriver()
    {
        // Mesa reads the same variable to find its drivers elsewhere.
        var configured = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH")?.Split(':', StringSplitOptions.RemoveEmptyEntries) ?? [];
        foreach (var folder in configured.Concat(MesaDriverFolders))
        {
            var path = Path.Combine(folder, MesaDriver);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static void TryLoad(Func<IntPtr> load)
    {
        try
        {
            // Never unloaded: the window uses it for the rest of the run.
            load();
        }
        catch (Exception exception) when (exception is DllNotFoundException or BadImageFormatException)
        {
            // Not this system's library; the window finds its own.
        }
    }
}
