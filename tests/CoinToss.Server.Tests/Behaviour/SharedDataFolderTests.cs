/*
 * Starts several servers, or several key export processes, at the same time on one empty data
 * folder and checks that they settle on the same secrets. The first test runs four backends inside
 * the test process and compares them with what KeyRing then loads from the folder. The second runs
 * the server program four times, so the agreement must also hold between processes, where
 * in-process locks do not help.
 */
using System.Diagnostics;
using CoinToss.Server.Crypto;
using CoinToss.Server.Hosting;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>Nodes that share one data folder and start at the same moment end up with one key set and one pass phrase.</summary>
public sealed class SharedDataFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task Servers_starting_together_on_an_empty_folder_agree_on_keys_and_pass_phrase()
    {
        // ToArray forces the lazy query, so four starts are under way before the first is awaited.
        // Task.Run moves each start to the thread pool; otherwise its synchronous part would
        // finish before the next began.
        var starts = Enumerable.Range(0, 4).Select(i =>
        {
            var options = new EmbeddedBackendOptions { DataDirectory = _folder };
            // Own databases: only the keys and the pass phrase are shared here.
            options.Settings["Storage:ConnectionString"] = "Data Source=" + Path.Combine(_folder, $"node{i}.db");
            return Task.Run(() => EmbeddedBackend.StartAsync(options));
        }).ToArray();
        var nodes = await Task.WhenAll(starts);
        try
        {
            // Plain true/false checks: a failure message must not print private keys or the pass phrase.
            var onDisk = KeyRing.LoadOrCreate(_folder);
            Assert.True(nodes.All(n => n.ServerPublicKeys.SequenceEqual(onDisk.ServerPublicKeys)), "a node serves other server keys than the folder holds");
            Assert.True(nodes.All(n => n.ClientKeyLines.SequenceEqual(onDisk.ClientKeyLines)), "a node holds other client keys than the folder");
            // Comparing the nodes with each other is enough here: one distinct value means that no
            // start kept a phrase of its own.
            Assert.True(nodes.Select(n => n.AdminPassPhrase).Distinct(StringComparer.Ordinal).Count() == 1, "the nodes hold different pass phrases");
            Assert.Equal(44, nodes[0].AdminPassPhrase.Length);
        }
        finally
        {
            foreach (var node in nodes)
            {
                await node.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Key_exports_run_as_separate_processes_at_once_share_one_key_set()
    {
        var program = typeof(KeyRing).Assembly.Location;
        var exports = Enumerable.Range(0, 4).Select(i => Path.Combine(_folder, "export" + i)).ToArray();
        // Each process writes to its own export folder but shares the data folder, so that is
        // where they race. ToArray again launches them together.
        var processes = exports.Select(target => Process.Start(new ProcessStartInfo("dotnet", [program, "keys", "export", target, "--data", Path.Combine(_folder, "data")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!).ToArray();
        foreach (var process in processes)
        {
            using (process)
            {
                // Both pipes are drained before waiting for the exit: a child whose redirected
                // output fills the pipe would block and never end. The error text becomes the
                // failure message.
                var error = process.StandardError.ReadToEndAsync();
                await process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync();
                Assert.True(process.ExitCode == 0, await error);
            }
        }

        // Joining the public and client key files makes a difference in either one show up as a
        // second distinct string.
        var tables = exports.Select(e => File.ReadAllText(Path.Combine(e, KeyRing.ExportServerPublicFile)) + File.ReadAllText(Path.Combine(e, KeyRing.ExportClientKeysFile)));
        Assert.True(tables.Distinct(StringComparer.Ordinal).Count() == 1, "the exports hold different key sets");
        Assert.True(
            KeyRing.LoadOrCreate(Path.Combine(_folder, "data")).ServerPublicKeys.SequenceEqual(File.ReadAllLines(Path.Combine(exports[0], KeyRing.ExportServerPublicFile))),
            "the exported server keys are not those of the data folder");
    }
}
