using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kerlo.Platform.Services;

// The file behind the store.
//
// - Only a regular file is read or written. A symbolic link is followed to its target: the temporary file is made
//   beside the target and renamed over it, so the link stays a link and the target gets every update.
// - A file with damaged entries keeps every entry that reads correctly. The original is saved aside once
//   (prefs.json.corrupt-<time>), one warning names it, and the file is rewritten without the damage at once.
// - A file that cannot be read at all (no permission, too large, not a regular file) is never written over:
//   the store starts from defaults in memory and the player's file stays as it was.
// - Temporary files get a fresh name each save, so a stale entry of any kind (even a folder) never blocks one.
// - Two instances on one file: each holds a shared lock on prefs.json.lock for its run, so a later one finds the
//   file in use and says so. Both then merge on save, one at a time: the file as it is on disk, with this
//   instance's own changes (set and deleted keys) laid over it. Merging keeps every instance's changes;
//   waiting would keep the second window from opening, and read-only would throw away what the player does
//   in it.
// - A unit of keys (the saved game, see KeepTogether) is merged whole: the instance that wrote it last gives all
//   of it, so two games never mix into one.
public sealed partial class Preferences
{
    /// <summary>Larger files are not a preference file of ours and are left alone.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>How long a save waits for another instance's save to finish.</summary>
    static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(3);

    string? _path;
    string? _file;
    /// <summary>Set when the file must not be written over: it could not be read, or is no regular file.</summary>
    bool _protectFile;
    /// <summary>The file's content as last read or written; anything else on disk was written by somebody else.</summary>
    byte[]? _lastSeen;
    FileStream? _sessionLock;
    Mutex? _saveMutex;
    /// <summary>Opened on a file: the store also saves whenever a scene is unloaded.</summary>
    bool _saveOnSceneChange;

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the old file.</summary>
    internal Action<string>? beforeReplace;

    /// <summary>The file the store lives in, as it was given (full path); null while it is in memory only.</summary>
    public string? path => _path;

    /// <summary>Where the values are read and written: the file itself, or the final target of a symbolic link.</summary>
    public string? filePath => _file;

