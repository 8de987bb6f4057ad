namespace Kerlo.Server;

/// <summary>
/// With Redis every request's objects live across a round trip, so the young collections promote them and they
/// pile up in the old generation, which the collector, seeing memory to spare, leaves for minutes: the process
/// grows by hundreds of megabytes of garbage. Once the heap has grown well past what the last full collection
/// left, this runs one that also hands the freed memory back (a background one leaves the heap in pieces and the
/// memory committed; a pause of some tens of milliseconds every few seconds keeps the rooms well inside their
/// latency).
/// </summary>
public sealed class MemoryUpkeep : BackgroundService
{
    /// <summary>How much the heap may grow past what the last full collection kept before another is asked for.</summary>
    public const double Growth = 1.5;

    /// <summary>The heap must be at least this large before any of it is worth a collection.</summary>
    public const long Floor = 64L << 20;

    public static bool Due(long heapNow, long keptByLastFull) =>
        heapNow >= Floor && heapNow > Math.Max(keptByLastFull, Floor / 2) * Growth;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var last = GC.GetGCMemoryInfo(GCKind.Any);
                var full = GC.GetGCMemoryInfo(GCKind.Background);
                var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
                if (blocking.Index > full.Index) full = blocking;
                long kept = full.Index == 0 ? 0 : full.HeapSizeBytes;
                if (Due(last.HeapSizeBytes, kept)) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
