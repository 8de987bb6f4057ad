namespace Kerlo.Screens;

/// <summary>
/// When the menu's prompts appear. Once per run of the program, when the menu first starts: the start is
/// counted, the data-use notice shows while adverts are on and it has not been answered, and from the
/// fifth start on the rate prompt shows until it is answered, but never in the same run as the notice.
/// </summary>
public static class Prompts
{
    /// <summary>The rate prompt shows from this start on.</summary>
    public const int RATE_FROM_START = 5;

    /// <summary>Called by the main menu when it starts; only the first call of a run does anything.</summary>
    public static void OnMenuStart(GameManager gm)
    {
        if (gm.menuPromptsDone) return;
        gm.menuPromptsDone = true;
        int count = CountStart();
        if (gm.AdsEnabled && PreferenceStore.GetInt(DataUsageInfo.AFTER_FIRST_RUN, 0) != 1)
            gm.DataUsageInfoVisible = true;
        else if (count >= RATE_FROM_START && PreferenceStore.GetInt(GameConsts.Pref.RATE_APP_SHOWN, 0) != 1)
            gm.RateAppVisible = true;
    }

    static int CountStart()
    {
        int count = Math.Max(0, PreferenceStore.GetInt(GameConsts.Pref.APP_STARTED_COUNT, 0));
        if (count < int.MaxValue) count++;
        PreferenceStore.SetInt(GameConsts.Pref.APP_STARTED_COUNT, count);
        // Counted even if the program is killed later in this run.
        PreferenceStore.Save();
        return count;
    }
}
