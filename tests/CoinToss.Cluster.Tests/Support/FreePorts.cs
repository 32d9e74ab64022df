using System.Net;
using System.Net.Sockets;

namespace CoinToss.Cluster.Tests.Support;

/// <summary>
/// Loopback ports for a process that binds them a moment later. They are drawn below the kernel's ephemeral
/// range (32768 up): a port there, checked free and let go, can be taken by some program's outgoing connection
/// or by another test's bind to port 0 before the process gets to bind it.
/// </summary>
public static class FreePorts
{
    /// <summary>One loopback port that is free now.</summary>
    public static int One() => Run(1);

    /// <summary>The first of <paramref name="count"/> consecutive loopback ports that are all free now.</summary>
    public static int Run(int count)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var first = Random.Shared.Next(10_000, 32_000 - count);
            if (Enumerable.Range(first, count).All(IsFree))
            {
                return first;
            }
        }

        throw new InvalidOperationException($"no {count} consecutive free ports");
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
