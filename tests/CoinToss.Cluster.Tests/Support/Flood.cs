using System.Net;
using System.Net.Sockets;

namespace CoinToss.Cluster.Tests.Support;

/// <summary>
/// Many TCP connections to a node on loopback, each from one of the given source addresses (every
/// 127.x.y.z is this machine, so one machine plays many client addresses); disposing closes them all.
/// </summary>
public sealed class Flood : IDisposable
{
    private readonly List<Socket> _sockets = [];

    private Flood()
    {
    }

    public IReadOnlyList<Socket> Sockets => _sockets;

    /// <summary>127.0.<paramref name="net"/>.1 … 127.0.<paramref name="net"/>.<paramref name="count"/>.</summary>
    public static IPAddress[] Addresses(int net, int count) =>
        Enumerable.Range(1, count).Select(host => new IPAddress([127, 0, (byte)net, (byte)host])).ToArray();

    /// <summary>
    /// Opens <paramref name="count"/> connections in turn, spread over <paramref name="from"/>; a connection
    /// the node never takes (its backlog full) is given up after a few seconds and kept as a closed socket.
    /// </summary>
    public static async Task<Flood> OpenAsync(int port, int count, IReadOnlyList<IPAddress> from, int? receiveBuffer = null)
    {
        var flood = new Flood();
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            flood._sockets.Add(socket);
            if (receiveBuffer is { } size)
            {
                // Before connecting, so the window the node sees is this small from the start.
                socket.ReceiveBufferSize = size;
            }

            socket.Bind(new IPEndPoint(from[i % from.Count], 0));
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
            }
            catch (Exception error) when (error is SocketException or OperationCanceledException)
            {
                socket.Close();
            }
        }

        return flood;
    }

    /// <summary>An HTTP client whose connections all come from <paramref name="from"/>: a player at another address.</summary>
    public static HttpClient HttpFrom(IPAddress from) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellation) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>Sockets the node has closed: they read as ended (or reset) without waiting.</summary>
    public int ClosedByPeer() => _sockets.Count(IsClosedByPeer);

    public void Dispose()
    {
        foreach (var socket in _sockets)
        {
            socket.Dispose();
        }
    }

    private static bool IsClosedByPeer(Socket socket)
    {
        try
        {
            return !socket.Connected || (socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }
}
