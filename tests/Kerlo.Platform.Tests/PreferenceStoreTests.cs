using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kerlo.Platform.Tests;

[Collection("Engine")]
public sealed class PreferenceStoreTests : IDisposable
{
    readonly string _dir;
    readonly string _file;
    readonly List<string> _log = new();
    readonly Action<string> _oldSink;

    public PreferenceStoreTests()
    {
        Engine.ResetForTests();
        Log.ResetForTests();
        _oldSink = Log.Sink;
        Log.Sink = _log.Add;
        PreferenceStore.UseInMemory();
        _dir = Path.Combine(Path.GetTempPath(), "kerlo-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, "prefs.json");
    }

    public void Dispose()
    {
        PreferenceStore.beforeReplace = null;
        PreferenceStore.UseInMemory();
        Log.Sink = _oldSink;
        Log.ResetForTests();
        Directory.Delete(_dir, recursive: true);
    }

    void Reopen()
    {
        PreferenceStore.UseInMemory();
        PreferenceStore.Open(_file);
    }

    string[] Warnings() => _log.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void ValuesSurviveTheFileExactly()
    {
        PreferenceStore.Open(_file);
        float[] floats = { 0.1f, 1f / 3f, float.Epsilon, -0f, float.MaxValue, float.NaN, float.NegativeInfinity, 1e-30f };
        for (int i = 0; i < floats.Length; i++) PreferenceStore.SetFloat("f" + i, floats[i]);
        PreferenceStore.SetInt("min", int.MinValue);
        PreferenceStore.SetInt("max", int.MaxValue);
        const string text = "Zoë \"quoted\" \\ back\nslash 🎲 ★ Ελλάδα 日本 \u0001 \t";
        PreferenceStore.SetString("name", text);
        PreferenceStore.SetString("Spieler ★ 🎲", "key with any text");
        PreferenceStore.SetString("empty", "");
        PreferenceStore.Save();

        Reopen();

        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(PreferenceStore.GetFloat("f" + i, 42f)));
        Assert.Equal(int.MinValue, PreferenceStore.GetInt("min"));
        Assert.Equal(int.MaxValue, PreferenceStore.GetInt("max"));
        Assert.Equal(text, PreferenceStore.GetString("name"));
        Assert.Equal("key with any text", PreferenceStore.GetString("Spieler ★ 🎲"));
        Assert.True(PreferenceStore.HasKey("empty"));
        Assert.Equal("", PreferenceStore.GetString("empty", "default"));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void FileHoldsOneTypedValuePerKey()
    {
        PreferenceStore.Open(_file);
        PreferenceStore.SetInt("coins", 3);
        PreferenceStore.SetFloat("volume", 0.75f);
        PreferenceStore.SetString("player", "Ana");
        PreferenceStore.Save();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(_file));
        var root = doc.RootElement;
        Assert.Equal(3, root.GetProperty("coins").GetProperty("int").GetInt32());
        Assert.Equal(0.75f, root.GetProperty("volume").GetProperty("float").GetSingle());
        Assert.Equal("Ana", root.GetProperty("player").GetProperty("string").GetString());
    }

