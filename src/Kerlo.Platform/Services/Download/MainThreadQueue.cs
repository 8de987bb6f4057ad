namespace Kerlo.Platform;

/// <summary>
/// Hands work from background threads (advert events, finished downloads) to the main thread.
/// Any thread may <see cref="Post"/>; the main thread runs everything posted so far with
/// <see cref="Drain"/> once per frame, before the frame's updates.
/// </summary>
public static class MainThreadQueue
{
    static readonly object s_lock = new();
    static List<Action> s_pending = new();
    static List<Action> s_running = new();
    static int s_count;
    static int s_mainThreadId;
    [ThreadStatic] static bool t_draining;

    /// <summary>Number of actions posted and not yet run.</summary>
    public static int pendingCount => Volatile.Read(ref s_count);

    /// <summary>True on the thread that last drained the queue (or bound itself with <see cref="BindToCurrentThread"/>).</summary>
    public static bool isMainThread => Volatile.Read(ref s_mainThreadId) == Environment.CurrentManagedThreadId;

    /// <summary>Marks the calling thread as the main thread without draining.</summary>
    public static void BindToCurrentThread() => Volatile.Write(ref s_mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Queues an action for the next drain. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_lock)
        {
            s_pending.Add(action);
            s_count = s_pending.Count;
        }
    }

    /// <summary>
    /// Wraps an event handler so that, raised on any thread, it runs on the main thread at the next drain.
    /// Meant for SDK events: <c>banner.Loaded += MainThreadQueue.OnMainThread&lt;EventArgs&gt;(HandleAdLoaded);</c>
    /// </summary>
    public static EventHandler<T> OnMainThread<T>(EventHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return (sender, args) => Post(() => handler(sender, args));
    }

    /// <summary>
    /// Runs, in posting order, every action posted before this call; actions they post wait for the next drain,
    /// so a callback that re-posts itself cannot stall a frame. A throwing action is logged and the rest still run.
    /// Allocates nothing when the queue is empty. A drain called from inside an action does nothing.
    /// Returns the number of actions run.
    /// </summary>
    public static int Drain()
    {
        Volatile.Write(ref s_mainThreadId, Environment.CurrentManagedThreadId);
        if (t_draining || Volatile.Read(ref s_count) == 0) return 0;
        t_draining = true;
        List<Action> batch;
        lock (s_lock)
        {
            batch = s_pending;
            s_pending = s_running;
            s_running = batch;
            s_count = 0;
        }
        int n = batch.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                batch[i]();
            }
            catch (Exception e)
            {
                Log.Info("error: a main-thread callback failed: " + e);
            }
        }
        batch.Clear();
        t_draining = false;
        return n;
    }

    /// <summary>Drops everything queued and forgets the main thread.</summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_pending.Clear();
            s_running.Clear();
            s_count = 0;
        }
        Volatile.Write(ref s_mainThreadId, 0);
    }
}
