namespace Kerlo.Platform.Services.Download;

/// <summary>
/// Hands work from background threads (advert events, finished downloads, network replies) to the current
/// context's main thread. Background work takes the queue (<see cref="Current"/>) before it leaves the main
/// thread and posts there; the static calls here are for code that runs on the main thread.
/// </summary>
public static class MainThread
{
    /// <summary>The current context's queue: take it on the main thread, post to it from anywhere.</summary>
    public static MainThreadWork Current => EngineContext.Current.queue;

    /// <summary>Number of actions posted and not yet run.</summary>
    public static int pendingCount => Current.pendingCount;

    /// <summary>True on the thread that last drained the queue (or bound itself with <see cref="BindToCurrentThread"/>).</summary>
    public static bool isMainThread => Current.isMainThread;

    /// <summary>Marks the calling thread as the main thread without draining.</summary>
    public static void BindToCurrentThread() => Current.BindToCurrentThread();

    /// <summary>Queues an action for the next drain of the current context's queue.</summary>
    public static void Post(Action action) => Current.Post(action);

    /// <summary>
    /// Wraps an event handler so that, raised on any thread, it runs on this context's main thread at the next
    /// drain. Meant for SDK events: <c>banner.Loaded += MainThread.OnMainThread&lt;EventArgs&gt;(HandleAdLoaded);</c>
    /// </summary>
    public static EventHandler<T> OnMainThread<T>(EventHandler<T> handler) => Current.OnMainThread(handler);

    /// <summary>Runs what was posted so far (see <see cref="MainThreadWork.Drain"/>).</summary>
    public static int Drain() => Current.Drain();
}

/// <summary>
/// Work posted from any thread and run on one context's main thread, once per frame, before the frame's updates.
/// </summary>
public sealed class MainThreadWork
{
    readonly object _lock = new();
    readonly EngineLog _log;
    List<Action> _pending = new();
    List<Action> _running = new();
    int _count;
    int _mainThreadId;
    bool _draining;

    internal MainThreadWork(EngineLog log) { _log = log; }

    /// <summary>Number of actions posted and not yet run.</summary>
    public int pendingCount => Volatile.Read(ref _count);

    /// <summary>True on the thread that last drained the queue (or bound itself with <see cref="BindToCurrentThread"/>).</summary>
    public bool isMainThread => Volatile.Read(ref _mainThreadId) == Environment.CurrentManagedThreadId;

    /// <summary>Marks the calling thread as the main thread without draining.</summary>
    public void BindToCurrentThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Queues an action for the next drain. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _pending.Add(action);
            _count = _pending.Count;
        }
        // A window waiting for input wakes for it.
        wake?.Invoke();
    }

    /// <summary>Called after each post, on the posting thread (the window host wakes its wait with it).</summary>
    internal volatile Action? wake;

    /// <summary>Wraps an event handler so that, raised on any thread, it runs on the main thread at the next drain.</summary>
    public EventHandler<T> OnMainThread<T>(EventHandler<T> handler)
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
    public int Drain()
    {
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        if (_draining || Volatile.Read(ref _count) == 0) return 0;
        _draining = true;
        List<Action> batch;
        lock (_lock)
        {
            batch = _pending;
            _pending = _running;
            _running = batch;
            _count = 0;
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
                _log.Info("error: a main-thread callback failed: " + e);
            }
        }
        batch.Clear();
        _draining = false;
        return n;
    }
}
