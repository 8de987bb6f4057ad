using Kerlo.App;
using Kerlo.Core;
using Kerlo.Rules;

namespace Kerlo.Tests;

/// <summary>
/// Two copies of the game on one preference file: the saved game is one unit (the copy that saved it last gives all
/// of it), while settings keep merging key by key.
/// </summary>
public sealed class SavedSlotUnitTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerlo-unit-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "prefs.json");
    readonly List<Copy> _copies = new();

    public SavedSlotUnitTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var c in _copies) c.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>One running copy: its own engine context, its game manager, the shared file.</summary>
    sealed class Copy : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly List<string> log = new();

        public Copy(string file)
        {
            host.context.log.Sink = log.Add;
            using (Enter())
            {
                PreferenceStore.Open(file);
                _ = GameManager.Instance;
            }
        }

        public EngineContext.EnteredScope Enter() => host.context.Enter();

        public void Dispose() => host.context.preferences.Dispose();
    }

    Copy Start()
    {
        var c = new Copy(File_);
        _copies.Add(c);
        return c;
    }

    /// <summary>What the quit confirmation's save writes: every key of the slot, then a flush.</summary>
    static void SaveSlot(int[][] figures, int current, int number)
    {
        for (int p = 1; p <= 4; p++)
        {
            bool playing = figures[p - 1].Length > 0;
            PreferenceStore.SetInt(SavedGameSlot.SeatKey(p, "playing"), playing ? 1 : 0);
            PreferenceStore.SetInt(SavedGameSlot.SeatKey(p, "ai"), p == 1 ? 0 : 1);
            PreferenceStore.SetInt(SavedGameSlot.SeatKey(p, "finished"), 0);
            PreferenceStore.SetInt(SavedGameSlot.SeatKey(p, "medal"), 0);
            for (int m = 0; m < figures[p - 1].Length; m++) PreferenceStore.SetInt(SavedGameSlot.FigureKey(p, m), figures[p - 1][m]);
        }
        PreferenceStore.SetInt("current_player", current);
        PreferenceStore.SetInt("dice_number", number);
        PreferenceStore.SetInt("dice_roll_count", 1);
        PreferenceStore.SetInt("roll_enabled", 1);
        PreferenceStore.SetInt("move_enabled", 0);
        PreferenceStore.SetInt("ai_roll_dice", 0);
        PreferenceStore.SetInt("ai_move_figure", 0);
        PreferenceStore.SetInt("next_player_wait_active", 0);
        PreferenceStore.SetInt("waiting_for_figure_move_done", 0);
        PreferenceStore.SetInt("last_figure_number", 0);
        PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED_AREA_TYPE, 0);
        PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 1);
        PreferenceStore.Save();
    }

    /// <summary>A game of the initial position, saved by a copy that ended before the two copies of a test start.</summary>
    void SavedBeforeBothStarted()
    {
        var first = Start();
        using (first.Enter()) SaveSlot(Initial, 1, 6);
        first.Dispose();
        _copies.Remove(first);
    }

    static readonly int[][] Initial = { new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 0 } };
    // Seats 1 and 2 have moved; 3 and 4 still stand as at the start.
    static readonly int[][] GameA = { new[] { 5, 0, 0, 0 }, new[] { 12, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 0 } };
    // Seats 1 and 2 stand as at the start; 3 and 4 have moved.
    static readonly int[][] GameB = { new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, new[] { 3, 0, 0, 0 }, new[] { 20, 0, 0, 0 } };

    static Dictionary<string, object> SlotOf(IReadOnlyDictionary<string, object> all) =>
        all.Where(kv => SavedGameSlot.IsSlotKey(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);

    static Dictionary<string, object> SlotOnDisk(string file)
    {
        var problems = new List<string>();
        var entries = Preferences.Parse(File.ReadAllBytes(file), problems);
        Assert.Empty(problems);
        return SlotOf(entries.ToDictionary(kv => kv.Key, kv => kv.Value));
    }

    [Fact]
    public void The_copy_that_saves_last_gives_the_whole_saved_game_and_settings_still_merge()
    {
        SavedBeforeBothStarted();

        var a = Start();
        var b = Start();
        Dictionary<string, object> slotB;
        using (a.Enter())
        {
            PreferenceStore.SetInt(GameConsts.Pref.SOUND, 0);
            SaveSlot(GameA, 2, 3);
        }
        using (b.Enter())
        {
            PreferenceStore.SetInt(GameConsts.Pref.FAST_ANIMATIONS, 1);
            SaveSlot(GameB, 4, 5);
            slotB = SlotOf(PreferenceStore.Snapshot());
        }

        // Key by key, B's save kept A's seats 1 and 2 (B never changed them) beside B's seats 3 and 4: a position
        // nobody played. The slot is B's, whole.
        var onDisk = SlotOnDisk(File_);
        Assert.Equal(slotB.OrderBy(kv => kv.Key), onDisk.OrderBy(kv => kv.Key));
        Assert.Equal(0, onDisk[SavedGameSlot.FigureKey(2, 0)]);
        Assert.Equal(20, onDisk[SavedGameSlot.FigureKey(4, 0)]);
        // Both settings survive.
        using (b.Enter())
        {
            Assert.Equal(0, PreferenceStore.GetInt(GameConsts.Pref.SOUND, 1));
            Assert.Equal(1, PreferenceStore.GetInt(GameConsts.Pref.FAST_ANIMATIONS, 0));
            Assert.Null(SavedGameSlot.Read(BoardFacts.Normal4, false, out var state, out _));
            Assert.Equal(4, state.CurrentSeat);
            Assert.Equal(20, state.Progress(4, 1));
            Assert.Equal(0, state.Progress(2, 1));
        }
    }

    [Fact]
    public void A_copy_that_did_not_touch_the_saved_game_never_writes_any_of_it()
    {
        var a = Start();
        var b = Start();
        using (b.Enter())
        {
            // B read no slot, and changes only a setting after A saved its game.
            PreferenceStore.SetInt(GameConsts.Pref.SOUND, 0);
        }
        using (a.Enter()) SaveSlot(GameA, 2, 3);
        Dictionary<string, object> slotA;
        using (a.Enter()) slotA = SlotOf(PreferenceStore.Snapshot());
        using (b.Enter()) PreferenceStore.Save();

        Assert.Equal(slotA.OrderBy(kv => kv.Key), SlotOnDisk(File_).OrderBy(kv => kv.Key));
        using (b.Enter())
        {
            // B now sees A's game, whole.
            Assert.Equal(slotA.OrderBy(kv => kv.Key), SlotOf(PreferenceStore.Snapshot()).OrderBy(kv => kv.Key));
            Assert.Equal(0, PreferenceStore.GetInt(GameConsts.Pref.SOUND, 1));
        }
    }

    [Fact]
    public void A_game_saved_again_unchanged_still_wins_over_an_earlier_save_of_the_other_copy()
    {
        SavedBeforeBothStarted();
        var a = Start();
        var b = Start();
        using (a.Enter()) SaveSlot(GameA, 2, 3);
        // B continued the game both read and saves it unchanged, after A: B's save is the last.
        using (b.Enter()) SaveSlot(Initial, 1, 6);
        using (b.Enter()) Assert.Equal(SlotOf(PreferenceStore.Snapshot()).OrderBy(kv => kv.Key), SlotOnDisk(File_).OrderBy(kv => kv.Key));
        Assert.Equal(0, SlotOnDisk(File_)[SavedGameSlot.FigureKey(1, 0)]);
    }

    [Fact]
    public void A_copy_that_discarded_its_slot_before_the_other_saved_a_game_does_not_throw_that_game_away()
    {
        SavedBeforeBothStarted();
        var a = Start();
        var b = Start();
        // B starts a new game, which discards the slot (written at B's next save, as the game does it).
        using (b.Enter()) PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 0);
        Thread.Sleep(5);
        // Then A's player quits a game with "Yes".
        Dictionary<string, object> slotA;
        using (a.Enter())
        {
            SaveSlot(GameA, 2, 3);
            slotA = SlotOf(PreferenceStore.Snapshot());
        }
        // B's save comes last, but its change of the slot is older than A's game: A's game stays, whole.
        using (b.Enter())
        {
            PreferenceStore.SetInt(GameConsts.Pref.SOUND, 0);
            PreferenceStore.Save();
            Assert.Equal(slotA.OrderBy(kv => kv.Key), SlotOf(PreferenceStore.Snapshot()).OrderBy(kv => kv.Key));
        }
        Assert.Equal(slotA.OrderBy(kv => kv.Key), SlotOnDisk(File_).OrderBy(kv => kv.Key));
        Assert.Equal(1, SlotOnDisk(File_)[GameConsts.Pref.GAME_SAVED]);

        // Once B writes the slot again (its player quits with "Yes"), B's game is the later one.
        Thread.Sleep(5);
        using (b.Enter()) SaveSlot(GameB, 4, 5);
        Assert.Equal(20, SlotOnDisk(File_)[SavedGameSlot.FigureKey(4, 0)]);
        using (a.Enter())
        {
            PreferenceStore.SetInt(GameConsts.Pref.FAST_ANIMATIONS, 1);
            PreferenceStore.Save();
            Assert.Equal(20, PreferenceStore.GetInt(SavedGameSlot.FigureKey(4, 0)));
            // The unit's stamp is the file's own bookkeeping, never a value.
            Assert.DoesNotContain(PreferenceStore.Snapshot().Keys, k => k.StartsWith(Preferences.StampPrefix, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("player_1_playing", true)]
    [InlineData("player_6_medal", true)]
    [InlineData("player_3_figure_2_shifted", true)]
    [InlineData("player_12_figure_10_shifted", true)]
    [InlineData("current_player", true)]
    [InlineData("game_saved", true)]
    [InlineData("game_saved_area_type", true)]
    [InlineData("last_figure_number", true)]
    [InlineData("player1_name", false)]
    [InlineData("player3_enabled", false)]
    [InlineData("player_1_name", false)]
    [InlineData("player__playing", false)]
    [InlineData("player_1_figure__shifted", false)]
    [InlineData("player_1_figure_2_shiftedx", false)]
    [InlineData("sound", false)]
    [InlineData("games_played", false)]
    public void Slot_keys_are_told_from_the_setup_and_settings_keys(string key, bool inSlot) =>
        Assert.Equal(inSlot, SavedGameSlot.IsSlotKey(key));
}
