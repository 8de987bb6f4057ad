using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerlo.Platform.Hosts.Automation;

/// <summary>What a script needs of the host it drives.</summary>
public interface IScriptHost
{
    /// <summary>Input queued for the next frame.</summary>
    InputFrame input { get; }
    /// <summary>
    /// The runner passes sides from 1 to LaunchOptions.MaxScreenSide, and allows for Screen still
    /// reporting the old size until a frame has run.
    /// </summary>
    void Resize(int width, int height);
    /// <summary>Writes a PNG of the last drawn frame; false with a reason when the host cannot.</summary>
    bool TrySaveScreenshot(string path, out string? why);
}

/// <summary>A host whose frames can follow the window's own pace for a while, as without a script.</summary>
public interface IIdleHost
{
    /// <summary>For this many seconds of real time the host runs frames only when something moves or input comes,
    /// and draws only those that show something new; the script goes on after that.</summary>
    void IdleFor(double seconds);
}

/// <summary>A host that can send input through the display server, as a user's mouse and keyboard do.</summary>
public interface ISyntheticInputHost
{
    /// <summary>Pointer to the pixel (x, y) of the window, press, hold, release, all before the next frame.</summary>
    bool TrySystemClick(int x, int y, int holdMilliseconds, out string? why);
    /// <summary>
    /// False makes the runner fail the script line with the reason, or with its own wording when
    /// the reason is null; clicks and keys are treated alike.
    /// </summary>
    bool TrySystemMove(int x, int y, out string? why);
    /// <summary>A key, with modifiers held around it ("alt+enter").</summary>
    bool TrySystemKey(string chord, int holdMilliseconds, out string? why);
}

/// <summary>Game-specific script commands, dump sections and settable paths.</summary>
public interface IAutomationExtension
{
    /// <summary>
    /// Called after the gui section is in place and before camera and prefs. A wait-until builds a
    /// dump on each frame it waits, so this can run once a frame. A section named prefs is
    /// overwritten, and so is one named camera when there is a main camera.
    /// </summary>
    void AddDumpSections(JsonObject dump);
    /// <summary>True when the path is the extension's; error set when it could not be applied.</summary>
    bool TrySet(string path, JsonNode? value, out string? why);
    /// <summary>The frames of a command the extension knows, or null when it does not know it.</summary>
    IEnumerable<bool>? RunCommand(string name, IReadOnlyList<string> args, ScriptContext context);
}

/// <summary>Services of the runner for extension commands.</summary>
public sealed class ScriptContext
{
    readonly ScriptRunner _runner;
    internal ScriptContext(ScriptRunner runner) { _runner = runner; }

    /// <summary>
    /// Looked up on each call, since the host may hold another InputFrame by then: the window
    /// driver stores the one it is given before each frame.
    /// </summary>
    public InputFrame input => _runner.host.input;

    /// <summary>Marks the command as failed; the runner stops after the command's frames.</summary>
    public void Fail(string reason) => _runner.failure ??= reason;

    /// <summary>
    /// Lets a command's iterator see that a reason is already noted. Fail does not interrupt the
    /// iterator; the runner looks at the reason once the frames have ended.
    /// </summary>
    public bool failed => _runner.failure != null;

    /// <summary>Press in one frame, release in the next, at a pixel with top-left origin.</summary>
    public IEnumerable<bool> Click(float x, float y) => _runner.ClickFrames(x, y);

    public JsonObject Dump() => _runner.BuildDump();

    /// <summary>A press and release sent together through the display server (the window host only).</summary>
    public IEnumerable<bool> SystemClick(float x, float y)
    {
        // As an iterator, this body starts at the runner's first MoveNext, so a host without
        // synthetic input fails the line there and not when the method is called.
        var sys = _runner.host as ISyntheticInputHost ?? throw new InvalidOperationException("clicks through the display server need the window host");
        if (!sys.TrySystemClick((int)x, (int)y, 0, out var error)) throw new InvalidOperationException(error ?? "the click could not be sent");
        for (int i = 0; i < 3; i++) yield return true;
    }

    /// <summary>Keys one after another ("space", "tab", "3"): through the display server when the host can send them,
    /// else as key presses of the frames.</summary>
    public IEnumerable<bool> Keys(params string[] names)
    {
        foreach (var name in names)
        {
            // Both conditions count: a window host with systemKeys off still gets the presses in
            // its InputFrame. A key through the display server takes two frames and a queued one
            // takes one, so three names last 6 or 3 frames.
            if (_runner.host is ISyntheticInputHost sys && _runner.systemKeys)
            {
                // A failure stops the list here; the keys before it have already gone out.
                if (!sys.TrySystemKey(name, 0, out var error)) throw new InvalidOperationException(error ?? "the key could not be sent");
                yield return true;
                yield return true;
            }
            else
            {
                _runner.host.input.keysDown.Add(ScriptRunner.ParseKey(name));
                yield return true;
            }
        }
    }
}

