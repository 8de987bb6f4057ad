namespace Kerlo.Core;

using System.Text;
using System.Text.Json;

/// <summary>
/// One JSON object a line for every game event, so a game can be replayed and checked from outside: the current
/// game's <see cref="GameTraceWriter"/>. Closed by default: then every call returns at once and nothing is built.
/// </summary>
public static class GameTrace
{
    static GameTraceWriter W => EngineContext.Current.Service<GameTraceWriter>();

    public static bool IsOpen => W.IsOpen;

    /// <summary>Appends to the file at path from now on (one line per event, flushed as written).</summary>
    public static void Open(string path) => W.Open(path);

    /// <summary><see cref="Open(string)"/>; false with a one-line reason when the file cannot be written.</summary>
    public static bool TryOpen(string path, out string? error) => W.TryOpen(path, out error);

    /// <summary>Writes the events to this writer from now on.</summary>
    public static void Open(TextWriter writer) => W.Open(writer);

    public static void Close() => W.Close();

    /// <summary>Figures sent home since the game started; scripts wait on it.</summary>
    public static int captures => W.captures;

    /// <summary>Writes the events of this controller's table from now on, as they happen.</summary>
    internal static void Follow(GameController gc) => gc.table.Happened += (in TableEvent e) => OnTable(gc, e);

    static void OnTable(GameController gc, in TableEvent e)
    {
        var state = App.GameManager.Instance.State;
        switch (e.Kind)
        {
            case TableEventKind.Started:
                Start(gc, restored: false);
                return;
            case TableEventKind.Restored:
                Restore();
                Start(gc, restored: true);
                return;
            case TableEventKind.Match:
                break;
            default:
                return;
        }
        var m = e.Match;
        switch (m.Kind)
        {
            case MatchEventKind.TurnPassed:
                if (state != App.GameManager.GameState.Finished) Turn(m.Seat);
                break;
            case MatchEventKind.Thrown:
                Throw(m.Seat, m.Number, m.Count);
                break;
            case MatchEventKind.Entered:
            case MatchEventKind.Moved:
                Move(m.Seat, m.Figure, m.Number, m.From, m.To, e.By);
                break;
            case MatchEventKind.Captured:
                Capture(m.Seat, m.Figure);
                break;
            case MatchEventKind.SeatFinished:
                Finish(m.Seat, m.Place);
                break;
            case MatchEventKind.GameOver:
                // A departure that came while the game was not being played ends nothing here.
                if (state == App.GameManager.GameState.Finished) End();
                break;
        }
    }

    internal static void Online(long seq, int[] figures, int current, bool agrees) => W.Online(seq, figures, current, agrees);
    internal static void Start(GameController gc, bool restored) => W.Start(gc, restored);
    internal static void Turn(int player) => W.Turn(player);
    internal static void Throw(int player, int number, int count) => W.Throw(player, number, count);
    internal static void Move(int player, int figure, int number, int from, int to, MoveSource by) => W.Move(player, figure, number, from, to, by);
    internal static void Capture(int player, int figure) => W.Capture(player, figure);
    internal static void Finish(int player, int place) => W.Finish(player, place);
    internal static void Restore() => W.Restore();
    internal static void End() => W.End();
}

/// <summary>Who made a move: a player's tap, the computer for its seat, the automatic move setting, or the online room.</summary>
public enum MoveSource { Human, Ai, Auto, Remote }

public static class MoveSources
{
    /// <summary>The trace's "by" spelling, which outside checks read.</summary>
    public static string TraceName(this MoveSource by) => by switch
    {
        MoveSource.Human => "human",
        MoveSource.Ai => "ai",
        MoveSource.Auto => "auto",
        MoveSource.Remote => "remote",
        _ => throw new ArgumentOutOfRangeException(nameof(by)),
    };
}

/// <summary>The trace of one game (one a host).</summary>
public sealed class GameTraceWriter : IDisposable
{
    TextWriter? _writer;
    string? _path;
    readonly MemoryStream _buffer = new();
    readonly Utf8JsonWriter _json;

    public GameTraceWriter() { _json = new Utf8JsonWriter(_buffer); }

    public bool IsOpen => _writer != null;

