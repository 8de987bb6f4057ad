using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kerlo.Platform;

/// <summary>
/// Persistent ints, floats and strings by key, kept in one JSON file.
/// </summary>
/// <remarks>
/// Values are typed: a key holds exactly one of int, float or string, and a read of another type gives the
/// default (an int is never read as a float, nor a float as an int). Setting a key with a different type
/// replaces the old value.
///
/// The file is one JSON object whose members each hold one typed value:
/// <c>{"coins": {"int": 3}, "volume": {"float": 0.75}, "name": {"string": "Ana"}}</c>.
/// Floats are written with the shortest text that reads back to the same bits; NaN and the infinities,
/// which JSON numbers cannot hold, are written as the strings "NaN", "Infinity" and "-Infinity".
///
/// Text that is not valid UTF-16 (an unpaired surrogate, e.g. half of an emoji cut off by a length limit)
/// cannot be stored in the file; such code units are replaced by U+FFFD when the value is set, so what is
/// read back in this session is what a later session reads from the file.
///
/// Main thread only.
/// </remarks>
public static class PreferenceStore
{
    public const string FileName = "prefs.json";

    static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    static string? s_path;
    static bool s_dirty;
    /// <summary>Set when the file on disk could not be read nor moved aside: never write over it.</summary>
    static bool s_protectFile;
    static bool s_subscribed;

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the old file.</summary>
    internal static Action<string>? beforeReplace;

    /// <summary>The file the store lives in; null while it is in memory only.</summary>
    public static string? path => s_path;

    /// <summary>True when a value changed since the last successful save.</summary>
    public static bool hasUnsavedChanges => s_dirty;

    public static int GetInt(string key, int defaultValue = 0) =>
        s_values.TryGetValue(Check(key), out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        s_values.TryGetValue(Check(key), out var v) && v is float f ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        s_values.TryGetValue(Check(key), out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Put(key, value);

    public static void SetFloat(string key, float value) => Put(key, value);

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, CleanText(value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public static bool HasKey(string key) => s_values.ContainsKey(Check(key));

    public static void DeleteKey(string key)
    {
        if (s_values.Remove(Check(key))) s_dirty = true;
    }

    public static void DeleteAll()
    {
        if (s_values.Count == 0) return;
        s_values.Clear();
        s_dirty = true;
    }

    /// <summary>A copy of every key with its value (boxed int, float or string).</summary>
    public static IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(s_values, StringComparer.Ordinal);

    /// <summary>
    /// Uses the file at <paramref name="filePath"/> from now on and loads its values. Unsaved changes of the
    /// store being replaced are saved first. A missing file gives an empty store; a file that cannot be read
    /// is moved aside as <c>prefs.json.corrupt-yyyyMMddHHmmss</c> (UTC), one warning is logged and the store
    /// starts empty. From here on the store also saves whenever a scene is unloaded.
    /// </summary>
    public static void Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        Save();
        s_values.Clear();
        s_dirty = false;
        s_protectFile = false;
        s_path = Path.GetFullPath(filePath);
        Load(s_path);
        if (!s_subscribed)
        {
            SceneManager.sceneUnloading += _ => Save();
            s_subscribed = true;
        }
    }

    /// <summary>Opens the user's preference file (see <see cref="DefaultPath"/>).</summary>
    public static void OpenDefault() => Open(DefaultPath());

    /// <summary>Forgets every value and keeps the store in memory only (tests, throw-away runs).</summary>
    public static void UseInMemory()
    {
        s_values.Clear();
        s_path = null;
        s_dirty = false;
        s_protectFile = false;
    }

    /// <summary>
    /// Writes the values if anything changed since the last save: a temporary file next to the real one,
    /// flushed to disk, then renamed over it, so the file is always either the old or the new version.
    /// A folder that is missing is created; one that cannot be written gives one warning and the values
    /// stay in memory (a later save tries again).
    /// </summary>
    public static void Save()
    {
        if (!s_dirty) return;
        if (s_path == null)
        {
            s_dirty = false;
            return;
        }
        if (s_protectFile)
        {
            Log.WarnOnce($"preferences are not saved: {s_path} could not be read nor moved aside, so it is left untouched");
            return;
        }
        string temp = s_path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(s_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] bytes = Serialize();
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, s_path, overwrite: true);
            s_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.WarnOnce($"preferences could not be saved to {s_path} ({e.Message}); they are kept in memory");
        }
    }

