using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CoinToss.Server.Tests.Support;

/// <summary>
/// A loopback TCP relay to the database that a test can cut (dropping every connection) and resume, or set to
/// turn new connections away as a PostgreSQL out of connection slots does ("sorry, too many clients already").
/// </summary>
public sealed class DatabaseRelay : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _host;
    private readonly int _port;
    private readonly List<TcpClient> _open = [];
    private readonly Lock _gate = new();
    private readonly Task _accepting;
    private volatile bool _cut;
    private volatile bool _full;

    public DatabaseRelay(string host, int port)
    {
        _host = host;
        _port = port;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Cut()
    {
        _cut = true;
        lock (_gate)
        {
            _open.ForEach(c => c.Dispose());
            _open.Clear();
        }
    }

    /// <summary>Drops every connection, and answers each new one with PostgreSQL's refusal 53300 until <see cref="Resume"/>.</summary>
    public void Fill()
    {
        _full = true;
        Cut();
    }

    public void Resume()
    {
        _full = false;
        _cut = false;
    }

    public async ValueTask DisposeAsync()
    {
        Cut();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The listener was stopped: mid-accept that is a socket error, between two accepts
            // (while a relayed connection was being opened) it is "not listening".
        }
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            var client = await _listener.AcceptTcpClientAsync();
            if (_full)
            {
                _ = RefuseAsync(client);
                continue;
            }

            if (_cut)
            {
                client.Dispose();
                continue;
            }

            var server = new TcpClient();
            try
            {
                await server.ConnectAsync(_host, _port);
            }
            catch (SocketException)
            {
                client.Dispose();
                server.Dispose();
                continue;
            }

            lock (_gate)
            {
                // Cut (or stopped) while this one was being connected: it must not outlive the cut.
                if (_cut)
                {
                    client.Dispose();
                    server.Dispose();
                    continue;
                }

                _open.Add(client);
                _open.Add(server);
            }

            _ = PumpAsync(client, server);
            _ = PumpAsync(server, client);
        }
    }

    /// <summary>
    /// Declines encryption (SSLRequest, GSSENCRequest: one byte "N"), reads the startup message, then answers it
    /// with the FATAL error PostgreSQL sends when every connection slot is taken, and closes.
    /// </summary>
    private static async Task RefuseAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var header = new byte[8];
                while (true)
                {
                    await stream.ReadExactlyAsync(header);
                    var length = BinaryPrimitives.ReadInt32BigEndian(header);
                    var code = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4));
                    if (code is 80877103 or 80877104)
                    {
                        await stream.WriteAsync("N"u8.ToArray());
                        continue;
                    }

                    await stream.ReadExactlyAsync(new byte[length - 8]);
                    break;
                }

                var fields = Encoding.UTF8.GetBytes("SFATAL\0VFATAL\0C53300\0Msorry, too many clients already\0\0");
                var reply = new byte[5 + fields.Length];
                reply[0] = (byte)'E';
                BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(1), 4 + fields.Length);
                fields.CopyTo(reply, 5);
                await stream.WriteAsync(reply);
            }
            catch (Exception error) when (error is IOException or ObjectDisposedException or InvalidOperationException or SocketException)
            {
                // The client gave up first.
            }
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException or InvalidOperationException or SocketException)
        {
            // Cut, or the other side closed.
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }
}
