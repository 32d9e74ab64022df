using System.Diagnostics;
using System.Reflection;
using System.Text;
using CoinToss.Cluster.Tests.Support;

namespace CoinToss.WindowTests.Support;

/// <summary>
/// The real backend (CoinToss.Server.dll as built) on a loopback port of its own and a data folder of its own,
/// started and stopped by the test; its key tables are exported beforehand, so a game can be pointed at it
/// before it runs.
/// </summary>
public sealed class BackendServer : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-window-backend-").FullName;
    private readonly StringBuilder _output = new();
    private Process? _process;

    public BackendServer()
    {
        Port = FreePorts.One();
        var export = CommandRunner.Run("dotnet", [AssemblyPath, "keys", "export", KeysFolder, "--data", DataFolder], timeout: TimeSpan.FromSeconds(120));
        Assert.True(export.ExitCode == 0, "keys export failed: " + export.Describe());
    }

    public static string AssemblyPath => typeof(BackendServer).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ServerAssemblyPath").Value!;

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/api/";

    public string KeysFolder => Path.Combine(_folder, "keys");

    private string DataFolder => Path.Combine(_folder, "data");

    /// <summary>What the server printed so far: one line per command it answered.</summary>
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

    /// <summary>The game's settings that point it here.</summary>
    public IReadOnlyDictionary<string, string?> GameEnvironment => new Dictionary<string, string?>
    {
        ["COINTOSS_BACKEND_URL"] = BaseUrl,
        ["COINTOSS_BACKEND_KEYS"] = KeysFolder,
    };

    public void Start()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { AssemblyPath, "--urls", "http://127.0.0.1:" + Port, "--data", DataFolder, "--Server:OperatorUrls", "" })
        {
            info.ArgumentList.Add(argument);
        }

        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public void Dispose()
    {
        if (_process is not null)
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.WaitForExit();
            _process.Dispose();
        }

        Directory.Delete(_folder, recursive: true);
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}
