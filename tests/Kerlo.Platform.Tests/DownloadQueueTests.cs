using Kerlo.Platform;

namespace Kerlo.Platform.Tests;

/// <summary>The hand-over of work to the main thread.</summary>
public sealed class DownloadQueueTests
{
    public DownloadQueueTests() => _ = new HeadlessHost();

    [Fact]
    public void PostsFromManyThreadsRunOnTheDrainingThread_EachThreadsInOrder()
    {
        const int threads = 8, each = 500;
        var seen = new List<(int thread, int index, int ranOn)>();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < each; i++)
            {
                int index = i;
                MainThreadQueue.Post(() => seen.Add((t, index, Environment.CurrentManagedThreadId)));
            }
        });
        Assert.Equal(threads * each, MainThreadQueue.pendingCount);
        Assert.Empty(seen);

        Assert.Equal(threads * each, MainThreadQueue.Drain());
        Assert.Equal(threads * each, seen.Count);
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.ranOn));
        foreach (var group in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, each), group.Select(s => s.index));
        Assert.Equal(0, MainThreadQueue.pendingCount);
    }

    [Fact]
    public void WorkPostedDuringADrainWaitsForTheNext()
    {
        var log = new List<string>();
        MainThreadQueue.Post(() =>
        {
            log.Add("first");
            MainThreadQueue.Post(() => log.Add("posted by first"));
            Assert.Equal(0, MainThreadQueue.Drain()); // no drain inside a drain
        });
        MainThreadQueue.Post(() => log.Add("second"));

        Assert.Equal(2, MainThreadQueue.Drain());
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.Equal(1, MainThreadQueue.Drain());
        Assert.Equal("posted by first", log.Last());
        Assert.Equal(0, MainThreadQueue.Drain());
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
            MainThreadQueue.Post(() => throw new InvalidOperationException("broken callback"));
            MainThreadQueue.Post(() => after = true);
            Assert.Equal(2, MainThreadQueue.Drain());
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
        MainThreadQueue.Drain();
        Assert.True(MainThreadQueue.isMainThread);
        bool elsewhere = true;
        var other = new Thread(() => elsewhere = MainThreadQueue.isMainThread);
        other.Start();
        other.Join();
        Assert.False(elsewhere);
    }
}
