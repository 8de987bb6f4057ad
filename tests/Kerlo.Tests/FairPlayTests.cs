/*
 * Plays whole computer games on the real boards with the trace written to a temporary file,
 * rebuilds the throws and positions from that trace, and holds the stored record, the totals, the
 * dump, the results panel and the replay against them. PlayTraced supplies the reference, and
 * Check walks a replay along it in either direction. Other tests cover games saved half-way, laid
 * out by hand, damaged in storage, or played by a lone human. The preference store, the trace, the
 * game manager and the last drawn frame are static, so a second run is imitated by a new RealGame
 * followed by reopening the same preference file. Temporary files are deleted in finally blocks,
 * so a failed assertion leaves none behind.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Online;
using Kerlo.Rules;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

/// <summary>The die record and the replay against the trace of seeded whole games on the real boards.</summary>
public class FairPlayTests
{
    /// <summary>
    /// throws is keyed by seat from 1, with number n counted at index n - 1; a seat that never
    /// threw has no key. positions[i] holds the progress by [seat - 1][figure - 1] after i moves,
    /// and entry 0 is the start, so there is one entry more than there are moves.
    /// </summary>
    sealed record Traced(Dictionary<int, long[]> throws, List<int[][]> positions);

    /// <summary>Plays a computer-only game to its end with the trace on; the positions after each move as the trace tells them.</summary>
    static Traced PlayTraced(RealGame g, string seats)
    {
        // The Guid keeps two runs on the same machine from writing into one trace.
        string path = Path.Combine(Path.GetTempPath(), "kerlo-fair-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            RealGame.gm.FastAnimations = true;
            // The trace opens before the game starts, so that the first throw is in it.
            GameTrace.Open(path);
            g.Start(seats);
            Assert.True(g.host.RunUntil(() => RealGame.gm.State == GameManager.GameState.Finished, 3600), "the game did not end");
            // The trace must be closed before it is read back below; the finally block closes it
            // once more, so a second Close has to be harmless.
            GameTrace.Close();
            var board = g.gc.Board;
            var now = new int[board.Seats][];
            // Progress 0 is a figure at home, so a fresh array already describes the start of a
            // game.
            for (int p = 0; p < board.Seats; p++) now[p] = new int[board.FiguresPerSeat];
            var throws = new Dictionary<int, long[]>();
            var positions = new List<int[][]> { Copy(now) };
            bool moved = false;
            foreach (var line in File.ReadLines(path))
            {
                var e = JsonNode.Parse(line)!;
                string kind = e["event"]!.GetValue<string>();
                int player = e["player"]?.GetValue<int>() ?? 0;
                switch (kind)
                {
                    case "throw":
                        // The position after a move is complete once the next throw comes (captures included).
                        if (moved) positions.Add(Copy(now));
                        // A throw without a move leaves this false, so the next throw adds no
                        // position: throw 6, move, throw 2, throw 5 yields one snapshot, taken at
                        // the 2.
                        moved = false;
                        // The six counters are created at a seat's first throw, which is why
                        // readers of throws must supply zeros for a missing seat.
                        if (!throws.TryGetValue(player, out var c)) throws[player] = c = new long[6];
                        c[e["number"]!.GetValue<int>() - 1]++;
                        break;
                    case "move":
                        // Covers a move that follows another without a throw between them: the
                        // earlier one still gets its own snapshot before the array changes.
                        if (moved) positions.Add(Copy(now));
                        // The traced origin has to agree with the position rebuilt so far; a
                        // capture or move missing from the trace would show up here.
                        Assert.Equal(now[player - 1][e["figure"]!.GetValue<int>() - 1], e["from"]!.GetValue<int>());
                        now[player - 1][e["figure"]!.GetValue<int>() - 1] = e["to"]!.GetValue<int>();
                        moved = true;
                        break;
                    case "capture":
                        // The player and figure of a capture event name the captured figure, not
                        // the one that captured it.
                        now[player - 1][e["figure"]!.GetValue<int>() - 1] = 0;
                        break;
                }
            }
            // No throw follows the winning move, so its position is added here, after captures
            // have been applied.
            if (moved) positions.Add(Copy(now));
            return new Traced(throws, positions);
        }
        finally
        {
            // On a failed assertion the trace is still open at this point, and some systems refuse
            // to delete an open file.
            GameTrace.Close();
            File.Delete(path);
        }

        // Each row is cloned as well. Copying the outer array alone would share the rows with the
        // running position, and later moves would rewrite the earlier snapshots.
        static int[][] Copy(int[][] a) => a.Select(r => (int[])r.Clone()).ToArray();
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and another beginning at 100 are clear of each other.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// Gives a match state the same [seat - 1][figure - 1] layout as the traced positions, so that
    /// the two can be compared element by element.
    /// </summary>
    static int[][] Progress(MatchState s) =>
        Enumerable.Range(1, s.Board.Seats).Select(p => Enumerable.Range(1, s.Board.FiguresPerSeat).Select(f => s.Progress(p, f)).ToArray()).ToArray();

    /// <summary>
    /// One traced game is compared with the last game's tallies, the running totals, the automation
    /// dump and the results panel. A dash in the seats string is an empty seat, which the record
    /// must answer for with zeros.
    /// </summary>
    [Theory]
    [InlineData(BoardKind.Normal4, 11, "cccc")]
    [InlineData(BoardKind.Normal6, 12, "cc-ccc")]
    [InlineData(BoardKind.Short4, 13, "c-cc")]
    public void TheDieRecordCountsWhatTheTraceThrew(BoardKind kind, int seed, string seats)
    {
        var g = new RealGame(kind, seed);
        var traced = PlayTraced(g, seats);
        var last = LastGame.Load();
        Assert.NotNull(last);
        var totals = LastGame.Totals();
        for (int p = 1; p <= seats.Length; p++)
        {
            // An empty seat has no entry in the trace and is expected to have six zeros in the
            // record.
            var expected = traced.throws.GetValueOrDefault(p) ?? new long[6];
            Assert.Equal(expected, last!.TallyOf(p).Counts);
            Assert.Equal(expected.Sum(), last.TallyOf(p).Throws);
            // Computers alone are playing, so no throw may be marked as helped.
            Assert.Equal(0, last.TallyOf(p).Helped);
        }
        // A fresh store: the totals are this game's throws.
        var all = Enumerable.Range(0, 6).Select(n => traced.throws.Values.Sum(c => c[n])).ToArray();
        Assert.Equal(all, totals.Counts);
        // The dump says the same.
        var dump = new JsonObject();
        new GameAutomation().AddDumpSections(dump);
        var record = dump["dieRecord"]!;
        var dumpSeats = record["seats"]!.AsArray();
        // The dump lists occupied seats only, unlike the loop above, which asks the record about
        // empty ones too: "cc-ccc" gives five entries.
        Assert.Equal(seats.Count(c => c != '-'), dumpSeats.Count);
        foreach (var s in dumpSeats)
        {
            int p = s!["player"]!.GetValue<int>();
            Assert.Equal(traced.throws.GetValueOrDefault(p) ?? new long[6], s["counts"]!.AsArray().Select(v => v!.GetValue<long>()).ToArray());
            Assert.Equal(0, s["helped"]!.GetValue<long>());
        }
        Assert.Equal(all.Sum(), record["total"]!["throws"]!.GetValue<long>());
        // The p-value is compared to five decimal places, as it is a computed fraction that has
        // been through the dump.
        Assert.Equal(totals.Verdict().PValue, record["total"]!["pValue"]!.GetValue<double>(), 5);

        // The results panel shows this game's die and offers its replay, clear of the results at every size.
        g.host.Frames(2);
        Assert.Contains(Gui.lastFrame, r => r.componentName == nameof(FinishedScreen) && r.kind == GuiKind.Button && r.text == DieTable.REPLAY);
        Assert.Contains(Gui.lastFrame, r => r.componentName == nameof(FinishedScreen) && r.kind == GuiKind.Label && r.text == DieTable.TITLE);
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (1920, 1080), (1080, 1920), (1024, 768) })
        {
            // The layout calls take no screen size, so the resize has to come before them.
            g.host.Resize(w, h);
            var l = FinishedScreen.Layout(FinishedScreen.Results(g.gc).Count);
            var d = FinishedScreen.DiceLayoutFor(l, last);
            Assert.True(d.panel.x >= 0 && d.panel.y >= 0 && d.panel.xMax <= w && d.panel.yMax <= h, $"{w}x{h}: {d.panel}");
            // Side by side where there is room; on a nearly square screen one at a time, through the corner button.
            Assert.Equal(w == 1024, d.swapped);
            // When swapped, the die panel and the results take turns on the screen, so their
            // overlap does not matter; only the button that switches between them must stay
            // uncovered.
            if (d.swapped) Assert.False(Overlap(d.panel, FinishedScreen.SwapButtonRect()), $"{w}x{h}");
            else Assert.False(Overlap(d.panel, l.panel), $"{w}x{h}: {d.panel} meets {l.panel}");
            // From top to bottom the order is table, replay button, panel edge, so the button
            // neither covers the counts nor sticks out.
            Assert.True(d.replay.yMax <= d.panel.yMax && d.table.yMax <= d.replay.y, $"{w}x{h}");
        }
    }

    // A room's results: the reactions bar (a column right of the board, or a row along the bottom) and the line
    // saying whom "Play again" waits for stand beside the panels, and the die panel must find room elsewhere.
    [Fact]
    public void OnARoomsResults_TheDiePanelLeavesTheReactionsBarAndTheStatusLineFree()
    {
        var g = new RealGame(BoardKind.Short4, 31);
        // The traced positions are not needed here; the call just brings a game to its end so that
        // there are results to lay out.
        PlayTraced(g, "cccc");
        g.host.Frames(2);
        var recorded = LastGame.Load();
        Assert.NotNull(recorded);
        // A null game stands for results without a record, whose panel has to find room just as
        // the recorded one does.
        foreach (var last in new[] { null, recorded })
            foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (1920, 1080), (1080, 1920), (1024, 768) })
            {
                g.host.Resize(w, h);
                var l = FinishedScreen.Layout(FinishedScreen.Results(g.gc).Count);
                var bar = ReactionView.BarLayout(new GuiStyle(Gui.skin.button));
                var status = FinishedScreen.StatusRect(l);
                // The third argument lists the rectangles to keep clear of: the status line first,
                // then one for each reaction.
                var d = FinishedScreen.DiceLayoutFor(l, last, [status, .. bar]);
                string at = $"{w}x{h}, {(last == null ? "not recorded" : "recorded")}";
                Assert.True(d.panel.x >= 0 && d.panel.y >= 0 && d.panel.xMax <= w && d.panel.yMax <= h, $"{at}: {d.panel}");
                Assert.All(bar, b => Assert.False(Overlap(d.panel, b), $"{at}: the die panel {d.panel} meets the reaction {b}"));
                Assert.All(bar, b => Assert.False(Overlap(l.panel, b), $"{at}: the results {l.panel} meet the reaction {b}"));
                Assert.False(Overlap(d.panel, status), $"{at}: the die panel {d.panel} meets the status line {status}");
                // As in the test above, the neighbour to avoid depends on the mode: the swap
                // button when the panels take turns, the results panel when both are visible.
                Assert.False(Overlap(d.panel, d.swapped ? FinishedScreen.SwapButtonRect() : l.panel), at);
                // Still side by side on the common screens.
                if (w != 1024) Assert.False(d.swapped, at);
            }
    }

    [Theory]
    [InlineData(BoardKind.Normal4, 21, "cccc")]
    [InlineData(BoardKind.Normal6, 22, "cccccc")]
    [InlineData(BoardKind.Short4, 23, "cccc")]
    public void TheReplayVisitsThePositionsOfTheGame_ForwardsBackwardsAndAfterARestart(BoardKind kind, int seed, string seats)
    {
        string prefs = Path.Combine(Path.GetTempPath(), "kerlo-fair-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var g = new RealGame(kind, seed);
            // The file is opened before the game is played, so that the record of its end goes
            // there and the second run below can find it.
            PreferenceStore.Open(prefs);
            var traced = PlayTraced(g, seats);
            PreferenceStore.Save();
            var replay = g.Get<ReplayScreen>();
            replay.Open(LastGame.Load()!, fromStats: false);
            g.host.Frame();
            Assert.True(replay.enabled);
            Assert.False(g.Get<FinishedScreen>().enabled);
            // The positions include the start, the timeline counts moves only, hence one less.
            Assert.Equal(traced.positions.Count - 1, replay.Timeline!.Count);
            // The forward pass ends on the last move; the backward pass then undoes the same
            // moves, which shows that captures are reversed as well.
            Check(g, replay, traced, forwards: true);
            Check(g, replay, traced, forwards: false);
            // Escape goes back to the results, which show the end again.
            replay.Close();
            Assert.True(g.Get<FinishedScreen>().enabled);

            // A new run of the program: the record comes back from the preferences and replays the same.
            var again = new RealGame(kind, seed + 100);
            PreferenceStore.Open(prefs);
            var loaded = LastGame.Load();
            Assert.NotNull(loaded);
            var r2 = again.Get<ReplayScreen>();
            r2.Open(loaded!, fromStats: false);
            again.host.Frame();
            Check(again, r2, traced, forwards: true);
        }
        finally
        {
            // The trailing wildcard also removes any file whose name begins with that of the
            // preference file.
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(prefs) + "*")) File.Delete(f);
        }
    }

    // Steps one move at a time, letting each step's glide end, and checks the rules' position and every figure's spot.
    static void Check(RealGame g, ReplayScreen replay, Traced traced, bool forwards)
    {
        // With n moves there are n + 1 positions, so the loop runs up to and including n. For n =
        // 30 going backwards, k = 0 checks position 30 and k = 30 checks position 0.
        int n = replay.Timeline!.Count;
        // Keeps the test from passing on a nearly empty timeline.
        Assert.True(n > 20, $"only {n} moves");
        if (forwards) replay.Seek(0);
        else replay.Seek(n);
        for (int k = 0; k <= n; k++)
        {
            int i = forwards ? k : n - k;
            Assert.Equal(i, replay.Index);
            Assert.Equal(traced.positions[i], Progress(replay.Shown));
            // Figures are between fields while a step is drawn, so their places can be compared
            // only once the glide is over.
            Assert.True(g.host.RunUntil(() => !replay.Animating, 2f));
            foreach (var f in Enumerable.Range(1, g.gc.players.Length).SelectMany(g.gc.GetPlayerFigures))
            {
                var want = ReplayScreen.Spot(g.gc, replay.Shown, f);
                Assert.True(System.Numerics.Vector3.Distance(want, f.transform.position) < 1e-3f, $"move {i}: figure {f.player}.{f.number}");
            }
            // No step is taken after the last check, since it would lead past the end of the
            // timeline.
            if (k < n) replay.Step(forwards ? 1 : -1);
        }
        // Stepping by hand must not have started the playback.
        Assert.False(replay.Playing);
    }

    [Fact]
    public void ADamagedLastGameIsDroppedWithOneWarning()
    {
        using var h = new Harness();
        var seats = Enumerable.Range(1, 4).Select(p => new RecordSeat(true, true, "P" + p, ColourVision.DefaultSeatColours[p - 1])).ToArray();
        var record = new GameRecord(BoardKind.Normal4, seats);
        // Four throws of 1 in a row cannot be: three at most while every figure is at home.
        PreferenceStore.SetString(LastGame.RECORD_KEY, record.Serialise() + "1111");
        Assert.Null(LastGame.Load());
        // The first call removed the bad record, so this one finds nothing and must not add a
        // second warning to the log.
        Assert.Null(LastGame.Load());
        var warning = Assert.Single(h.log, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.StartsWith("warning: the record of the last game is damaged and was dropped: ", warning, StringComparison.Ordinal);
        Assert.False(PreferenceStore.HasKey(LastGame.RECORD_KEY));
        // The totals are read as they are; a damaged count reads as none.
        PreferenceStore.SetInt(LastGame.TotalKeys[2], -5);
        // Index 2 belongs to the number 3. Its total of -5 reads as 0, and the 9 helped throws
        // stored beside it read as 0 too, while the valid 4 for the number 1 survives.
        PreferenceStore.SetInt(LastGame.HelpedKeys[2], 9);
        PreferenceStore.SetInt(LastGame.TotalKeys[0], 4);
        var t = LastGame.Totals();
        Assert.Equal(new long[] { 4, 0, 0, 0, 0, 0 }, t.Counts);
        Assert.Equal(0, t.Helped);
    }

    [Theory]
    [InlineData(BoardKind.Normal4, 31, 1200)]
    [InlineData(BoardKind.Short4, 32, 901)]
    [InlineData(BoardKind.Normal6, 33, 1613)]
    public void AGameSavedAndContinued_IsRecordedWhole(BoardKind kind, int seed, int frames)
    {
        string prefs = TempPrefs();
        try
        {
            Continued(kind, seed, frames, prefs);
        }
        finally
        {
            DeletePrefs(prefs);
        }
    }

    /// <summary>
    /// Only makes up a name; no file exists until the store writes one.
    /// </summary>
    static string TempPrefs() => Path.Combine(Path.GetTempPath(), "kerlo-fair-prefs-" + Guid.NewGuid().ToString("N") + ".json");

    static void DeletePrefs(string prefs)
    {
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(prefs) + "*")) File.Delete(f);
    }

    /// <summary>
    /// Plays for the given number of frames, saves, loads the save in a second RealGame and plays
    /// on; the final record must begin with exactly the text it had at the save.
    /// </summary>
    static void Continued(BoardKind kind, int seed, int frames, string prefs)
    {
        string seats = new('c', BoardFacts.For(kind).Seats);
        var g = new RealGame(kind, seed);
        PreferenceStore.Open(prefs);
        RealGame.gm.FastAnimations = true;
        g.Start(seats);
        // Quit part-way, at whatever moment a frame count lands on (a figure may be in flight).
        g.host.Frames(frames);
        var before = g.gc.Record!.Serialise();
        // The text behind the last semicolon must already hold a capital letter, so the save does
        // not happen on a record with nothing but digits there.
        Assert.Contains(before[(before.LastIndexOf(';') + 1)..], char.IsUpper);
        g.gc.SaveGame();
        // The unfinished game's record is kept under a key of its own, apart from that of the last
        // finished game.
        Assert.Equal(before, PreferenceStore.GetString(LastGame.SAVED_RECORD_KEY, ""));

        // Continued in a new run of the program: the record goes on from where it was.
        var again = new RealGame(kind, seed + 1);
        PreferenceStore.Open(prefs);
        RealGame.gm.FastAnimations = true;
        // LoadGame takes the place of Start here; starting would begin a new match.
        again.gc.LoadGame();
        again.host.Frames(2);
        Assert.NotNull(again.gc.Record);
        Assert.True(again.host.RunUntil(() => RealGame.gm.State == GameManager.GameState.Finished, 3600), "the game did not end");
        var last = LastGame.Load();
        Assert.NotNull(last);
        // A prefix check, because continuing may only append: a record begun afresh at the load
        // would lack the moves before it.
        Assert.StartsWith(before, last!.Record.Serialise(), StringComparison.Ordinal);
        // The end state held with the record has to agree with the match as it was really played,
        // figure by figure.
        Assert.Equal(MatchPhase.Finished, last.End.Phase);
        for (int p = 1; p <= seats.Length; p++)
            for (int f = 1; f <= last.Record.Board.FiguresPerSeat; f++)
                Assert.Equal(again.gc.Match.Progress(p, f), last.End.Progress(p, f));
    }

    [Fact]
    public void AGameLaidOutByHandIsNotRecorded_AndItsResultsShowNoOlderGame()
    {
        string prefs = TempPrefs();
        try
        {
            LaidOut(prefs);
        }
        finally
        {
            DeletePrefs(prefs);
        }
    }

    /// <summary>
    /// A first, ordinary game leaves a record behind. A second one with a figure placed beforehand
    /// must neither overwrite that record nor present it as its own.
    /// </summary>
    static void LaidOut(string prefs)
    {
        var g = new RealGame(BoardKind.Short4, 41);
        PreferenceStore.Open(prefs);
        RealGame.gm.FastAnimations = true;
        g.Start("cccc");
        Assert.True(g.host.RunUntil(() => RealGame.gm.State == GameManager.GameState.Finished, 3600));
        Assert.NotNull(LastGame.Load());
        var kept = PreferenceStore.GetString(LastGame.RECORD_KEY, "");
        PreferenceStore.Save();

        var laid = new RealGame(BoardKind.Short4, 42);
        PreferenceStore.Open(prefs);
        RealGame.gm.FastAnimations = true;
        // Placing a figure before the start means the game does not begin with everyone at home,
        // and the controller then keeps no record of it.
        laid.Figure(1, 1).LoadPosition(20);
        laid.Start("cccc");
        Assert.Null(laid.gc.Record);
        Assert.True(laid.host.RunUntil(() => RealGame.gm.State == GameManager.GameState.Finished, 3600));
        // The older game's text is still stored unchanged, which is what makes the missing replay
        // button below worth checking.
        Assert.Equal(kept, PreferenceStore.GetString(LastGame.RECORD_KEY, ""));
        laid.host.Frames(2);
        Assert.DoesNotContain(Gui.lastFrame, r => r.componentName == nameof(FinishedScreen) && r.text == DieTable.REPLAY);
        Assert.Contains(Gui.lastFrame, r => r.componentName == nameof(FinishedScreen) && r.text == DieTable.NOT_RECORDED);
    }

    [Fact]
    public void TheLoneHumansCatchUpThrowsAreCountedAndDisclosed()
    {
        // The instant die helps the one human after turns without a move; the record counts every such throw.
        var g = new RealGame(BoardKind.Normal4, 51);
        RealGame.gm.FastAnimations = true;
        g.Start("hccc");
        // The condition doubles as the human player: at each evaluation it throws if a throw is
        // open, or otherwise moves the first figure that can go, and then reports whether the game
        // is over.
        bool ended = g.host.RunUntil(() =>
        {
            var gc = g.gc;
            if (gc.rollEnabled) gc.RollDice();
            else if (gc.moveEnabled)
            {
                // First throws if no figure fits, so this relies on moves being enabled only when
                // one is possible.
                var f = gc.GetPlayerFigures(gc.currentPlayer).First(x => gc.CheckPossibleMove(x, gc.Match.Number));
                gc.ExecuteMoveIfPossible(f.sceneObject);
            }
            return RealGame.gm.State == GameManager.GameState.Finished;
        }, 3600);
        Assert.True(ended);
        var last = LastGame.Load()!;
        long helped = last.TallyOf(1).Helped;
        // Without at least one helped throw the comparisons below would hold trivially.
        Assert.True(helped > 0, "the rule never stepped in");
        // Range(2, 3) is the seats 2, 3 and 4, the computers, which get no help.
        Assert.Equal(0, Enumerable.Range(2, 3).Sum(p => last.TallyOf(p).Helped));
        Assert.Equal(helped, LastGame.Totals().Helped);
        // The helped numbers are 4 to 6, and the fairness test leaves them out.
        Assert.Equal(0, LastGame.Totals().HelpedCounts.Take(3).Sum());
        // With 200 throws of which 12 were helped, the fairness test would work on 188.
        Assert.Equal(LastGame.Totals().Throws - helped, LastGame.Totals().FairCounts().Sum());
        g.host.Frames(2);
        Assert.Contains(Gui.lastFrame, r => r.componentName == nameof(FinishedScreen) && r.text == DieTable.HelpedLine(helped));
    }
}
