/*
 * Wraps a connection listener so that at most openAtMost of its accepted connections are open at a
 * time. The factory wraps each listener it binds; GatedListener takes a place from its semaphore
 * before it accepts and hands that place on to a GatedConnection, which returns it once. The
 * semaphore is the state a listener shares with its connections. Each listener creates its own, so
 * the limit holds per bound endpoint.
 */
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Kolvane.Server.Hosting;

/// <summary>
/// Kestrel's own connection cap accepts a connection past the cap and then closes it, so under a
/// burst the accepted-but-not-yet-closed ones can still run the process out of descriptors. This
/// listener stops accepting while <see cref="ConnectionCaps.OpenAtMost"/> sockets are open: the
/// rest wait in the kernel's backlog, which costs this process nothing.
/// </summary>
internal sealed class GatedListenerFactory(IConnectionListenerFactory inner, int openAtMost)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new GatedListener(await inner.BindAsync(endpoint, cancellationToken), openAtMost);

    public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector s || s.CanBind(endpoint);
}

internal sealed class GatedListener(IConnectionListener inner, int openAtMost) : IConnectionListener
{
    private readonly SemaphoreSlim open = new(openAtMost, openAtMost);
    private readonly CancellationTokenSource unbound = new();

    public EndPoint EndPoint => inner.EndPoint;

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        // Waiting for a place has to end on unbind as well as on the caller's token: with all
        // places taken, this call has not reached the inner listener, so unbinding that one would
        // not wake it.
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbound.Token);
        try
        {
            await open.WaitAsync(either.Token);
        }
        catch (OperationCanceledException) when (unbound.IsCancellationRequested)
        {
            // Null tells the caller that no more connections will come. A cancellation by the
            // caller's token alone is not caught and goes on as an exception.
            return null;
        }
        ConnectionContext? accepted;
        try
        {
            accepted = await inner.AcceptAsync(cancellationToken);
        }
        catch
        {
            // No GatedConnection exists yet to give the place back, so it is returned here, and
            // likewise below for a null accept; otherwise each such case would lower the limit for
            // good.
            open.Release();
            throw;
        }
        if (accepted is null)
        {
            open.Release();
            return null;
        }
        return new GatedConnection(accepted, open);
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        unbound.Cancel();
        return inner.UnbindAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        unbound.Cancel();
        await inner.DisposeAsync();
        unbound.Dispose();
    }
}

/// <summary>The accepted connection as it is, giving its place back once it is closed or disposed.</summary>
internal sealed class GatedConnection : ConnectionContext
{
    private readonly ConnectionContext inner;
    private readonly SemaphoreSlim open;
    private int released;

    public GatedConnection(ConnectionContext inner, SemaphoreSlim open)
    {
        this.inner = inner;
        this.open = open;
        // Register runs the callback at once if the connection is already closed, so both fields
        // must be set before it.
        inner.ConnectionClosed.Register(static state => ((GatedConnection)state!).Release(), this);
    }

    private void Release()
    {
        // Closing and disposing both lead here, possibly at the same time; only the first exchange
        // sees 0. A second release would add a place that was never taken, or throw
        // SemaphoreFullException.
        if (Interlocked.Exchange(ref released, 1) == 0) open.Release();
    }

    public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
    public override IFeatureCollection Features => inner.Features;
    public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
    public override System.IO.Pipelines.IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
    public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
    public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
    public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
    public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);
    public override void Abort() => inner.Abort();

    public override async ValueTask DisposeAsync()
    {
        try
        {
            await inner.DisposeAsync();
        }
        finally
        {
            // The place must come free even when the inner dispose throws.
            Release();
        }
    }
}
