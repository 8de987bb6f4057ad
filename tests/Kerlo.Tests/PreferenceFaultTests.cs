/*
 * Writes a real preference file, damages it or its surroundings in one way per case, and then goes
 * through two starts of the game. PlayersData produces the file and returns a snapshot of its
 * entries; the first start must read them all, restore the saved game and save again; the second
 * must find the old entries and the new ones. PreferenceStore is static, so UseInMemory detaches
 * it from the file between the phases and at the end.
 */
using System.Text.Json.Nodes;
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

/// <summary>After every fault of the preference file the player's settings, statistics and saved game are still there.</summary>
public sealed class PreferenceFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each gets its own folder, which Dispose
    /// deletes.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerlo-fault-" + Guid.NewGuid().ToString("N"));
    readonly string _file;
    static readonly string Won = GameController.StatsKey(GameManager.GameMode.SinglePlayer, 3, 1);

    public PreferenceFaultTests()
    {
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, PreferenceStore.FileName);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A run of the game that changes two settings, wins a game and quits another with the game saved.</summary>
    IReadOnlyDictionary<string, object> PlayersData()
    {
        using var h = Harness.Started("hc-c");
        PreferenceStore.Open(_file);
        Harness.gm.Sound = false;
        Harness.gm.FastAnimations = true;
        PreferenceStore.SetInt(Won, 4);
        h.Place(1, 2, 7);
        h.Place(2, 1, 12);
        h.gc.SaveGame();
        var data = PreferenceStore.Snapshot();
        PreferenceStore.UseInMemory();
        return data;
    }

    /// <summary>
    /// Brings its own closing brace to replace the one Insert cuts off, and a leading comma, so the
    /// file must already hold an entry.
    /// </summary>
    static string Entry(string key, string typed) => $", \"{key}\": {typed}}}";

    /// <summary>Adds text just before the file's closing brace.</summary>
    void Insert(string entry)
    {
        // Trimming the end makes the closing brace the last character, which the slice then drops.
        var text = File.ReadAllText(_file).TrimEnd();
        File.WriteAllText(_file, text[..^1] + entry);
    }

    // What the next start finds. Every case keeps a file the game wrote whole; the fault is around or inside it.
    [Theory]
    [InlineData("damaged entry")]
    [InlineData("text after the file")]
    [InlineData("stale temporary folder")]
    [InlineData("stale temporary file")]
    [InlineData("symbolic link")]
    [InlineData("NaN float")]
    [InlineData("second instance")]
    public void PlayersDataSurvives(string fault)
    {
        // Creating symbolic links on Windows normally needs extra rights, so that case passes
        // there without checking anything.
        if (OperatingSystem.IsWindows() && fault == "symbolic link") return;
        var data = PlayersData();
        string open = _file;
        FileStream? otherInstance = null;
        switch (fault)
        {
            case "damaged entry": Insert(Entry("broken", "{\"int\": \"x\"}")); break;
            case "text after the file": File.AppendAllText(_file, "\0\0garbage{"); break;
            case "stale temporary folder":
                // A non-empty folder takes the .tmp name, so a plain file cannot be created there
                // and a simple file delete cannot clear it.
                Directory.CreateDirectory(_file + ".tmp");
                File.WriteAllText(Path.Combine(_file + ".tmp", "x"), "x");
                break;
            case "stale temporary file": File.WriteAllText(_file + ".tmp-0badf00d", "{\"sound\": {\"int\""); break;
            case "symbolic link":
                Directory.CreateDirectory(Path.Combine(_dir, "real"));
                File.Move(_file, Path.Combine(_dir, "real", "kerlo.json"));
                File.CreateSymbolicLink(_file, Path.Combine(_dir, "real", "kerlo.json"));
                break;
            case "NaN float": Insert(Entry("volume", "{\"float\": \"NaN\"}")); break;
            case "second instance":
                // Keeps the lock file open through the first start and its save, as a running
                // second instance would.
                otherInstance = new FileStream(_file + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
                break;
        }

        // The next start.
        using var h = new Harness();
        // The file has to be open before StartNewRun, because the new manager reads its settings
        // from the store.
        PreferenceStore.Open(open);
        GameManager.StartNewRun();
        Assert.False(Harness.gm.Sound);
        Assert.True(Harness.gm.FastAnimations);
        Assert.Equal(4, PreferenceStore.GetInt(Won));
        foreach (var (key, value) in data) Assert.True(value.Equals(PreferenceStore.Snapshot().GetValueOrDefault(key)), $"{fault}: {key} lost");
        // The unusable entry reads as missing, so the caller's default comes back.
        if (fault == "NaN float") Assert.Equal(0.5f, PreferenceStore.GetFloat("volume", 0.5f));
        if (fault == "second instance")
        {
            // The other instance saves a statistic of its own meanwhile.
            var other = JsonNode.Parse(File.ReadAllText(_file))!.AsObject();
            // Written after the store has opened the file, so the later Save must keep an entry it
            // did not find then.
            other["players_2_finished_1"] = new JsonObject { ["int"] = 9 };
            File.WriteAllText(_file, other.ToJsonString());
        }

        // "Continue" restores the saved game.
        Assert.Equal(1, PreferenceStore.GetInt(GameConsts.Pref.GAME_SAVED));
        var board = h.NewBoard(GameType.normal4player);
        Harness.gm.LoadGame = true;
        h.gc.LoadGame();
        h.host.Frame();
        Assert.Equal(GameState.Playing, Harness.gm.State);
        Assert.Equal(7, board.Figure(1, 2).shifted);
        Assert.Equal(12, board.Figure(2, 1).shifted);

        // The run goes on and saves; the start after it finds everything, old and new.
        Harness.gm.AutomaticDiceRoll = true;
        PreferenceStore.Save();
        PreferenceStore.UseInMemory();
        otherInstance?.Dispose();
        PreferenceStore.Open(open);
        // Compared with the first snapshot again: loading and saving must not have changed an old
        // entry, the saved game included.
        foreach (var (key, value) in data) Assert.True(value.Equals(PreferenceStore.Snapshot().GetValueOrDefault(key)), $"{fault}: {key} lost later");
        Assert.Equal(1, PreferenceStore.GetInt(GameConsts.Pref.AUTOMATIC_DICE_ROLL));
        if (fault == "second instance") Assert.Equal(9, PreferenceStore.GetInt("players_2_finished_1"));
        // A save that replaced the link by a plain file would leave no link target.
        if (fault == "symbolic link") Assert.NotNull(new FileInfo(_file).LinkTarget);
        PreferenceStore.UseInMemory();
    }
}
