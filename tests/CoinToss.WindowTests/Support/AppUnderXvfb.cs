using System.Diagnostics;
using System.Text;

namespace CoinToss.WindowTests.Support;

/// <summary>
/// The real app running on a private Xvfb display (<c>xvfb-run -a</c> from a random display number, so sessions
/// never clash, also with other suites on the machine), with the xdotool and ImageMagick commands a test drives
/// it by. Window coordinates are the app's own pixels.
/// </summary>
public sealed class AppUnderXvfb : IDisposable
{
    public const string ScreenSize = "1024x768x24";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _xvfbRun;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _dataHome;
    private readonly bool _ownsDataHome;
    private readonly IReadOnlyDictionary<string, string?> _environment;
    private readonly string _shotFolder;
    private string? _display;
    private string? _authority;
    private int _appPid;
    private int _shotNumber;

    private AppUnderXvfb(string testName, string[] arguments, LaunchOptions options)
    {
        _shotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots", testName);
        Directory.CreateDirectory(_shotFolder);
        _ownsDataHome = options.DataHome is null;
        _dataHome = options.DataHome ?? Directory.CreateTempSubdirectory("cointoss-window-test-").FullName;
        _environment = options.Environment ?? new Dictionary<string, string?>();

        var info = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The shell reports the display, its cookie file and its own pid, then becomes the app.
        // The game gets the quit signals with their default disposition: a runner that starts tests from a background
        // process (MSBuild's worker nodes, nohup) would otherwise hand it SIGINT or SIGHUP ignored, and an ignored
        // signal stays ignored.
        string[] script =
        [
            "-a", "-n", Random.Shared.Next(100, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-s", "-screen 0 " + ScreenSize, "sh", "-c",
            "echo \"XVFB_DISPLAY=$DISPLAY\"; echo \"XVFB_AUTHORITY=$XAUTHORITY\"; echo \"APP_PID=$$\"; exec env --default-signal=HUP,INT,TERM dotnet \"$@\"",
            "sh", AppExecutable.AssemblyPath,
        ];
        foreach (var argument in script.Concat(arguments))
        {
            info.ArgumentList.Add(argument);
        }

        // Mesa's software renderer otherwise starts a thread per core.
        info.Environment["LP_NUM_THREADS"] = "2";
        info.Environment["XDG_DATA_HOME"] = _dataHome;
        foreach (var (name, value) in _environment)
        {
            info.Environment[name] = value;
        }

        _xvfbRun = new Process { StartInfo = info };
        _xvfbRun.OutputDataReceived += (_, e) => OnLine(e.Data);
        _xvfbRun.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _xvfbRun.Start();
        _xvfbRun.BeginOutputReadLine();
        _xvfbRun.BeginErrorReadLine();
    }

    public string WindowId { get; private set; } = "";

    /// <summary>The app's own data folder (preferences, log, embedded server) inside this session's private data home.</summary>
    public string DataFolder => Path.Combine(_dataHome, "CoinToss");

    /// <summary>Window position on the root window and its size.</summary>
    public PixelRegion WindowArea { get; private set; }

    /// <summary>Everything the app (and xvfb-run) printed so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>What a launch may set beyond its arguments.</summary>
    /// <param name="DataHome">The XDG data home to run in, kept after the session (a restart passes the same one); a fresh one, removed at the end, when null.</param>
    /// <param name="Environment">Variables added to the app's environment.</param>
    public sealed record LaunchOptions(string? DataHome = null, IReadOnlyDictionary<string, string?>? Environment = null);

    /// <summary>Skips the test when the tools are missing, else starts the app and waits for its window.</summary>
    public static AppUnderXvfb Start(string testName, params string[] arguments) => Start(testName, new LaunchOptions(), arguments);

    public static AppUnderXvfb Start(string testName, LaunchOptions options, params string[] arguments)
    {
        var missing = new[] { "xvfb-run", "xdotool", "import", "convert" }.Where(t => !CommandRunner.IsOnPath(t)).ToArray();
        Skip.If(missing.Length > 0,
            "Window tests need " + string.Join(", ", missing) + " (apt-get install xvfb xauth xdotool imagemagick libgl1-mesa-dri).");
        Assert.True(File.Exists(AppExecutable.AssemblyPath), "The app is not built at " + AppExecutable.AssemblyPath);

        var session = new AppUnderXvfb(testName, arguments, options);
        try
        {
            session.WaitForWindow();
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>Launches another copy of the app on this display and data home, as a second click on its menu entry does, and waits for it to end.</summary>
    public CommandResult LaunchAnotherCopy(TimeSpan timeout, params string[] arguments)
    {
        var environment = new Dictionary<string, string?>(DisplayEnvironment())
        {
            ["XDG_DATA_HOME"] = _dataHome,
            ["LP_NUM_THREADS"] = "2",
        };
        foreach (var (name, value) in _environment)
        {
            environment[name] = value;
        }

        return AppExecutable.Run(environment, timeout, arguments);
    }

    /// <summary>Runs an X client (xprop, xwininfo) against the app's display; the caller checks the result.</summary>
    public CommandResult RunOnDisplay(string tool, params string[] arguments) =>
        CommandRunner.Run(tool, arguments, DisplayEnvironment());

    public CommandResult XdoTool(params string[] arguments)
    {
        var result = CommandRunner.Run("xdotool", arguments, DisplayEnvironment());
        Assert.True(result.ExitCode == 0, "xdotool " + string.Join(' ', arguments) + " failed: " + result.Describe());
        return result;
    }

    /// <summary>
    /// Presses the left button at a window pixel and releases it after <paramref name="holdSeconds"/>. The pointer
    /// moves there first and rests, so the app reads the position before the press; a press and release within
    /// one frame would be missed, and a software-rendered frame on a busy machine can take more than a tenth of a second.
    /// </summary>
    public void Click(int x, int y, double holdSeconds = 0.3)
    {
        var hold = holdSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        XdoTool("mousemove", "--window", WindowId, x.ToString(), y.ToString(), "sleep", "0.3",
            "mousedown", "1", "sleep", hold, "mouseup", "1");
    }

    /// <summary>Presses and releases the left button at a window pixel with no pause between, as a touchpad tap does.</summary>
    public void QuickClick(int x, int y) =>
        XdoTool("mousemove", "--window", WindowId, x.ToString(), y.ToString(), "sleep", "0.3", "mousedown", "1", "mouseup", "1");

    /// <summary>Sends a signal ("TERM", "INT", "HUP") to the app itself, not to xvfb-run.</summary>
    /// <summary>
    /// Whether the app's process was started with signal <paramref name="name"/> ignored (SigIgn in /proc): a
    /// program started in the background or under nohup inherits that, and keeps it, as Unix programs do.
    /// </summary>
    public bool IgnoresSignal(string name)
    {
        var number = name switch { "HUP" => 1, "INT" => 2, "TERM" => 15, _ => throw new ArgumentException("no number for signal " + name, nameof(name)) };
        var line = File.ReadLines($"/proc/{_appPid}/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (number - 1))) != 0;
    }

    public void Signal(string name)
    {
        var result = CommandRunner.Run("kill", ["-" + name, _appPid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.True(result.ExitCode == 0, "kill -" + name + " failed: " + result.Describe());
    }

    /// <summary>Waits until the app's own process has ended (xvfb-run then still stops Xvfb); false when it runs on after <paramref name="timeout"/>.</summary>
    public bool WaitForAppToEnd(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (!IsAppRunning())
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return !IsAppRunning();
    }

    // Gone, or a zombie that only waits for xvfb-run to collect its exit code.
    private bool IsAppRunning()
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + _appPid.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[0] != "Z";
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Waits for the app to end; its exit code (xvfb-run passes it on), or null when it still runs after <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_xvfbRun.WaitForExit(timeout))
        {
            return null;
        }

        // The parameterless wait lets the redirected output drain, so Output holds the app's last lines.
        _xvfbRun.WaitForExit();
        return _xvfbRun.ExitCode;
    }

    /// <summary>Captures the screen; the picture is cropped to the window, so regions are in window pixels.</summary>
    public Screenshot Capture(string label)
    {
        var png = Path.Combine(_shotFolder, $"{++_shotNumber:00}-{label}.png");
        var area = WindowArea;
        var crop = $"{area.Width}x{area.Height}+{area.X}+{area.Y}";
        var grab = CommandRunner.Run("import", ["-window", "root", "-crop", crop, "+repage", png], DisplayEnvironment());
        Assert.True(grab.ExitCode == 0, "import failed: " + grab.Describe());
        var decode = CommandRunner.Run("convert", [png, "-depth", "8", "ppm:-"]);
        Assert.True(decode.ExitCode == 0, "convert failed: " + decode.Describe());
        return Screenshot.FromPpm(decode.RawOutput, png);
    }

    /// <summary>
    /// Waits until the window shows a picture (not one flat colour) that holds still between two captures,
    /// so the scene has loaded and anything dropped at the start has settled, and returns that capture. A window
    /// that never settles fails here, named by <paramref name="label"/>.
    /// </summary>
    public Screenshot CaptureWhenSettled(string label, TimeSpan? timeout = null)
    {
        var deadline = Stopwatch.StartNew();
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        var whole = new PixelRegion(0, 0, WindowArea.Width, WindowArea.Height);
        Screenshot? previous = null;
        while (true)
        {
            var shot = Capture(label);
            var drawn = shot.BrightnessSpread(whole) > 2.0;
            if (drawn && previous is not null && shot.MeanDifference(previous, whole) < 0.5)
            {
                return shot;
            }

            if (deadline.Elapsed > limit)
            {
                Assert.True(drawn, "The window stayed one flat colour; see " + shot.Path + "\n" + Output);
                throw new TimeoutException($"{label}: not settled within {limit.TotalSeconds:0} s; see {shot.Path}\n{OutputTail}");
            }

            previous = drawn ? shot : null;
            Thread.Sleep(400);
        }
    }

    /// <summary>
    /// Captures until <paramref name="condition"/> holds on a screenshot and returns that one. A wait that does not
    /// come true fails where it waited, named by <paramref name="label"/> (also the screenshots' name), with the
    /// last capture and the end of the app's output.
    /// </summary>
    public Screenshot WaitFor(string label, Func<Screenshot, bool> condition, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(20);
        var clock = Stopwatch.StartNew();
        var shot = Capture(label);
        while (!condition(shot))
        {
            if (clock.Elapsed >= limit)
            {
                throw new TimeoutException($"{label}: not within {limit.TotalSeconds:0} s; see {shot.Path}\n{OutputTail}");
            }

            Thread.Sleep(250);
            shot = Capture(label);
        }

        return shot;
    }

    /// <summary>Waits until the app has printed a line containing <paramref name="text"/>.</summary>
    public void WaitForOutput(string text, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal) && clock.Elapsed < (timeout ?? TimeSpan.FromSeconds(20)))
        {
            Thread.Sleep(100);
        }

        Assert.True(Output.Contains(text, StringComparison.Ordinal), "The app never printed \"" + text + "\":\n" + Output);
    }

    /// <summary>The last lines the app printed, enough to see what it was doing when a wait ran out.</summary>
    private string OutputTail
    {
        get
        {
            var output = Output;
            return output[^Math.Min(3000, output.Length)..];
        }
    }

    /// <summary>The Xvfb server of this session, found once the app has started; 0 if it could not be found.</summary>
    public int XvfbPid { get; private set; }

    public void Dispose()
    {
        try
        {
            if (_appPid > 0 && !_xvfbRun.HasExited)
            {
                try
                {
                    using var app = Process.GetProcessById(_appPid);
                    app.Kill();
                }
                catch (ArgumentException)
                {
                    // Already gone.
                }
            }

            // With its command gone, xvfb-run stops Xvfb and removes its cookie file itself.
            if (!_xvfbRun.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                _xvfbRun.Kill(entireProcessTree: true);
                _xvfbRun.WaitForExit();
            }

            // xvfb-run signals Xvfb on its way out but does not wait for it, and a killed xvfb-run never does:
            // the display server is not left behind the test either way.
            if (XvfbPid > 0)
            {
                ChildProcesses.EndAndWait(XvfbPid, "Xvfb", TimeSpan.FromSeconds(10));
            }
        }
        finally
        {
            _xvfbRun.Dispose();
            if (_ownsDataHome)
            {
                Directory.Delete(_dataHome, recursive: true);
            }
        }
    }

    private void WaitForWindow()
    {
        if (!_ready.Task.Wait(StartTimeout) || _display is null)
        {
            throw new TimeoutException("xvfb-run did not start the app:\n" + Output);
        }

        // --sync waits for the window to be mapped; the app needs a moment for its runtime to start.
        var search = CommandRunner.Run("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^CoinToss$"], DisplayEnvironment(), StartTimeout);
        Assert.True(search.ExitCode == 0 && search.Output.Trim().Length > 0,
            "No window titled CoinToss appeared: " + search.Describe() + "\napp output:\n" + Output);
        WindowId = search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        XvfbPid = ChildProcesses.FindChild(_xvfbRun.Id, "Xvfb");
        RefreshGeometry();
    }

    /// <summary>Reads the window's position and size again, after the test moved or resized it.</summary>
    public void RefreshGeometry()
    {
        var geometry = XdoTool("getwindowgeometry", "--shell", WindowId).Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .Where(parts => parts.Length == 2)
            .ToDictionary(parts => parts[0], parts => int.Parse(parts[1]));
        WindowArea = new PixelRegion(geometry["X"], geometry["Y"], geometry["WIDTH"], geometry["HEIGHT"]);
    }

    private Dictionary<string, string?> DisplayEnvironment() => new()
    {
        ["DISPLAY"] = _display,
        ["XAUTHORITY"] = _authority,
    };

    private void OnLine(string? line)
    {
        if (line is null)
        {
            _ready.TrySetResult();
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }

        if (line.StartsWith("XVFB_DISPLAY=", StringComparison.Ordinal))
        {
            _display = line["XVFB_DISPLAY=".Length..];
        }
        else if (line.StartsWith("XVFB_AUTHORITY=", StringComparison.Ordinal))
        {
            _authority = line["XVFB_AUTHORITY=".Length..];
        }
        else if (line.StartsWith("APP_PID=", StringComparison.Ordinal))
        {
            _appPid = int.Parse(line["APP_PID=".Length..]);
            _ready.TrySetResult();
        }
    }
}
