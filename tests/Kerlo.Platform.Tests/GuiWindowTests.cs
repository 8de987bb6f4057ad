using System.Numerics;
using Raylib_cs;
using Color = Kerlo.Platform.Core.Color;

namespace Kerlo.Platform.Tests;

/// <summary>The Raylib painter in a real window. Needs a display (run under xvfb-run).</summary>
[Collection(WholeProcess.Name)]
public class GuiWindowTests
{
    static bool NoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "window tests need a display under CI");
        return true;
    }

    static bool Near(Raylib_cs.Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [Fact]
    public void PainterDrawsTheDefaultLookClipsAndText()
    {
        if (NoDisplay()) return;
        var g = new GuiScene(480, 320);
        bool on = true;
        string name = "Anna";
        var scroll = Vector2.Zero;
        g.Add("screen", 0, () =>
        {
            Gui.skin.button.fontSize = 36;
            Gui.Button(new Rect(20, 20, 200, 90), "Start");
            on = Gui.Toggle(new Rect(20, 140, 60, 60), on, "");
            name = Gui.TextField(new Rect(100, 140, 240, 60), name, 10);
            Gui.skin.label.fontSize = 30;
            Gui.skin.label.normal.textColor = Color.white;
            Gui.Label(new Rect(250, 20, 220, 40), "\u2605\u2605\u2606 <b>Ž</b>");
            scroll = Gui.BeginScrollView(new Rect(360, 140, 100, 60), scroll, new Rect(0, 0, 100, 400));
            Gui.DrawTexture(new Rect(0, 0, 100, 400), WhitePicture);
            Gui.EndScrollView();
            Gui.enabled = false;
            Gui.Button(new Rect(20, 230, 200, 70), "");
        });

        // Fonts first laid out without a window get their textures once it exists.
        g.host.Frame();
        var headlessFace = Fonts.GetFace(36, true);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(480, 320, "gui");
        Image shot = default;
        try
        {
            var painter = new RaylibGuiPainter();
            for (int i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(30, 80, 50, 255));
                g.Frame(painter);
                if (i == 2) shot = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            }
            var path = Environment.GetEnvironmentVariable("KERLO_GUI_SHOT");
            if (!string.IsNullOrEmpty(path)) Raylib.ExportImage(shot, path);

            // Amber body below the caption, brighter at the top than at the bottom.
            var upper = Raylib.GetImageColor(shot, 40, 45);
            var lower = Raylib.GetImageColor(shot, 40, 95);
            Assert.True(lower.R > 150 && lower.R > lower.G && lower.G > lower.B, $"button body {lower}");
            Assert.True(upper.R + upper.G > lower.R + lower.G, $"gradient {upper} over {lower}");
            // Corners are rounded: the very corner shows the background.
            Assert.True(Near(Raylib.GetImageColor(shot, 20, 20), 30, 80, 50, 12));
            // The white bold caption is there.
            Assert.True(CountPixels(shot, new Rect(60, 40, 120, 50), c => c.R > 235 && c.G > 235 && c.B > 235) > 40);
            // The tick crosses the box near its lower joint; dark green.
            var tick = Raylib.GetImageColor(shot, 45, 183);
            Assert.True(tick.G > tick.R && tick.G > tick.B && tick.G < 140, $"tick {tick}");
            // The text field is light, with dark text in it.
            Assert.True(Raylib.GetImageColor(shot, 320, 190).R > 200);
            Assert.True(CountPixels(shot, new Rect(110, 150, 100, 40), c => c.R < 90 && c.G < 90) > 30);
            // Stars (not '?') in white: several white pixels across the label.
            Assert.True(CountPixels(shot, new Rect(250, 20, 120, 40), c => c.R > 235 && c.G > 235 && c.B > 235) > 60);
            // The tall white picture is clipped to its 60-pixel view.
            Assert.True(Near(Raylib.GetImageColor(shot, 410, 170), 255, 255, 255, 3));
            Assert.True(Near(Raylib.GetImageColor(shot, 410, 215), 30, 80, 50, 12));
            // The disabled button is drawn at half alpha over the background.
            var grey = Raylib.GetImageColor(shot, 40, 290);
            Assert.True(grey.R < lower.R - 30 && grey.R > 60, $"disabled {grey} against {lower}");
        }
        finally
        {
            if (shot.Width > 0) Raylib.UnloadImage(shot);
            // Atlases made for this window go with it; later tests measure headless again.
            Fonts.ReleaseGpu();
            Raylib.CloseWindow();
        }
        // After the window has gone, new sizes still load and measure on the CPU side.
        Assert.Equal(0u, headlessFace.font.Texture.Id);
        Assert.True(Fonts.MeasureWidth("After", 0, 5, 23, true) > 23);
    }

    static readonly Texture WhitePicture = MakeWhite();

    static Texture MakeWhite()
    {
        var t = new Texture(4, 4);
        var px = new Color[16];
        Array.Fill(px, Color.white);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    static int CountPixels(Image img, Rect r, Func<Raylib_cs.Color, bool> test)
    {
        int n = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++)
                if (test(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }
}
