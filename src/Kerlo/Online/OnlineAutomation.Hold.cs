using System.Globalization;
using Kerlo.Platform;

namespace Kerlo.Online;

// Moments that come about only by chance in play, set up on purpose: the room's events held back, a move made in the
// moment the room played the seat itself, a connection away for a while.
public static partial class OnlineAutomation
{
    static IEnumerable<bool>? RunHoldCommand(string name, IReadOnlyList<string> args, ScriptContext ctx)
    {
        switch (name)
        {
            case "online-hold":
            {
                // online-hold on|off: the room's events wait unshown (they still arrive), as on a slow connection.
                bool on = args.Count > 0 && args[0] == "on";
                if (args.Count < 1 || (!on && args[0] != "off")) throw new FormatException("online-hold needs on or off");
                var rt = Manager() ?? throw new InvalidOperationException("online-hold needs an online game");
                rt.holdEvents = on;
                return new[] { true };
            }
            case "online-drop":
            case "online-reconnect":
            {
                // online-drop: the connection goes without leaving, and stays away until online-reconnect.
                var s = OnlineSession.Current;
                if (s == null || s.state != OnlineState.InRoom) throw new InvalidOperationException(name + " needs an online room");
                s.reconnectHeld = name == "online-drop";
                if (s.reconnectHeld) s.Drop();
                return new[] { true };
            }
            case "online-late-move":
            {
                double seconds = args.Count > 0 ? double.Parse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture) : ANSWER_SECONDS;
                return LateMove(seconds, ctx);
            }
        }
        return null;
    }

    static RealTimeMessageManager? Manager() =>
        SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<RealTimeMessageManager>();

    /// <summary>
    /// The player acts as the time runs out: with the room's events held (online-hold on) and this seat to act,
    /// waits until the room's own throw or move for the seat has arrived. A throw due: clicks the die and lets the
    /// events be shown. A move due: clicks another figure that may move than the room's, waits for the room's answer
    /// to that move, and lets the events be shown.
    /// </summary>
    static IEnumerable<bool> LateMove(double seconds, ScriptContext ctx)
    {
        var s = OnlineSession.Current;
        var rt = Manager();
        var gc = SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<GameController>();
        if (s == null || rt == null || gc == null || !rt.holdEvents) { ctx.Fail("online-late-move needs an online game with its events held"); yield break; }
        int seat = s.mySeat;
        var end = DateTime.UtcNow.AddSeconds(seconds);
        if (gc.rollEnabled && gc.currentPlayer == seat)
        {
            while (s.FindWaiting(e => e.Kind == EventKind.Thrown && e.Auto && e.Seat == seat) == null)
            {
                if (DateTime.UtcNow > end) { ctx.Fail("the room did not throw for the seat in time"); yield break; }
                yield return true;
            }
            foreach (var step in GameAutomation.ClickDie(ctx)) yield return step;
            if (gc.Phase != Kerlo.Rules.MatchPhase.Throwing) { ctx.Fail("the click did not throw the die"); yield break; }
            rt.holdEvents = false;
            yield return true;
            yield break;
        }
        if (!gc.moveEnabled || gc.currentPlayer != seat) { ctx.Fail("online-late-move needs this seat to throw or to choose a figure"); yield break; }
        RoomEvent? played;
        while ((played = s.FindWaiting(e => e.Kind == EventKind.Moved && e.Auto && e.Seat == seat)) == null)
        {
            if (DateTime.UtcNow > end) { ctx.Fail("the room did not play the seat in time"); yield break; }
            yield return true;
        }
        var other = gc.GetPlayerFigures(seat).FirstOrDefault(f => f.MarkShown && f.number != played.Figure);
        if (other == null) { ctx.Fail("no other figure than the room's may move"); yield break; }
        int refused = s.refusedMoves;
        foreach (var step in GameAutomation.ClickFigure(seat, other.number, ctx)) yield return step;
        if (gc.lastFigureNumber != other.number) { ctx.Fail("the click did not move figure " + other.number); yield break; }
        while (s.refusedMoves == refused)
        {
            if (DateTime.UtcNow > end) { ctx.Fail("the room did not answer the move in time"); yield break; }
            yield return true;
        }
        rt.holdEvents = false;
        yield return true;
    }
}