    /// <summary>Why this path cannot hold the preferences (a FIFO, a device, a folder, a link that leads nowhere
    /// usable); null when it can, also when nothing is there yet.</summary>
    public static string? ProblemWith(string filePath)
    {
        string full;
        try
        {
            full = Path.GetFullPath(filePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a usable file path";
        }
        if (!TryResolve(full, out var file, out var why)) return why;
        var kind = FileKinds.Of(file);
        return kind is FileKind.Missing or FileKind.Regular ? null : $"is {FileKinds.Describe(kind)}, not a regular file";
    }

    /// <summary>
    /// Uses the file at <paramref name="filePath"/> from now on and loads its values. Unsaved changes of the
    /// store being replaced are saved first. A missing file gives an empty store. Damaged entries are dropped and
    /// the rest kept (see the notes at the top of this file); a file that cannot be read, or is no regular file,
    /// gives an empty store that never writes over it. From here on the store also saves whenever a scene is unloaded.
    /// </summary>
    public void Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        Save();
        Close();
        ResetValues();
        _path = Path.GetFullPath(filePath);
        _file = _path;
        _saveOnSceneChange = true;
        if (!TryResolve(_path, out var file, out var why))
        {
            Refuse(why!);
            return;
        }
        _file = file;
        var kind = FileKinds.Of(file);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            Refuse($"is {FileKinds.Describe(kind)}, not a regular file");
            return;
        }
        bool alone = TakeSessionLock(file);
        _saveMutex = CreateSaveMutex(file);
        if (alone) ClearStaleTemporaries(file);
        if (kind == FileKind.Regular && IsReadOnly(file))
        {
            // The player (or an administrator) made it read-only: it is used, never replaced.
            _protectFile = true;
            _log.WarnOnce($"preference file {_path} is read-only; it is read but left as it is, and changes are kept in memory only");
        }
        Load(file);
    }

    /// <summary>A file nobody may write: no write permission for its owner (on Windows, the read-only attribute).</summary>
    static bool IsReadOnly(string file)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return (File.GetAttributes(file) & FileAttributes.ReadOnly) != 0;
            return (File.GetUnixFileMode(file) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Called by the scene manager before a scene is replaced.</summary>
    internal void OnSceneUnloading()
    {
        if (_saveOnSceneChange) Save();
    }

    /// <summary>Forgets every value and keeps the store in memory only (tests, throw-away runs).</summary>
    public void UseInMemory()
    {
        Close();
        ResetValues();
        _path = null;
        _file = null;
    }

    /// <summary>
    /// Writes the values if anything changed since the last save: a temporary file next to the real one,
    /// flushed to disk, then renamed over it, so the file is always either the old or the new version.
    /// When somebody else wrote the file since it was read, their values are kept and this instance's changes
    /// laid over them. A folder that is missing is created; one that cannot be written gives one warning and the
    /// values stay in memory (a later save tries again).
    /// </summary>
    public void Save()
    {
        if (!_dirty) return;
        if (_path == null)
        {
            _dirty = false;
            return;
        }
        // Why the file is left alone was said once when it was opened.
        if (_protectFile) return;
        string file = _file!;
        if (!EnterSave())
        {
            _log.WarnOnce($"preferences are not saved yet: another instance is busy saving {_path}; they are kept in memory");
            return;
        }
        string? temp = null;
        try
        {
            if (!MergeWithDisk(file)) return;
            string? dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] bytes = Serialize();
            temp = WriteTemporary(file, bytes);
            beforeReplace?.Invoke(temp);
            File.Move(temp, file, overwrite: true);
            _lastSeen = bytes;
            _changed.Clear();
            _claimed.Clear();
            _cleared = false;
            _dirty = false;
            // The folder may only exist from this save on; from now on a later instance finds the file in use.
            if (_sessionLock == null) TakeSessionLock(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (temp != null) TryDelete(temp);
            // Once per cause: the message names this save's temporary file, which is new each time.
            string why = temp != null ? e.Message.Replace(temp, file, StringComparison.Ordinal) : e.Message;
            _log.WarnOnce($"save {_path} {e.GetType().Name} {e.HResult}", $"preferences could not be saved to {_path} ({why}); they are kept in memory");
        }
        finally
        {
            ExitSave();
        }
    }

    void ResetValues()
    {
        _values.Clear();
        _changed.Clear();
        _claimed.Clear();
        _stamps.Clear();
        _cleared = false;
        _dirty = false;
        _protectFile = false;
        _lastSeen = null;
    }

    /// <summary>Saves what changed and lets go of the file, so another instance may take it.</summary>
    public void Dispose()
    {
        Save();
        Close();
    }

    void Close()
    {
        _sessionLock?.Dispose();
        _sessionLock = null;
        _saveMutex?.Dispose();
        _saveMutex = null;
    }

    void Refuse(string why)
    {
        _protectFile = true;
        _log.WarnOnce($"preference file {_path} {why}; preferences are kept in memory only and it is left untouched");
    }

    /// <summary>The final target of a symbolic link (it need not exist yet), or the path itself.</summary>
    static bool TryResolve(string full, out string file, out string? why)
    {
        file = full;
        why = null;
        if (FileKinds.Of(full, followLinks: false) != FileKind.SymbolicLink) return true;
        try
        {
            var target = File.ResolveLinkTarget(full, returnFinalTarget: true);
            if (target != null) file = Path.GetFullPath(target.FullName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"is a symbolic link that cannot be followed ({e.Message})";
            return false;
        }
    }

    void Load(string file)
    {
        if (!TryRead(file, out var bytes, out var error))
        {
            if (error == null) return;
            _protectFile = true;
            _log.WarnOnce($"preference file {_path} could not be read ({error}); starting from defaults and leaving it untouched");
            return;
        }
        _lastSeen = bytes;
        var problems = new List<string>();
        foreach (var (key, value) in Parse(bytes, problems))
            if (!TakeStamp(key, value, _stamps)) _values[key] = value;
        if (problems.Count == 0 || _protectFile) return;
        if (!KeepOriginal(file, bytes, problems)) return;
        // Write the readable part back at once, so the damage is reported and kept aside only once.
        _dirty = true;
        Save();
    }

    /// <summary>Reads a regular file whole. False with a null error when nothing is there.</summary>
    static bool TryRead(string file, out byte[] bytes, out string? error)
    {
        bytes = Array.Empty<byte>();
        error = null;
        var kind = FileKinds.Of(file);
        if (kind == FileKind.Missing) return false;
        if (kind != FileKind.Regular)
        {
            error = $"it is {FileKinds.Describe(kind)}";
            return false;
        }
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var read = FileKinds.ReadAtMost(fs, MaxFileBytes);
            if (read == null)
            {
                error = $"it is larger than {MaxFileBytes} bytes";
                return false;
            }
            bytes = read;
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Saves the damaged original beside the file and warns once; false (and the file protected) when it
    /// cannot be saved, since rewriting the file would then lose it.</summary>
    bool KeepOriginal(string file, byte[] bytes, List<string> problems)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = file + ".corrupt-" + stamp;
        for (int n = 1; FileKinds.Of(aside, followLinks: false) != FileKind.Missing; n++) aside = $"{file}.corrupt-{stamp}-{n}";
        string what = problems.Count == 1 ? problems[0] : $"{problems[0]}, and {problems.Count - 1} more";
        try
        {
            using (var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            _log.WarnOnce($"preference file {_path} is damaged ({what}); every entry that reads is kept, the original is saved as {Path.GetFileName(aside)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _protectFile = true;
            _log.WarnOnce($"preference file {_path} is damaged ({what}) and could not be saved aside ({e.Message}); using the entries that read and leaving it untouched");
            return false;
        }
    }

    /// <summary>Lays this instance's changes over the file as it is now when somebody else wrote it since it was
    /// read; false when the file must not be written now.</summary>
    bool MergeWithDisk(string file)
    {
        if (!TryRead(file, out var disk, out var error))
        {
            if (error == null) return true;
            _log.WarnOnce($"preferences are not saved: {_path} cannot be read any more ({error}); they are kept in memory");
            return false;
        }
        if (_lastSeen != null && disk.AsSpan().SequenceEqual(_lastSeen)) return true;
        _log.WarnOnce($"preference file {_path} was changed outside this instance; its values are kept and this instance's changes merged in");
        var problems = new List<string>();
        var merged = new Dictionary<string, object>(StringComparer.Ordinal);
        var diskStamps = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (key, value) in Parse(disk, problems))
            if (!TakeStamp(key, value, diskStamps)) merged[key] = value;
        if (problems.Count > 0 && !KeepOriginal(file, disk, problems)) return false;
        if (_cleared) merged.Clear();
        var claimed = new List<Func<string, bool>>();
        foreach (var unit in _claimed)
        {
            var isMember = _units[unit];
            claimed.Add(isMember);
            // The unit this instance wrote wins whole unless the file's copy of it was written later.
            if (diskStamps.TryGetValue(unit, out long theirs) && theirs > _stamps[unit]) continue;
            foreach (var key in merged.Keys.Where(isMember).ToList()) merged.Remove(key);
            foreach (var (key, value) in _values)
                if (isMember(key)) merged[key] = value;
            diskStamps[unit] = _stamps[unit];
        }
        foreach (var (unit, stamp) in diskStamps) _stamps[unit] = stamp;
        foreach (var key in _changed)
        {
            // Keys of a claimed unit came (or did not come) with their unit above.
            if (claimed.Any(isMember => isMember(key))) continue;
            if (_values.TryGetValue(key, out var value)) merged[key] = value;
            else merged.Remove(key);
        }
        _values.Clear();
        foreach (var (key, value) in merged) _values[key] = value;
        return true;
    }

    static string WriteTemporary(string file, byte[] bytes)
    {
        for (int attempt = 0; ; attempt++)
        {
            string temp = $"{file}.tmp-{Guid.NewGuid().ToString("N")[..8]}";
            FileStream fs;
            try
            {
                // CreateNew never opens what is already there, not even through a planted link.
                fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 3 && FileKinds.Of(temp, followLinks: false) != FileKind.Missing)
            {
                continue;
            }
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            KeepMode(file, temp);
            return temp;
        }
    }

    /// <summary>The new file keeps the permissions of the one it replaces (a private file stays private).</summary>
    static void KeepMode(string file, string temp)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (FileKinds.Of(file) == FileKind.Regular) File.SetUnixFileMode(temp, File.GetUnixFileMode(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Temporary files of saves that never finished. Only called when no other instance uses the file.</summary>
    static void ClearStaleTemporaries(string file)
    {
        string? dir = Path.GetDirectoryName(file);
        if (string.IsNullOrEmpty(dir)) return;
        string prefix = Path.GetFileName(file) + ".tmp";
        try
        {
            foreach (var entry in Directory.EnumerateFiles(dir))
            {
                string name = Path.GetFileName(entry);
                if (name != prefix && !name.StartsWith(prefix + "-", StringComparison.Ordinal)) continue;
                if (FileKinds.Of(entry, followLinks: false) == FileKind.Regular) TryDelete(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Holds a shared lock on the file's lock file for this run. True when no other instance holds one.</summary>
    bool TakeSessionLock(string file)
    {
        string lockPath = file + ".lock";
        string? dir = Path.GetDirectoryName(file);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return true;
        var kind = FileKinds.Of(lockPath, followLinks: false);
        if (kind is not (FileKind.Missing or FileKind.Regular)) return false;
        bool alone;
        try
        {
            using (new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)) { }
            alone = true;
        }
        catch (IOException)
        {
            alone = false;
        }
        catch (UnauthorizedAccessException)
        {
            // Nobody can make the lock file here, so nobody else holds it either.
            return true;
        }
        try
        {
            _sessionLock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (!alone)
            _log.WarnOnce($"preference file {_path} is in use by another running instance; both keep their changes: each save merges them into what the other saved (the later change of a key wins)");
        return alone;
    }

    /// <summary>One name per file for every instance on this machine: a hash that is the same in every process
    /// (FNV-1a; the name is no secret, and a cryptographic hash would load a cryptography library for it).</summary>
    internal static string SaveMutexName(string file)
    {
        ulong h = 14695981039346656037;
        foreach (byte b in Encoding.UTF8.GetBytes(file)) h = (h ^ b) * 1099511628211;
        return "kerlo-prefs-" + h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    static Mutex? CreateSaveMutex(string file)
    {
        try
        {
            return new Mutex(false, SaveMutexName(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or WaitHandleCannotBeOpenedException
                                      or PlatformNotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    bool _saveHeld;

    bool EnterSave()
    {
        if (_saveMutex == null) return true;
        try
        {
            _saveHeld = _saveMutex.WaitOne(SaveWait);
        }
        catch (AbandonedMutexException)
        {
            // An instance ended in the middle of a save; the file is whole either way (the rename is atomic).
            _saveHeld = true;
        }
        return _saveHeld;
    }

    void ExitSave()
    {
        if (!_saveHeld) return;
        _saveHeld = false;
        _saveMutex?.ReleaseMutex();
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(ms, options))
        {
            w.WriteStartObject();
            foreach (var (key, value) in _values.Concat(Stamps()).OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        w.WriteNumber("int", i);
                        break;
                    case float f when float.IsFinite(f):
                        w.WriteNumber("float", f);
                        break;
                    case float f:
                        w.WriteString("float", FloatText(f));
                        break;
                    case string s:
                        w.WriteString("string", s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>The units' stamps as the file keeps them: a string of UTC ticks under the unit's stamp key.</summary>
    IEnumerable<KeyValuePair<string, object>> Stamps() =>
        _stamps.Select(kv => new KeyValuePair<string, object>(StampPrefix + kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>True when the entry is a unit's stamp (taken into <paramref name="stamps"/>), not a value.</summary>
    static bool TakeStamp(string key, object value, Dictionary<string, long> stamps)
    {
        if (!key.StartsWith(StampPrefix, StringComparison.Ordinal)) return false;
        if (value is string s && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
            stamps[key[StampPrefix.Length..]] = ticks;
        return true;
    }

    /// <summary>"NaN", "Infinity", "-Infinity" for the floats JSON numbers cannot hold, the number text otherwise.</summary>
    internal static string FloatText(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The entries of a preference file that read correctly, in file order; what could not be read is described
    /// in <paramref name="problems"/>. A damaged entry costs only itself; a file cut short keeps the entries before the cut.
    /// </summary>
    internal static List<KeyValuePair<string, object>> Parse(byte[] bytes, List<string> problems)
    {
        var result = new List<KeyValuePair<string, object>>();
        ReadOnlySpan<byte> text = bytes;
        // Editors on Windows like to start UTF-8 files with a byte order mark.
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read())
            {
                problems.Add("the file is empty");
                return result;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("the preferences are not a JSON object");
                return result;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = null;
                try
                {
                    key = reader.GetString();
                }
                catch (InvalidOperationException)
                {
                }
                using var doc = JsonDocument.ParseValue(ref reader);
                if (key == null)
                {
                    problems.Add("a key is not valid text");
                    continue;
                }
                if (TryReadTyped(doc.RootElement, out var value, out var why)) result.Add(new(key, value));
                else problems.Add($"key \"{key}\" {why}");
            }
            if (reader.TokenType != JsonTokenType.EndObject)
            {
                problems.Add("the file ends early");
                return result;
            }
            if (reader.Read()) problems.Add("there is text after the preferences");
        }
        catch (JsonException e)
        {
            problems.Add("the file is damaged: " + e.Message);
            // What follows a syntax error (a stray character, a missing comma, a broken value) is read on from
            // the next entry that reads whole.
            Salvage(text, (int)reader.BytesConsumed, result);
        }
        return result;
    }

    /// <summary>Reads every whole entry (<c>"key": {"type": value}</c>) found after <paramref name="from"/>.</summary>
    static void Salvage(ReadOnlySpan<byte> text, int from, List<KeyValuePair<string, object>> result)
    {
        int i = Math.Clamp(from, 0, text.Length);
        while (i < text.Length)
        {
            int q = text[i..].IndexOf((byte)'"');
            if (q < 0) return;
            i += q;
            if (TryEntryAt(text, i, out var key, out var value, out int end))
            {
                result.Add(new(key, value));
                i = end;
            }
            else i++;
        }
    }

    static bool TryEntryAt(ReadOnlySpan<byte> text, int at, out string key, out object value, out int end)
    {
        key = "";
        value = 0;
        end = at;
        try
        {
            var keyReader = new Utf8JsonReader(text[at..], new JsonReaderOptions { AllowMultipleValues = true });
            if (!keyReader.Read() || keyReader.TokenType != JsonTokenType.String) return false;
            key = keyReader.GetString()!;
            int i = at + (int)keyReader.BytesConsumed;
            while (i < text.Length && text[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
            if (i >= text.Length || text[i] != (byte)':') return false;
            i++;
            while (i < text.Length && text[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
            if (i >= text.Length || text[i] != (byte)'{') return false;
            var valueReader = new Utf8JsonReader(text[i..], new JsonReaderOptions { AllowMultipleValues = true });
            if (!valueReader.Read()) return false;
            using var doc = JsonDocument.ParseValue(ref valueReader);
            if (!TryReadTyped(doc.RootElement, out value, out _)) return false;
            end = i + (int)valueReader.BytesConsumed;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    static bool TryReadTyped(JsonElement typed, out object value, out string why)
    {
        value = 0;
        why = "has a bad value";
        if (typed.ValueKind != JsonValueKind.Object)
        {
            why = "has no typed value";
            return false;
        }
        using var members = typed.EnumerateObject();
        if (!members.MoveNext())
        {
            why = "has no typed value";
            return false;
        }
        var member = members.Current;
        if (members.MoveNext())
        {
            why = "has more than one value";
            return false;
        }
        var v = member.Value;
        try
        {
            switch (member.Name)
            {
                case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                    value = i;
                    return true;
                // A number too large for a float reads as infinity in .NET; a file of ours never holds one.
                case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                    value = f;
                    return true;
                case "float" when v.ValueKind == JsonValueKind.String:
                    switch (v.GetString())
                    {
                        case "NaN": value = float.NaN; return true;
                        case "Infinity": value = float.PositiveInfinity; return true;
                        case "-Infinity": value = float.NegativeInfinity; return true;
                    }
                    why = "has a bad float";
                    return false;
                case "string" when v.ValueKind == JsonValueKind.String:
                    value = v.GetString()!;
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            why = "is not valid text";
        }
        return false;
    }

    static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
