using System.Runtime.InteropServices;

namespace Kerlo.Platform.Services;

/// <summary>Persistent ints, floats and strings by key: the current context's <see cref="Preferences"/>.</summary>
public static class PreferenceStore
{
    public const string FileName = Preferences.FileName;
    /// <summary>Larger files are not a preference file of ours and are left alone.</summary>
    public const int MaxFileBytes = Preferences.MaxFileBytes;

    static Preferences S => EngineContext.Current.preferences;

    /// <summary>True when a value changed since the last successful save.</summary>
    public static bool hasUnsavedChanges => S.hasUnsavedChanges;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    /// <summary>The float under the key; NaN and the infinities read as <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static void SetString(string key, string value) => S.SetString(key, value);

    /// <summary>Keys that are written and merged as one unit (see <see cref="Preferences.KeepTogether"/>).</summary>
    public static void KeepTogether(string unit, Func<string, bool> isMember) => S.KeepTogether(unit, isMember);

    /// <summary>True when the key holds a value of any type.</summary>
    public static bool HasKey(string key) => S.HasKey(key);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void DeleteAll() => S.DeleteAll();

    /// <summary>A copy of every key with its value (boxed int, float or string).</summary>
    public static IReadOnlyDictionary<string, object> Snapshot() => S.Snapshot();

    /// <summary>Where the values are read and written: the file itself, or the final target of a symbolic link.</summary>
    public static string? filePath => S.filePath;

    /// <summary>Opens the user's preference file (see <see cref="Preferences.DefaultPath"/>).</summary>
    public static void OpenDefault() => S.OpenDefault();

    /// <summary>Uses the file from now on and loads its values (see <see cref="Preferences.Open"/>).</summary>
    public static void Open(string filePath) => S.Open(filePath);

    /// <summary>Forgets every value and keeps the store in memory only (tests, throw-away runs).</summary>
    public static void UseInMemory() => S.UseInMemory();

    /// <summary>Writes the values if anything changed since the last save (see <see cref="Preferences.Save"/>).</summary>
    public static void Save() => S.Save();

    /// <summary>Why this path cannot hold the preferences; null when it can, also when nothing is there yet.</summary>
    public static string? ProblemWith(string filePath) => Preferences.ProblemWith(filePath);

    internal static string DefaultPathFor(OSPlatform os, Func<string, string?> env, string home, string? appData) =>
        Preferences.DefaultPathFor(os, env, home, appData);

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the old file.</summary>
    internal static Action<string>? beforeReplace { get => S.beforeReplace; set => S.beforeReplace = value; }

    internal static string FloatText(float f) => Preferences.FloatText(f);

    internal static string SaveMutexName(string file) => Preferences.SaveMutexName(file);
}
