using System.Runtime.InteropServices;

namespace CoinToss.Engine.Window.Audio;

/// <summary>
/// Keeps ALSA's own error lines off the terminal. On a machine without a sound card alsa-lib prints some thirty
/// lines while the audio device looks for one ("cannot find card '0'", "Unknown PCM default"); the audio backend
/// then reports the one thing that matters at warning level, and the device logs that the game runs without
/// sound. The audio backend opens the same libasound.so.2, so a handler set here is the one it reports through.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _silenced;

    /// <summary>Installs a handler that drops ALSA's lines; does nothing where there is no ALSA (other systems, no libasound).</summary>
    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            // The handler is variadic in C; the fixed arguments are all it could read, and it reads none.
            var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
            _ = set(&Drop);
            _silenced = true;
        }
    }

    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
