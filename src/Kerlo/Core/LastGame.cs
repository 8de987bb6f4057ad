namespace Kerlo.Core;

using System.Globalization;

/// <summary>
/// What the preferences keep of the dice and of the last finished game: the record of that game (for its replay and
/// its die table) and the die's counts over every game. A damaged record is dropped with one warning.
/// </summary>
public static class LastGame
{
    /// <summary>The record of the last finished game on this device.</summary>
    public const string RECORD_KEY = "last_game_record";
    /// <summary>The record of the saved game so far, kept beside the saved game.</summary>
    public const string SAVED_RECORD_KEY = "game_saved_record";

    /// <summary>Throws that showed each number over every game: "die_total_1" to "die_total_6".</summary>
    public static readonly string[] TotalKeys = Keys("die_total_");
    /// <summary>Of those, the throws the catch-up rule gave: "die_helped_1" to "die_helped_6".</summary>
    public static readonly string[] HelpedKeys = Keys("die_helped_");

    static string[] Keys(string prefix) =>
        Enumerable.Range(1, BoardFacts.DieFaces).Select(n => prefix + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Counts one throw into the totals.</summary>
    public static void CountThrow(int number, bool helped)
    {
        if (number < 1 || number > BoardFacts.DieFaces) return;
        Bump(TotalKeys[number - 1]);
        if (helped) Bump(HelpedKeys[number - 1]);
    }

    static void Bump(string key)
    {
        int v = PreferenceStore.GetInt(key, 0);
        if (v < int.MaxValue) PreferenceStore.SetInt(key, Math.Max(0, v) + 1);
    }

    /// <summary>The die over every game, as stored.</summary>
    public static DieTally Totals()
    {
        var t = new DieTally();
        for (int n = 1; n <= BoardFacts.DieFaces; n++)
            t.AddCounts(n, PreferenceStore.GetInt(TotalKeys[n - 1], 0), PreferenceStore.GetInt(HelpedKeys[n - 1], 0));
        return t;
    }

    /// <summary>Forgets the die's counts and the last game (with the statistics).</summary>
    public static void Reset()
    {
        foreach (var k in TotalKeys) PreferenceStore.DeleteKey(k);
        foreach (var k in HelpedKeys) PreferenceStore.DeleteKey(k);
        PreferenceStore.DeleteKey(RECORD_KEY);
        _cachedText = null;
        _cached = null;
    }

    [ThreadStatic] static string? _cachedText;
    [ThreadStatic] static ReplayTimeline? _cached;

    /// <summary>Keeps a finished game's record as the last game.</summary>
    public static void Keep(GameRecord record)
    {
        string text = record.Serialise();
        PreferenceStore.SetString(RECORD_KEY, text);
        _cachedText = null;
    }

    /// <summary>The last finished game replayed through the rules, or null when there is none; a damaged one is
    /// dropped (once, with one warning).</summary>
    public static ReplayTimeline? Load()
    {
        if (!PreferenceStore.HasKey(RECORD_KEY)) return null;
        string text = PreferenceStore.GetString(RECORD_KEY, "");
        if (ReferenceEquals(text, _cachedText) || text == _cachedText) return _cached;
        if (!GameRecord.TryParse(text, out _, out var timeline, out var problem))
        {
            Log.WarnOnce("the record of the last game is damaged and was dropped: " + problem);
            PreferenceStore.DeleteKey(RECORD_KEY);
            _cachedText = null;
            _cached = null;
            return null;
        }
        _cachedText = text;
        _cached = timeline;
        return timeline;
    }
}
