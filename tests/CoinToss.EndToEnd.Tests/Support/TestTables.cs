/*
 * Generates ten RSA key pairs on first use and serves both lists from that one run, so entry i of
 * each holds the same public key.
 */
using System.Security.Cryptography;

namespace CoinToss.EndToEnd.Tests.Support;

/// <summary>Key tables for a client that never reaches a server.</summary>
public static class TestTables
{
    private static readonly Lazy<(string[] Server, string[] Client)> Tables = new(() =>
    {
        var server = new string[10];
        var client = new string[10];
        for (var i = 0; i < 10; i++)
        {
            using var rsa = RSA.Create(1024);
            server[i] = rsa.ToXmlString(false);
            // Public key first, then a tab, then the full pair.
            client[i] = rsa.ToXmlString(false) + "\t" + rsa.ToXmlString(true);
        }

        return (server, client);
    });

    public static IReadOnlyList<string> ServerPublicKeys => Tables.Value.Server;

    public static IReadOnlyList<string> ClientKeyLines => Tables.Value.Client;
}
