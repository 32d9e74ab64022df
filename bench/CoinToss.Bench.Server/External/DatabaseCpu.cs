using System.Globalization;
using Npgsql;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// CPU time PostgreSQL spends for the server under load, from /proc: the backends of the server's
/// connections (found by their application name) and the cluster's own WAL writer, checkpointer,
/// background writer and WAL senders, which work for every client of the cluster. The database
/// must run on this machine; a cluster shared with others adds their share of those processes.
/// </summary>
internal sealed class DatabaseCpu(string connectionString, string applicationName)
{
    // USER_HZ, what /proc counts CPU time in: 100 on every Linux architecture .NET runs on.
    private const double TicksPerSecond = 100;

    /// <summary>CPU seconds of each process now, by pid.</summary>
    public async Task<Dictionary<int, double>> SampleAsync()
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand(
            "SELECT pid FROM pg_stat_activity WHERE application_name = @app " +
            "OR backend_type IN ('walwriter', 'checkpointer', 'background writer', 'walsender')", connection);
        command.Parameters.AddWithValue("app", applicationName);
        var seconds = new Dictionary<int, double>();
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var pid = reader.GetInt32(0);
            if (Read(pid) is { } cpu)
            {
                seconds[pid] = cpu;
            }
        }

        return seconds;
    }

    /// <summary>CPU seconds between two samples; a backend opened meanwhile counts whole, one closed meanwhile is lost.</summary>
    public static double Between(Dictionary<int, double> before, Dictionary<int, double> after) =>
        after.Sum(p => p.Value - before.GetValueOrDefault(p.Key));

    /// <summary>utime + stime of /proc/PID/stat (fields 14 and 15, counted after the command name's closing parenthesis).</summary>
    private static double? Read(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
