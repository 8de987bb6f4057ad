/*
 * Tests the small helpers for animation, numbers, visibility and timing. The pure ones are called
 * with plain values; those that follow the scene clock or live on scene objects need a Harness and
 * a Scene, and time moves only when the test runs frames. Tests of text output switch the thread's
 * culture to a decimal comma and put it back in a finally block, so that later tests are not
 * affected.
 */
using System.Globalization;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using Kerlo.Ui;

namespace Kerlo.Tests;

public class HelperTests
{
    [Fact]
    public void SmoothValue_StepsAtItsRate_AndLandsWhenClose()
    {
        // One pull moves by rate * time = 10 * 0.1 = 1. When the remaining distance is no more
        // than that, the value lands on the target, so the sixth pull stays at 5 and the 0.5 below
        // is reached at once.
        var v = new SmoothValue(0, 10);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) seen.Add(v.PullTowards(5, 0.1f));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f, 5f }, seen);
        Assert.Equal(0.5f, new SmoothValue(0, 10).PullTowards(0.5f, 0.1f));
    }

    [Fact]
    public void SmoothValue_BoundsApplyOnlyWhileStepping()
    {
        // The bound of 3 stops the steps towards 5.
        var v = new SmoothValue(0, 10, 0, 3, 0);
        for (int i = 0; i < 5; i++) v.PullTowards(5, 0.1f);
        Assert.Equal(3f, v.Value);
        // Only 0.7 away with a step of 1, the value lands on 3.2 although the upper bound is 3:
        // landing skips the bounds.
        var w = new SmoothValue(2.5f, 10, 0, 3, 0);
        Assert.Equal(3.2f, w.PullTowards(3.2f, 0.1f));
    }

    [Fact]
    public void Filter_StartsFromZero_AndNegativeSamplesCountAsNone()
    {
        var v = new SmoothValue(0, 1, float.NegativeInfinity, float.PositiveInfinity, 3);
        // Filtered to (0 * 3 + 8) / 4 = 2, one step of 1 towards it.
        Assert.Equal(1f, v.PullTowards(8, 1));
        // Taken as it stands, -4 would filter to (0 * -4 + 8) / -3, and the first pull would go
        // down instead of up to 1.
        var t = new TextSizeAnimation(1, float.NegativeInfinity, float.PositiveInfinity, -4);
        Assert.Equal(1f, t.PullTowards(8, 1));
        Assert.Equal(2f, t.PullTowards(8, 1));
        // After a reset the next pull gives 1 again, not 3.
        t.Reset();
        Assert.Equal(0f, t.Value);
        Assert.Equal(1f, t.PullTowards(8, 1));
    }

    /// <summary>
    /// Width 10 with slopes of 2: up from 0 to 2, flat until 8, down to 10. So 1 gives 1 / 2 and 9
    /// gives (10 - 9) / 2, both 0.5, and anything outside is 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(5f, 1f)]
    [InlineData(9f, 0.5f)]
    [InlineData(11f, 0f)]
    [InlineData(-0.1f, 0f)]
    public void Trapezoid(float x, float expected) => Assert.Equal(expected, Util.Trapezoid(10, 2, x), 5);

    [Fact]
    public void Trapezoid_RiseWinsWhenSlopesOverlap() => Assert.Equal(0.5f, Util.Trapezoid(2, 2, 1), 5);

    /// <summary>
    /// There are three places for stars; more than three shows as three, while zero or less gives
    /// an empty text instead of three hollow stars.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "")]
    [InlineData(1, "★ ☆ ☆")]
    [InlineData(2, "★ ★ ☆")]
    [InlineData(3, "★ ★ ★")]
    [InlineData(5, "★ ★ ★")]
    public void MakeStars(int stars, string expected) => Assert.Equal(expected, Util.MakeStars(stars));

    [Theory]
    [InlineData(0f, 5f, -2f, false, 2f)]
    [InlineData(4f, 5f, 2f, true, 1f)]
    [InlineData(5f, 0f, 2f, false, -2f)]
    [InlineData(1f, 1f, 0f, true, 0f)]
    public void CalcTargetedDisplacement(float start, float target, float max, bool reached, float step)
    {
        // The out value is the step to add, not the new position, and the return value tells
        // whether that step reaches the target. The sign of max does not matter: from 0 to 5 with
        // -2 still steps by +2.
        Assert.Equal(reached, Util.CalcTargetedDisplacement(start, target, max, out var d));
        Assert.Equal(step, d);
    }

    [Fact]
    public void InterpolateAndClamp()
    {
        // A line through (0, 1) and (10, 3), so 5 gives 2. Beyond either end the value of that end
        // is held.
        Assert.Equal(1f, Util.Interpolate(0, 1, 10, 3, -5));
        Assert.Equal(3f, Util.Interpolate(0, 1, 10, 3, 50));
        Assert.Equal(2f, Util.Interpolate(0, 1, 10, 3, 5));
        Assert.Equal(3, Util.Clamp(9, 0, 3));
        Assert.Equal(-1f, Util.Clamp(-4f, -1f, 1f));
    }

    [Fact]
    public void SineAndBlink_FollowTheSceneClock()
    {
        using var h = new Harness();
        var s = new Scene("t");
        SceneManager.SetActive(s);
        Assert.Equal(0f, Util.SineWave(2, 1, 0), 4);
        // The third argument shifts the phase: a quarter of the period brings the wave to its
        // peak, the amplitude 2.
        Assert.Equal(2f, Util.SineWave(2, 1, 0.25f), 4);
        Assert.True(Util.BlinkFunc(1, 0.1f));
        Assert.False(Util.BlinkFunc(1, 0.6f));
        // One frame of 0.25 seconds moves the clock by the same quarter, so the peak now comes
        // without a shift.
        h.host.frameTime = 0.25f;
        h.host.Frame();
        Assert.Equal(2f, Util.SineWave(2, 1, 0), 4);
    }

    [Fact]
    public void ShowObject_ChangesOnlyRenderers_Recursively()
    {
        using var h = new Harness();
        var s = new Scene("t");
        SceneObject root, child, grandchild;
        using (s.Build())
        {
            root = new SceneObject("root");
            root.AddComponent<MeshRenderer>();
            child = new SceneObject("child", root);
            // The child between the two has no renderer, so the search must go on through it to
            // reach the grandchild.
            grandchild = new SceneObject("grandchild", child);
            grandchild.AddComponent<MeshRenderer>();
        }
        Util.HideObject(root);
        Assert.False(root.GetComponent<MeshRenderer>()!.enabled);
        Assert.False(grandchild.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(child.activeSelf);
        Util.ShowObject(root);
        Assert.True(grandchild.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void HudFps_FirstTextIsNaN_ThenTheMeanRate_CultureInvariant()
    {
        using var h = new Harness();
        // InvariantCulture is read-only; a clone can be given the comma.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            var s = new Scene("t");
            SceneManager.SetActive(s);
            HUDFps fps;
            using (s.Build()) fps = new SceneObject("fps").AddComponent<HUDFps>();
            // A single frame is too short for a first rate, so the text is still NaN; 0.6 seconds
            // are enough for one refresh.
            h.host.frameTime = 1f / 45f;
            h.host.Frame();
            Assert.Equal("NaN", fps.Text);
            h.host.RunSeconds(0.6f);
            Assert.Equal("45.0", fps.Text);
            Assert.Equal(Color.green, fps.TextColor);
            // The number of decimals is capped at 10, even though 15 are asked for.
            fps.nbDecimal = 15;
            h.host.RunSeconds(0.6f);
            Assert.Equal("45.0000000000", fps.Text);
            // 1.2 seconds leave room for a second refresh, as the first may still average in
            // frames of the old rate. The colours do not run in order of speed: 45 is green, 20
            // red and 8 yellow.
            h.host.frameTime = 1f / 20f;
            h.host.RunSeconds(1.2f);
            Assert.Equal(Color.red, fps.TextColor);
            h.host.frameTime = 1f / 8f;
            h.host.RunSeconds(1.2f);
            Assert.Equal(Color.yellow, fps.TextColor);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Countdown_LifeCycle()
    {
        var c = new Countdown(false, 0.5f);
        Assert.False(c.Expired);
        // Time does not count before Start: the remaining time is still the full 0.5.
        c.Update(1);
        Assert.Equal(0.5f, c.Remaining);
        c.Start();
        c.Update(0.2f);
        Assert.Equal(0.3f, c.Remaining, 5);
        Assert.Equal(0.2f, c.Elapsed, 5);
        // Shares of the initial time: 0.2 / 0.5 = 0.4 gone and 0.3 / 0.5 = 0.6 left.
        Assert.Equal(0.4f, c.NormalizedElapsed, 5);
        Assert.Equal(0.6f, c.NormalizedRemaining, 5);
        c.Pause();
        c.Update(5);
        Assert.Equal(0.3f, c.Remaining, 5);
        Assert.False(c.Expired);
        c.Resume();
        c.Update(5);
        Assert.Equal(0f, c.Remaining);
        Assert.True(c.Expired);
        // Expired needs both an active countdown and no time left, so pausing at zero takes it
        // back.
        c.Pause();
        Assert.False(c.Expired);
        c.Resume();
        // Negative time gives time back, but no more than the initial 0.5.
        c.Update(-9);
        Assert.Equal(0.5f, c.Remaining);
        // Stopping automatically also refills the time, so afterwards the countdown is inactive
        // with 0.5 left and does not read as expired.
        c.Update(1, autoStopOnExpired: true);
        Assert.False(c.Active);
        Assert.Equal(0.5f, c.Remaining);
        // The new duration replaces the initial one for good: Stop refills to 2, not to 0.5.
        c.Start(2);
        Assert.Equal((true, 2f, 2f), (c.Active, c.Initial, c.Remaining));
        c.Stop();
        Assert.Equal((false, 2f), (c.Active, c.Remaining));
    }

    [Fact]
    public void Countdown_Constructors()
    {
        // A duration alone starts the countdown at once; without a duration it is 1 second, and
        // without any argument it does not run.
        Assert.Equal((false, 1f, 1f), Of(new Countdown()));
        Assert.Equal((true, 0.75f, 0.75f), Of(new Countdown(0.75f)));
        Assert.Equal((true, 1f, 1f), Of(new Countdown(true)));
        Assert.Equal((false, 0.5f, 0.5f), Of(new Countdown(false, 0.5f)));
        static (bool, float, float) Of(Countdown c) => (c.Active, c.Initial, c.Remaining);
    }

    [Fact]
    public void Countdown_ToStringIsCultureIndependent()
    {
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal("[Countdown: active=False, initial=0.5, remaining=0.5]", new Countdown(false, 0.5f).ToString());
            var c = new Countdown(0.5f);
            c.Update(0.25f);
            Assert.Equal("[Countdown: active=True, initial=0.5, remaining=0.25]", c.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