    /// <summary>Appends to the file at path from now on (one line per event, flushed as written).</summary>
    public void Open(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        Open(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        _path = path;
    }

    /// <summary><see cref="Open(string)"/>; false with a one-line reason when the file cannot be written.</summary>
    public bool TryOpen(string path, out string? error)
    {
        error = null;
        try
        {
            if (FileKinds.Of(path) == FileKind.Directory)
            {
                error = "it is a folder";
                return false;
            }
            Open(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes the events to this writer from now on.</summary>
    public void Open(TextWriter writer)
    {
        Close();
        _writer = writer;
        _path = null;
    }

    public void Close()
    {
        var w = _writer;
        _writer = null;
        w?.Dispose();
    }

    /// <summary>Closes the file for good; the writer cannot be opened again.</summary>
    public void Dispose()
    {
        Close();
        _json.Dispose();
        _buffer.Dispose();
    }

    // One line is built with the JSON writer between BeginLine and EndLine; no delegate, so a closed trace costs nothing.
    // Null when no trace is open.
    Utf8JsonWriter? BeginLine(string ev)
    {
        if (_writer == null) return null;
        _buffer.SetLength(0);
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteString("event", ev);
        return _json;
    }

    Utf8JsonWriter? BeginLine(string ev, int player)
    {
        var j = BeginLine(ev);
        j?.WriteNumber("player", player);
        return j;
    }

    // A trace that lost an event is no record of the game: the program ends, as an unwritable trace at start does.
    void EndLine()
    {
        _json.WriteEndObject();
        _json.Flush();
        if (_writer == null) return;
        try
        {
            _writer.WriteLine(Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _writer = null;
            Application.Fail($"kerlo: --trace cannot write {_path ?? "the trace"}: {e.Message}", 2);
        }
    }

    /// <summary>An online game's event has been shown: the figures' progress seat by seat, and whether it is the server's.</summary>
    internal void Online(long seq, int[] figures, int current, bool agrees)
    {
        if (BeginLine("online") is not { } j) return;
        j.WriteNumber("seq", seq);
        j.WriteStartArray("figures");
        foreach (int f in figures) j.WriteNumberValue(f);
        j.WriteEndArray();
        j.WriteNumber("current", current);
        j.WriteBoolean("agrees", agrees);
        EndLine();
    }

    internal void Start(GameController gc, bool restored)
    {
        if (!restored) captures = 0;
        if (BeginLine("start") is not { } j) return;
        j.WriteString("board", App.GameManager.Instance.AreaType.ToString());
        j.WriteNumber("fields", gc.FieldsCount);
        j.WriteNumber("targetFields", gc.TargetHousesCount);
        j.WriteStartArray("seats");
        for (int p = 1; p <= gc.players.Length; p++)
        {
            j.WriteStartObject();
            j.WriteNumber("player", p);
            j.WriteBoolean("playing", gc.IsPlaying(p));
            j.WriteBoolean("ai", gc.IsAI(p));
            j.WriteEndObject();
        }
        j.WriteEndArray();
        if (restored)
        {
            j.WriteStartArray("figures");
            for (int p = 1; p <= gc.players.Length; p++)
            {
                foreach (var f in gc.GetPlayerFigures(p))
                {
                    j.WriteStartObject();
                    j.WriteNumber("player", p);
                    j.WriteNumber("figure", f.number);
                    j.WriteNumber("shifted", gc.table.State.Progress(p, f.number));
                    j.WriteEndObject();
                }
            }
            j.WriteEndArray();
            j.WriteNumber("currentPlayer", gc.currentPlayer);
            j.WriteNumber("diceRollCount", gc.diceRollCount);
        }
        EndLine();
    }

    internal void Turn(int player)
    {
        if (BeginLine("turn", player) != null) EndLine();
    }

    internal void Throw(int player, int number, int count)
    {
        if (BeginLine("throw", player) is not { } j) return;
        j.WriteNumber("number", number);
        j.WriteNumber("count", count);
        EndLine();
    }

    internal void Move(int player, int figure, int number, int from, int to, MoveSource by)
    {
        if (BeginLine("move", player) is not { } j) return;
        j.WriteNumber("figure", figure);
        j.WriteNumber("number", number);
        j.WriteNumber("from", from);
        j.WriteNumber("to", to);
        j.WriteString("by", by.TraceName());
        EndLine();
    }

    /// <summary>Figures sent home since the game started; scripts wait on it.</summary>
    public int captures { get; private set; }

    internal void Capture(int player, int figure)
    {
        captures++;
        if (BeginLine("capture", player) is not { } j) return;
        j.WriteNumber("figure", figure);
        EndLine();
    }

    internal void Finish(int player, int place)
    {
        if (BeginLine("finish", player) is not { } j) return;
        j.WriteNumber("place", place);
        EndLine();
    }

    internal void Restore()
    {
        if (BeginLine("restore") != null) EndLine();
    }

    internal void End()
    {
        if (BeginLine("end") != null) EndLine();
    }
}
