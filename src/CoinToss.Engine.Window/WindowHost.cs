using System.Diagnostics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Audio;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Engine.Window.Audio;
using CoinToss.Engine.Window.Input;
using CoinToss.Engine.Window.Platform;
using CoinToss.Engine.Window.Rendering;
using Raylib_cs;

namespace CoinToss.Engine.Window;

/// <summary>
/// A desktop window that runs a <see cref="GameRuntime"/>: hand <see cref="Input"/>, <see cref="Renderer"/>
/// and <see cref="AudioDevice"/> to the runtime's options, then call <see cref="Run"/>. One per process.
/// Creating the host opens nothing yet, so a runtime and its first scene can be built on a worker while
/// <see cref="Open"/> opens the window; every raylib call of the window happens on the thread that opened it.
/// </summary>
public sealed class WindowHost : IDisposable
{
    // A longer stall (window dragged, process stopped in a debugger) counts as this much game time, so the
    // game does not jump ahead by seconds at once.
    private const float MaxFrameSeconds = 0.25f;

    private readonly WindowOptions _options;
    private readonly RaylibInput _input = new();
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudioDevice _audio;
    private readonly WindowChrome _chrome = new();
    private readonly bool _ownMultisampling;
    private bool _opened;
    private bool _closed;

    /// <summary>Makes the host's services; the window opens with <see cref="Open"/> or <see cref="Run"/>. Check <see cref="TryOpenDisplay"/> first: this throws when there is no display.</summary>
    public WindowHost(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        if (!TryOpenDisplay(out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        Input = new WindowKeysFilter(_input);
        // Multisampling comes from a framebuffer of the renderer's own where raylib lets it make one: a multisampled
        // window is slow to open on a software GL.
        _ownMultisampling = _options.Multisampling && MultisampleTarget.IsAvailable;
        _renderer = new RaylibRenderer(_options.Log, _ownMultisampling);
        _audio = new RaylibAudioDevice(_options.Log);
    }

    /// <summary>Opens the window and starts the audio device (beside it, on a worker); on the thread that will run the frames.</summary>
    public void Open()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (_opened)
        {
            return;
        }

        _opened = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var audio = Task.Run(() =>
        {
            _audio.Open();
            LaunchTrace.Mark("window: audio device started");
        });
        try
        {
            OpenWindow();
        }
        finally
        {
            // Also when the window failed: closing must not race the device's start.
            audio.GetAwaiter().GetResult();
        }
    }

    private void OpenWindow()
    {
        ConfigFlags flags = 0;
        if (_options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (_options.Multisampling && !_ownMultisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        LaunchTrace.Mark("window: opening");
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        LaunchTrace.Mark("window: open (GL context made)");
        X11Display.ReleaseProbe();
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be created (no OpenGL 3.3 context).");
        }

        if (_options.MinimumWidth > 0 && _options.MinimumHeight > 0)
        {
            Raylib.SetWindowMinSize(_options.MinimumWidth, _options.MinimumHeight);
        }

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(1, _options.TargetFps));
        _renderer.Open();
        LaunchTrace.Mark("window: renderer ready (shader, built-in textures)");
    }

    public IInputSource Input { get; }

    public IRenderer Renderer => _renderer;

    public IAudioDevice AudioDevice => _audio;

    public CoinToss.Engine.Platform.IClipboard Clipboard { get; } = new Platform.RaylibClipboard();

    /// <summary>Measures text with the fonts the window draws; <see cref="Run"/> installs it on the runtime's UI.</summary>
    public ITextMeasurer TextMeasurer => _renderer.Fonts;

    /// <summary>
    /// Whether a window can open: DISPLAY is set and the X server answers. raylib crashes the process
    /// instead of failing when it cannot open a display, so ask this before creating a host.
    /// </summary>
    public static bool TryOpenDisplay(out string reason) => X11Display.TryOpen(out reason);

    /// <summary>
    /// Starts loading raylib and the GL driver on a thread of their own, so that <see cref="Open"/> finds them loaded;
    /// call it as early as a launch knows it will open a window.
    /// </summary>
    public static void PreloadGraphicsDriver() => GraphicsDriverPreload.Start();

    /// <summary>
    /// Runs frames until the window is closed or the game asks to quit, then tells the game it quits and
    /// releases the window, its GPU resources and the audio device.
    /// </summary>
    public void Run(GameRuntime runtime)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        Open();
        runtime.Ui.TextMeasurer = TextMeasurer;
        bool minimised = Raylib.IsWindowMinimized();
        bool focused = Raylib.IsWindowFocused();
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        var elapsed = 1f / Math.Max(1, _options.TargetFps);
        var firstFrame = true;
        try
        {
            while (!runtime.QuitRequested && !Raylib.WindowShouldClose())
            {
                _chrome.BeforeFrame(runtime.Screen, _input.TakeFullscreenPresses());
                if (_options.RaiseRequested?.Invoke() == true)
                {
                    Raise();
                }

                KeepMinimumSize();

                runtime.Screen.Width = Raylib.GetScreenWidth();
                runtime.Screen.Height = Raylib.GetScreenHeight();
                if ((bool)Raylib.IsWindowMinimized() != minimised)
                {
                    minimised = !minimised;
                    runtime.NotifyPause(minimised);
                }

                if ((bool)Raylib.IsWindowFocused() != focused)
                {
                    focused = !focused;
                    runtime.NotifyFocus(focused);
                }

                _renderer.BeginFrame();
                runtime.RunFrame(Math.Min(elapsed, MaxFrameSeconds));
                if (!_renderer.FramePresented)
                {
                    _renderer.PresentBlank();
                }

                if (firstFrame)
                {
                    firstFrame = false;
                    LaunchTrace.Mark("window: first frame presented");
                    _options.FirstFrameDrawn?.Invoke();
                }

                var now = clock.Elapsed;
                elapsed = (float)(now - last).TotalSeconds;
                last = now;
            }

            runtime.NotifyQuit();
        }
        finally
        {
            Close();
        }
    }

    public void Dispose() => Close();

    // The size limit is only a hint to the window manager; without one (or with one that ignores it) the window
    // is grown back here, so the game never draws at a size it cannot be read at.
    private void KeepMinimumSize()
    {
        int minimumWidth = _options.MinimumWidth, minimumHeight = _options.MinimumHeight;
        if (minimumWidth <= 0 || minimumHeight <= 0 || Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen()
            || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            return;
        }

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width < minimumWidth || height < minimumHeight)
        {
            Raylib.SetWindowSize(Math.Max(width, minimumWidth), Math.Max(height, minimumHeight));
        }
    }

    private void Raise()
    {
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }

        Raylib.SetWindowFocused();
        _options.Log?.Info("Another launch asked for this window: brought it to the front.");
    }

    private void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        X11Display.ReleaseProbe();
        _input.Dispose();
        if (!_opened)
        {
            return;
        }

        _audio.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
