/*
 * Tests GameManager: the settings it reads from PreferenceStore, the scenes it asks SceneManager
 * for, and its checks of screen size and banner height. StartNewRun makes a new manager that reads
 * the stored keys, while Instance returns the current one, so tests of stored values write the key
 * first and start a run after. A scene request just sets pendingScene; the next host frame makes
 * it activeScene. These classes keep static state, so each test begins with a new Harness.
 */
using Kerlo.App;
using Kerlo.Tests.Fixtures;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class ManagerTests
{
    [Fact]
    public void FirstStart_DefaultsAndFrameRate()
    {
        using var h = new Harness();
        // Zeroed first so that the 60 checked below must come from StartNewRun.
        Application.targetFrameRate = 0;
        var gm = GameManager.StartNewRun();
        Assert.True(gm.Sound);
        // With no stored key the dice animation is off, although a stored 0 under
        // dice_animation_disabled turns it on.
        Assert.False(gm.DiceAnimation);
        Assert.False(gm.FastAnimations);
        Assert.False(gm.AutomaticDiceRoll);
        Assert.False(gm.AutomaticFigureMove);
        Assert.False(gm.LoadGame);
        Assert.Equal(GameManager.GameMode.SinglePlayer, gm.Mode);
        Assert.Equal(GameType.normal4player, gm.AreaType);
        Assert.Equal(GameState.Menu, gm.State);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal((1280, 720), (gm.ScreenWidth, gm.ScreenHeight));
        Assert.False(gm.BannerVisible);
        Assert.Equal(0f, gm.BannerHeight());
        Assert.Same(gm, GameManager.Instance);
    }

    // Only a stored 1 counts as set; anything else reads as not set.
    [Theory]
    [InlineData("sound", 1, true)]
    [InlineData("sound", 0, false)]
    [InlineData("sound", 2, false)]
    [InlineData("sound", -1, false)]
    [InlineData("dice_animation_disabled", 1, false)]
    [InlineData("dice_animation_disabled", 0, true)]
    [InlineData("dice_animation_disabled", 7, true)]
    [InlineData("fast_animations", 1, true)]
    [InlineData("fast_animations", 3, false)]
    [InlineData("automatic_dice_roll", 1, true)]
    [InlineData("automatic_dice_roll", 2, false)]
    [InlineData("automatic_figure_move", 1, true)]
    [InlineData("automatic_figure_move", 10, false)]
    public void StoredValue_ReadsAsSetOnlyWhenExactlyOne(string key, int stored, bool expected)
    {
        using var h = new Harness();
        PreferenceStore.SetInt(key, stored);
        var gm = GameManager.StartNewRun();
        // dice_animation_disabled is the reverse of the property: a stored 7 is not 1, so it reads
        // as not disabled and DiceAnimation is true.
        bool value = key switch
        {
            "sound" => gm.Sound,
            "dice_animation_disabled" => gm.DiceAnimation,
            "fast_animations" => gm.FastAnimations,
            "automatic_dice_roll" => gm.AutomaticDiceRoll,
            _ => gm.AutomaticFigureMove,
        };
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("sound", true, 1)]
    [InlineData("sound", false, 0)]
    [InlineData("dice_animation_disabled", true, 0)]
    [InlineData("dice_animation_disabled", false, 1)]
    [InlineData("fast_animations", true, 1)]
    [InlineData("automatic_dice_roll", true, 1)]
    [InlineData("automatic_figure_move", false, 0)]
    public void Setter_WritesItsKeyEveryTime(string key, bool value, int written)
    {
        using var h = new Harness();
        var gm = GameManager.Instance;
        void Set(bool v)
        {
            switch (key)
            {
                case "sound": gm.Sound = v; break;
                case "dice_animation_disabled": gm.DiceAnimation = v; break;
                case "fast_animations": gm.FastAnimations = v; break;
                case "automatic_dice_roll": gm.AutomaticDiceRoll = v; break;
                default: gm.AutomaticFigureMove = v; break;
            }
        }
        Set(value);
        // The fallback of -5 is a value no case here writes, so a missing key cannot pass for a
        // stored 0.
        Assert.Equal(written, PreferenceStore.GetInt(key, -5));
        // The same value again still writes the key.
        PreferenceStore.DeleteKey(key);
        // With the key deleted, a setter that skipped unchanged values would leave it missing and
        // the read would give -5.
        Set(value);
        Assert.Equal(written, PreferenceStore.GetInt(key, -5));
        // And a new manager reads it back.
        Assert.Equal(written, PreferenceStore.GetInt(key, -5));
        var again = GameManager.StartNewRun();
        bool read = key switch
        {
            "sound" => again.Sound,
            "dice_animation_disabled" => again.DiceAnimation,
            "fast_animations" => again.FastAnimations,
            "automatic_dice_roll" => again.AutomaticDiceRoll,
            _ => again.AutomaticFigureMove,
        };
        Assert.Equal(value, read);
    }

    [Theory]
    [InlineData(GameType.normal4player, "Game")]
    [InlineData(GameType.normal6player, "Game6Players")]
    [InlineData(GameType.short4player, "GameShort")]
    public void StartGame_SetsUpAndLoadsTheBoardScene(GameType type, string scene)
    {
        using var h = new Harness();
        var gm = GameManager.Instance;
        gm.AreaType = type;
        gm.StartGame();
        Assert.Equal(GameState.SettingUp, gm.State);
        Assert.Equal(scene, SceneManager.pendingScene);
        // StartGame has just queued the scene; the switch happens in this frame.
        h.host.Frame();
        Assert.Equal(scene, SceneManager.activeScene!.name);
    }

    [Fact]
    public void StartGame_WithAnUnknownBoard_LoadsNothing()
    {
        using var h = new Harness();
        var gm = GameManager.Instance;
        // No scene belongs to board 7. The state still moves to SettingUp, so a change of state
        // alone does not prove that a scene is coming.
        gm.AreaType = (GameType)7;
        gm.StartGame();
        Assert.Equal(GameState.SettingUp, gm.State);
        Assert.Null(SceneManager.pendingScene);
    }

    [Fact]
    public void SceneFlow_LoadsByName_AndIgnoresUnregisteredScenes()
    {
        using var h = new Harness();
        var gm = GameManager.Instance;
        gm.State = GameState.RoomSetup;
        gm.QuitToMenu();
        Assert.Equal("Menu", SceneManager.pendingScene);
        Assert.Equal(GameState.RoomSetup, gm.State);
        // A second request before the frame replaces the first, so Stats is loaded and Menu never
        // becomes active. QuitToMenu itself leaves State as it was.
        gm.ShowStats();
        Assert.Equal("Stats", SceneManager.pendingScene);
        h.host.Frame();
        Assert.Equal("Stats", SceneManager.activeScene!.name);

        // A program built without some scene stays where it is instead of failing.
        GameManager.LoadSceneIfKnown("NoSuchScene");
        // The unknown name is dropped without leaving anything pending, so the following frame
        // keeps Stats active.
        Assert.Null(SceneManager.pendingScene);
        h.host.Frame();
        Assert.Equal("Stats", SceneManager.activeScene!.name);
    }

    [Fact]
    public void OrientationChange_ReportedOncePerChange()
    {
        using var h = new Harness(720, 1280);
        var gm = GameManager.Instance;
        // The call compares the window with the size the manager remembers and then remembers the
        // new one, so asking has a side effect: a change is answered with true once, and the next
        // call returns false until another resize.
        Assert.False(gm.checkOrientationChange());
        Assert.False(gm.checkOrientationChange());
        h.host.Resize(1280, 720);
        Assert.True(gm.checkOrientationChange());
        Assert.False(gm.checkOrientationChange());
        Assert.Equal((1280, 720), (gm.ScreenWidth, gm.ScreenHeight));
        // A system bar taking some height counts too.
        h.host.Resize(1280, 680);
        Assert.True(gm.checkOrientationChange());
        Assert.False(gm.BannerVisible);
        Assert.False(gm.checkOrientationChange());
    }

    /// <summary>
    /// The rows bracket the limits: screen height 400 gives 32 and 401 gives 50. A banner of 90
    /// takes a screen both wide and tall enough: 720 by 1280 has it, while 719 by 1280 and 1280 by
    /// 720 stay at 50.
    /// </summary>
    [Theory]
    [InlineData(719, 1280, 50)]
    [InlineData(720, 1280, 90)]
    [InlineData(1280, 720, 50)]
    [InlineData(800, 400, 32)]
    [InlineData(800, 401, 50)]
    [InlineData(2560, 1440, 90)]
    public void BannerTypeHeight_ByScreen(int w, int hgt, int expected)
    {
        using var h = new Harness(w, hgt);
        Assert.Equal(expected, GameManager.Instance.BannerTypeHeight());
    }
}
