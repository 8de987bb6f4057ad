using Kerlo.Screens;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

/// <summary>Names from the preference file are whatever a hand or another program put there.</summary>
public class HostileNamesTests
{
    [Theory]
    [InlineData(20_000, "AAAAAAAAAA")]
    [InlineData(2_000_000, "AAAAAAAAAA")]
    public void A_stored_name_is_cut_to_what_the_name_field_allows(int length, string expected)
    {
        using var s = new ScreensHarness();
        PreferenceStore.SetInt("player1_enabled", 1);
        PreferenceStore.SetInt("player1_human", 1);
        PreferenceStore.SetInt("player2_enabled", 1);
        PreferenceStore.SetString("player1_name", new string('A', length));
        // Nine letters and an emoji: the pair is not split, the name ends before it.
        PreferenceStore.SetString("player2_name", "bbbbbbbbb\U0001F600");
        var b = s.LoadBoard(GameType.normal4player);
        s.host.Frames(3);

        Assert.Equal(expected, b.gc.GetPlayerName(1));
        Assert.Equal("bbbbbbbbb", b.gc.GetPlayerName(2));
        Assert.Equal(StartScreen.NAME_MAX_LENGTH, expected.Length);
        // What the setup screen shows and the dump records is the cut name.
        Assert.DoesNotContain(ScreensHarness.Drawn("StartScreen"), r => (r.text?.Length ?? 0) > 1000);
    }
}
