/*
 * Runs nginx in front of a set of local nodes, so that tests reach them all through one address.
 * StartAsync writes a configuration into a new temp folder, launches nginx on it and returns once
 * its port accepts a connection. The instance then owns the process and the folder, and
 * DisposeAsync ends the first before deleting the second. ErrorLog reads from that folder, so its
 * text is there only until disposal.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace CoinToss.Cluster.Tests.Support;

/// <summary>
/// nginx as a plain user process (one process, in the foreground) balancing over the given nodes,
/// with its configuration, pid file, logs and temp folders in a folder of its own.
/// </summary>
public sealed class Balancer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    private Balancer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        // The closing slash keeps "api" in the path when a relative address is resolved against
        // this one.
        BaseUrl = new Uri($"http://127.0.0.1:{port}/api/");
    }

    public Uri BaseUrl { get; }

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Program =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    public static async Task<Balancer> StartAsync(IEnumerable<int> nodePorts)
    {
        var program = Program ?? throw new InvalidOperationException("nginx is not installed");
        var prefix = Path.Combine(Path.GetTempPath(), "cointoss-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefix);
        var port = FreePorts.One();
        // One failed attempt takes a node out of the rotation for 30 seconds, so a dead node costs
        // few requests a failed try.
        var upstreams = string.Join("\n", nodePorts.Select(p => $"    server 127.0.0.1:{p} max_fails=1 fail_timeout=30s;"));
        var config = Path.Combine(prefix, "nginx.conf");
        // With two dollar signs, single braces are nginx's own and only doubled ones are filled
        // in.
        await File.WriteAllTextAsync(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 1024; }
            http {
              access_log off;
              client_body_temp_path {{prefix}}/body;
              proxy_temp_path {{prefix}}/proxy;
              fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi;
              scgi_temp_path {{prefix}}/scgi;
              upstream cointoss {
            {{upstreams}}
              }
              server {
                listen 127.0.0.1:{{port}};
                location / {
                  proxy_pass http://cointoss;
                  proxy_connect_timeout 2s;
                  # A refused connection moves on to the next node; a POST already sent is not sent twice.
                  proxy_next_upstream error timeout;
                }
              }
            }
            """);
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-p", prefix, "-c", config, "-e", Path.Combine(prefix, "error.log") })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        // The output is thrown away but must be read: a full pipe would block nginx.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var balancer = new Balancer(process, prefix, port);
        // Up to 100 tries with 50 ms between them, so about 5 seconds when connections are refused
        // at once.
        for (var i = 0; i < 100; i++)
        {
            // If nginx has exited, for example because the port was taken since it was checked,
            // this fails at once with its log.
            Assert.False(process.HasExited, "nginx stopped: " + balancer.ErrorLog());
            try
            {
                using var probe = new TcpClient();
                // A connection shows that nginx listens; it says nothing about the nodes behind
                // it.
                await probe.ConnectAsync("127.0.0.1", port);
                return balancer;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }

        await balancer.DisposeAsync();
        throw new TimeoutException("nginx did not listen: " + balancer.ErrorLog());
    }

    public string ErrorLog()
    {
        var path = Path.Combine(_prefix, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    public ValueTask DisposeAsync()
    {
        // One process without workers: killing it by its pid leaves nothing behind.
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
        try
        {
            // Comes after the wait above, so that nginx is no longer writing here; a folder that
            // can't be deleted is left behind.
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
        }

        return ValueTask.CompletedTask;
    }
}
