using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Homeward.Server.Hubs;

/// <summary>
/// Closes a hub connection that sends nothing at all (not a call, not a ping) for the client
/// timeout. SignalR starts its own client timeout only at the first message after the
/// handshake, so a client that completes the handshake and then stays silent would otherwise
/// hold its WebSocket, and a descriptor, for as long as it likes. The game's client pings well
/// inside the timeout, so only silent ones are closed.
/// </summary>
internal sealed class SilenceLimit(TimeSpan timeout, TimeProvider time)
{
    public ConnectionDelegate Apply(ConnectionDelegate next) => async connection =>
    {
        // Long polling is timed out by its own polls, and its clients send no pings.
        if (connection.Features.Get<IConnectionInherentKeepAliveFeature>()?.HasInherentKeepAlive == true)
        {
            await next(connection);
            return;
        }
        var original = connection.Transport;
        var heard = new HeardReader(original.Input, time);
        connection.Transport = new Duplex(heard, original.Output);
        using var done = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed);
        var watching = WatchAsync(connection, heard, done.Token);
        try
        {
            await next(connection);
        }
        finally
        {
            await done.CancelAsync();
            await watching;
        }
    };

    private async Task WatchAsync(ConnectionContext connection, HeardReader heard, CancellationToken done)
    {
        var check = timeout / 4;
        try
        {
            while (true)
            {
                await Task.Delay(check, time, done);
                if (time.GetElapsedTime(heard.Last) >= timeout)
                {
                    connection.Abort(new ConnectionAbortedException("Nothing heard within the client timeout."));
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The connection ended first.
        }
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;

        public PipeWriter Output => output;
    }

    /// <summary>The transport's reader, noting when it last brought something.</summary>
    private sealed class HeardReader(PipeReader inner, TimeProvider time) : PipeReader
    {
        private long last = time.GetTimestamp();

        public long Last => Volatile.Read(ref last);

        public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default) =>
            Heard(await inner.ReadAsync(cancellationToken));

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            Heard(result);
            return true;
        }

        private ReadResult Heard(ReadResult result)
        {
            if (!result.Buffer.IsEmpty) Volatile.Write(ref last, time.GetTimestamp());
            return result;
        }

        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    }
}