/// <summary>Runs a script of automation commands, one frame at a time.</summary>
public sealed class ScriptRunner
{
    internal readonly IScriptHost host;
    readonly IAutomationExtension? _extension;
    readonly string[] _lines;
    /// <summary>
    /// Reason for the running command's failure, null while it has none. Extension commands set it
    /// through ScriptContext, and Steps reads it after the command's last frame.
    /// </summary>
    internal string? failure;
    /// <summary>
    /// Becomes true when Steps reaches the end of the script or a quit. It is false before and
    /// during the run, so a script still going looks the same here as a failed one; error tells
    /// them apart.
    /// </summary>
    public bool succeeded { get; private set; }
    public string? error { get; private set; }
    public bool quitRequested { get; private set; }
    /// <summary>Game commands that press keys send them through the display server (set when the host reads the
    /// real devices, --device-input).</summary>
    public bool systemKeys { get; set; }

    public ScriptRunner(IScriptHost host, string scriptText, IAutomationExtension? extension = null)
    {
        this.host = host;
        _extension = extension;
        // Blank lines stay in the array, so that an index plus one is the line number in the
        // script text.
        _lines = scriptText.Replace("\r\n", "\n").Split('\n');
    }

    /// <summary>Each item asks the host to run one frame with the queued input.</summary>
    public IEnumerable<bool> Steps()
    {
        var ctx = new ScriptContext(this);
        for (int n = 0; n < _lines.Length; n++)
        {
            string line = _lines[n];
            List<string> tokens;
            try
            {
                tokens = Tokenize(line);
            }
            catch (FormatException e)
            {
                Fail(n, line, e.Message);
                yield break;
            }
            // A blank or comment-only line costs no frame, so the next command acts before the
            // host draws again.
            if (tokens.Count == 0) continue;
            IEnumerable<bool> frames;
            try
            {
                // Argument checks and immediate effects happen in this call, while the body of a
                // returned iterator waits for the MoveNext below. Exceptions can come from both
                // places, so both have a catch.
                frames = Command(tokens, line, ctx);
            }
            catch (Exception e) when (Reportable(e))
            {
                Fail(n, line, Reason(e));
                yield break;
            }
            // Disposal runs the finally blocks of a command's iterator, also when the host
            // disposes Steps half-way through a command.
            using var it = frames.GetEnumerator();
            while (true)
            {
                // C# allows no yield return inside a try that has a catch, so the result is kept
                // in a local and the yield comes after the try.
                bool more;
                try
                {
                    more = it.MoveNext();
                }
                catch (Exception e) when (Reportable(e))
                {
                    // Replaces a reason already noted through Fail, because the exception is what
                    // ended the command.
                    failure = Reason(e);
                    more = false;
                }
                if (!more) break;
                // A frame is about to run, after which Screen gives the size again. Commands
                // without a frame leave the asked size in place, so size, set and click in a row
                // still check the click against it.
                _pendingSize = null;
                yield return true;
            }
            if (failure != null)
            {
                Fail(n, line, failure);
                yield break;
            }
            // A quit counts as success: the lines after it are not read, and succeeded becomes
            // true.
            if (quitRequested) break;
        }
        succeeded = true;
    }

    /// <summary>Whatever a command throws ends the script with its line, never the program with a stack trace.</summary>
    static bool Reportable(Exception e) => e is not (OutOfMemoryException or StackOverflowException or AccessViolationException);

    /// <summary>
    /// The listed types, and those derived from them such as FileNotFoundException, give their
    /// message alone. Another type gets its name in front, so a KeyNotFoundException reads
    /// "KeyNotFoundException: " and then its message.
    /// </summary>
    static string Reason(Exception e) =>
        e is FormatException or ArgumentException or JsonException or IOException or InvalidOperationException
            or UnauthorizedAccessException or NotSupportedException
            ? e.Message
            : $"{e.GetType().Name}: {e.Message}";

    void Fail(int index, string line, string reason)
    {
        error = $"script line {index + 1} failed: {Echo(line.Trim(), MaxEchoedLine)} — {Echo(reason, MaxEchoedReason)}";
        succeeded = false;
    }

