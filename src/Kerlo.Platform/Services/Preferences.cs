using System.Runtime.InteropServices;
using System.Text;

namespace Kerlo.Platform.Services;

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
/// which JSON numbers cannot hold, are written as the strings "NaN", "Infinity" and "-Infinity". They are kept
/// as they are, but <see cref="GetFloat"/> reads them as the caller's default: no setting can use them.
///
/// Text that is not valid UTF-16 (an unpaired surrogate, e.g. half of an emoji cut off by a length limit)
/// cannot be stored in the file; such code units are replaced by U+FFFD when the value is set, so what is
/// read back in this session is what a later session reads from the file.
///
/// How the file is read, written and shared with a second running instance: Preferences.File.cs.
///
/// Each context has one (<see cref="EngineContext.preferences"/>); the game reaches the current one through
/// <see cref="PreferenceStore"/>. Main thread only.
/// </remarks>
public sealed partial class Preferences : IDisposable
{
    public const string FileName = "prefs.json";

    readonly EngineLog _log;

    internal Preferences(EngineContext context) { _log = context.log; }

    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    bool _dirty;
    /// <summary>Keys set or deleted since the last save: what this instance contributes when it merges.</summary>
    readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    /// <summary>Everything was deleted since the last save.</summary>
    bool _cleared;

    /// <summary>True when a value changed since the last successful save.</summary>
    public bool hasUnsavedChanges => _dirty;

    /// <summary>Sets of keys that only make sense together, by name: each is written and merged as one.</summary>
    readonly Dictionary<string, Func<string, bool>> _units = new(StringComparer.Ordinal);
    /// <summary>Units this instance wrote since the last save: on a merge they replace the file's whole unit.</summary>
    readonly HashSet<string> _claimed = new(StringComparer.Ordinal);
    /// <summary>When each unit was last written (UTC ticks), by this instance or, as the file says, another: of two
    /// instances that both wrote a unit, the later write wins, whichever saves last.</summary>
    readonly Dictionary<string, long> _stamps = new(StringComparer.Ordinal);
    /// <summary>The file keeps each unit's stamp under this prefix and the unit's name; it is not a value.</summary>
    internal const string StampPrefix = "~unit:";

    /// <summary>
    /// Makes the keys for which <paramref name="isMember"/> holds one unit (a saved game): when two instances share
    /// the file, the one that wrote any of its keys last gives the whole unit, and an instance that did not touch it
    /// never writes any of its keys. Setting a key of a unit claims the unit even when the value does not change,
    /// since the whole unit is being written. Other keys keep merging one by one.
    /// </summary>
    public void KeepTogether(string unit, Func<string, bool> isMember)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(isMember);
        _units[unit] = isMember;
    }

    /// <summary>Claims the key's unit, if it is in one.</summary>
    void Claim(string key)
    {
        foreach (var (unit, isMember) in _units)
        {
            if (!isMember(key)) continue;
            _claimed.Add(unit);
            _stamps[unit] = Math.Max(DateTime.UtcNow.Ticks, _stamps.GetValueOrDefault(unit) + 1);
            _dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Check(key), out var v) && v is int i ? i : defaultValue;

    /// <summary>The float under the key; NaN and the infinities read as <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Check(key), out var v) && v is float f && float.IsFinite(f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Check(key), out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Put(key, value);

    public void SetFloat(string key, float value) => Put(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, CleanText(value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(Check(key));

    public void DeleteKey(string key)
    {
        key = Check(key);
        Claim(key);
        if (!_values.Remove(key)) return;
        _changed.Add(key);
        _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _changed.Clear();
        _cleared = true;
        _dirty = true;
    }

    /// <summary>A copy of every key with its value (boxed int, float or string).</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values, StringComparer.Ordinal);

    /// <summary>Opens the user's preference file (see <see cref="DefaultPath"/>).</summary>
    public void OpenDefault()
    {
        string path = DefaultPath(out bool noHome);
        if (noHome)
        {
            _log.WarnOnce($"there is no home folder (HOME is not set to a full path); the preferences are kept in {Path.GetDirectoryName(path)}");
            // A folder under the shared temporary folder is this user's alone.
            string? dir = Path.GetDirectoryName(path);
            if (!OperatingSystem.IsWindows() && dir != null && !Directory.Exists(dir))
            {
                try
                {
                    Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        Open(path);
    }

    /// <summary>
    /// The user's preference file: <c>$XDG_CONFIG_HOME/kerlo</c> or <c>~/.config/kerlo</c> on Linux,
    /// <c>%APPDATA%\Kerlo</c> on Windows, <c>~/Library/Application Support/Kerlo</c> on macOS.
    /// </summary>
    public static string DefaultPath() => DefaultPath(out _);

    static string DefaultPath(out bool noHome)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Func<string, string?> env = Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
            return DefaultPathFor(OSPlatform.Windows, env, home, Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), out noHome);
        if (OperatingSystem.IsMacOS()) return DefaultPathFor(OSPlatform.OSX, env, home, null, out noHome);
        return DefaultPathFor(OSPlatform.Linux, env, home, null, out noHome);
    }

    internal static string DefaultPathFor(OSPlatform os, Func<string, string?> env, string home, string? appData) =>
        DefaultPathFor(os, env, home, appData, out _);

    /// <summary>The user's preference file; without a home folder given as a full path (a relative one would put
    /// the preferences in whatever folder the game was started from) a folder of this user's under the system's
    /// temporary folder, and <paramref name="noHome"/> set.</summary>
    internal static string DefaultPathFor(OSPlatform os, Func<string, string?> env, string home, string? appData, out bool noHome)
    {
        noHome = false;
        bool hasHome = !string.IsNullOrEmpty(home) && Path.IsPathRooted(home);
        if (os == OSPlatform.Windows)
        {
            string? root = !string.IsNullOrEmpty(appData) && Path.IsPathRooted(appData) ? appData
                : env("APPDATA") is { Length: > 0 } a && Path.IsPathRooted(a) ? a
                : hasHome ? Path.Combine(home, "AppData", "Roaming") : null;
            if (root != null) return Path.Combine(root, "Kerlo", FileName);
        }
        else if (os == OSPlatform.OSX)
        {
            if (hasHome) return Path.Combine(home, "Library", "Application Support", "Kerlo", FileName);
        }
        else
        {
            // A relative XDG_CONFIG_HOME is invalid and must be ignored.
            string? xdg = env("XDG_CONFIG_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kerlo", FileName);
            if (hasHome) return Path.Combine(home, ".config", "kerlo", FileName);
        }
        noHome = true;
        string temp = env(os == OSPlatform.Windows ? "TEMP" : "TMPDIR") is { Length: > 0 } t && Path.IsPathRooted(t) ? t
            : os == OSPlatform.Windows ? Path.GetTempPath() : "/tmp";
        string user = env(os == OSPlatform.Windows ? "USERNAME" : "USER") is { Length: > 0 } u ? u : Environment.UserName;
        // A user name is one folder name, nothing more.
        user = string.Concat(user.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_')).TrimStart('.');
        return Path.Combine(temp, "kerlo-" + (user.Length > 0 ? user : "user"), FileName);
    }

    static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return CleanText(key);
    }

    void Put(string key, object value)
    {
        key = Check(key);
        Claim(key);
        if (_values.TryGetValue(key, out var old) && SameValue(old, value)) return;
        _values[key] = value;
        _changed.Add(key);
        _dirty = true;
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
}
