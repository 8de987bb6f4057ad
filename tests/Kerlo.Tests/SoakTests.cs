/*
 * Plays seeded games from start to finish and checks them at three levels. Roster picks the seats,
 * Game sets up a harness with a trace, and PlayOn steps it frame by frame, tapping for the human
 * seat and calling CheckPositions and CheckAgree after each frame. Once the game is over, CheckEnd
 * judges places and stored counters, and CheckTrace replays the recorded events on its own small
 * model. Three protected methods combine these steps, and the sealed classes at the end bind each
 * of them to a board and a number of seeds.
 */
using System.Text.Json;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

/// <summary>
/// Whole seeded games on every board, checked as they go: legal positions after every frame,
/// the trace replayed against the rules, places handed out in order, saved games that play on.
/// </summary>
/// <remarks>One case per seed. Cases of one class run in turn and classes side by side, so the games are split
/// into one class per kind of game and board (at the end of this file).</remarks>
public abstract class SoakTests
{
    /// <summary>
    /// Limit for one call of PlayOn, so that a game that hangs fails instead of running for ever.
    /// At 0.25 seconds a frame it stands for 15,000 seconds of game time.
    /// </summary>
    const int MaxFrames = 60_000;

    /// <summary>
    /// Seeds run from 1 to the given number. Type and seed are the test's arguments, so a failing
    /// case names what is needed to play it again.
    /// </summary>
    public static IEnumerable<object[]> Seeds(GameType type, int seeds) =>
        Enumerable.Range(1, seeds).Select(seed => new object[] { type, seed });

    /// <summary>A random choice of two or more seats; one of them human when `human` is set.</summary>
    static (string seats, int human) Roster(Random rng, int count, bool human)
    {
        var on = new bool[count];
        // The upper bound of Next is exclusive: with 4 seats this gives 2, 3 or 4. Sorting the
        // seats by random keys and taking the first ones then picks which of them play.
        int playing = rng.Next(2, count + 1);
        foreach (int i in Enumerable.Range(0, count).OrderBy(_ => rng.Next()).Take(playing)) on[i] = true;
        // Zero-based here, with -1 for no human; the result adds one, so callers get a seat number
        // from 1, or 0 for none. With seats 0, 2 and 3 on and h = 2 the result is "c-hc" and 3.
        int h = -1;
        if (human)
        {
            var seats = Enumerable.Range(0, count).Where(i => on[i]).ToList();
            h = seats[rng.Next(seats.Count)];
        }
        var s = new char[count];
        for (int i = 0; i < count; i++) s[i] = !on[i] ? '-' : i == h ? 'h' : 'c';
        return (new string(s), h + 1);
    }

    /// <summary>
    /// Builds and starts a game. The trace is opened before the board and the start, so that the
    /// start event is in it. The caller owns the harness and disposes it.
    /// </summary>
    static Harness Game(GameType type, int seed, string seats, StringWriter trace)
    {
        var h = new Harness(seed: seed);
        // Few, long frames: every wait and step still takes at least one frame.
        h.host.frameTime = 0.25f;
        Harness.gm.FastAnimations = true;
        GameTrace.Open(trace);
        h.NewBoard(type);
        h.Seats(seats);
        h.gc.StartGame();
        return h;
    }

