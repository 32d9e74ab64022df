/*
 * Wraps an accepted transport connection so that its budget slot stays taken until the connection
 * is disposed. Properties and Abort pass straight to the inner connection, so the wrapper adds no
 * state but the slot. BudgetedListener.AcceptAsync builds it once a slot has been granted.
 */
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace CoinToss.Server.Hosting;

/// <summary>
/// A transport connection that gives its place in the <see cref="ConnectionBudget"/> back once its
/// socket is closed (disposing the transport connection closes it), not before.
/// </summary>
internal sealed class BudgetedConnection(ConnectionContext inner, ConnectionBudget.Slot slot) : ConnectionContext
{
    public override string ConnectionId
    {
        get => inner.ConnectionId;
        set => inner.ConnectionId = value;
    }

    public override IFeatureCollection Features => inner.Features;

    public override IDictionary<object, object?> Items
    {
        get => inner.Items;
        set => inner.Items = value;
    }

    public override IDuplexPipe Transport
    {
        get => inner.Transport;
        set => inner.Transport = value;
    }

    public override CancellationToken ConnectionClosed
    {
        get => inner.ConnectionClosed;
        set => inner.ConnectionClosed = value;
    }

    public override EndPoint? LocalEndPoint
    {
        get => inner.LocalEndPoint;
        set => inner.LocalEndPoint = value;
    }

    public override EndPoint? RemoteEndPoint
    {
        get => inner.RemoteEndPoint;
        set => inner.RemoteEndPoint = value;
    }

    /// <summary>
    /// Aborting does not free the slot; that waits for DisposeAsync.
    /// </summary>
    public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

    public override async ValueTask DisposeAsync()
    {
        try
        {
            await inner.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            // Sits in the finally block so that an inner disposal that throws still gives the slot
            // back; otherwise the budget would stay one place short.
            slot.Release();
            await base.DisposeAsync().ConfigureAwait(false);
        }
    }
}
