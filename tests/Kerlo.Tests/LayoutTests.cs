/*
 * Tests the board scene's layout, back key, taps and toast. ComputeLayout is checked directly from
 * numbers, then through a Harness that builds a board and runs frames, where camera and wood must
 * take the same values after a start, a resize or a banner. Harness.gm, SceneManager and
 * PreferenceStore are static, so a test creates its Harness before using them. Input goes through
 * host.Key, which runs a frame itself, or straight into the controller's methods.
 */
using System.Numerics;
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using Kerlo.Ui;
using GameMode = Kerlo.App.GameManager.GameMode;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class LayoutTests
{
    /// <summary>
    /// Expected values are the camera size, wood X and the three wood scales. The fallback rows
    /// multiply -13, 102, 42 and 1 by width / 1920: 1280 / 1920 = 0.6667 gives 102 * 0.6667 = 68.
    /// In portrait the size is about 6.506 * height / width, so 1280 / 720 gives 11.566, and the
    /// scales are 5, 2.5 and 0.1 times that size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 6, -13, 102, 42, 1)]
    [InlineData(1920, 1080, 6, -13, 102, 42, 1)]
    [InlineData(800, 480, 6, -11.1, 85, 42, 1)]
    [InlineData(1280, 768, 6, -11.1, 85, 42, 1)]
    [InlineData(1024, 600, 6, -11.1, 86, 42, 1)]
    [InlineData(1920, 1017, 6, -12.5, 96, 46, 1)]
    [InlineData(2560, 1080, 6, -15.6, 120, 54, 1)]
    [InlineData(1440, 900, 6, -12, 94, 42, 1)]
    // Rows not in the table scale with the width.
    [InlineData(1280, 800, 6, -8.6667, 68, 28, 0.6667)]
    [InlineData(1024, 768, 6, -6.9333, 54.4, 22.4, 0.5333)]
    [InlineData(1000, 1000, 6, -6.7708, 53.125, 21.875, 0.5208)]
    [InlineData(1, 1, 6, -0.0068, 0.0531, 0.0219, 0.00052)]
    // Portrait: the camera's size follows the shape.
    [InlineData(720, 1280, 11.5663, 0, 57.831, 28.916, 1.1566)]
    [InlineData(1080, 1920, 11.5663, 0, 57.831, 28.916, 1.1566)]
    [InlineData(600, 1600, 17.3494, 0, 86.747, 43.373, 1.7349)]
    public void Layout_FramesTheBoardForTheScreen(int w, int h, double size, double woodX, double sx, double sy, double sz)
    {
        var l = GameController.ComputeLayout(w, h, GameType.normal4player, false, 0);
        Assert.Equal(size, l.orthographicSize, 3);
        Assert.Equal(woodX, l.woodPosition.X, 3);
        Assert.Equal((-0.05f, 0f), (l.woodPosition.Y, l.woodPosition.Z));
        Assert.Equal(sx, l.woodScale.X, 2);
        Assert.Equal(sy, l.woodScale.Y, 2);
        Assert.Equal(sz, l.woodScale.Z, 3);
        Assert.Equal(new Vector3(0, 10, -3.65f), l.cameraPosition);
        // A square window counts as landscape, as in the 1000 by 1000 row; portrait turns the wood
        // a further 90 degrees about Y.
        Assert.Equal(w >= h ? new Vector3(90, 0, 0) : new Vector3(90, 90, 0), l.woodEulerAngles);
        Assert.False(l.bannerProcessed);
    }

    [Fact]
    public void SixSeatBoard_InPortrait_ShiftsTheCamera()
    {
        Assert.Equal(new Vector3(0.07f, 10, -3.65f), GameController.ComputeLayout(720, 1280, GameType.normal6player, false, 0).cameraPosition);
        Assert.Equal(new Vector3(0, 10, -3.65f), GameController.ComputeLayout(1280, 720, GameType.normal6player, false, 0).cameraPosition);
    }

    [Fact]
    public void Banner_MakesRoomInLandscapeOnly()
    {
        // The 100 pixels become world units through height / size: 720 / 6 = 120 pixels per unit,
        // so 0.8333. Z drops by that plus 0.25, to -4.7333, and the size grows by it plus 0.5, to
        // 7.3333.
        var l = GameController.ComputeLayout(1280, 720, GameType.normal4player, true, 100);
        Assert.Equal(-3.65 - (100.0 / 120 + 0.25), l.cameraPosition.Z, 4);
        Assert.Equal(6 + 100.0 / 120 + 0.5, l.orthographicSize, 4);
        Assert.True(l.bannerProcessed);
        var p = GameController.ComputeLayout(720, 1280, GameType.normal4player, true, 100);
        Assert.False(p.bannerProcessed);
        Assert.Equal(-3.65f, p.cameraPosition.Z);
    }

    [Fact]
    public void SceneStart_LaysOutAndLogsTheOneLine()
    {
        using var h = new Harness(1280, 720);
        var b = h.NewBoard(GameType.normal4player);
        Assert.Equal(new[] { "width: 1280 - height: 720, bannerHeight: 0" }, h.log);
        Assert.Equal(6f, b.camera.orthographicSize);
        Assert.Equal(new Vector3(-13, -0.05f, 0), b.wood.transform.position);
        Assert.Equal(new Vector3(102, 42, 1), b.wood.transform.localScale);
        Assert.Equal(new Vector3(90, 0, 0), b.wood.transform.eulerAngles);
        // Another frame without a change lays out nothing.
        h.host.Frames(3);
        // The log doubles as a counter of landscape layouts, so one entry after three more frames
        // means no second pass.
        Assert.Single(h.log);
        // The ratio is height / width, 720 / 1280 = 0.5625, hence the product of 1.
        Assert.Equal(1f, h.gc.GetScreenAspectRatio() * 1280 / 720, 4);
    }

    [Fact]
    public void Resize_LaysOutAgain_PortraitWithoutLogging()
    {
        using var h = new Harness(1280, 720);
        var b = h.NewBoard(GameType.normal6player);
        h.host.Resize(720, 1280);
        h.host.Frame();
        Assert.Equal(11.5663, b.camera.orthographicSize, 3);
        Assert.Equal(new Vector3(0.07f, 10, -3.65f), b.camera.transform.position);
        Assert.Single(h.log);
        h.host.Resize(1024, 600);
        h.host.Frame();
        Assert.Equal("width: 1024 - height: 600, bannerHeight: 0", h.log[^1]);
        Assert.Equal(new Vector3(86, 42, 1), b.wood.transform.localScale);
    }

    [Fact]
    public void ShownBanner_IsTakenIntoAccountOnce()
    {
        using var h = new Harness(1280, 720);
        // At 160 dpi the estimated banner is 50 pixels: 50 / (720 / 6) world units.
        h.host.dpi = 160;
        var b = h.NewBoard(GameType.normal4player);
        Harness.gm.BannerVisible = true;
        // The banner appears after the first layout, so this frame has to lay out again: 50 / 120
        // = 0.4167 puts Z at -4.3167 and the size at 6.9167.
        h.host.Frame();
        Assert.True(h.gc.bannerProcessed);
        Assert.Equal(-3.65f - 50f / 120f - 0.25f, b.camera.transform.position.Z, 4);
        Assert.Equal(6f + 50f / 120f + 0.5f, b.camera.orthographicSize, 4);
        h.host.Frames(3);
        // One line comes from the scene start and one from the banner; a layout repeated in the
        // three later frames would add more.
        Assert.Equal(2, h.log.Count);
    }

    [Fact]
    public void BackKey_DuringSetUp_ReturnsToTheMenuWithoutSaving()
    {
        using var h = new Harness();
        h.NewBoard(GameType.normal4player);
        // NewBoard leaves the game in SettingUp, so the key goes straight to the menu without the
        // confirmation that a started game shows.
        h.host.Key(KeyCode.Escape);
        Assert.Equal(GameState.Menu, Harness.gm.State);
        Assert.Equal("Menu", SceneManager.activeScene!.name);
        Assert.False(PreferenceStore.HasKey("game_saved"));
    }

    [Fact]
    public void BackKey_DoesOneThingPerPress()
    {
        using var h = Harness.Started("hh--");
        var quit = h.board.quit;
        var settings = h.board.settings;
        h.host.Key(KeyCode.Escape);
        Assert.True(quit.enabled);
        // With the confirmation open the press only closes it.
        h.host.Key(KeyCode.Escape);
        Assert.False(quit.enabled);
        // A frame without a new press must not reopen the dialog, which it would if the old key
        // still counted.
        h.host.Frame();
        Assert.False(quit.enabled);
        h.host.Key(KeyCode.Escape);
        Assert.True(quit.enabled);
        h.host.Key(KeyCode.Escape);

        settings.enabled = true;
        h.host.Key(KeyCode.Escape);
        Assert.False(settings.enabled);
        Assert.False(quit.enabled);
        Assert.Equal(GameState.Playing, Harness.gm.State);
    }

    [Fact]
    public void BackKey_SpentByAnOverlayEarlierInTheFrame_IsNotReusedByTheController()
    {
        using var h = Harness.Started("hh--");
        // As if the confirmation had updated first and closed itself on this very press.
        h.board.quit.closedByBackKeyFrame = Time.frameCount + 1;
        // Key runs the next frame, whose number is frameCount + 1, so the press falls in the
        // marked frame and the controller has to treat it as used.
        h.host.Key(KeyCode.Escape);
        Assert.False(h.board.quit.enabled);
        h.board.settings.closedByBackKeyFrame = Time.frameCount + 1;
        h.host.Key(KeyCode.Escape);
        Assert.False(h.board.quit.enabled);
        h.host.Key(KeyCode.Escape);
        Assert.True(h.board.quit.enabled);
    }

    [Fact]
    public void BackKey_InARemoteGame_OpensTheConfirmationEvenDuringSetUp()
    {
        using var h = new Harness();
        h.NewBoard(GameType.normal4player);
        // The mode is the one difference in set-up from the local game, where the same press leads
        // to the menu.
        Harness.gm.Mode = GameMode.InternetGame;
        h.host.Key(KeyCode.Escape);
        Assert.True(h.board.quit.enabled);
        Assert.Equal(GameState.SettingUp, Harness.gm.State);
    }

    [Fact]
    public void BackButton_AfterTheEnd_LeavesForTheMenu()
    {
        using var h = Harness.Started("hh--");
        Harness.gm.State = GameState.Finished;
        h.gc.OnBackButton();
        Assert.Equal(GameState.Menu, Harness.gm.State);
        // OnBackButton is called directly and no frame follows, so the menu is still pending and
        // not yet the active scene.
        Assert.Equal("Menu", SceneManager.pendingScene);
    }

    [Fact]
    public void Taps_ReachTheBoardOnlyWhenEnabled_EvenUnderTheConfirmation()
    {
        using var h = Harness.Started("hh--");
        // The die has glided to the seat: a tap on it throws rather than being kept for then.
        Assert.True(h.host.RunUntil(() => !h.dice.moveExec, 2));
        // The confirmation stays open through the rest of the test, so permission comes from
        // rollEnabled and moveEnabled and not from what covers the board.
        h.board.quit.enabled = true;
        h.gc.rollEnabled = false;
        h.gc.ObjectTouched(h.dice.sceneObject);
        Assert.Equal(0, h.gc.diceRollCount);
        h.gc.rollEnabled = true;
        h.gc.ObjectTouched(h.board.Figure(1, 1).sceneObject);
        Assert.Equal(0, h.gc.diceRollCount);
        h.gc.ObjectTouched(h.dice.sceneObject);
        Assert.Equal(1, h.gc.diceRollCount);
        Assert.InRange(h.dice.Number, 1, 6);

        h.Turn(1);
        // Throwing is switched off by hand before the six is reported, so the taps below depend on
        // moveEnabled. The ground and a figure of seat 2 leave it set; figure 3 of seat 1 uses it
        // up and starts moving.
        h.gc.rollEnabled = false;
        h.Report(6);
        Assert.True(h.gc.moveEnabled);
        h.gc.ObjectTouched(h.board.ground);
        h.gc.ObjectTouched(h.board.Figure(2, 1).sceneObject);
        Assert.True(h.gc.moveEnabled);
        h.gc.ObjectTouched(h.board.Figure(1, 3).sceneObject);
        Assert.False(h.gc.moveEnabled);
        Assert.True(h.board.Figure(1, 3).moveExec);
    }

    [Fact]
    public void Toast_ShowsOnTheFirstCall_ForItsDuration()
    {
        using var h = new Harness(720, 1280);
        var b = h.NewBoard(GameType.normal4player);
        h.host.Frames(2);
        Assert.False(b.toast.enabled);
        h.gc.ShowToast("Anna disconnected", Toast.DURATION_LONG);
        Assert.True(b.toast.enabled && b.toast.Active);
        Assert.Equal("Anna disconnected", b.toast.mText);
        // The checks before and after the next run bracket the long duration between 2.9 and about
        // 3.1 seconds.
        h.host.RunSeconds(2.9f);
        Assert.True(b.toast.enabled);
        h.host.RunSeconds(0.2f);
        h.host.Frame();
        Assert.False(b.toast.enabled);
        b.toast.Show("short", Toast.DURATION_SHORT);
        Assert.Equal(1.5f, b.toast.mRemaining);
        h.host.RunSeconds(1.6f);
        Assert.False(b.toast.enabled);
    }

    [Fact]
    public void Toast_BoxGrowsWithTheText()
    {
        using var h = new Harness(720, 1280);
        var b = h.NewBoard(GameType.normal4player);
        // Twenty characters add 280, which is 14 each or half of the 28 passed to BoxWidth; the
        // margin is Dim(50), 36 at this window size, for 316 in all.
        b.toast.Show(new string('x', 20), Toast.DURATION_SHORT);
        Assert.Equal(Gu.Dim(50) + 280, b.toast.BoxWidth(28));
        Assert.Equal(36 + 280, b.toast.BoxWidth(28));
    }

    [Fact]
    public void GameOver_TheBoardBehindTheResultsStillFollowsTheWindow()
    {
        using var h = Harness.Started("hc--");
        h.FinishingMove(1);
        h.Settle();
        // The finished game has switched the controller off, so the resizes below test that the
        // layout goes on while it is disabled.
        Assert.False(h.gc.enabled);
        h.host.Resize(720, 1280);
        h.host.Frame();
        var portrait = GameController.ComputeLayout(720, 1280, GameType.normal4player, false, 0);
        Assert.Equal(portrait.orthographicSize, h.board.camera.orthographicSize, 4);
        h.host.Resize(1280, 720);
        h.host.Frame();
        Assert.Equal(6f, h.board.camera.orthographicSize, 4);
    }

    [Fact]
    public void GameOver_SwitchesTheControllerOff_SoTheBackKeyDoesNothing()
    {
        using var h = Harness.Started("hc--");
        h.FinishingMove(1);
        h.Settle();
        Assert.False(h.gc.enabled);
        Assert.True(h.board.finished.enabled);
        h.host.Key(KeyCode.Escape);
        Assert.False(h.board.quit.enabled);
        Assert.Equal(GameState.Finished, Harness.gm.State);
    }
}
