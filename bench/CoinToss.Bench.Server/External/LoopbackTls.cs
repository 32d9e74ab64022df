using System.Net;
using Npgsql;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// The nodes' TLS to PostgreSQL, as the local cluster chooses it: a database on loopback whose
/// connection string says nothing of SSL is reached without it (Debian's PostgreSQL has ssl on,
/// and Npgsql would then encrypt every round trip on loopback); "--postgres-tls" keeps Npgsql's
/// default, to measure what TLS costs. A remote database keeps whatever its string says.
/// </summary>
internal static class LoopbackTls
{
    public static string Choose(string connectionString, Options options, out string said)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var loopback = (builder.Host ?? "").Split(',').All(IsLoopback);
        var mentioned = connectionString.Contains("ssl", StringComparison.OrdinalIgnoreCase);
        if (loopback && !mentioned && !options.Has("--postgres-tls"))
        {
            builder.SslMode = SslMode.Disable;
            said = "PostgreSQL on loopback without TLS (--postgres-tls to keep it)";
            return builder.ConnectionString;
        }

        said = "PostgreSQL SSL Mode " + builder.SslMode;
        return connectionString;
    }

    internal static bool IsLoopback(string host)
    {
        var name = host.Split(':')[0].Trim();
        return name is "localhost" || (IPAddress.TryParse(name, out var address) && IPAddress.IsLoopback(address));
    }
}
