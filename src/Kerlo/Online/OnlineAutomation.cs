/*
 * Lets a script drive an online game and read its state. RunCommand matches a command name and
 * passes names it does not know to RunPlayCommand, which passes on to RunHoldCommand. A command
 * comes back as a sequence of frames, and its work goes on only while the caller enumerates it.
 * Enter, InRoom and Start share one pattern: hand over a callback, let frames run in Until until
 * it has been called or time is up, then judge the result. AddDump writes the state of the same
 * current session as JSON.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Kerlo.Online;

/// <summary>
/// The online part of the automation: the dump section "online" and the script commands online-create,
/// online-join, online-seat, online-ready, online-start and online-fill-computer. Each command does what
/// the player's button does and runs frames until the server has answered, failing with its refusal.
/// </summary>
public static partial class OnlineAutomation
{
    /// <summary>Wall-clock seconds a command waits for the server.</summary>
    const double ANSWER_SECONDS = 20;

    public static void AddDump(JsonObject dump)
    {
        // Null when there is no session; the section is written all the same, with defaults such
        // as Idle, 0 and false.
        var s = OnlineSession.Current;
        var o = new JsonObject
        {
            ["state"] = (s?.state ?? OnlineState.Idle).ToString(),
            ["server"] = OnlineSession.ServerAddress,
            ["room"] = s?.code,
            ["mySeat"] = s?.mySeat ?? 0,
            ["lastEvent"] = s?.lastApplied ?? 0,
            ["received"] = s?.lastTaken ?? 0,
            ["connected"] = s?.connected ?? false,
            ["connectedTo"] = s?.connectedTo,
            ["creator"] = s?.creator ?? false,
            ["ready"] = s?.Ready ?? false,
            ["canStart"] = s?.CanStart ?? false,
            ["phase"] = (s?.phase ?? RoomPhase.Setup).ToString(),
            ["waiting"] = s?.waitingEvents ?? 0,
            ["mismatches"] = s?.mismatches ?? 0,
            ["refusedThrows"] = s?.refusedThrows ?? 0,
            ["refusedMoves"] = s?.refusedMoves ?? 0,
            ["error"] = s?.error ?? OnlineLobby.message,
            ["refusal"] = s?.lastRefusal,
        };
        if (s != null)
        {
            var seats = new JsonArray();
            foreach (var seat in s.seats)
                seats.Add((JsonNode)new JsonObject
                {
                    ["kind"] = seat.Kind.ToString(),
                    ["name"] = seat.Name,
                    ["ready"] = seat.Ready,
                    ["connected"] = seat.Connected,
                    ["departed"] = seat.Departed,
                });
            o["seats"] = seats;
        }
        var gc = SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<GameController>();
        // Needs a board with players. The seat arrays are cut to the number of players, so four
        // players give at most four entries even if the arrays are longer.
        if (gc != null && gc.internetPlayerDisconnected != null && gc.players.Length > 0)
        {
            o["disconnected"] = new JsonArray(gc.internetPlayerDisconnected.Take(gc.players.Length).Select(b => (JsonNode)b).ToArray());
            o["locked"] = new JsonArray(gc.internetPlayerDisabled.Take(gc.players.Length).Select(b => (JsonNode)b).ToArray());
            if (gc.GetComponent<RealTimeMessageManager>() is { } rt)
            {
                o["figures"] = new JsonArray(rt.Figures().Select(f => (JsonNode)f).ToArray());
                o["movedSeats"] = new JsonArray(rt.movedSeats.Take(gc.players.Length).Select(b => (JsonNode)b).ToArray());
            }
        }
        AddPlayDump(o, s);
        dump["online"] = o;
    }

    /// <summary>
    /// Bad arguments throw here, at the call, since this is no iterator; what Enter, InRoom and
    /// Start check comes later, when the returned frames are run. Null means that no command has
    /// this name.
    /// </summary>
    public static IEnumerable<bool>? RunCommand(string name, IReadOnlyList<string> args, ScriptContext ctx)
    {
        switch (name)
        {
            case "online-create":
                if (args.Count < 1 || !Boards.TryParse(args[0], out var board))
                    throw new FormatException("online-create needs a board: normal4player, normal6player or short4player");
                return Enter(done => OnlineLobby.CreateRoom(board, done), ctx);
            case "online-join":
                if (args.Count < 1) throw new FormatException("online-join needs a room code");
                return Enter(done => OnlineLobby.JoinRoom(args[0], done), ctx);
            case "online-seat":
                if (args.Count < 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int seat))
                    throw new FormatException("online-seat needs a seat number");
                return InRoom(ctx, (rt, s, done) =>
                {
                    // The number of seats is known only from the room, so the range is checked
                    // inside the request. The exception leaves through the enumeration, not
                    // through ctx.Fail.
                    if (seat < 1 || seat > s.seats.Length) throw new ArgumentException("there is no seat " + seat);
                    rt.ClaimSeat(s, seat, done);
                });
            case "online-ready":
                return InRoom(ctx, (rt, s, done) =>
                {
                    // A seat that is ready already gets its answer here, and rt.Ready is not
                    // called again.
                    if (s.Ready) { done(Reply.Done()); return; }
                    rt.Ready(done);
                });
            case "online-start":
                return Start(ctx);
            case "click-seat":
                if (args.Count < 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int box))
                    throw new FormatException("click-seat needs a seat number");
                return ClickSeat(box, ctx);
            case "online-fill-computer":
                return InRoom(ctx, (rt, s, done) => s.Request(c => c.FillComputer(0), done));
        }
        return RunPlayCommand(name, args, ctx);
    }

    /// <summary>Clicks the seat's on/off box of the setup screen, where the screen draws it.</summary>
    static IEnumerable<bool> ClickSeat(int seat, ScriptContext ctx)
    {
        var gc = SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<GameController>()
                 ?? throw new InvalidOperationException("no game controller in this scene");
        if (seat < 1 || seat > gc.players.Length) throw new ArgumentException("there is no seat " + seat);
        var screen = gc.GetComponent<Kerlo.Screens.StartScreen>() ?? throw new InvalidOperationException("no setup screen in this scene");
        var box = screen.SeatLayoutOf(seat).seatToggle;
        // Clicks the middle of the box: x 100 with width 40 gives 120.
        return ctx.Click(box.x + box.width / 2, box.y + box.height / 2);
    }

    /// <summary>
    /// Shared by create and join: begin starts the lobby call and gets a callback that tells only
    /// that it ended. Success is read from the session being InRoom; otherwise the lobby's message
    /// becomes the failure.
    /// </summary>
    static IEnumerable<bool> Enter(Action<Action> begin, ScriptContext ctx)
    {
        bool finished = false;
        begin(() => finished = true);
        foreach (var f in Until(() => finished, ANSWER_SECONDS, "the server did not answer in time", ctx)) yield return f;
        if (ctx.failed) yield break;
        var s = OnlineSession.Current;
        if (s == null || s.state != OnlineState.InRoom)
        {
            ctx.Fail(GameManager.Instance.State + ": " + (OnlineLobby.message ?? "no room"));
            yield break;
        }
        // The room's board scene loads at the end of this frame; its setup screen starts in the next.
        yield return true;
        yield return true;
    }

    /// <summary>
    /// Runs one request against the current room. The checks come first, so request can rely on a
    /// session in a room and a message manager. It must see that its third argument is called with
    /// the reply, or the command fails after ANSWER_SECONDS.
    /// </summary>
    static IEnumerable<bool> InRoom(ScriptContext ctx, Action<RealTimeMessageManager, OnlineSession, Action<Reply>> request)
    {
        var s = OnlineSession.Current;
        var rt = SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<RealTimeMessageManager>();
        if (s == null || s.state != OnlineState.InRoom || rt == null)
        {
            ctx.Fail("not in an online room");
            yield break;
        }
        Reply? reply = null;
        request(rt, s, r => reply = r);
        foreach (var f in Await(() => reply, ctx)) yield return f;
        if (reply is { Ok: false } refused) ctx.Fail(refused.ToString());
        // The seats event of the change follows the answer.
        long seen = s.lastTaken;
        // Waits at most 2 seconds for lastTaken to move on from the value read after the answer,
        // and only in the setup phase; running out here is no failure. A refusal or a missing
        // answer skips the loop.
        var end = DateTime.UtcNow.AddSeconds(2);
        while (reply is { Ok: true } && s.lastTaken == seen && DateTime.UtcNow < end && s.phase == RoomPhase.Setup) yield return true;
        yield return true;
    }

    /// <summary>
    /// Takes a function, not the value, since a callback sets the reply after this call; a plain
    /// argument would stay null.
    /// </summary>
    static IEnumerable<bool> Await(Func<Reply?> reply, ScriptContext ctx) =>
        Until(() => reply() != null, ANSWER_SECONDS, "the server did not answer in time", ctx);

    /// <summary>Frames until <paramref name="done"/> holds; after that many wall-clock seconds the script fails with <paramref name="late"/>.</summary>
    static IEnumerable<bool> Until(Func<bool> done, double seconds, string late, ScriptContext ctx)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // Tested before the deadline, so a condition that already holds costs no frame and one met
        // in the last frame still counts. The caller learns of a timeout only through ctx.failed.
        while (!done())
        {
            if (DateTime.UtcNow > end) { ctx.Fail(late); yield break; }
            yield return true;
        }
    }

    static IEnumerable<bool> Start(ScriptContext ctx)
    {
        var s = OnlineSession.Current;
        if (s == null || s.state != OnlineState.InRoom) { ctx.Fail("not in an online room"); yield break; }
        Reply? reply = null;
        s.Request(c => c.StartGame(), r => reply = r);
        foreach (var f in Await(() => reply, ctx)) yield return f;
        if (reply is { Ok: false } refused) { ctx.Fail(refused.ToString()); yield break; }
        // An accepted request is not yet a game on screen, so this second wait has its own
        // ANSWER_SECONDS: up to about 40 seconds for both.
        foreach (var f in Until(() => GameManager.Instance.State == GameManager.GameState.Playing, ANSWER_SECONDS, "the game did not start", ctx))
            yield return f;
    }
}