    /// <summary>Runs the game, playing the human seats through the same calls a tap makes.</summary>
    static void PlayOn(Harness h, Random rng, int maxFrames, Func<int, bool>? stopAt = null)
    {
        // Each pass first looks whether the game is over or the caller wants to stop, then taps,
        // then runs one frame and checks it. Since stopAt is asked before the taps, stopping at
        // frame n leaves exactly n frames played.
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (Harness.gm.State != GameState.Playing) return;
            if (stopAt != null && stopAt(frame)) return;
            var gc = h.gc;
            if (gc.rollEnabled) gc.RollDice();
            if (gc.moveEnabled)
            {
                // Any figure of the seat, marked or not: wrong taps must be ignored.
                var figures = gc.GetPlayerFigures(gc.currentPlayer);
                // The figure is drawn from the same random source as the roster, so a seed repeats
                // the wrong taps too. An ignored tap leaves the move open and another figure is
                // tried in a later frame.
                gc.ExecuteMoveIfPossible(figures[rng.Next(figures.Count)].sceneObject);
            }
            h.host.Frame();
            CheckPositions(h);
            CheckAgree(h);
        }
        Assert.Fail($"the game did not end: player {h.gc.currentPlayer}, roll {h.gc.rollEnabled}, move {h.gc.moveEnabled}, " +
                    $"aiRoll {h.gc.aiRollDice}, aiMove {h.gc.aiMoveFigure}, wait {h.gc.wait}, waiting {h.gc.waitingForFigureMoveDone}, " +
                    $"die {h.dice.Number} rolling {h.dice.Rolling}, enabled {h.gc.enabled}");
    }

    /// <summary>Every figure's progress and place agree, and no two figures of a seat share a place.</summary>
    static void CheckPositions(Harness h)
    {
        // F is the number of fields on the round track and T the number of target fields behind
        // it, so a figure's progress runs from 0, at home, to F + T.
        var b = h.board;
        for (int p = 1; p <= b.Seats; p++)
        {
            int start = b.Figure(p, 1).GetStartPositionNumber();
            var places = new HashSet<int>();
            foreach (var f in h.gc.GetPlayerFigures(p))
            {
                Assert.InRange(f.shifted, 0, b.F + b.T);
                // Home is -1, and a target field is numbered by the progress itself. On the track
                // the start field is added and the count wraps: with F = 40 and start 10, progress
                // 1 is place 10 and progress 31 is place 0. Target numbers lie above F, so they
                // cannot clash with track places.
                int expected = f.shifted == 0 ? -1 : f.shifted > b.F ? f.shifted : (start + f.shifted - 1) % b.F;
                Assert.Equal(expected, f.currentPosition);
                // Figures at home are left out, because they all share the place -1.
                if (f.shifted > 0) Assert.True(places.Add(f.currentPosition), $"seat {p}: two figures on place {f.currentPosition}");
            }
        }
    }

    /// <summary>
    /// The scene shows the rules' match: once no figure is on its way, every figure stands where the model has
    /// it, and the controller's fields are the model's turn, counters and places. The model itself checks out.
    /// </summary>
    static void CheckAgree(Harness h)
    {
        var m = h.gc.Match;
        // The model has to be consistent in every frame, even while figures move. The comparison
        // with the scene waits until they rest, as a moving figure is not yet drawn where the
        // model has it.
        Assert.Null(m.Problem());
        if (h.AnyMoving() || Harness.gm.State != GameState.Playing) return;
        for (int p = 1; p <= h.board.Seats; p++)
        {
            if (!m.IsPlaying(p)) continue;
            foreach (var f in h.gc.GetPlayerFigures(p))
            {
                Assert.True(f.DrawnProgress == m.Progress(p, f.number), $"seat {p} figure {f.number}: drawn at {f.DrawnProgress}, model {m.Progress(p, f.number)}");
                // The picture itself: at rest on the model's field, or in its place at home.
                var want = m.Progress(p, f.number) == 0 ? f.initPos : f.GetFieldPosition(p, f.currentPosition);
                var at = f.transform.position;
                // Only X and Z are compared; the height of the figure is left open.
                Assert.True(MathF.Abs(at.X - want.X) < 1e-3f && MathF.Abs(at.Z - want.Z) < 1e-3f,
                    $"seat {p} figure {f.number}: stands at {at}, its place in the model is at {want}");
                Assert.Null(f.opponentFigure);
            }
            Assert.Equal(m.IsFinished(p), h.gc.playerFinished[p - 1]);
            Assert.Equal(m.PlaceOfSeat(p), h.gc.playerMedal[p - 1]);
        }
        Assert.Equal(m.CurrentSeat, h.gc.currentPlayer);
        Assert.Equal(m.ThrowsThisTurn, h.gc.diceRollCount);
        Assert.Equal(m.RoundsWithoutMove, h.gc.roundsWithoutMove);
    }

    /// <summary>
    /// Replays the trace against the rules: turns in seat order, throws counted per turn, moves from where
    /// the figure stood by the number thrown, captures sending home, places in order; the end position matches.
    /// </summary>
    static void CheckTrace(Harness h, string text)
    {
        // The replay keeps its own state, built from events alone: progress by (seat, figure), the
        // seats playing, those finished and the current turn. The board is consulted for its
        // dimensions and, at the end, for the final positions.
        var b = h.board;
        int f = b.F, t = b.T;
        var shifted = new Dictionary<(int, int), int>();
        var playing = new HashSet<int>();
        var finished = new List<int>();
        // A turn of 0 means that no seat has had its turn yet, so the first turn event may name
        // any playing seat.
        int turn = 0, lastNumber = 0, lastCount = 0, lastThrower = 0;
        bool ended = false, restored = false;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            string kind = e.GetProperty("event").GetString()!;
            int Int(string name) => e.GetProperty(name).GetInt32();
            switch (kind)
            {
                // Comes at the start of a game and again when a saved one is loaded, so it resets
                // the replay. The last throw is deliberately not reset: a move made after loading
                // may belong to a throw from before the save.
                case "start":
                    Assert.Equal(f, Int("fields"));
                    Assert.Equal(t, Int("targetFields"));
                    playing.Clear();
                    foreach (var s in e.GetProperty("seats").EnumerateArray())
                        if (s.GetProperty("playing").GetBoolean()) playing.Add(s.GetProperty("player").GetInt32());
                    shifted.Clear();
                    foreach (int p in playing)
                        for (int n = 1; n <= t; n++) shifted[(p, n)] = 0;
                    // Only a loaded game lists its figures. Their progress, the turn and the throw
                    // count replace the zeros set above, and seats with all figures beyond the
                    // track count as finished, so that later places go on from there.
                    if (e.TryGetProperty("figures", out var figs))
                    {
                        foreach (var fig in figs.EnumerateArray())
                            shifted[(fig.GetProperty("player").GetInt32(), fig.GetProperty("figure").GetInt32())] = fig.GetProperty("shifted").GetInt32();
                        turn = Int("currentPlayer");
                        lastCount = Int("diceRollCount");
                        restored = true;
                        finished.Clear();
                        for (int p = 1; p <= b.Seats; p++)
                            if (playing.Contains(p) && Enumerable.Range(1, t).All(n => shifted[(p, n)] > f)) finished.Add(p);
                    }
                    break;
                case "restore":
                    break;
                case "turn":
                {
                    Assert.False(ended);
                    int p = Int("player");
                    Assert.Contains(p, playing);
                    Assert.DoesNotContain(p, finished);
                    // With 4 seats and turn 3 the candidates are 4, 1, 2 and lastly 3 itself; the
                    // first that plays and has not finished must be next.
                    if (turn != 0)
                    {
                        // The next unfinished playing seat after the last one, round the table.
                        int expected = Enumerable.Range(1, b.Seats).Select(k => (turn - 1 + k) % b.Seats + 1)
                            .First(q => playing.Contains(q) && !finished.Contains(q));
                        Assert.Equal(expected, p);
                    }
                    turn = p;
                    lastCount = 0;
                    restored = false;
                    break;
                }
                case "throw":
                    Assert.Equal(turn, Int("player"));
                    // A throw pending when the game was saved was counted before the save.
                    if (restored && Int("count") == lastCount) restored = false;
                    else Assert.Equal(lastCount + 1, Int("count"));
                    lastCount = Int("count");
                    lastNumber = Int("number");
                    lastThrower = turn;
                    Assert.InRange(lastNumber, 1, 6);
                    break;
                case "move":
                {
                    int p = Int("player"), n = Int("figure"), d = Int("number");
                    // The mover must be the seat whose turn it is and the one that threw last, and
                    // must use the number of that throw.
                    Assert.Equal((turn, lastThrower, lastNumber), (p, p, d));
                    int from = shifted[(p, n)];
                    Assert.Equal(from, Int("from"));
                    // Leaving home takes a 6 and leads to progress 1, not 6. Otherwise the number
                    // is added, so 5 and a throw of 3 give 8. A move past the last target field
                    // breaks the range check below.
                    int to = from == 0 ? 1 : from + d;
                    if (from == 0) Assert.Equal(6, d);
                    Assert.Equal(to, Int("to"));
                    Assert.InRange(to, 1, f + t);
                    shifted[(p, n)] = to;
                    break;
                }
                case "capture":
                    // Player and figure name the one that is sent home. It must stand on the
                    // track, 1 to f: figures at home or in the target fields cannot be captured.
                    Assert.NotEqual(0, shifted[(Int("player"), Int("figure"))]);
                    Assert.InRange(shifted[(Int("player"), Int("figure"))], 1, f);
                    shifted[(Int("player"), Int("figure"))] = 0;
                    break;
                case "finish":
                    // Added first, so the count is already this seat's place: the first to finish
                    // gets 1.
                    finished.Add(Int("player"));
                    Assert.Equal(finished.Count, Int("place"));
                    Assert.All(Enumerable.Range(1, t), n => Assert.True(shifted[(Int("player"), n)] > f));
                    break;
                case "end":
                    ended = true;
                    break;
                default:
                    // A new kind of trace event needs a case of its own above, or these games fail
                    // here.
                    Assert.Fail("unknown event " + kind);
                    break;
            }
        }
        Assert.True(ended, "no end in the trace");
        // Adding up the recorded moves and captures must lead to the position on the board, so a
        // move missing from the trace shows up even if the events agree with each other.
        foreach (var ((p, n), s) in shifted)
            if (playing.Contains(p)) Assert.Equal(s, b.Figure(p, n).shifted);
        for (int i = 0; i < finished.Count; i++) Assert.Equal(i + 1, h.gc.playerMedal[finished[i] - 1]);
    }

    /// <summary>The end as the rules have it: places 1.. in finishing order, the game over at the right moment.</summary>
    static void CheckEnd(Harness h, int human)
    {
        var gc = h.gc;
        Assert.Equal(GameState.Finished, Harness.gm.State);
        Assert.False(gc.enabled);
        Assert.True(h.board.finished.enabled);
        var playing = Enumerable.Range(1, h.board.Seats).Where(p => gc.playingPlayers[p - 1]).ToList();
        var done = playing.Where(p => gc.playerFinished[p - 1]).ToList();
        // The finished seats hold the places 1 to their number, without a gap or a double.
        Assert.Equal(Enumerable.Range(1, done.Count), done.Select(p => gc.playerMedal[p - 1]).OrderBy(m => m));
        foreach (int p in playing)
        {
            // Holds in both directions: a finished seat has its figures in the house, and a seat
            // with all of them there is marked finished. Unfinished seats keep the place 0.
            Assert.Equal(gc.playerFinished[p - 1], gc.AllFiguresInTargetHouse(p));
            if (!gc.playerFinished[p - 1]) Assert.Equal(0, gc.playerMedal[p - 1]);
        }
        var counters = PreferenceStore.Snapshot().Where(kv => kv.Key.StartsWith("players_")).ToList();
        // Among computers alone the game goes on until one seat is left, and nothing is counted in
        // the statistics.
        if (human == 0)
        {
            Assert.Equal(playing.Count - 1, done.Count);
            Assert.Empty(counters);
            return;
        }
        // With one human the game ends when the human finishes, or when only the human is left.
        bool humanDone = gc.playerFinished[human - 1];
        if (!humanDone) Assert.Equal(playing.Count - 1, done.Count);
        // A human who is left over takes the last place. With 3 seats playing, the key is then
        // players_3_finished_3; a human finishing second of 4 gives players_4_finished_2. Just
        // this one counter may exist, with the value 1.
        int place = humanDone ? gc.playerMedal[human - 1] : playing.Count;
        var counter = Assert.Single(counters);
        Assert.Equal($"players_{playing.Count}_finished_{place}", counter.Key);
        Assert.Equal(1, (int)counter.Value);
    }

    protected static void ComputerGame(GameType type, int seed)
    {
        // Type and seed together fix the roster and the taps, and each kind of game has its own
        // multiplier. Changing the numbers behind GameType, or the order of draws from rng, gives
        // different games for the same seeds.
        var rng = new Random(seed * 31 + (int)type);
        var (seats, _) = Roster(rng, GameSceneWiring.SeatsOf(type), human: false);
        var trace = new StringWriter();
        using var h = Game(type, seed, seats, trace);
        PlayOn(h, rng, MaxFrames);
        CheckEnd(h, 0);
        CheckTrace(h, trace.ToString());
    }

    protected static void OneHumanWithAutomaticSettings(GameType type, int seed)
    {
        var rng = new Random(seed * 17 + (int)type);
        var (seats, human) = Roster(rng, GameSceneWiring.SeatsOf(type), human: true);
        var trace = new StringWriter();
        using var h = Game(type, seed, seats, trace);
        // Drawn separately, so the seeds mix both settings on and off. PlayOn taps wherever a roll
        // or move is still open to the player.
        Harness.gm.AutomaticDiceRoll = rng.Next(2) == 0;
        Harness.gm.AutomaticFigureMove = rng.Next(2) == 0;
        PlayOn(h, rng, MaxFrames);
        CheckEnd(h, human);
        CheckTrace(h, trace.ToString());
    }

    protected static void SavedAtARandomMomentRestoredAndPlayedOn(GameType type, int seed)
    {
        var rng = new Random(seed * 7 + (int)type);
        // About half the cases have a human. Without one, human is 0, which CheckEnd takes as a
        // game among computers.
        var (seats, human) = Roster(rng, GameSceneWiring.SeatsOf(type), human: rng.Next(2) == 0);
        var trace = new StringWriter();
        using var h = Game(type, seed, seats, trace);
        // Between 5 and 399 frames are played before the save, so it can fall into a throw, a move
        // or a wait.
        int saveAt = rng.Next(5, 400);
        PlayOn(h, rng, MaxFrames, frame => frame == saveAt);
        // The game was over before the chosen frame, so there is nothing left to save.
        if (Harness.gm.State != GameState.Playing) return;

        // Plain values keyed by seat and figure number, because the new board below has figures of
        // its own to compare with.
        var saved = h.board.figures.SelectMany(s => s).ToDictionary(f => (f.player, f.number), f => (f.shifted, active: f.sceneObject.activeInHierarchy));
        bool midMove = h.gc.waitingForFigureMoveDone;
        var counters = PreferenceStore.Snapshot().Where(kv => kv.Key.StartsWith("players_")).ToList();
        h.gc.SaveGame();
        // The game is still running, so no result may have been counted yet. CheckEnd later
        // expects exactly one counter for a game with a human.
        Assert.Empty(counters);

        // The saved game is loaded into a fresh board, so what the figures show afterwards comes
        // from the save and not from the old scene.
        h.NewBoard(type);
        h.gc.LoadGame();
        h.host.Frame();
        foreach (var f in h.board.figures.SelectMany(s => s))
        {
            var (s, active) = saved[(f.player, f.number)];
            Assert.Equal(active, f.sceneObject.activeInHierarchy);
            // Only the replayed arrival of a moving figure may have sent one home since.
            if (f.shifted != s) Assert.True(midMove && f.shifted == 0 && f.returningBack, $"figure {f.player}/{f.number}: {f.shifted} restored, {s} saved");
        }
        // The frame after loading can already finish the game, when the replayed move was the last
        // one. Otherwise play goes on with a full new frame limit.
        if (Harness.gm.State == GameState.Playing) PlayOn(h, rng, MaxFrames);
        CheckEnd(h, human);
        // The same writer took the events from before and after the save, so one replay covers
        // both halves, with a second start event in between.
        CheckTrace(h, trace.ToString());
    }
}

