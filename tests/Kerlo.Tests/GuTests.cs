/*
 * Checks how Gu turns layout units into pixels, where its anchors measure from, and which settings
 * its drawing calls write into the current skin. Each test creates a Harness of a given screen
 * size first, because the static Gu methods take their scale from it.
 */
using Kerlo.Tests.Fixtures;
using Kerlo.Ui;

namespace Kerlo.Tests;

public class GuTests
{
    [Theory]
    // 720 short side, span 1000; the same turned round.
    [InlineData(720, 1280, 900, 648)]
    [InlineData(1280, 720, 900, 648)]
    [InlineData(720, 1280, 120, 86)]
    [InlineData(1280, 720, 40, 28)]
    // Span 1250 from 1000 pixels on.
    [InlineData(1920, 1080, 900, 777)]
    [InlineData(1080, 1920, 120, 103)]
    // Sizes drop at the thresholds.
    [InlineData(999, 1500, 900, 899)]
    [InlineData(1000, 1500, 900, 720)]
    [InlineData(1999, 3000, 900, 1439)]
    [InlineData(2000, 3000, 900, 1200)]
    // Whole units only, truncated towards zero.
    [InlineData(720, 1280, 22.9f, 15)]
    [InlineData(720, 1280, 22f, 15)]
    [InlineData(720, 1280, 0.5f, 0)]
    [InlineData(720, 1280, -20f, -14)]
    [InlineData(720, 1280, -20.9f, -14)]
    [InlineData(1, 1, 1000f, 1)]
    public void Dim_ConvertsAgainstTheShorterSide(int w, int h, float units, int pixels)
    {
        // Pixels are units * shorter side / span, with a span of 1000, 1250 or 1500 by size. The
        // units lose their fraction before scaling: 22.9 becomes 22, and 22 * 0.72 = 15.84 gives
        // 15, where scaling first would give 16.
        using var harness = new Harness(w, h);
        Assert.Equal(pixels, Gu.Dim(units));
    }

    [Fact]
    public void Anchors_AreMeasuredFromTheirEdges()
    {
        using var harness = new Harness(720, 1280);
        // 360 - 14 = 346, as -20 units are -14 pixels.
        Assert.Equal(346, Gu.Center(-20));
        Assert.Equal(720, Gu.Right(0));
        Assert.Equal(1280, Gu.Bottom(0));
        Assert.Equal(720 - 86, Gu.Right(120));
        Assert.Equal(640 + 86, Gu.Middle(120));
        Assert.Equal(86, Gu.Left(120));
        Assert.Equal(86, Gu.Top(120));
        // The new size must count from the next call on; half of 1081 is cut to 540.
        harness.host.Resize(1081, 1500);
        Assert.Equal(540, Gu.Center(0));
    }

    [Fact]
    public void LabelAndButton_LeaveTheirSettingsInTheSkin()
    {
        using var harness = new Harness(720, 1280);
        var skin = new GuiSkin();
        Gui.skin = skin;
        // Font sizes go in unscaled: 33 stays 33 on a screen where 33 units are 23 pixels.
        Gu.Label(10, 10, 33, "x", false);
        Assert.Equal(TextAnchor.UpperLeft, skin.label.alignment);
        Assert.Equal(33, skin.label.fontSize);
        Gu.Label(0, 0, 21, "y");
        Assert.Equal(TextAnchor.MiddleCenter, skin.label.alignment);
        Assert.Equal(21, skin.label.fontSize);

        var own = new GuiStyle();
        // A style passed in gets the font size as well as the skin's button, not instead of it.
        Gu.Button(0, 0, 10, 10, 44, "b", own);
        Assert.Equal(44, skin.button.fontSize);
        Assert.Equal(44, own.fontSize);
        Gu.Button(0, 0, 10, 10, 45, "c");
        Assert.Equal(45, skin.button.fontSize);

        Gu.SetColor(0.1f, 0.2f, 0.3f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), skin.label.normal.textColor);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), skin.button.normal.textColor);
        Gu.SetColor(1, 0, 0, 0.5f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), skin.button.normal.textColor);
    }
}
