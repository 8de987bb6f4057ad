/*
 * Adds the clock, quick match, rematch and reaction parts to the online automation. AddPlayDump
 * fills the JSON object it is given, with or without a session. RunPlayCommand is the middle link
 * of the command chain: it takes its own names, wraps plain requests in InRoom and gives other
 * names to RunHoldCommand. Quick runs its own frame loops because it needs a longer limit and then
 * a second wait for the scene, Rematch because it goes through the board's OnlineRematch
 * component.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Kerlo.Online;

// The automation of the turn clock, quick match, rematch and reactions.
public static partial class OnlineAutomation
{
    static void AddPlayDump(JsonObject o, OnlineSession? s)
    {
        var clock = s?.clock;
        o["turnSeconds"] = clock?.turnSeconds ?? 0;
        o["clockSeat"] = clock?.seat ?? 0;
        // Worked out at the moment of the dump: OnlineClock takes the time passed since the last
        // news off what was left then, so two dumps can differ though nothing arrived in between,
        // unless the clock is paused.
        o["deadlineMs"] = clock?.LeftMs(Time.realtimeSinceStartup) ?? 0;
        o["clockPaused"] = clock?.paused ?? false;
        o["timeouts"] = new JsonArray((clock?.timeouts ?? Array.Empty<int>()).Select(n => (JsonNode)n).ToArray());
        o["away"] = new JsonArray((clock?.away ?? Array.Empty<bool>()).Select(b => (JsonNode)b).ToArray());
        o["quick"] = s?.quickBoard is { } board ? new JsonObject { ["board"] = board.ToString(), ["waiting"] = s.quickWaiting } : null;
        // Left out altogether without a session, as are the reactions, whereas the clock values
        // above fall back to 0, false or empty lists.
        if (s != null) o["rematch"] = new JsonArray(s.seats.Select(x => (JsonNode)x.Rematch).ToArray());
        if (s != null)
        {
            o["reactions"] = new JsonArray(s.reactions.Select(r => (JsonNode)new JsonObject
            {
                // Reactions are numbered from 1 and the texts from 0, so number 3 reads Texts[2].
                ["seat"] = r.seat,
                ["number"] = r.number,
                ["text"] = ReactionView.Texts[r.number - 1],
                ["age"] = Math.Round(Time.realtimeSinceStartup - r.at, 2),
            }).ToArray());
        }
        o["showReactions"] = ReactionView.Show;
        // The stored seat without its token.
        var stored = OnlineRejoin.Stored;
        o["stored"] = stored == null ? null : new JsonObject
        {
            ["server"] = stored.server,
            ["room"] = stored.room,
            ["seat"] = stored.seat,
            ["board"] = stored.board.ToString(),
            ["check"] = OnlineRejoin.State.ToString(),
            ["offered"] = OnlineRejoin.Offered,
        };
    }

    static IEnumerable<bool>? RunPlayCommand(string name, IReadOnlyList<string> args, ScriptContext ctx)
    {
        switch (name)
        {
            case "online-turn-time":
                if (args.Count < 1) throw new FormatException("online-turn-time needs a number of seconds or off");
                int seconds;
                // NumberStyles.None takes bare digits only, so "-5" and " 30" are refused before
                // the range check; "off" becomes 0 in any letter case.
                if (string.Equals(args[0], "off", StringComparison.OrdinalIgnoreCase)) seconds = 0;
                else if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out seconds) || !TurnTimes.IsValid(seconds))
                    throw new FormatException("online-turn-time needs 0 to " + TurnTimes.Max + " seconds or off");
                return InRoom(ctx, (rt, s, done) => s.Request(c => c.SetTurnTime(seconds), done));
            case "online-react":
                if (args.Count < 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int reaction) || !Reactions.IsValid(reaction))
                    throw new FormatException("online-react needs a reaction number, 1 to " + Reactions.Count);
                return InRoom(ctx, (rt, s, done) => ReactionView.Send(s, reaction, done));
            case "online-rematch":
                return Rematch(ctx);
            case "online-quick":
                if (args.Count < 1 || !Boards.TryParse(args[0], out var board))
                    throw new FormatException("online-quick needs a board: normal4player, normal6player or short4player");
                return Quick(board, ctx);
        }
        return RunHoldCommand(name, args, ctx);
    }

    /// <summary>Wall-clock seconds a quick match may take: the room starts when full or a while after the second player.</summary>
    const double QUICK_SECONDS = 180;

    static IEnumerable<bool> Quick(Board board, ScriptContext ctx)
    {
        bool finished = false;
        // The callback says only that the search has ended, not how; the session's state is looked
        // at afterwards to tell.
        OnlineLobby.QuickMatch(board, () => finished = true);
        foreach (var f in Until(() => finished, QUICK_SECONDS, "no quick match was found in time", ctx)) yield return f;
        // Until has already reported the timeout; going on would report a second failure for the
        // same cause.
        if (ctx.failed) yield break;
        var s = OnlineSession.Current;
        if (s == null || s.state != OnlineState.InRoom)
        {
            ctx.Fail(Kerlo.App.GameManager.Instance.State + ": " + (OnlineLobby.message ?? "no room"));
            yield break;
        }
        // The board's scene loads, then shows the game under way.
        foreach (var f in Until(() => Kerlo.App.GameManager.Instance.State == Kerlo.App.GameManager.GameState.Playing, ANSWER_SECONDS,
                     "the quick match's game was not shown", ctx))
            yield return f;
    }

    /// <summary>"Play again" in the results: the room is told; then frames run until the next game is shown or
    /// the answer says this seat waits for the others.</summary>
    static IEnumerable<bool> Rematch(ScriptContext ctx)
    {
        var rematch = SceneManager.FindWithTag(Kerlo.App.GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<OnlineRematch>();
        if (rematch == null || OnlineSession.Current is not { state: OnlineState.InRoom }) { ctx.Fail("not in an online room"); yield break; }
        // Filled in by the callback while the frames run. It stays null on a timeout, which Await
        // reports itself, so only an actual refusal fails below.
        Reply? reply = null;
        rematch.Ask(r => reply = r);
        foreach (var f in Await(() => reply, ctx)) yield return f;
        if (reply is { Ok: false } refused) ctx.Fail(refused.ToString());
        yield return true;
    }
}