/// <summary>
/// The theory stands here and not in the abstract base, because type and number of seeds differ by
/// class. Seeds is the static member inherited from the base.
/// </summary>
public sealed class SoakComputerNormal4Tests : SoakTests
{
    [Theory]
    [MemberData(nameof(Seeds), GameType.normal4player, 40)]
    public void ComputerGames_End(GameType type, int seed) => ComputerGame(type, seed);
}

/// <summary>
/// Fewer seeds than for computers alone, 30 against 40; each also draws the two automatic settings.
/// </summary>
public sealed class SoakOneHumanNormal4Tests : SoakTests
{
    [Theory]
    [MemberData(nameof(Seeds), GameType.normal4player, 30)]
    public void OneHumanWithAutomaticSettings_Ends(GameType type, int seed) => OneHumanWithAutomaticSettings(type, seed);
}

/// <summary>
/// The 25 seeds draw their save moments independently of each other, so together they cover
/// different stages of a game.
/// </summary>
public sealed class SoakSavedNormal4Tests : SoakTests
{
    [Theory]
    [MemberData(nameof(Seeds), GameType.normal4player, 25)]
    public void SavedAtARandomMoment_RestoredAndPlayedOn_Ends(GameType type, int seed) => SavedAtARandomMomentRestoredAndPlayedOn(type, seed);
}

