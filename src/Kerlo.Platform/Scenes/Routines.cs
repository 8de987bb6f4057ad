using System.Collections;

namespace Kerlo.Platform.Scenes;

/// <summary>Yield this from a routine to resume once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>A routine started by a component; runs in the routine phase of each frame.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    readonly Stack<IEnumerator> _stack = new();
    internal float resumeAt;
    internal int resumeFrame;
    public bool finished { get; private set; }

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        _stack.Push(body);
    }

    public void Stop() => finished = true;

    /// <summary>Advances the routine to its next yield. Returns false when it has ended.</summary>
    internal bool Step()
    {
        while (!finished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    resumeFrame = Time.frameCount + 1;
                    resumeAt = 0;
                    return true;
                case WaitForSeconds w:
                    resumeFrame = Time.frameCount + 1;
                    resumeAt = Time.time + w.seconds;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    resumeFrame = Time.frameCount + 1;
                    resumeAt = 0;
                    return true;
            }
        }
        finished = true;
        return false;
    }

    internal bool Due => Time.frameCount >= resumeFrame && Time.time >= resumeAt;
}

/// <summary>The routines of one scene.</summary>
internal sealed class RoutineRunner
{
    readonly List<Routine> _running = new();

    public void Start(Routine r)
    {
        if (r.Step()) _running.Add(r);
    }

    public void RunDue()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.finished) continue;
            if (!r.owner.sceneObject.activeInHierarchy) continue;
            if (r.Due) r.Step();
        }
        _running.RemoveAll(static r => r.finished);
    }

    public int Count => _running.Count;
}
