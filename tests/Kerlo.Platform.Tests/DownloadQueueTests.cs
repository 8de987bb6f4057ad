
/*
 * Checks the queue behind MainThread: Post adds work from whichever thread calls it, and Drain
 * runs that work on its caller's thread and returns how many actions it ran. The tests cover
 * order, posting and draining from within a drain, exceptions and the thread check.
 */
namespace Kerlo.Platform.Tests;

/// <summary>The hand-over of work to the main thread.</summary>
public sealed class DownloadQueueTests
{
    public DownloadQueueTests() => _ = new HeadlessHost();

    [Fact]
    public void PostsFromManyThreadsRunOnTheDrainingThread_EachThreadsInOrder()
    {
        const int threads = 8, each = 500;
        // A plain list is enough, because the posted actions add to it only while this thread
        // drains.
        var seen = new List<(int thread, int index, int ranOn)>();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < each; i++)
            {
                // A closure would share the loop's i and see its later values, so each action gets
                // its own copy.
                int index = i;
                MainThread.Post(() => seen.Add((t, index, Environment.CurrentManagedThreadId)));
            }
        });
        Assert.Equal(threads * each, MainThread.pendingCount);
        Assert.Empty(seen);

        Assert.Equal(threads * each, MainThread.Drain());
        Assert.Equal(threads * each, seen.Count);
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.ranOn));
        // Grouping keeps the order in which the actions ran, so this checks order within a thread;
        // order between threads is left open.
        foreach (var group in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, each), group.Select(s => s.index));
        Assert.Equal(0, MainThread.pendingCount);
    }

    [Fact]
    public void WorkPostedDuringADrainWaitsForTheNext()
    {
        var log = new List<string>();
        MainThread.Post(() =>
        {
            log.Add("first");
            MainThread.Post(() => log.Add("posted by first"));
            Assert.Equal(0, MainThread.Drain()); // no drain inside a drain
        });
        MainThread.Post(() => log.Add("second"));

        // Only the two actions queued at the start are run and counted; the one posted meanwhile
        // is left for the next call.
        Assert.Equal(2, MainThread.Drain());
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.Equal(1, MainThread.Drain());
        Assert.Equal("posted by first", log.Last());
        Assert.Equal(0, MainThread.Drain());
    }

    [Fact]
    public void AThrowingActionIsLoggedAndTheRestStillRun()
    {
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            bool after = false;
            MainThread.Post(() => throw new InvalidOperationException("broken callback"));
            MainThread.Post(() => after = true);
            // The action that threw is counted as well.
            Assert.Equal(2, MainThread.Drain());
            Assert.True(after);
            Assert.Contains(lines, l => l.StartsWith("error: a main-thread callback failed") && l.Contains("broken callback"));
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    [Fact]
    public void TheDrainingThreadIsTheMainThread()
    {
        MainThread.Drain();
        Assert.True(MainThread.isMainThread);
        // Starts as true, so the final check fails unless the other thread really wrote its
        // answer.
        bool elsewhere = true;
        var other = new Thread(() => elsewhere = MainThread.isMainThread);
        other.Start();
        other.Join();
        Assert.False(elsewhere);
    }
}
