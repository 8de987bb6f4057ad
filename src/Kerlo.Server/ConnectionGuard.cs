using System.Buffers;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Connections;

namespace Kerlo.Server;

/// <summary>
/// Guards a hub connection below the hub, where every frame passes: whatever a client sends (requests, pings,
/// unknown methods, arguments that do not bind) counts against its frames a second (at least twice its
/// requests a second), and a connection over them is closed; a connection whose sends have not gone out for a few seconds (it stopped reading) is
/// closed too, so its room's sends never wait on it for long.
/// </summary>
public static class ConnectionGuard
{
    /// <summary>The separator after every message of the JSON hub protocol.</summary>
    const byte RecordSeparator = 0x1E;

    public static IConnectionBuilder UseConnectionGuard(this IConnectionBuilder builder, RoomOptions options, AddressLimits limits, ServerMetrics metrics, ILogger log) =>
        builder.Use(next => async connection =>
        {
            void Close(string reason)
            {
                log.ConnectionClosed(connection.ConnectionId, reason);
                metrics.refused.Add(1, new KeyValuePair<string, object?>("reason", reason));
                connection.Abort(new ConnectionAbortedException(reason));
            }
            var transport = connection.Transport;
            connection.Transport = new Duplex(
                new CountingReader(transport.Input, Math.Max(options.FramesPerSecond, 2 * options.MessagesPerSecond), () =>
                {
                    limits.Flooded(AddressLimits.AddressOf(connection.GetHttpContext()));
                    Close("frames");
                }),
                new WatchedWriter(transport.Output, (long)(options.StuckSendSeconds * 1000), () => Close("stuck")));
            await next(connection);
        });

    sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;
        public PipeWriter Output => output;
    }

    sealed class CountingReader(PipeReader inner, int perSecond, Action over) : PipeReader
    {
        ReadOnlySequence<byte> _buffer;
        long _windowStart = Environment.TickCount64;
        int _frames;
        bool _closed;

        void Count(SequencePosition consumed)
        {
            int n = 0;
            foreach (var segment in _buffer.Slice(0, consumed)) n += segment.Span.Count(RecordSeparator);
            if (n == 0 || _closed) return;
            long now = Environment.TickCount64;
            if (now - _windowStart >= 1000)
            {
                _windowStart = now;
                _frames = 0;
            }
            _frames += n;
            if (_frames > perSecond)
            {
                _closed = true;
                over();
            }
        }

        public override void AdvanceTo(SequencePosition consumed)
        {
            Count(consumed);
            inner.AdvanceTo(consumed);
        }

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
        {
            Count(consumed);
            inner.AdvanceTo(consumed, examined);
        }

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var r = await inner.ReadAsync(cancellationToken);
            _buffer = r.Buffer;
            return r;
        }

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            _buffer = result.Buffer;
            return true;
        }
    }

    sealed class WatchedWriter(PipeWriter inner, long stuckMs, Action stuck) : PipeWriter
    {
        public override void Advance(int bytes) => inner.Advance(bytes);

        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            var flush = inner.FlushAsync(cancellationToken);
            if (flush.IsCompleted) return flush;
            // The pipe is full: the reader on the other side is slow. Wait for it only so long.
            var task = flush.AsTask();
            _ = Watch(task);
            return new ValueTask<FlushResult>(task);
        }

        async Task Watch(Task flush)
        {
            if (await Task.WhenAny(flush, Task.Delay(TimeSpan.FromMilliseconds(stuckMs))) != flush) stuck();
        }
    }
}