/// <summary>
/// The board type enters the random seed, so seed 1 here is not the same draw as seed 1 on another
/// board.
/// </summary>
public sealed class SoakComputerNormal6Tests : SoakTests
{
    [Theory]
    [MemberData(nameof(Seeds), GameType.normal6player, 40)]
    public void ComputerGames_End(GameType type, int seed) => ComputerGame(type, seed);
}

public sealed class SoakOneHumanNormal6Tests : SoakTests
{
    [Theory]
    [MemberData(nameof(Seeds), GameType.normal6player, 30)]
    public void OneHumanWithAutomaticSettings_Ends(GameType type, int seed) => OneHumanWithAutomaticSettings(type, seed);
}

public sealed class SoakSavedNormal6Tests : SoakTests
{
    [Theory]
    [MemberData(nameof(Seeds), GameType.normal6player, 25)]
    public void SavedAtARandomMoment_RestoredAndPlayedOn_Ends(GameType type, int seed) => SavedAtARandomMomentRestoredAndPlayedOn(type, seed);
}

public sealed class SoakComputerShort4Tests : SoakTests
{
    [Theory]
    [MemberData(nameof(Seeds), GameType.short4player, 40)]
    public void ComputerGames_End(GameType type, int seed) => ComputerGame(type, seed);
}

/// <summary>
/// The same checks serve the short board, because they take the track and target lengths from the
/// board and not from constants.
/// </summary>
public sealed class SoakOneHumanShort4Tests : SoakTests
{
    [Theory]
    [MemberData(nameof(Seeds), GameType.short4player, 30)]
    public void OneHumanWithAutomaticSettings_Ends(GameType type, int seed) => OneHumanWithAutomaticSettings(type, seed);
}

public sealed class SoakSavedShort4Tests : SoakTests
{
    [Theory]
    [MemberData(nameof(Seeds), GameType.short4player, 25)]
    public void SavedAtARandomMoment_RestoredAndPlayedOn_Ends(GameType type, int seed) => SavedAtARandomMomentRestoredAndPlayedOn(type, seed);
}
