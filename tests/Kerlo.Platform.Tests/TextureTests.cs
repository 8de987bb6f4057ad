
namespace Kerlo.Platform.Tests;

public class TextureTests
{
    static Texture Striped(int w, int h, bool repeat)
    {
        var t = new Texture(w, h) { repeat = repeat };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, x % 2 == 0 ? Color.white : Color.black);
        return t;
    }

    [Fact]
    public void Deferred_IsMadeOnceOnFirstNeed_FromAnyThread_KeepingItsOwnFlags()
    {
        int made = 0;
        var t = Texture.Deferred(4, 2, () =>
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(20);
            return Striped(4, 2, repeat: false);
        });
        t.repeat = true;
        Assert.False(t.isMade);
        Assert.Equal((4, 2), (t.width, t.height));
        Assert.Equal(0, made);
        // Many readers at once: one of them makes it, the others wait for that picture.
        var colours = new Color[8];
        Parallel.For(0, 8, i => colours[i] = t.GetPixel(i % 4, 0));
        Assert.Equal(1, made);
        Assert.True(t.isMade);
        Assert.True(t.repeat);
        Assert.Equal(new[] { Color.white, Color.black, Color.white, Color.black }, colours[..4]);
    }

    [Fact]
    public void ReleaseCpuCopy_DropsADeferredPicturesPixels_AndMakesThemAgainTheSame()
    {
        int made = 0;
        var t = Texture.Deferred(4, 2, () =>
        {
            made++;
            return Striped(4, 2, repeat: false);
        });
        var before = t.GetPixels();
        var bytes = t.UploadData().data.ToArray();
        t.ReleaseCpuCopy();
        Assert.False(t.isMade);
        Assert.Equal(before, t.GetPixels());
        Assert.Equal(2, made);
        // The upload bytes come back the same too.
        Assert.Equal(bytes, t.UploadData().data);
    }

    [Fact]
    public void PrepareUpload_KeepsOnlyTheUploadBytesOfADeferredPicture()
    {
        int made = 0;
        var t = Texture.Deferred(4, 2, () =>
        {
            made++;
            return Striped(4, 2, repeat: false);
        });
        t.PrepareUpload();
        Assert.False(t.isMade);
        // The upload takes the bytes made ahead without making the pixels again.
        var (data, _) = t.UploadData();
        Assert.Equal(1, made);
        Assert.Equal(255, data[4 * 0 + 0]);
        Assert.Equal(Color.black, t.GetPixel(1, 0));
        Assert.Equal(2, made);
    }

    [Fact]
    public void ReleaseCpuCopy_KeepsPixelsThatWereWritten()
    {
        // Written by hand (a plain picture, or a deferred one changed after it was made): nothing else holds them.
        var plain = Striped(2, 2, repeat: false);
        var deferred = Texture.Deferred(2, 2, () => Striped(2, 2, repeat: false));
        deferred.SetPixel(0, 0, Color.red);
        foreach (var t in new[] { plain, deferred })
        {
            _ = t.UploadData();
            t.ReleaseCpuCopy();
            Assert.True(t.isMade);
        }
        Assert.Equal(Color.red, deferred.GetPixel(0, 0));
        Assert.Equal(Color.black, plain.GetPixel(1, 0));
    }

    [Fact]
    public void Deferred_MadeAtAnotherSize_IsAnError()
    {
        var t = Texture.Deferred(4, 4, () => new Texture(2, 2));
        Assert.Throws<InvalidOperationException>(() => t.GetPixels());
    }

    [Theory]
    [InlineData(4, 4, false, 3)]     // 4x4, 2x2, 1x1
    [InlineData(5, 3, false, 3)]     // 5x3, 2x1, 1x1
    [InlineData(1, 1, false, 1)]
    [InlineData(8, 8, true, 1)]      // point-filtered pictures keep one level
    public void UploadData_HoldsEveryLevel_EachTheMeanOfFour(int w, int h, bool point, int levels)
    {
        var t = Striped(w, h, repeat: false);
        t.filterPoint = point;
        var (data, n) = t.UploadData();
        Assert.Equal(levels, n);
        long expected = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) expected += lw * lh * 4;
        Assert.Equal(expected, data.Length);
        // Top row first at level 0: the picture's row y = h - 1.
        Assert.Equal(255, data[0]);
        if (levels > 1 && w >= 2)
        {
            // Black and white stripes average to mid grey one level down.
            int second = w * h * 4;
            Assert.InRange(data[second], 126, 129);
            Assert.Equal(255, data[second + 3]);
        }
        // Made again only when the picture changed.
        Assert.Same(data, t.UploadData().data);
        t.SetPixel(0, h - 1, Color.black);
        t.Apply();
        Assert.Equal(0, t.UploadData().data[0]);
    }
}
