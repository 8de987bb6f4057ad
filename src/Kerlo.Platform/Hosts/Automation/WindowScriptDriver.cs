/*
 * Advances a script one step at a time around the window's frames. Attach takes the step
 * enumerator; AfterFrame advances it and parks the result in _next, which the following
 * BeforeFrame hands back instead of stepping again. BeforeFrame steps by itself only when nothing
 * is parked, as on the first frame. While an idle period set by IdleFor lasts, neither method
 * advances the script.
 */
namespace Kerlo.Platform.Hosts.Automation;

/// <summary>
/// Drives the window host from a script. The steps after a frame run as soon as it is drawn, before it is
/// shown, so a screenshot reads the picture itself and no frame needs keeping for one.
/// </summary>
public sealed class WindowScriptDriver : IFrameDriver, IScriptHost, ISyntheticInputHost, IIdleHost
{
    InputFrame _input = new();
    IEnumerator<bool>? _steps;
    /// <summary>
    /// Result of the step taken after the last frame; null means none is waiting, so BeforeFrame
    /// must step.
    /// </summary>
    bool? _next;
    long _idleUntil;
    public ScriptRunner? runner { get; private set; }

    public InputFrame input => _input;

    public void Attach(ScriptRunner scriptRunner)
    {
        runner = scriptRunner;
        _steps = scriptRunner.Steps().GetEnumerator();
    }

    public bool wantsEveryFrame => !idle;

    bool idle => _idleUntil != 0 && System.Diagnostics.Stopwatch.GetTimestamp() < _idleUntil;

    public void IdleFor(double seconds)
    {
        // Deadline in Stopwatch ticks: at a Frequency of 10,000,000, 0.5 seconds adds 5,000,000.
        _idleUntil = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
        // A sleeping window wakes for work posted to it: the end of the idle time is such work.
        var queue = EngineContext.Current.queue;
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => queue.Post(static () => { }), TaskScheduler.Default);
    }

    public bool BeforeFrame(InputFrame input)
    {
        _input = input;
        // Returns before touching _next, so a parked result survives the idle time.
        if (idle) return true;
        _idleUntil = 0;
        if (_next is bool next)
        {
            _next = null;
            return next;
        }
        return Step();
    }

    public void AfterFrame()
    {
        if (!idle) _next = Step();
    }

    /// <summary>
    /// False once the steps run out, or when no script is attached.
    /// </summary>
    bool Step() => _steps != null && _steps.MoveNext();

    public void Resize(int width, int height) => WindowHost.Resize(width, height);

    public bool TrySystemClick(int x, int y, int holdMilliseconds, out string? why)
    {
        var (left, top) = WindowHost.WindowPosition();
        return SyntheticInput.Click(left, top, x, y, holdMilliseconds, 1, out why);
    }

    public bool TrySystemMove(int x, int y, out string? why)
    {
        var (left, top) = WindowHost.WindowPosition();
        return SyntheticInput.MovePointer(left, top, x, y, out why);
    }

    public bool TrySystemKey(string chord, int holdMilliseconds, out string? why)
    {
        // "A+B+C" gives modifiers A and B and key C; "+" alone leaves no parts and falls through
        // to the last error.
        var parts = chord.Split('+', StringSplitOptions.RemoveEmptyEntries);
        var modifiers = new List<ulong>();
        for (int i = 0; i < parts.Length; i++)
        {
            ulong sym = SyntheticInput.Keysym(parts[i]);
            // Names are checked before anything is sent, so an unknown one presses no keys.
            if (sym == 0)
            {
                why = $"unknown key '{parts[i]}'";
                return false;
            }
            if (i < parts.Length - 1) modifiers.Add(sym);
            else return SyntheticInput.Key(modifiers, sym, holdMilliseconds, out why);
        }
        why = "no key given";
        return false;
    }

    public bool TrySaveScreenshot(string path, out string? why)
    {
        // The full path gives a bare file name a directory too; a failure to create it throws
        // rather than returning false.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = WindowHost.SaveScreenshot(path);
        why = ok ? null : "the screenshot could not be written";
        return ok;
    }
}
