/*
 * Exercises a static preference store that keeps typed int, float and string values in a JSON
 * file: exact round trips, damaged or special files, links, several running instances, failed
 * saves and default paths. The store and the log sink are static, so the constructor puts both
 * into a known state around a fresh temporary folder and Dispose puts them back. A typical test
 * opens the file, sets values, saves, then calls Reopen to read the file as a new start would. Log
 * lines are collected in a list, and Warnings filters it so that tests can count how often the
 * store complained.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kerlo.Platform.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder, the file path and the log list
/// are not shared between cases. Only the static store and sink carry over, which is why teardown
/// must reset them.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    readonly string _dir;
    readonly string _file;
    /// <summary>
    /// Receives what the store logs through the sink. It grows for the whole test and is not
    /// cleared by Reopen, so warning counts cover all the opens and saves so far.
    /// </summary>
    readonly List<string> _log = new();
    readonly Action<string> _oldSink;

    /// <summary>
    /// The sink is swapped before the store is touched, so lines logged from then on land in this
    /// test's list. The GUID in the folder name keeps runs from meeting each other's files.
    /// </summary>
    public PreferenceStoreTests()
    {
        _ = new HeadlessHost();
        _oldSink = Log.Sink;
        Log.Sink = _log.Add;
        PreferenceStore.UseInMemory();
        _dir = Path.Combine(Path.GetTempPath(), "kerlo-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, "prefs.json");
    }

    /// <summary>
    /// The hook is cleared first so that a test that failed half way cannot leave a throwing one
    /// behind. The store is detached from its file before the folder is deleted, so nothing still
    /// points into it.
    /// </summary>
    public void Dispose()
    {
        PreferenceStore.beforeReplace = null;
        PreferenceStore.UseInMemory();
        Log.Sink = _oldSink;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Stands in for a restart. Going to memory first drops the values held, including unsaved
    /// changes, so whatever is read afterwards came from the file. A test must therefore call Save
    /// first if it expects its changes back.
    /// </summary>
    void Reopen()
    {
        PreferenceStore.UseInMemory();
        PreferenceStore.Open(_file);
    }

    /// <summary>
    /// Filters the log anew on each call, so a later call also sees warnings logged since the
    /// earlier one. The prefix match is case-sensitive.
    /// </summary>
    string[] Warnings() => _log.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void ValuesSurviveTheFileExactly()
    {
        PreferenceStore.Open(_file);
        // Values that break careless formatting: 1/3 needs nine significant digits to come back
        // exactly, Epsilon is the smallest subnormal, and -0 must keep its sign.
        float[] floats = { 0.1f, 1f / 3f, float.Epsilon, -0f, float.MaxValue, float.MinValue, 1e-30f };
        for (int i = 0; i < floats.Length; i++) PreferenceStore.SetFloat("f" + i, floats[i]);
        PreferenceStore.SetInt("min", int.MinValue);
        PreferenceStore.SetInt("max", int.MaxValue);
        const string text = "Zoë \"quoted\" \\ back\nslash 🎲 ★ Ελλάδα 日本 \u0001 \t";
        PreferenceStore.SetString("name", text);
        PreferenceStore.SetString("Spieler ★ 🎲", "key with any text");
        PreferenceStore.SetString("empty", "");
        PreferenceStore.Save();

        Reopen();

        // Bits are compared because 0f == -0f is true and would hide a lost sign. The default 42
        // is not among the stored values, so a missing key fails too.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(PreferenceStore.GetFloat("f" + i, 42f)));
        Assert.Equal(int.MinValue, PreferenceStore.GetInt("min"));
        Assert.Equal(int.MaxValue, PreferenceStore.GetInt("max"));
        Assert.Equal(text, PreferenceStore.GetString("name"));
        Assert.Equal("key with any text", PreferenceStore.GetString("Spieler ★ 🎲"));
        // A stored empty string must be told apart from an absent key: HasKey is true, and the
        // read below gives "" rather than the default.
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

        // Reads the file without the store, which pins the format itself: each value is an object
        // whose single property names its type, as in "coins": {"int": 3}. Existing files depend
        // on these names.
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

    /// <summary>
    /// Covers the six ordered pairs of different types. No file is opened, so the rule is checked
    /// on the values in memory: there is no conversion, even where 7 and 7f would convert without
    /// loss.
    /// </summary>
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
        // The key counts as present whatever its type, so HasKey being true does not promise that
        // a getter of some type finds a value.
        Assert.True(PreferenceStore.HasKey("k"));
        switch (read)
        {
            case "int": Assert.Equal(-5, PreferenceStore.GetInt("k", -5)); break;
            case "float": Assert.Equal(-5f, PreferenceStore.GetFloat("k", -5f)); break;
            default: Assert.Equal("none", PreferenceStore.GetString("k", "none")); break;
        }
    }

    /// <summary>
    /// A key has one value over all types, not one per type. After SetFloat the int read falls back
    /// to 0, and the snapshot holds a single entry.
    /// </summary>
    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        PreferenceStore.SetInt("k", 7);
        PreferenceStore.SetFloat("k", 2.5f);
        Assert.Equal(0, PreferenceStore.GetInt("k"));
        Assert.Equal(2.5f, PreferenceStore.GetFloat("k"));
        Assert.Single(PreferenceStore.Snapshot());
    }

    /// <summary>
    /// The first save puts "a" on disk, so the second one has to take it out of an existing file
    /// rather than just not write it. Deleting a key that was never there must pass quietly.
    /// </summary>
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

        // An empty store must be written out as well; if the save were skipped because there is
        // nothing to store, "b" would come back here.
        PreferenceStore.DeleteAll();
        PreferenceStore.Save();
        Reopen();
        Assert.Empty(PreferenceStore.Snapshot());
    }

    /// <summary>
    /// A lone half of a surrogate pair has no UTF-8 form. The replacement happens when the value is
    /// set, not when it is saved, so memory and file agree before and after a restart.
    /// </summary>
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

    // Good entries around each damage: every one of them must survive it.
    const string Before = "{\"sound\": {\"int\": 0}, \"games_won\": {\"int\": 12}, ";
    /// <summary>
    /// Begins with the comma and space that join it to the damaged part; the "missing comma" row
    /// cuts exactly these two characters off with After[2..].
    /// </summary>
    const string After = ", \"player1_name\": {\"string\": \"Ana\"}}";
    static readonly string[] AllGood = { "sound", "games_won", "player1_name" };

    static byte[] Around(string bad) => Encoding.UTF8.GetBytes(Before + bad + After);

    /// <summary>
    /// The byte version exists because encoding a C# string yields valid UTF-8; invalid bytes have
    /// to be spliced in after encoding.
    /// </summary>
    static byte[] Around(byte[] bad) => Encoding.UTF8.GetBytes(Before).Concat(bad).Concat(Encoding.UTF8.GetBytes(After)).ToArray();

    /// <summary>
    /// 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte (those run from
    /// 0x80 to 0xBF), so the pair is invalid wherever it stands.
    /// </summary>
    static byte[] NotUtf8(string before, string after) =>
        Encoding.UTF8.GetBytes(before).Concat(new byte[] { 0xC3, 0x28 }).Concat(Encoding.UTF8.GetBytes(after)).ToArray();

    /// <summary>
    /// Each row holds a label for failure messages, the file's bytes and the keys that must
    /// survive. Range cases sit just past the type: 3000000000 exceeds int.MaxValue (2147483647),
    /// and 1e39 exceeds the largest float, about 3.4e38. Where "coins" itself reads whole, as with
    /// a missing comma after it, it is expected among the kept keys. An empty file counts as
    /// damaged too.
    /// </summary>
    public static TheoryData<string, byte[], string[]> DamagedFiles => new()
    {
        { "untyped value", Around("\"coins\": 3"), AllGood },
        { "unknown type", Around("\"coins\": {\"long\": 3}"), AllGood },
        { "two values", Around("\"coins\": {\"int\": 3, \"float\": 3}"), AllGood },
        { "no value", Around("\"coins\": {}"), AllGood },
        { "int with fraction", Around("\"coins\": {\"int\": 3.5}"), AllGood },
        { "int too large", Around("\"coins\": {\"int\": 3000000000}"), AllGood },
        { "float too large", Around("\"v\": {\"float\": 1e39}"), AllGood },
        { "float as other text", Around("\"v\": {\"float\": \"lots\"}"), AllGood },
        { "string as a number", Around("\"v\": {\"string\": 5}"), AllGood },
        { "key not utf-8", Around(NotUtf8("\"", "\": {\"int\": 1}")), AllGood },
        { "value not utf-8", Around(NotUtf8("\"v\": {\"string\": \"", "\"}")), AllGood },
        { "text after the object", Encoding.UTF8.GetBytes(Before + "\"coins\": {\"int\": 3}" + After + " {}"), AllGood.Append("coins").ToArray() },
        // After a syntax error every entry that reads whole is kept.
        { "syntax error in a value", Around("\"coins\": {\"int\": 3 oops}"), AllGood },
        { "stray characters", Around("@@ ]] \"coins\" =="), AllGood },
        { "missing comma", Encoding.UTF8.GetBytes(Before + "\"coins\": {\"int\": 3} " + After[2..]), AllGood.Append("coins").ToArray() },
        { "quotes inside a broken value", Around("\"v\": {\"string\": \"a\" \"int\": 4}"), AllGood },
        { "cut off in a value", Encoding.UTF8.GetBytes(Before + "\"player1_name\": {\"str"), new[] { "sound", "games_won" } },
        { "cut off in a key", Encoding.UTF8.GetBytes(Before + "\"play"), new[] { "sound", "games_won" } },
        { "empty", Array.Empty<byte>(), Array.Empty<string>() },
        { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B }, Array.Empty<string>() },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]"), Array.Empty<string>() },
    };

    /// <summary>
    /// Follows one damaged file through three starts: the first salvages it, the second must find a
    /// clean file, and the third must see a normal save made in between.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_KeepsEveryEntryThatReads_OriginalKeptAsideOnce(string what, byte[] content, string[] kept)
    {
        File.WriteAllBytes(_file, content);
        PreferenceStore.Open(_file);

        // Both key lists are sorted because the order of entries is not part of the contract.
        // Comparing whole lists also catches a damaged entry that was kept by mistake.
        Assert.True(kept.Order().SequenceEqual(PreferenceStore.Snapshot().Keys.Order()),
            $"{what}: kept {string.Join(", ", PreferenceStore.Snapshot().Keys)}");
        // The stored value 0 equals the usual default, so the default 1 is passed to prove that
        // the entry was really read.
        if (kept.Contains("sound")) Assert.Equal(0, PreferenceStore.GetInt("sound", 1));
        if (kept.Contains("games_won")) Assert.Equal(12, PreferenceStore.GetInt("games_won"));
        if (kept.Contains("player1_name")) Assert.Equal("Ana", PreferenceStore.GetString("player1_name"));
        // The copy set aside must be a byte-for-byte match of the damaged file, and the one
        // warning must name it so that a user can find it.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Matches(new Regex(@"^prefs\.json\.corrupt-\d{14}$"), Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllBytes(aside));
        var warning = Assert.Single(Warnings());
        Assert.Contains(Path.GetFileName(aside), warning);

        // The readable part is written back at once: the next start reads it without a word and keeps nothing aside.
        Assert.False(PreferenceStore.hasUnsavedChanges);
        // From here on the counts of warnings and of files set aside must stay at one; a second of
        // either would mean the repaired file was again read as damaged.
        Reopen();
        Assert.Equal(kept.Length, PreferenceStore.Snapshot().Count);
        Assert.Single(Warnings());
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        // 4 differs from the 3 that some rows salvage, so this is a real change in every row and
        // the save has to write.
        PreferenceStore.SetInt("coins", 4);
        PreferenceStore.Save();
        Reopen();
        Assert.Equal(4, PreferenceStore.GetInt("coins"));
        Assert.Single(Warnings());
    }

    /// <summary>
    /// Both contents are damaged, and the two opens follow each other closely enough to get the
    /// same time stamp. Two files at the end show that the second did not overwrite the first. Only
    /// the prefix is matched, since a name made unique may have more after the digits.
    /// </summary>
    [Fact]
    public void SecondDamagedFileInTheSameSecondGetsItsOwnName()
    {
        File.WriteAllText(_file, "{");
        PreferenceStore.Open(_file);
        File.WriteAllText(_file, "}");
        Reopen();
        Assert.Equal(2, Directory.GetFiles(_dir, "prefs.json.corrupt-*").Length);
    }

    /// <summary>
    /// Root is not held back by permission bits, so a test that takes read access away proves
    /// nothing under that account.
    /// </summary>
    static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>What is at the path now, links not followed.</summary>
    static FileKind KindAt(string path) => FileKinds.Of(path, followLinks: false);

    /// <summary>
    /// A length equal to the limit is still read, and one byte more gives null rather than a
    /// cut-off array. The 0, 0 row shows that an empty stream gives an empty array, which callers
    /// must not confuse with the null of a refusal.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(40000, 40000, true)]
    [InlineData(40001, 40000, false)]
    [InlineData(16385, 16384, false)]
    public void ReadAtMost_ReadsUpToTheLimitWhole_AndRefusesAByteMore(int length, int limit, bool whole)
    {
        var data = new byte[length];
        // The cast wraps past 255, so i = 37 gives 259 and is stored as 3. Neighbouring bytes
        // differ, so a run of zeros or a small shift in the result would fail the comparison.
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 7);
        var read = FileKinds.ReadAtMost(new MemoryStream(data), limit);
        if (whole) Assert.Equal(data, read);
        else Assert.Null(read);
    }

    /// <summary>
    /// These paths must be recognised by their kind before any open. The store then runs in memory
    /// only: values can be set and read, saves leave the path alone, and the whole run logs one
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    [InlineData("link to a fifo")]
    [InlineData("link loop")]
    public void SpecialFile_IsRefusedWithOneLine_NeverOpenedNorReplaced(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = _file;
        switch (what)
        {
            case "fifo": TestFiles.MakeFifo(_file); break;
            case "folder": Directory.CreateDirectory(_file); break;
            case "device": path = "/dev/null"; break;
            case "link to a fifo":
                TestFiles.MakeFifo(_file + ".fifo");
                File.CreateSymbolicLink(_file, _file + ".fifo");
                break;
            // Two links that point at each other, so following them never reaches a file. This has
            // its own message, checked below.
            case "link loop":
                File.CreateSymbolicLink(_file, _file + ".b");
                File.CreateSymbolicLink(_file + ".b", _file);
                break;
        }
        // Recorded without following links, so the later comparison would notice a link replaced
        // by a regular file.
        var before = KindAt(path);
        Assert.NotNull(PreferenceStore.ProblemWith(path));

        // Opening a FIFO for reading would wait for a writer for ever.
        var open = Task.Run(() => PreferenceStore.Open(path));
#pragma warning disable xUnit1031 // the host's current context is this thread's: wait here rather than resume on another
        // The open runs on another thread with a time limit so that a blocking open shows up as a
        // failed test instead of a stuck run.
        Assert.True(open.Wait(TimeSpan.FromSeconds(30)), "opening the preferences hung");
#pragma warning restore xUnit1031
        PreferenceStore.SetInt("coins", 1);
        // Saved twice so that a warning repeated on each save would break the single-warning
        // check.
        PreferenceStore.Save();
        PreferenceStore.Save();

        Assert.Equal(1, PreferenceStore.GetInt("coins"));
        Assert.Equal(before, KindAt(path));
        var warning = Assert.Single(Warnings());
        Assert.Contains(path, warning);
        Assert.Contains(what == "link loop" ? "cannot be followed" : "not a regular file", warning);
        // A refused path must leave no traces beside it either: no lock file and no temporary
        // file.
        Assert.False(File.Exists(path + ".lock"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    /// <summary>
    /// A save replaces the file by renaming another over it, which would turn a link into a plain
    /// file. The store therefore has to resolve the link when it opens and work on the target,
    /// whether or not the target exists yet.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SymbolicLink_IsWrittenThroughToItsTarget(bool targetExists)
    {
        if (OperatingSystem.IsWindows()) return;
        string real = Path.Combine(_dir, "real", "kerlo.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        if (targetExists) File.WriteAllText(real, "{\"coins\": {\"int\": 3}}");
        // The link text is relative and resolves against the folder that holds the link, not the
        // current directory. A store that got this wrong would look for "real" in the wrong place.
        File.CreateSymbolicLink(_file, Path.Combine("real", "kerlo.json"));

        PreferenceStore.Open(_file);
        Assert.Equal(targetExists ? 3 : 0, PreferenceStore.GetInt("coins"));
        Assert.Equal(real, PreferenceStore.filePath);
        // Two rounds, because the second save must also start from an intact link and the resolved
        // path.
        for (int coins = 5; coins <= 6; coins++)
        {
            PreferenceStore.SetInt("coins", coins);
            PreferenceStore.Save();
            Assert.Equal(FileKind.SymbolicLink, KindAt(_file));
            using var doc = JsonDocument.Parse(File.ReadAllBytes(real));
            Assert.Equal(coins, doc.RootElement.GetProperty("coins").GetProperty("int").GetInt32());
        }
        Reopen();
        Assert.Equal(6, PreferenceStore.GetInt("coins"));
        Assert.Empty(Warnings());
        // Searches subfolders too, as temporary files belong beside the target in "real", not
        // beside the link.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Leftovers or foreign entries at the temporary name must not stop a save, be written through,
    /// or lead to the loss of something the store did not make.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("file")]
    [InlineData("fifo")]
    [InlineData("link")]
    public void StaleTemporaryEntry_NeverBlocksASave(string kind)
    {
        // Here "or" joins the two patterns and binds tighter than &&, so on Windows just the fifo
        // and link rows are skipped.
        if (OperatingSystem.IsWindows() && kind is "fifo" or "link") return;
        string tmp = _file + ".tmp";
        string elsewhere = Path.Combine(_dir, "elsewhere");
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(tmp);
                // The content makes the folder one that a plain, non-recursive delete cannot
                // remove.
                File.WriteAllText(Path.Combine(tmp, "x"), "x");
                break;
            case "file":
                // Two forms of leftover are covered, the bare ".tmp" name and one with a suffix;
                // both must be gone at the end.
                File.WriteAllText(tmp, "half a save");
                File.WriteAllText(_file + ".tmp-0badf00d", "half a save");
                break;
            case "fifo": TestFiles.MakeFifo(tmp); break;
            // The link dangles, so writing through it would create "elsewhere". The check near the
            // end shows that no save did.
            case "link": File.CreateSymbolicLink(tmp, elsewhere); break;
        }
        File.WriteAllText(_file, "{\"coins\": {\"int\": 3}}");

        PreferenceStore.Open(_file);
        Assert.Equal(3, PreferenceStore.GetInt("coins"));
        PreferenceStore.SetInt("coins", 4);
        PreferenceStore.Save();
        Reopen();

        Assert.Equal(4, PreferenceStore.GetInt("coins"));
        Assert.Empty(Warnings());
        Assert.False(File.Exists(elsewhere));
        // A leftover file of ours is cleared; anything else is not ours to delete.
        if (kind == "file") Assert.Empty(Directory.GetFiles(_dir, "prefs.json.tmp*"));
        else Assert.NotEqual(FileKind.Missing, KindAt(tmp));
    }

    /// <summary>
    /// Failing to read a file is not the same as finding it damaged: nothing is set aside and
    /// nothing is written, since the contents may be perfectly good.
    /// </summary>
    [Theory]
    [InlineData("no permission")]
    [InlineData("too large")]
    public void UnreadableFile_IsLeftUntouched_StoreRunsOnDefaults(string what)
    {
        if (what == "no permission" && (OperatingSystem.IsWindows() || IsRoot)) return; // root reads anything
        const string good = "{\"coins\": {\"int\": 3}}";
        // Trailing spaces are valid JSON, so size is the sole reason to refuse this file. It is
        // over the limit by the length of the text in front, 21 bytes.
        byte[] content = Encoding.UTF8.GetBytes(what == "too large" ? good + new string(' ', PreferenceStore.MaxFileBytes) : good);
        File.WriteAllBytes(_file, content);
        if (what == "no permission") File.SetUnixFileMode(_file, UnixFileMode.None);

        PreferenceStore.Open(_file);
        Assert.Equal(0, PreferenceStore.GetInt("coins"));
        PreferenceStore.SetInt("coins", 9);
        PreferenceStore.Save();

        Assert.Equal(9, PreferenceStore.GetInt("coins"));
        Assert.Contains("could not be read", Warnings()[0]);
        // Access is given back so that the test itself can read the file and compare it.
        if (what == "no permission") File.SetUnixFileMode(_file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(content, File.ReadAllBytes(_file));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// Builds a file of int entries: Json(("a", 1), ("b", 2)) gives {"a": {"int": 1}, "b": {"int":
    /// 2}}. Keys are not escaped, so pass plain names without quotes or backslashes.
    /// </summary>
    static string Json(params (string key, int value)[] entries) =>
        "{" + string.Join(", ", entries.Select(e => $"\"{e.key}\": {{\"int\": {e.value}}}")) + "}";

    [Fact]
    public void SecondInstance_FindsTheFileInUse_AndSaysSo()
    {
        File.WriteAllText(_file, Json(("a", 1)));
        // The first instance holds its lock for its whole run.
        using var first = new FileStream(_file + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        // Looks just like a leftover from a crash. While another instance is running it may be a
        // save in progress, so opening must not clear it.
        File.WriteAllText(_file + ".tmp-12345678", "the first instance is saving");

        PreferenceStore.Open(_file);

        // Being second does not shut the store out: the file is still read, and the warning is the
        // only difference seen here.
        Assert.Equal(1, PreferenceStore.GetInt("a"));
        Assert.Contains("in use by another running instance", Assert.Single(Warnings()));
        // The other instance's temporary file is not taken for a leftover.
        Assert.True(File.Exists(_file + ".tmp-12345678"));
    }

    /// <summary>
    /// The merge compares three states: what this instance last read, what the file holds now and
    /// what was changed here. Keys untouched here follow the file (a becomes 2, b goes, e arrives),
    /// while own changes win (c is 3, d stays deleted, both is 3). Writing the memory out as it is
    /// would bring b back and lose e.
    /// </summary>
    [Fact]
    public void TwoInstances_EachSaveMergesInWhatTheOtherSaved()
    {
        File.WriteAllText(_file, Json(("a", 1), ("b", 1), ("c", 1), ("d", 1), ("both", 1)));
        PreferenceStore.Open(_file);
        // The other instance saves: a changed, b deleted, e new, both changed.
        File.WriteAllText(_file, Json(("a", 2), ("c", 1), ("d", 1), ("e", 5), ("both", 2)));
        // This one changed c and both, and deleted d; it saves later, so its change of "both" wins.
        PreferenceStore.SetInt("c", 3);
        PreferenceStore.SetInt("both", 3);
        PreferenceStore.DeleteKey("d");
        PreferenceStore.Save();

        var expected = new Dictionary<string, object> { ["a"] = 2, ["c"] = 3, ["e"] = 5, ["both"] = 3 };
        Assert.Equal(expected.OrderBy(kv => kv.Key), PreferenceStore.Snapshot().OrderBy(kv => kv.Key));
        // The merged result must be in the file as well as in memory, so the same comparison is
        // repeated after a restart.
        Reopen();
        Assert.Equal(expected.OrderBy(kv => kv.Key), PreferenceStore.Snapshot().OrderBy(kv => kv.Key));
        Assert.Contains("changed outside this instance", Assert.Single(Warnings()));

        // Nothing changed on either side since: a save writes this instance's value again without a merge.
        PreferenceStore.SetInt("c", 4);
        PreferenceStore.Save();
        Reopen();
        Assert.Equal(4, PreferenceStore.GetInt("c"));
        Assert.Equal(5, PreferenceStore.GetInt("e"));
    }

    /// <summary>
    /// The other thread plays a second instance that holds the save mutex while it writes. A save
    /// that waits finds the new file afterwards and merges it, so both a and b survive.
    /// </summary>
    [Fact]
    public void SaveWaitsWhileAnotherInstanceSaves()
    {
        PreferenceStore.Open(_file);
        PreferenceStore.SetInt("a", 1);
        using var holding = new ManualResetEventSlim();
        var other = new Thread(() =>
        {
            // The name is derived from the store's resolved path, so instances that use the same
            // file meet at the same mutex. The thread matters too: a mutex must be released by the
            // thread that took it.
            using var m = new Mutex(false, PreferenceStore.SaveMutexName(PreferenceStore.filePath!));
            m.WaitOne();
            holding.Set();
            // Keeps the mutex held long enough for Save on the main thread to run into it before
            // the file is written.
            Thread.Sleep(300);
            File.WriteAllText(_file, Json(("b", 2)));
            m.ReleaseMutex();
        });
        other.Start();
        // Without this wait, Save could take the mutex before the other thread does, and the test
        // would no longer check any waiting.
        holding.Wait();

        PreferenceStore.Save();
        other.Join();

        // Had the save not waited, the other instance's file would have replaced this one's value.
        Reopen();
        Assert.Equal(1, PreferenceStore.GetInt("a"));
        Assert.Equal(2, PreferenceStore.GetInt("b"));
    }

    /// <summary>
    /// JSON has no number form for NaN or the infinities, so they are written as strings inside the
    /// "float" property. A getter then returns the caller's default, although the key still counts
    /// as present.
    /// </summary>
    [Fact]
    public void NonFiniteFloats_AreStoredReadably_AndReadAsTheDefault()
    {
        PreferenceStore.Open(_file);
        PreferenceStore.SetFloat("nan", float.NaN);
        PreferenceStore.SetFloat("inf", float.PositiveInfinity);
        PreferenceStore.SetFloat("minf", float.NegativeInfinity);
        PreferenceStore.SetFloat("ok", 0.5f);
        PreferenceStore.Save();

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(_file)))
        {
            Assert.Equal("NaN", doc.RootElement.GetProperty("nan").GetProperty("float").GetString());
            Assert.Equal("Infinity", doc.RootElement.GetProperty("inf").GetProperty("float").GetString());
            Assert.Equal("-Infinity", doc.RootElement.GetProperty("minf").GetProperty("float").GetString());
        }
        // The first round reads the values still in memory, the second those parsed back from the
        // file; both must behave alike.
        foreach (var reopen in new[] { false, true })
        {
            if (reopen) Reopen();
            foreach (var key in new[] { "nan", "inf", "minf" })
            {
                Assert.True(PreferenceStore.HasKey(key));
                Assert.Equal(7f, PreferenceStore.GetFloat(key, 7f));
            }
            Assert.Equal(0.5f, PreferenceStore.GetFloat("ok", 7f));
        }
        // The snapshot shows the stored NaN itself, so the default is substituted when a getter
        // reads, not when the value is set or loaded.
        Assert.True(float.IsNaN((float)PreferenceStore.Snapshot()["nan"]));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// Derives straight from Exception, so it is not taken for an I/O failure, which the store
    /// catches and turns into a warning. It leaves Save at once, as a killed process would.
    /// </summary>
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
        // Much longer than the old value, so a save that wrote into the real file would change its
        // bytes visibly.
        PreferenceStore.SetString("name", new string('n', 10_000));
        string? temp = null;
        // The hook runs when the temporary file is written but not yet renamed over the real one,
        // and is given the temporary path.
        PreferenceStore.beforeReplace = t =>
        {
            temp = t;
            throw new SimulatedCrash();
        };
        Assert.Throws<SimulatedCrash>(PreferenceStore.Save);

        Assert.NotNull(temp);
        // The temporary file must be in the same folder as the real one, since a rename is only
        // sure to stay on one file system there.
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

    /// <summary>
    /// Unlike a crash, an I/O error is handled inside Save: it does not throw, removes its
    /// temporary file, warns once and leaves the change pending.
    /// </summary>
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
        // Only the preferences and the lock file remain, so neither failed save left a temporary
        // file behind.
        Assert.Equal(new[] { _file, _file + ".lock" }, Directory.GetFiles(_dir).Order());

        PreferenceStore.beforeReplace = null;
        // No value is set in between; the save has something to do just because the failed ones
        // left the store marked as changed.
        PreferenceStore.Save();
        Reopen();
        Assert.Equal(2, PreferenceStore.GetInt("coins"));
    }

    /// <summary>
    /// The file is overwritten with a marker that any write by the store would replace, so the
    /// marker still being there proves that no write took place.
    /// </summary>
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
        // NaN == NaN is false, so a plain comparison would take this for a change and write the
        // file again. The store has to treat the two as equal.
        PreferenceStore.SetFloat("nan", float.NaN);
        PreferenceStore.DeleteKey("missing");
        PreferenceStore.Save();
        Assert.Equal("sentinel", File.ReadAllText(_file));

        PreferenceStore.SetInt("coins", 2);
        PreferenceStore.Save();
        Reopen();
        Assert.Equal(2, PreferenceStore.GetInt("coins"));
    }

    /// <summary>
    /// Opening a path whose folders do not exist gives an empty store and no warning; both missing
    /// levels are created by the first save.
    /// </summary>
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
        // A new change makes the second save try again; it fails for the same reason and must not
        // add a second warning.
        PreferenceStore.SetInt("coins", 6);
        PreferenceStore.Save();

        Assert.Single(Warnings());
        Assert.Equal(6, PreferenceStore.GetInt("coins"));
        Assert.True(PreferenceStore.hasUnsavedChanges);
    }

    /// <summary>
    /// The first scene is loaded before the value is set, so the switch to the second one is what
    /// has to save. The check in between shows that setting a value alone writes nothing.
    /// </summary>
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

    /// <summary>
    /// Open is called with no Save before it, so the 3 found later was written by Open itself.
    /// Nothing may leak into the second file's store, which starts out empty.
    /// </summary>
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

    /// <summary>
    /// Only an absolute XDG_CONFIG_HOME is used; a relative, empty or unset one falls back to
    /// .config under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/cfg/kerlo/prefs.json")]
    [InlineData("relative/cfg", "/home/ana/.config/kerlo/prefs.json")]
    [InlineData("", "/home/ana/.config/kerlo/prefs.json")]
    [InlineData(null, "/home/ana/.config/kerlo/prefs.json")]
    public void LinuxFolderFollowsXdgConfigHome(string? xdg, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // Unix paths
        // The platform, the environment lookup and the home folder are all passed in, so the
        // result does not depend on the machine or on its real variables.
        string path = PreferenceStore.DefaultPathFor(System.Runtime.InteropServices.OSPlatform.Linux,
            name => name == "XDG_CONFIG_HOME" ? xdg : null, "/home/ana", null);
        Assert.Equal(expected, path);
    }

    /// <summary>
    /// The lookup answers "/ignored" for every name, so a path built from any environment variable
    /// would show up in the result.
    /// </summary>
    [Fact]
    public void MacFolderIsApplicationSupport()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = PreferenceStore.DefaultPathFor(System.Runtime.InteropServices.OSPlatform.OSX,
            _ => "/ignored", "/Users/ana", null);
        Assert.Equal("/Users/ana/Library/Application Support/Kerlo/prefs.json", path);
    }
    /// <summary>
    /// On Unix, a rename over a file needs write access to its folder, not to the file, so the mode
    /// alone would not prevent a replacement. The store has to notice it and hold back, and both
    /// content and mode must be unchanged.
    /// </summary>
    [Fact]
    public void ReadOnlyFile_IsReadAndKept_ChangesStayInMemory_OneWarning()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(_file, Json(("a", 1)));
        File.SetUnixFileMode(_file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        string before = File.ReadAllText(_file);

        PreferenceStore.Open(_file);
        PreferenceStore.SetInt("a", 2);
        PreferenceStore.Save();
        PreferenceStore.SetInt("b", 3);
        PreferenceStore.Save();

        Assert.Equal(before, File.ReadAllText(_file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(_file));
        Assert.Equal(2, PreferenceStore.GetInt("a"));
        Assert.Contains("read-only", Assert.Single(Warnings()));
        File.SetUnixFileMode(_file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// The error text differs on each save because it contains a new temporary name. To warn once,
    /// the store must compare the cause without that name, and the warning must not show it either.
    /// </summary>
    [Fact]
    public void SaveThatKeepsFailingForOneCause_WarnsOnce()
    {
        PreferenceStore.Open(_file);
        // A full disk: each save's message names its own temporary file.
        PreferenceStore.beforeReplace = temp => throw new IOException($"No space left on device : '{temp}'");
        for (int i = 0; i < 3; i++)
        {
            // Each round sets a different value, so each save has a change to write and does reach
            // the failing hook.
            PreferenceStore.SetInt("a", i);
            PreferenceStore.Save();
        }
        var warning = Assert.Single(Warnings());
        Assert.DoesNotContain(".tmp-", warning);
        Assert.Contains("No space left on device", warning);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    /// <summary>
    /// An empty or relative home counts as none. The path is then built from TMPDIR and the user
    /// name, /var/tmp plus kerlo-ana, so that it never depends on the current directory.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("relative/home")]
    public void NoHomeFolder_UsesTheUsersTemporaryFolder_NeverTheCurrentOne(string home)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Preferences.DefaultPathFor(System.Runtime.InteropServices.OSPlatform.Linux,
            name => name switch { "USER" => "ana", "TMPDIR" => "/var/tmp", _ => null }, home, null, out bool noHome);
        Assert.True(noHome);
        Assert.Equal("/var/tmp/kerlo-ana/prefs.json", path);
        // With TMPDIR unset the base is /tmp. The user name "../x" ends up as "_x", so it stays a
        // single folder name and cannot lead out of the temporary folder.
        string mac = Preferences.DefaultPathFor(System.Runtime.InteropServices.OSPlatform.OSX, name => name == "USER" ? "../x" : null, home, null, out noHome);
        Assert.True(noHome);
        Assert.Equal("/tmp/kerlo-_x/prefs.json", mac);
        // With a home folder nothing changes.
        Assert.Equal("/home/ana/.config/kerlo/prefs.json",
            Preferences.DefaultPathFor(System.Runtime.InteropServices.OSPlatform.Linux, _ => null, "/home/ana", null, out noHome));
        Assert.False(noHome);
    }
}