    [Fact]
    public void HandWrittenFileWithFloatWrittenLikeAnIntStaysAFloat()
    {
        File.WriteAllText(_file, "\uFEFF{ \"a\": { \"float\": 2 }, \"b\": { \"int\": 2 } }");
        PreferenceStore.Open(_file);
        Assert.Equal(2f, PreferenceStore.GetFloat("a"));
        Assert.Equal(-1, PreferenceStore.GetInt("a", -1));
        Assert.Equal(2, PreferenceStore.GetInt("b"));
        Assert.Empty(Warnings());
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void ReadOfAnotherTypeGivesTheDefault(string stored, string read)
    {
        switch (stored)
        {
            case "int": PreferenceStore.SetInt("k", 7); break;
            case "float": PreferenceStore.SetFloat("k", 7f); break;
            default: PreferenceStore.SetString("k", "7"); break;
        }
        Assert.True(PreferenceStore.HasKey("k"));
        switch (read)
        {
            case "int": Assert.Equal(-5, PreferenceStore.GetInt("k", -5)); break;
            case "float": Assert.Equal(-5f, PreferenceStore.GetFloat("k", -5f)); break;
            default: Assert.Equal("none", PreferenceStore.GetString("k", "none")); break;
        }
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        PreferenceStore.SetInt("k", 7);
        PreferenceStore.SetFloat("k", 2.5f);
        Assert.Equal(0, PreferenceStore.GetInt("k"));
        Assert.Equal(2.5f, PreferenceStore.GetFloat("k"));
        Assert.Single(PreferenceStore.Snapshot());
    }

    [Fact]
    public void DeletedKeysStayDeletedInTheFile()
    {
        PreferenceStore.Open(_file);
        PreferenceStore.SetInt("a", 1);
        PreferenceStore.SetInt("b", 2);
        PreferenceStore.Save();
        PreferenceStore.DeleteKey("a");
        PreferenceStore.DeleteKey("never there");
        Assert.False(PreferenceStore.HasKey("a"));
        Assert.Equal(9, PreferenceStore.GetInt("a", 9));
        PreferenceStore.Save();
        Reopen();
        Assert.False(PreferenceStore.HasKey("a"));
        Assert.Equal(2, PreferenceStore.GetInt("b"));

        PreferenceStore.DeleteAll();
        PreferenceStore.Save();
        Reopen();
        Assert.Empty(PreferenceStore.Snapshot());
    }

    [Fact]
    public void UnpairedSurrogateIsStoredAsReplacementCharacter()
    {
        PreferenceStore.Open(_file);
        PreferenceStore.SetString("name", "Ana\uD83C");
        PreferenceStore.SetInt("\uDC00key", 1);
        Assert.Equal("Ana\uFFFD", PreferenceStore.GetString("name"));
        Assert.Equal(1, PreferenceStore.GetInt("\uDC00key"));
        PreferenceStore.Save();
        Reopen();
        Assert.Equal("Ana\uFFFD", PreferenceStore.GetString("name"));
        Assert.Equal(1, PreferenceStore.GetInt("\uFFFDkey"));
    }

    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"coins\": {\n    \"int\": 3\n  },\n  \"name\": {\n    \"str") },
        { "empty", Array.Empty<byte>() },
        { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B } },
        { "not utf-8", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "untyped value", Encoding.UTF8.GetBytes("{\"coins\": 3}") },
        { "unknown type", Encoding.UTF8.GetBytes("{\"coins\": {\"long\": 3}}") },
        { "two values", Encoding.UTF8.GetBytes("{\"coins\": {\"int\": 3, \"float\": 3}}") },
        { "int with fraction", Encoding.UTF8.GetBytes("{\"coins\": {\"int\": 3.5}}") },
        { "int too large", Encoding.UTF8.GetBytes("{\"coins\": {\"int\": 3000000000}}") },
        { "float too large", Encoding.UTF8.GetBytes("{\"v\": {\"float\": 1e39}}") },
        { "text after the object", Encoding.UTF8.GetBytes("{\"coins\": {\"int\": 3}} {}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableFileIsMovedAsideAndStoreStartsFromDefaults(string what, byte[] content)
    {
        File.WriteAllBytes(_file, content);
        PreferenceStore.Open(_file);

        Assert.True(PreferenceStore.Snapshot().Count == 0, what);
        Assert.Equal(3, PreferenceStore.GetInt("coins", 3));
        Assert.False(File.Exists(_file));
        var aside = Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray();
        var name = Assert.Single(aside);
        Assert.Matches(new Regex(@"^prefs\.json\.corrupt-\d{14}$"), name);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(_dir, name!)));
        var warning = Assert.Single(Warnings());
        Assert.Contains(name!, warning);

        // The store works on: the next save writes a fresh, readable file.
        PreferenceStore.SetInt("coins", 4);
        PreferenceStore.Save();
        Reopen();
        Assert.Equal(4, PreferenceStore.GetInt("coins"));
        Assert.Single(Warnings());
    }

    [Fact]
    public void SecondCorruptFileInTheSameSecondGetsItsOwnName()
    {
        File.WriteAllText(_file, "{");
        PreferenceStore.Open(_file);
        File.WriteAllText(_file, "}");
        Reopen();
        Assert.Equal(2, Directory.GetFiles(_dir, "prefs.json.corrupt-*").Length);
    }

    sealed class SimulatedCrash : Exception { }

    [Fact]
    public void CrashBeforeTheRenameLeavesTheOldFileWhole()
    {
        PreferenceStore.Open(_file);
        PreferenceStore.SetInt("coins", 1);
        PreferenceStore.SetString("name", "old");
        PreferenceStore.Save();
        byte[] before = File.ReadAllBytes(_file);

        PreferenceStore.SetInt("coins", 2);
        PreferenceStore.SetString("name", new string('n', 10_000));
        string? temp = null;
        PreferenceStore.beforeReplace = t =>
        {
            temp = t;
            throw new SimulatedCrash();
        };
        Assert.Throws<SimulatedCrash>(PreferenceStore.Save);

        Assert.NotNull(temp);
        Assert.Equal(_dir, Path.GetDirectoryName(temp));
        Assert.True(File.Exists(temp), "a crash leaves the temporary file behind");
        Assert.Equal(before, File.ReadAllBytes(_file));

        // The next start reads the old values and clears the leftover.
        PreferenceStore.beforeReplace = null;
        Reopen();
        Assert.Equal(1, PreferenceStore.GetInt("coins"));
        Assert.Equal("old", PreferenceStore.GetString("name"));
        Assert.False(File.Exists(temp));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void FailedRenameKeepsValuesInMemoryAndLaterSaveSucceeds()
    {
        PreferenceStore.Open(_file);
        PreferenceStore.SetInt("coins", 1);
        PreferenceStore.Save();
        byte[] before = File.ReadAllBytes(_file);

        PreferenceStore.SetInt("coins", 2);
        PreferenceStore.beforeReplace = _ => throw new IOException("disk full");
        PreferenceStore.Save();
        PreferenceStore.Save();

        Assert.Single(Warnings());
        Assert.Equal(2, PreferenceStore.GetInt("coins"));
        Assert.True(PreferenceStore.hasUnsavedChanges);
        Assert.Equal(before, File.ReadAllBytes(_file));
        Assert.Equal(new[] { _file }, Directory.GetFiles(_dir));

        PreferenceStore.beforeReplace = null;
        PreferenceStore.Save();
        Reopen();
        Assert.Equal(2, PreferenceStore.GetInt("coins"));
    }

    [Fact]
    public void SaveWritesNothingWhenNothingChanged()
    {
        PreferenceStore.Open(_file);
        PreferenceStore.SetInt("coins", 1);
        PreferenceStore.SetFloat("nan", float.NaN);
        PreferenceStore.Save();
        File.WriteAllText(_file, "sentinel");

        PreferenceStore.Save();
        PreferenceStore.SetInt("coins", 1);
        PreferenceStore.SetFloat("nan", float.NaN);
        PreferenceStore.DeleteKey("missing");
        PreferenceStore.Save();
        Assert.Equal("sentinel", File.ReadAllText(_file));

        PreferenceStore.SetInt("coins", 2);
        PreferenceStore.Save();
        Reopen();
        Assert.Equal(2, PreferenceStore.GetInt("coins"));
    }

    [Fact]
    public void MissingFolderIsCreatedOnSave()
    {
        string file = Path.Combine(_dir, "a", "b", "prefs.json");
        PreferenceStore.Open(file);
        Assert.Empty(PreferenceStore.Snapshot());
        PreferenceStore.SetString("k", "v");
        PreferenceStore.Save();
        Assert.True(File.Exists(file));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void FolderThatCannotBeWrittenWarnsOnceAndKeepsValues()
    {
        // A file where the folder should be: no user, not even an administrator, can create the folder.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        PreferenceStore.Open(Path.Combine(blocker, "prefs.json"));
        PreferenceStore.SetInt("coins", 5);
        PreferenceStore.Save();
        PreferenceStore.SetInt("coins", 6);
        PreferenceStore.Save();

        Assert.Single(Warnings());
        Assert.Equal(6, PreferenceStore.GetInt("coins"));
        Assert.True(PreferenceStore.hasUnsavedChanges);
    }

    [Fact]
    public void SceneLoadSavesTheStore()
    {
        SceneManager.Register("prefs-a", _ => { });
        SceneManager.Register("prefs-b", _ => { });
        PreferenceStore.Open(_file);
        SceneManager.LoadSceneNow("prefs-a");
        PreferenceStore.SetInt("coins", 8);
        Assert.False(File.Exists(_file));

        SceneManager.LoadSceneNow("prefs-b");

        Assert.False(PreferenceStore.hasUnsavedChanges);
        Reopen();
        Assert.Equal(8, PreferenceStore.GetInt("coins"));
    }

    [Fact]
    public void OpeningAnotherFileSavesThePendingChangesFirst()
    {
        PreferenceStore.Open(_file);
        PreferenceStore.SetInt("coins", 3);
        PreferenceStore.Open(Path.Combine(_dir, "other.json"));
        Assert.Empty(PreferenceStore.Snapshot());
        Reopen();
        Assert.Equal(3, PreferenceStore.GetInt("coins"));
    }

    [Theory]
    [InlineData("/cfg", "/cfg/kerlo/prefs.json")]
    [InlineData("relative/cfg", "/home/ana/.config/kerlo/prefs.json")]
    [InlineData("", "/home/ana/.config/kerlo/prefs.json")]
    [InlineData(null, "/home/ana/.config/kerlo/prefs.json")]
    public void LinuxFolderFollowsXdgConfigHome(string? xdg, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // Unix paths
        string path = PreferenceStore.DefaultPathFor(System.Runtime.InteropServices.OSPlatform.Linux,
            name => name == "XDG_CONFIG_HOME" ? xdg : null, "/home/ana", null);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void MacFolderIsApplicationSupport()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = PreferenceStore.DefaultPathFor(System.Runtime.InteropServices.OSPlatform.OSX,
            _ => "/ignored", "/Users/ana", null);
        Assert.Equal("/Users/ana/Library/Application Support/Kerlo/prefs.json", path);
    }
}