    /// <summary>
    /// The user's preference file: <c>$XDG_CONFIG_HOME/kerlo</c> or <c>~/.config/kerlo</c> on Linux,
    /// <c>%APPDATA%\Kerlo</c> on Windows, <c>~/Library/Application Support/Kerlo</c> on macOS.
    /// </summary>
    public static string DefaultPath()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return DefaultPathFor(OSPlatform.Windows, Environment.GetEnvironmentVariable, home,
                Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        if (OperatingSystem.IsMacOS())
            return DefaultPathFor(OSPlatform.OSX, Environment.GetEnvironmentVariable, home, null);
        return DefaultPathFor(OSPlatform.Linux, Environment.GetEnvironmentVariable, home, null);
    }

    internal static string DefaultPathFor(OSPlatform os, Func<string, string?> env, string home, string? appData)
    {
        if (os == OSPlatform.Windows)
        {
            string root = !string.IsNullOrEmpty(appData) ? appData
                : env("APPDATA") is { Length: > 0 } a ? a
                : Path.Combine(home, "AppData", "Roaming");
            return Path.Combine(root, "Kerlo", FileName);
        }
        if (os == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", "Kerlo", FileName);
        // A relative XDG_CONFIG_HOME is invalid and must be ignored.
        string? xdg = env("XDG_CONFIG_HOME");
        string config = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(config, "kerlo", FileName);
    }

    static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return CleanText(key);
    }

    static void Put(string key, object value)
    {
        key = Check(key);
        if (s_values.TryGetValue(key, out var old) && SameValue(old, value)) return;
        s_values[key] = value;
        s_dirty = true;
    }

    static bool SameValue(object a, object b) => (a, b) switch
    {
        (int x, int y) => x == y,
        // Compare bits: NaN equals itself here, and 0 and -0 are different values to keep.
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>Replaces unpaired surrogates, which no UTF-8 file can hold, by U+FFFD.</summary>
    static string CleanText(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            break;
        }
        if (i >= s.Length) return s;
        var sb = new StringBuilder(s.Length);
        for (int j = 0; j < s.Length; j++)
        {
            char c = s[j];
            if (char.IsHighSurrogate(c) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1]))
            {
                sb.Append(c).Append(s[++j]);
            }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

    static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(ms, options))
        {
            w.WriteStartObject();
            foreach (var (key, value) in s_values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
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
                        w.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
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

    static void Load(string file)
    {
        // A temporary file left by a save that never finished is of no use: the real file is still whole.
        TryDelete(file + ".tmp");
        if (!File.Exists(file)) return;
        string reason;
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            foreach (var (key, value) in Parse(bytes)) s_values[key] = value;
            return;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        s_values.Clear();
        MoveAside(file, reason);
    }

    /// <summary>The entries of a preference file; throws <see cref="FormatException"/> or <see cref="JsonException"/> on anything else.</summary>
    internal static List<KeyValuePair<string, object>> Parse(byte[] bytes)
    {
        var text = bytes.AsMemory();
        // Editors on Windows like to start UTF-8 files with a byte order mark.
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        var result = new List<KeyValuePair<string, object>>();
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the preferences are not a JSON object");
        foreach (var entry in root.EnumerateObject())
        {
            var typed = entry.Value;
            if (typed.ValueKind != JsonValueKind.Object) throw new FormatException($"key \"{entry.Name}\" has no typed value");
            using var members = typed.EnumerateObject();
            if (!members.MoveNext()) throw new FormatException($"key \"{entry.Name}\" has no typed value");
            var member = members.Current;
            if (members.MoveNext()) throw new FormatException($"key \"{entry.Name}\" has more than one value");
            object value = member.Name switch
            {
                "int" when member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int i) => i,
                "float" when member.Value.ValueKind == JsonValueKind.Number => ReadFloat(member.Value),
                "float" when member.Value.ValueKind == JsonValueKind.String =>
                    member.Value.GetString() switch
                    {
                        "NaN" => float.NaN,
                        "Infinity" => float.PositiveInfinity,
                        "-Infinity" => float.NegativeInfinity,
                        _ => throw new FormatException($"key \"{entry.Name}\" has a bad float"),
                    },
                "string" when member.Value.ValueKind == JsonValueKind.String => member.Value.GetString()!,
                _ => throw new FormatException($"key \"{entry.Name}\" has a bad value"),
            };
            result.Add(new(entry.Name, value));
        }
        return result;
    }

    static float ReadFloat(JsonElement e)
    {
        // A number too large for a float reads as infinity in .NET; a file of ours never holds one.
        if (!e.TryGetSingle(out float f) || !float.IsFinite(f)) throw new FormatException("a float is out of range");
        return f;
    }

    static void MoveAside(string file, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = file + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{file}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(file, aside);
            Log.WarnOnce($"preference file {file} could not be read ({reason}); moved aside to {Path.GetFileName(aside)}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_protectFile = true;
            Log.WarnOnce($"preference file {file} could not be read ({reason}) nor moved aside ({e.Message}); starting from defaults and leaving it untouched");
        }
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
