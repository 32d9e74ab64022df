using System.Net;
using System.Net.Sockets;
using CoinToss.Server.Options;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Hosting;

/// <summary>
/// Kestrel's socket transport with the connection budget at the door. Kestrel's own connection limit
/// hands every accepted socket to a connection of its own before it closes it, so under a flood many
/// refused sockets are open at once; here a socket over the budget is closed where it is accepted,
/// before anything is built for it, so refusing costs one descriptor for an instant.
/// Endpoints other than TCP (a Unix socket, a handle from the service manager) go to the plain transport.
/// </summary>
internal sealed class BudgetedListenerFactory(
    IOptions<SocketTransportOptions> transport, IOptions<BudgetOptions> budgets, ConnectionBudget budget, ILoggerFactory loggers)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    private readonly SocketTransportFactory _plain = new(transport, loggers);
    private readonly List<BudgetedListener> _listeners = [];

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint || _plain.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint address)
        {
            return await _plain.BindAsync(endpoint, cancellationToken).ConfigureAwait(false);
        }

        var listener = new BudgetedListener(address, transport.Value, budgets.Value, budget, loggers.CreateLogger<BudgetedListener>());
        _listeners.Add(listener);
        return listener;
    }

    public void Dispose()
    {
        foreach (var listener in _listeners)
        {
            listener.DisposeFactory();
        }
    }
}

/// <summary>One listening socket; accepted sockets within the budget become Kestrel connections, the rest are closed at once.</summary>
internal sealed partial class BudgetedListener : IConnectionListener
{
    private readonly Socket _socket;
    private readonly SocketConnectionContextFactory _connections;
    private readonly ConnectionBudget _budget;
    private readonly bool _noDelay;
    private readonly int _sendBuffer;
    private readonly ILogger _logger;

    public BudgetedListener(IPEndPoint endpoint, SocketTransportOptions transport, BudgetOptions budgets, ConnectionBudget budget, ILogger logger)
    {
        _socket = transport.CreateBoundListenSocket(endpoint);
        _socket.Listen(transport.Backlog);
        EndPoint = _socket.LocalEndPoint!;
        _budget = budget;
        _noDelay = transport.NoDelay;
        _sendBuffer = budgets.MaxUnreadReplyBytesPerConnection;
        _logger = logger;
        _connections = new SocketConnectionContextFactory(
            new SocketConnectionFactoryOptions
            {
                IOQueueCount = transport.IOQueueCount,
                WaitForDataBeforeAllocatingBuffer = transport.WaitForDataBeforeAllocatingBuffer,
                UnsafePreferInlineScheduling = transport.UnsafePreferInlineScheduling,
                // What one connection may make the server buffer: requests read ahead, replies not yet taken.
                MaxReadBufferSize = budgets.MaxUnreadRequestBytesPerConnection,
                MaxWriteBufferSize = budgets.MaxUnreadReplyBytesPerConnection,
            },
            logger);
    }

    public EndPoint EndPoint { get; }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        while (true)
        {
            Socket accepted;
            try
            {
                accepted = await _socket.AcceptAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return null;
            }
            catch (SocketException stopped) when (stopped.SocketErrorCode == SocketError.OperationAborted)
            {
                return null;
            }
            catch (SocketException full) when (full.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
            {
                // Out of descriptors (something besides connections took them): the backlog waits rather than spin.
                LogAcceptFailed(_logger, full.SocketErrorCode.ToString());
                await Task.Delay(50, cancellationToken).ConfigureAwait(false);
                continue;
            }
            catch (SocketException)
            {
                // Reset while it waited in the backlog.
                continue;
            }

            var slot = _budget.TryAdmit(accepted);
            if (slot is null)
            {
                accepted.Dispose();
                continue;
            }

            try
            {
                accepted.NoDelay = _noDelay;
                // The kernel's share of unread reply bytes: without it a stalled reader parks megabytes in the send buffer.
                accepted.SendBufferSize = _sendBuffer;
                return new BudgetedConnection(_connections.Create(accepted), slot);
            }
            catch (SocketException)
            {
                // Gone between accept and set-up.
                accepted.Dispose();
                slot.Release();
            }
        }
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }

    internal void DisposeFactory() => _connections.Dispose();

    [LoggerMessage(EventId = 23, Level = LogLevel.Warning, Message = "accepting a connection failed: {Error}; accepting again shortly")]
    private static partial void LogAcceptFailed(ILogger logger, string error);
}
