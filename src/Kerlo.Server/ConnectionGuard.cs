using System.Buffers;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;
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

    /// <summary>Counts the frames the hub consumes. A connection has one read at a time, so a waiting read is
    /// completed through one source of its own: a read costs no allocation, and nothing new is left waiting on
    /// thousands of idle connections for the collector to copy.</summary>
    sealed class CountingReader : PipeReader, IValueTaskSource<ReadResult>
    {
        readonly PipeReader _inner;
        readonly int _perSecond;
        readonly Action _over;
        readonly Action _readDone;
        ManualResetValueTaskSourceCore<ReadResult> _source;
        ValueTaskAwaiter<ReadResult> _waiting;
        ReadOnlySequence<byte> _buffer;
        long _windowStart = Environment.TickCount64;
        int _frames;
        bool _closed;

        public CountingReader(PipeReader inner, int perSecond, Action over)
        {
            _inner = inner;
            _perSecond = perSecond;
            _over = over;
            _readDone = ReadDone;
        }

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
            if (_frames > _perSecond)
            {
                _closed = true;
                _over();
            }
        }

        public override void AdvanceTo(SequencePosition consumed)
        {
            Count(consumed);
            _inner.AdvanceTo(consumed);
        }

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
        {
            Count(consumed);
            _inner.AdvanceTo(consumed, examined);
        }

        public override void CancelPendingRead() => _inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => _inner.Complete(exception);

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2012", Justification = "The awaiter of a read not yet done is kept to be completed once, in ReadDone.")]
        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var read = _inner.ReadAsync(cancellationToken);
            if (read.IsCompleted)
            {
                var r = read.GetAwaiter().GetResult();
                _buffer = r.Buffer;
                return new ValueTask<ReadResult>(r);
            }
            _source.Reset();
            _waiting = read.GetAwaiter();
            _waiting.UnsafeOnCompleted(_readDone);
            return new ValueTask<ReadResult>(this, _source.Version);
        }

        void ReadDone()
        {
            try
            {
                var r = _waiting.GetResult();
                _waiting = default;
                _buffer = r.Buffer;
                _source.SetResult(r);
            }
            catch (Exception e)
            {
                _waiting = default;
                _source.SetException(e);
            }
        }

        public override bool TryRead(out ReadResult result)
        {
            if (!_inner.TryRead(out result)) return false;
            _buffer = result.Buffer;
            return true;
        }

        ReadResult IValueTaskSource<ReadResult>.GetResult(short token) => _source.GetResult(token);

        ValueTaskSourceStatus IValueTaskSource<ReadResult>.GetStatus(short token) => _source.GetStatus(token);

        void IValueTaskSource<ReadResult>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            _source.OnCompleted(continuation, state, token, flags);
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