    /// <summary>How much of a failing line its message shows.</summary>
    public const int MaxEchoedLine = 200;
    const int MaxEchoedReason = 400;

    /// <summary>Text from a script as one printable line: control characters and line or paragraph separators are
    /// written as escapes (\x01, \u2028), and text past <paramref name="max"/> characters is cut with an ellipsis.</summary>
    public static string Echo(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            if (c < 0x100 && char.IsControl(c)) sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
            else if (c is '\u2028' or '\u2029' || char.IsControl(c)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Larger files are no script of ours.</summary>
    public const int MaxScriptBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The text of a script file, or why it cannot be one: only a regular file is read (a FIFO would wait for a
    /// writer, a device never end), and only up to <see cref="MaxScriptBytes"/>.
    /// </summary>
    public static string? TryReadScript(string path, out string? problem)
    {
        problem = null;
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing)
        {
            problem = "does not exist";
            return null;
        }
        if (kind != FileKind.Regular)
        {
            problem = $"is {FileKinds.Describe(kind)}, not a regular file";
            return null;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = FileKinds.ReadAtMost(fs, MaxScriptBytes);
            if (bytes == null)
            {
                problem = $"is larger than {MaxScriptBytes} bytes";
                return null;
            }
            using var text = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return text.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>The longest a command may wait or play: a day of game time.</summary>
    public const float MaxSeconds = 24 * 60 * 60;
    /// <summary>The most frames a command may run: a day of frames at 60 a second.</summary>
    public const int MaxFrames = 24 * 60 * 60 * 60;
    /// <summary>The longest a key or button is held through the display server.</summary>
    public const int MaxHoldMilliseconds = 10_000;

    IEnumerable<bool> Command(List<string> t, string line, ScriptContext ctx)
    {
        string cmd = t[0].ToLowerInvariant();
        switch (cmd)
        {
            case "size":
            {
                Need(t, 3);
                int w = Int(t[1]), h = Int(t[2]);
                if (w < 1 || h < 1 || w > LaunchOptions.MaxScreenSide || h > LaunchOptions.MaxScreenSide)
                    throw new ArgumentException($"a size is 1 to {LaunchOptions.MaxScreenSide} pixels each way");
                host.Resize(w, h);
                _pendingSize = (w, h);
                return None();
            }
            case "wait":
                Need(t, 2);
                return Wait(t[1]);
            case "idle":
            {
                // idle Ns: the window at its own pace for N seconds of real time (a still window sleeps); elsewhere a wait.
                Need(t, 2);
                if (!t[1].EndsWith('s')) throw new ArgumentException("idle takes seconds, such as 10s");
                float seconds = Seconds(t[1][..^1]);
                if (host is IIdleHost idle)
                {
                    idle.IdleFor(seconds);
                    return One();
                }
                return WaitSeconds(seconds);
            }
            case "wait-until":
            {
                Need(t, 3);
                var (value, seconds) = ValueAndLimit(RestAfter(line, 2));
                return WaitUntil(t[1], value, seconds);
            }
            case "click":
                if (t.Count == 2) return ClickText(t[1]);
                Need(t, 3);
                return ClickFrames(X(t[1]), Y(t[2]));
            case "move":
                Need(t, 3);
                host.input.mouse = new System.Numerics.Vector2(X(t[1]), Y(t[2]));
                return One();
            case "drag":
            {
                Need(t, 5);
                int steps = t.Count > 5 ? Int(t[5]) : 10;
                if (steps < 1) throw new ArgumentException($"a drag takes 1 frame or more, not {steps}");
                if (steps > MaxFrames) throw new ArgumentException($"a drag takes at most {MaxFrames} frames (a day), not {steps}");
                return Drag(X(t[1]), Y(t[2]), X(t[3]), Y(t[4]), steps);
            }
            case "wheel":
            {
                // wheel X Y NOTCHES: the mouse wheel turned at a point; positive notches scroll up, negative down.
                Need(t, 4);
                float x = X(t[1]), y = Y(t[2]), notches = Float(t[3]);
                host.input.mouse = new System.Numerics.Vector2(x, y);
                host.input.wheel += notches;
                return One();
            }
            case "key":
                Need(t, 2);
                host.input.keysDown.Add(ParseKey(t[1]));
                return One();
            case "type":
                Need(t, 2);
                host.input.typed += t[1];
                return One();
            case "set":
                Need(t, 3);
                Set(t[1], RestAfter(line, 2));
                return None();
            case "dump":
                Need(t, 2);
                WriteFile(t[1], BuildDump().ToJsonString(DumpJson));
                return None();
            case "shot":
                Need(t, 2);
                if (!host.TrySaveScreenshot(t[1], out var why)) throw new InvalidOperationException(why ?? "screenshot failed");
                return None();
            case "quit":
                quitRequested = true;
                return None();
            case "tab-to":
                Need(t, 2);
                return TabTo(t[1]);
            case "os-click":
            {
                Need(t, 2);
                var sys = host as ISyntheticInputHost ?? throw new InvalidOperationException("os-click needs the window host");
                if (t.Count == 2 || !float.TryParse(t[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                {
                    if (!TryFindControl(Gui.lastFrame, t[1], out var r))
                        throw new InvalidOperationException($"no enabled control drawn with the text \"{t[1]}\"");
                    if (!sys.TrySystemClick((int)(r.x + r.width / 2), (int)(r.y + r.height / 2), t.Count > 2 ? Hold(t[2]) : 0, out var e))
                        throw new InvalidOperationException(e ?? "the click could not be sent");
                    return Frames(3);
                }
                if (!sys.TrySystemClick((int)X(t[1]), (int)Y(t[2]), t.Count > 3 ? Hold(t[3]) : 0, out var err))
                    throw new InvalidOperationException(err ?? "the click could not be sent");
                return Frames(3);
            }
            case "os-move":
            {
                Need(t, 3);
                var sys = host as ISyntheticInputHost ?? throw new InvalidOperationException("os-move needs the window host");
                if (!sys.TrySystemMove((int)X(t[1]), (int)Y(t[2]), out var err))
                    throw new InvalidOperationException(err ?? "the pointer could not be moved");
                return Frames(1);
            }
            case "os-key":
            {
                Need(t, 2);
                var sys = host as ISyntheticInputHost ?? throw new InvalidOperationException("os-key needs the window host");
                if (!sys.TrySystemKey(t[1], t.Count > 2 ? Hold(t[2]) : 0, out var err))
                    throw new InvalidOperationException(err ?? "the key could not be sent");
                return Frames(2);
            }
            case "frame-times":
            {
                Need(t, 2);
                var rest = RestAfter(line, 1);
                if (rest == "off") FrameTimes.current = null;
                else FrameTimes.current = FrameTimes.Parse(rest, out var bad) ?? throw new FormatException(bad);
                return None();
            }
            case "scene":
            {
                Need(t, 2);
                var frames = _extension?.RunCommand("scene", t.GetRange(1, t.Count - 1), ctx);
                if (frames != null) return frames;
                SceneManager.LoadScene(t[1]);
                return One();
            }
            default:
            {
                var frames = _extension?.RunCommand(cmd, t.GetRange(1, t.Count - 1), ctx);
                if (frames == null) throw new FormatException($"unknown command '{t[0]}'");
                return frames;
            }
        }
    }

    static IEnumerable<bool> None() { yield break; }

    static IEnumerable<bool> One() { yield return true; }

    static IEnumerable<bool> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return true;
    }

    static IEnumerable<bool> Wait(string arg)
    {
        if (arg.EndsWith('s'))
        {
            float seconds = Seconds(arg[..^1]);
            return WaitSeconds(seconds);
        }
        int n = Int(arg);
        if (n < 0) throw new ArgumentException($"cannot wait {n} frames");
        if (n > MaxFrames) throw new ArgumentException($"cannot wait {n} frames: at most {MaxFrames} (a day)");
        return WaitFrames(n);
    }

    static IEnumerable<bool> WaitSeconds(float seconds)
    {
        // The 1e-6 in the test keeps a small rounding error from costing one more frame: with an
        // end of 1, a time of 0.9999999 counts as reached. A wait of 0 s takes no frame.
        float end = Time.time + seconds;
        while (Time.time < end - 1e-6f) yield return true;
    }

    static IEnumerable<bool> WaitFrames(int n)
    {
        for (int i = 0; i < n; i++) yield return true;
    }

    /// <summary>
    /// Checks before asking for a frame, so a state already reached costs none, and compares before
    /// looking at the clock, so a match at the limit still counts. With a limit of 0 there is a
    /// single check. A null value matches a missing path, so "wait-until window null" waits until
    /// the dump has no window section.
    /// </summary>
    IEnumerable<bool> WaitUntil(string path, JsonNode? value, float seconds)
    {
        float end = Time.time + seconds;
        while (true)
        {
            var found = Resolve(BuildDump(), path);
            if (JsonEquals(found, value)) yield break;
            if (Time.time >= end)
            {
                failure = $"{path} is {found?.ToJsonString() ?? "missing"}, not {value?.ToJsonString() ?? "null"}, after {seconds.ToString(CultureInfo.InvariantCulture)} s";
                yield break;
            }
            yield return true;
        }
    }

    /// <summary>
    /// Takes two frames so that the press and the release are seen apart. Both write to the
    /// InputFrame fetched at the start, so the host has to keep reading that object while the click
    /// runs.
    /// </summary>
    internal IEnumerable<bool> ClickFrames(float x, float y)
    {
        var inp = host.input;
        inp.mouse = new System.Numerics.Vector2(x, y);
        inp.held[0] = true;
        inp.down[0] = true;
        yield return true;
        inp.mouse = new System.Numerics.Vector2(x, y);
        inp.held[0] = false;
        inp.up[0] = true;
        yield return true;
    }

    /// <summary>
    /// Lasts steps + 2 frames. From x 0 to 100 in 4 steps, the press is at 0 and the moves are at
    /// 25, 50, 75 and 100; the release frame writes no new position, so the button goes up at the
    /// end point.
    /// </summary>
    IEnumerable<bool> Drag(float x1, float y1, float x2, float y2, int steps)
    {
        var inp = host.input;
        steps = Math.Max(1, steps);
        inp.mouse = new System.Numerics.Vector2(x1, y1);
        inp.held[0] = true;
        inp.down[0] = true;
        yield return true;
        for (int i = 1; i <= steps; i++)
        {
            float k = i / (float)steps;
            inp.mouse = new System.Numerics.Vector2(x1 + (x2 - x1) * k, y1 + (y2 - y1) * k);
            inp.held[0] = true;
            yield return true;
        }
        inp.held[0] = false;
        inp.up[0] = true;
        yield return true;
    }

    /// <summary>Presses Tab until the control drawn with this text has the keyboard focus (at most 60 presses).</summary>
    IEnumerable<bool> TabTo(string text)
    {
        var keys = new ScriptContext(this);
        for (int i = 0; i <= 60; i++)
        {
            if (TryFindControl(Gui.lastFrame, text, out var rect) && Gui.lastFrame.Any(r => r.focused && r.visibleRect.Equals(rect))) yield break;
            if (i == 60) break;
            foreach (var step in keys.Keys("tab")) yield return step;
        }
        failure = $"the keyboard focus did not reach \"{text}\" in 60 presses of Tab";
    }

    /// <summary>
    /// Searches the last drawn frame as the command starts and clicks the centre: a control at x 10
    /// with width 40 is hit at x 30. A control that moves afterwards is not followed.
    /// </summary>
    IEnumerable<bool> ClickText(string text)
    {
        if (!TryFindControl(Gui.lastFrame, text, out var rect))
            throw new InvalidOperationException($"no enabled control drawn with the text \"{text}\"");
        return ClickFrames(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
    }

    /// <summary>The front-most enabled control with this text (line breaks read as spaces); a label stands for the next
    /// control its component drew.</summary>
    public static bool TryFindControl(IReadOnlyList<GuiRecord> records, string text, out Rect rect)
    {
        int best = -1, bestDepth = int.MaxValue;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            // A caption broken over two lines is still its words: "4 Players\n- Short" is "4 Players - Short".
            if (r.text != text && (!r.text.Contains('\n') || r.text.Replace('\n', ' ') != text)) continue;
            int target = i;
            if (r.kind == GuiKind.Label)
            {
                target = -1;
                for (int j = i + 1; j < records.Count; j++)
                {
                    var c = records[j];
                    if (!ReferenceEquals(c.component, r.component)) continue;
                    if (c.kind.IsClickable()) { target = j; break; }
                }
                if (target < 0) continue;
            }
            else if (!r.kind.IsClickable()) continue;
            var t = records[target];
            if (!t.enabled) continue;
            if (t.depth <= bestDepth)
            {
                bestDepth = t.depth;
                best = target;
            }
        }
        // A click goes to the middle of what shows of it.
        rect = best >= 0 ? records[best].visibleRect : default;
        return best >= 0;
    }

    void Set(string path, string json)
    {
        var value = ParseJson(json);
        if (path.StartsWith("prefs.", StringComparison.Ordinal))
        {
            // Settled before the extension is asked, so the extension gets no path that starts
            // with this prefix. The key is all that follows the prefix, further dots included.
            string key = path["prefs.".Length..];
            SetPref(key, value);
            return;
        }
        if (_extension != null && _extension.TrySet(path, value, out var err))
        {
            if (err != null) throw new InvalidOperationException(err);
            return;
        }
        throw new ArgumentException($"cannot set '{path}'");
    }

    static void SetPref(string key, JsonNode? value)
    {
        if (value is not JsonValue) throw new ArgumentException("a preference value must be a number or a string");
        var el = JsonDocument.Parse(value.ToJsonString()).RootElement;
        switch (el.ValueKind)
        {
            case JsonValueKind.String:
                PreferenceStore.SetString(key, el.GetString()!);
                break;
            case JsonValueKind.Number:
            {
                string raw = el.GetRawText();
                bool isFloat = raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0;
                if (!isFloat && el.TryGetInt32(out int i)) PreferenceStore.SetInt(key, i);
                else
                {
                    // A number beyond the float range would be stored as infinity, which no setting can use.
                    float f = el.GetSingle();
                    if (!float.IsFinite(f)) throw new ArgumentException($"{raw} is not a finite float");
                    PreferenceStore.SetFloat(key, f);
                }
                break;
            }
            case JsonValueKind.True: PreferenceStore.SetInt(key, 1); break;
            case JsonValueKind.False: PreferenceStore.SetInt(key, 0); break;
            default: throw new ArgumentException("a preference value must be a number or a string");
        }
    }

    internal JsonObject BuildDump()
    {
        var root = new JsonObject
        {
            ["scene"] = SceneManager.activeScene?.name,
            ["frame"] = Time.frameCount,
            // Frames that showed something new; the window shows the last one again for the rest.
            ["drawn"] = EngineContext.Current.application.framesDrawn,
            ["time"] = Math.Round(Time.time, 3),
            ["screen"] = new JsonObject { ["width"] = Screen.width, ["height"] = Screen.height },
            ["cursor"] = Cursor.shape.ToString().ToLowerInvariant(),
        };
        if (WindowHost.isOpen)
        {
            var (left, top) = WindowHost.WindowPosition();
            root["window"] = new JsonObject
            {
                ["fullscreen"] = WindowHost.isFullscreen, ["x"] = left, ["y"] = top,
                ["buttonSource"] = WindowHost.buttonSourceName,
            };
        }
        var gui = new JsonArray();
        foreach (var r in Gui.lastFrame)
        {
            var o = new JsonObject
            {
                ["component"] = r.componentName,
                ["kind"] = r.kind.DumpName(),
                ["text"] = r.text,
                // Where it is on screen: inside a scroll view or a window, the part that shows.
                ["x"] = Round(r.visibleRect.x), ["y"] = Round(r.visibleRect.y), ["w"] = Round(r.visibleRect.width), ["h"] = Round(r.visibleRect.height),
                ["enabled"] = r.enabled,
                ["depth"] = r.depth,
            };
            if (r.value.HasValue) o["value"] = r.value.Value;
            if (r.focused) o["focus"] = true;
            gui.Add((JsonNode)o);
        }
        root["gui"] = gui;
        _extension?.AddDumpSections(root);
        var cam = Camera.main;
        if (cam != null)
        {
            var p = cam.transform.position;
            root["camera"] = new JsonObject
            {
                ["orthographicSize"] = Math.Round(cam.orthographicSize, 4),
                ["position"] = new JsonArray(Math.Round(p.X, 4), Math.Round(p.Y, 4), Math.Round(p.Z, 4)),
            };
        }
        var prefs = new JsonObject();
        foreach (var kv in PreferenceStore.Snapshot().OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            prefs[kv.Key] = kv.Value switch
            {
                int i => JsonValue.Create(i),
                // As the file holds them: NaN and the infinities by name, since no JSON number can.
                float f when float.IsFinite(f) => JsonValue.Create(f),
                float f => JsonValue.Create(PreferenceStore.FloatText(f)),
                // A secret kept in the preferences (a seat's token) is not shown.
                string when kv.Key.EndsWith("_token", StringComparison.Ordinal) => JsonValue.Create("(hidden)"),
                string s => JsonValue.Create(s),
                _ => null,
            };
        }
        root["prefs"] = prefs;
        return root;
    }

    static double Round(float v) => Math.Round(v, 2);

    /// <summary>A dotted path into a dump, with numbers for array entries.</summary>
    public static JsonNode? Resolve(JsonNode? root, string path)
    {
        var cur = root;
        // The path gui.0.text goes to the gui array, its first entry, and that entry's text. A
        // missing name, an index past the end and a stored JSON null all come out as null.
        foreach (var part in path.Split('.'))
        {
            // NumberStyles.None accepts digits alone, so -1 is no index and a[i] cannot get a
            // negative one.
            if (cur is JsonObject o) cur = o[part];
            else if (cur is JsonArray a && int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < a.Count) cur = a[i];
            else return null;
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>
    /// Numbers match by value within 1e-9, so 1 equals 1.0. Other kinds, and numbers inside arrays
    /// or objects, are left to DeepEquals. Null equals null and nothing else.
    /// </summary>
    public static bool JsonEquals(JsonNode? a, JsonNode? b)
    {
        if (a == null || b == null) return a == null && b == null;
        if (a is JsonValue && b is JsonValue &&
            a.GetValueKind() == JsonValueKind.Number && b.GetValueKind() == JsonValueKind.Number)
        {
            // Comparing the JSON text, and not the stored type, lets a float 0.1 match a script's
            // 0.1; widened to double it would be about 0.1000000015 and miss the tolerance.
            double x = double.Parse(a.ToJsonString(), CultureInfo.InvariantCulture);
            double y = double.Parse(b.ToJsonString(), CultureInfo.InvariantCulture);
            return Math.Abs(x - y) < 1e-9;
        }
        return JsonNode.DeepEquals(a, b);
    }

    /// <summary>"VALUE" or "VALUE SECONDS": the value is JSON, the limit defaults to 60 s.</summary>
    static (JsonNode? value, float seconds) ValueAndLimit(string rest)
    {
        // The whole text is tried first, so [1, 2] is one value with the default limit and is not
        // split at its space. The text "3 5" is no single JSON value, so it is cut at the last
        // blank into the value 3 and a limit of 5 s.
        try
        {
            return (JsonNode.Parse(rest), 60f);
        }
        catch (JsonException)
        {
            int cut = rest.AsSpan().LastIndexOfAny(' ', '\t');
            if (cut < 0) throw new FormatException($"'{rest}' is not a JSON value");
            return (ParseJson(rest[..cut].Trim()), Seconds(rest[(cut + 1)..]));
        }
    }

    static JsonNode? ParseJson(string s)
    {
        try
        {
            return JsonNode.Parse(s);
        }
        catch (JsonException)
        {
            throw new FormatException($"'{s}' is not a JSON value");
        }
    }

    /// <summary>
    /// Counts words by white space alone, unlike Tokenize, so the tokens to skip must contain no
    /// spaces.
    /// </summary>
    static string RestAfter(string line, int tokensToSkip)
    {
        int i = 0;
        for (int k = 0; k < tokensToSkip; k++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        var rest = line[i..];
        // Here a # starts a comment when a space comes before it: "0.5 # half" gives 0.5, while a
        // value written "#fff" in quotes keeps its #.
        int hash = rest.IndexOf(" #", StringComparison.Ordinal);
        return (hash >= 0 ? rest[..hash] : rest).Trim();
    }

    /// <summary>Dumps are JSON; a value JSON numbers cannot hold (NaN, infinities) is written as its name in a string.</summary>
    static readonly JsonSerializerOptions DumpJson = new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// Creates missing folders first. The exceptions caught, the folder check's own among them,
    /// leave as one IOException that names the path, so the script's error says which file it was
    /// about.
    /// </summary>
    static void WriteFile(string path, string text)
    {
        try
        {
            if (FileKinds.Of(path) == FileKind.Directory) throw new IOException("it is a folder");
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"cannot write {path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The count includes the command word, so 3 means two arguments, which is the number the
    /// message gives. Extra tokens pass this check.
    /// </summary>
    static void Need(List<string> t, int count)
    {
        if (t.Count < count) throw new FormatException($"'{t[0]}' needs {count - 1} argument(s)");
    }

    /// <summary>
    /// The invariant culture makes a script read the same under any regional settings. A sign is
    /// accepted, so a negative number gets through to the caller.
    /// </summary>
    static int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
        ? v : throw new FormatException($"'{s}' is not an integer");

    static float Float(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) throw new FormatException($"'{s}' is not a number");
        // TryParse accepts NaN, which would slip through the range test in OnScreen, where both
        // comparisons with it are false.
        return float.IsFinite(v) ? v : throw new FormatException($"'{s}' is not a finite number");
    }

    /// <summary>A length of time: a number from 0 to <see cref="MaxSeconds"/> (a day).</summary>
    public static float Seconds(string s)
    {
        float v = Float(s);
        if (v < 0) throw new ArgumentException($"cannot wait {s} s");
        return v <= MaxSeconds ? v : throw new ArgumentException($"cannot wait {s} s: at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)} s (a day)");
    }

    /// <summary>How long a key or button is held, in milliseconds: 0 to <see cref="MaxHoldMilliseconds"/>.</summary>
    static int Hold(string s)
    {
        int ms = Int(s);
        return ms is >= 0 and <= MaxHoldMilliseconds ? ms : throw new ArgumentException($"a hold is 0 to {MaxHoldMilliseconds} ms, not {s}");
    }

    /// <summary>The screen a point must lie on: the size just asked for, until a frame has shown it.</summary>
    (int w, int h)? _pendingSize;

    (int w, int h) ScreenSize => _pendingSize ?? (Screen.width, Screen.height);

    float X(string s) => OnScreen(s, ScreenSize.w, "x");

    float Y(string s) => OnScreen(s, ScreenSize.h, "y");

    static float OnScreen(string s, int side, string axis)
    {
        float v = Float(s);
        // The far edge is outside: with a side of 800, 799.5 passes and 800 does not.
        if (v < 0 || v >= side) throw new ArgumentException($"{axis} {s} is off the screen (0 to {side - 1})");
        return v;
    }

    /// <summary>
    /// Case is ignored. A digit counts on from Alpha0 and a function key from F1, so 3 gives Alpha0
    /// + 3 and f5 gives F1 + 4; this needs KeyCode to number both runs without gaps. f13 and single
    /// letters are unknown keys.
    /// </summary>
    public static KeyCode ParseKey(string name) => name.ToLowerInvariant() switch
    {
        "escape" or "esc" or "back" => KeyCode.Escape,
        "enter" or "return" => KeyCode.Return,
        "backspace" => KeyCode.Backspace,
        "delete" => KeyCode.Delete,
        "space" => KeyCode.Space,
        "tab" => KeyCode.Tab,
        "left" => KeyCode.LeftArrow,
        "right" => KeyCode.RightArrow,
        "up" => KeyCode.UpArrow,
        "down" => KeyCode.DownArrow,
        "home" => KeyCode.Home,
        "end" => KeyCode.End,
        "alt" => KeyCode.LeftAlt,
        "shift" => KeyCode.LeftShift,
        var d when d.Length == 1 && char.IsAsciiDigit(d[0]) => KeyCode.Alpha0 + (d[0] - '0'),
        var f when f.Length >= 2 && f[0] == 'f' && int.TryParse(f[1..], out int n) && n is >= 1 and <= 12 => KeyCode.F1 + (n - 1),
        _ => throw new FormatException($"unknown key '{name}'"),
    };

    /// <summary>Splits a line into words and double-quoted strings; # starts a comment outside quotes.</summary>
    public static List<string> Tokenize(string line)
    {
        var result = new List<string>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // Tested just where a token would start, so a#b stays one word.
            if (c == '#') break;
            sb.Clear();
            if (c == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char d = line[i++];
                    // A backslash takes the next character with it: n becomes a line break and
                    // another character stands for itself, which is how a quote or a backslash
                    // gets into a quoted text.
                    if (d == '\\' && i < line.Length) { sb.Append(line[i++] switch { 'n' => '\n', var x => x }); continue; }
                    if (d == '"') { closed = true; break; }
                    sb.Append(d);
                }
                if (!closed) throw new FormatException("a quoted text is not closed");
                // Added even when empty, so a pair of quotes counts as an argument.
                result.Add(sb.ToString());
                continue;
            }
            // JSON arrays and objects stay one token even with spaces inside.
            if (c is '[' or '{')
            {
                // Brackets and braces share one count, and those inside strings are left out of
                // it, so {"a": "]"} is one token. Quotes and escapes stay as written, which keeps
                // the token JSON. If the count does not return to 0, the token runs to the end of
                // the line.
                int level = 0;
                bool inString = false;
                while (i < line.Length)
                {
                    char d = line[i++];
                    sb.Append(d);
                    if (inString) { if (d == '\\' && i < line.Length) sb.Append(line[i++]); else if (d == '"') inString = false; continue; }
                    if (d == '"') inString = true;
                    else if (d is '[' or '{') level++;
                    else if (d is ']' or '}') { level--; if (level == 0) break; }
                }
                result.Add(sb.ToString());
                continue;
            }
            while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            result.Add(sb.ToString());
        }
        return result;
    }
}
