using Kerlo.Platform.Hosts;
using Raylib_cs;
using Color = Kerlo.Platform.Core.Color;

namespace Kerlo.Platform.Tests;

/// <summary>The window draws only where the GUI changed, over the frame it kept. Needs a display (xvfb-run).</summary>
[Collection(WholeProcess.Name)]
public class ShownFrameTests
{
    static bool NoDisplay()
    {
        if (WindowHost.MissingDisplayReason() == null) return false;
        Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "window tests need a display under CI");
        return true;
    }

    /// <summary>A picture over the whole screen, a half see-through box and an outlined caption whose places the test moves.</summary>
    sealed class Screen1 : Component
    {
        public Texture? ground, box;
        public Rect boxAt = new(20, 20, 60, 40);
        public string caption = "Kerlo board";

        public override void OnGui()
        {
            Gui.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), ground!);
            Gui.DrawTexture(boxAt, box!);
            Gui.Label(new Rect(40, 200, 300, 40), caption);
        }
    }

    static Texture Gradient(int w, int h)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, 0.5f, 1));
        return t;
    }

    static Texture Solid(Color c)
    {
        var t = new Texture(2, 2);
        for (int i = 0; i < 4; i++) t.SetPixel(i % 2, i / 2, c);
        return t;
    }

    static unsafe byte[] ReadScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    static unsafe byte[] ReadPng(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(path);
        }
    }

    static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }

    [Fact]
    public void AFramePaintedWhereItsGuiChanged_IsTheFrameDrawnWhole()
    {
        if (NoDisplay()) return;
        Screen1? screen = null;
        byte[]? first = null, still = null, partial = null, whole = null, between = null;
        var shotPath = Path.Combine(Path.GetTempPath(), $"kerlo-shown-{Environment.ProcessId}.png");
        int partialAt = -1, repeatedAt = -1, partialAfter = -1, repeatedAfter = -1;
        int frame = 0;
        var driver = new DelegateFrameDriver(_ =>
        {
            frame++;
            // Between frames a screenshot reads the kept frame: the one just shown.
            if (frame == 7 && WindowHost.SaveScreenshot(shotPath)) between = ReadPng(shotPath);
            // One change a frame, each somewhere else; where a thing was must show the picture again.
            if (frame == 8)
            {
                (partialAt, repeatedAt) = (ShownFrame.partialFrames, ShownFrame.repeatedFrames);
                screen!.caption = "Kerlo";
            }
            if (frame == 9) screen!.boxAt = new Rect(250, 120, 60, 40);
            if (frame == 10)
            {
                (partialAfter, repeatedAfter) = (ShownFrame.partialFrames, ShownFrame.repeatedFrames);
                // Nothing of the screen is known any more: the next frame is drawn whole, with nothing else changed.
                ShownFrame.Release();
            }
            return frame <= 10;
        }, () =>
        {
            if (frame == 6) first = ReadScreen();
            if (frame == 7) still = ReadScreen();
            if (frame == 9) partial = ReadScreen();
            if (frame == 10) whole = ReadScreen();
        });
        int code = new WindowHost(new WindowOptions
        {
            width = 400, height = 300, maxFps = 0, audio = false, fixedFrameTime = 1f / 60f, driver = driver,
            onOpened = () =>
            {
                SceneManager.Register("shown-frame", s =>
                {
                    new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
                    screen = new SceneObject("screen").AddComponent<Screen1>();
                    screen.ground = Gradient(64, 64);
                    screen.box = Solid(new Color(1, 1, 1, 0.5f));
                });
                SceneManager.LoadSceneNow("shown-frame");
            },
        }).Run();
        Assert.Equal(0, code);
        Assert.NotNull(whole);
        // Frames with nothing new were shown again from the kept frame, the same picture.
        Assert.True(repeatedAt > 0, "no frame was shown again from the kept frame");
        Assert.Equal(0, Differing(first!, still!));
        Assert.NotNull(between);
        Assert.Equal(0, Differing(first!, between!));
        // The frames with the changes were painted in part, and show the very picture drawn whole.
        Assert.Equal(partialAt + 2, partialAfter);
        Assert.Equal(repeatedAt, repeatedAfter);
        Assert.True(Differing(still!, partial!) > 500, "the moves changed too little of the picture");
        Assert.Equal(0, Differing(partial!, whole!));
    }
}
