/*
 * Checks the pictures drawn in code for the board choice and the menu by sampling single pixels
 * and comparing colours, not by matching stored images. The board tests take field positions from
 * BoardGeometry, turn them into picture points with ToPicture and read them through At, so picture
 * and playing geometry must agree. The menu tests read fixed pixels with GetPixel directly, whose
 * rows count from the bottom. Transparency is tested through alpha, which Near leaves out.
 */
using Kerlo.Content;
using Kerlo.Content.Boards;
using Kerlo.Content.Generated;
using Kerlo.Content.Menu;

namespace Kerlo.Tests;

public class ScreensPicturesTests
{
    /// <summary>
    /// The casts cut fractions off, so the point must lie inside the picture. In a 512-high
    /// picture, Y 0 reads row 511 and Y 511 reads row 0.
    /// </summary>
    static Color At(Texture t, System.Numerics.Vector2 p) =>
        // The picture's point is top-left based; GetPixel counts rows from the bottom.
        t.GetPixel((int)p.X, t.height - 1 - (int)p.Y);

    /// <summary>
    /// Each channel is compared separately, and 0.02 allows about five steps of 255. Alpha is
    /// ignored, so a see-through pixel of the right colour would pass.
    /// </summary>
    static void Near(Color expected, Color actual, float tolerance = 0.02f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance &&
                    MathF.Abs(expected.b - actual.b) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(BoardKind.Normal4)]
    [InlineData(BoardKind.Normal6)]
    [InlineData(BoardKind.Short4)]
    public void BoardPicture_ShowsTheBoardsOwnFieldsInTheSeatColours(BoardKind kind)
    {
        var t = BoardThumbnails.For(kind);
        Assert.Equal((512, 512), (t.width, t.height));
        // Asking again for the same kind must return the very same texture object, not an equal
        // copy.
        Assert.Same(t, BoardThumbnails.For(kind));
        var g = BoardGeometry.For(kind);
        for (int i = 0; i < g.fieldCount; i++)
        {
            // The position in startFields is the seat number. IndexOf gives -1 for an ordinary
            // field, which is then expected to be nearly white.
            int seat = Array.IndexOf(g.startFields, i);
            var c = At(t, BoardThumbnails.ToPicture(g, 512, g.fields[i]));
            Near(seat >= 0 ? BoardBuilder.DefaultSeatColours[seat] : new Color(1f, 1f, 0.98f), c);
        }
        for (int s = 0; s < g.seats; s++)
            foreach (var target in g.targets[s])
                Near(BoardBuilder.DefaultSeatColours[s], At(t, BoardThumbnails.ToPicture(g, 512, target)));
        // Outside the plate the picture is see-through, the plate itself cream and opaque.
        Assert.Equal(0f, t.GetPixel(0, 0).a);
        Assert.Equal(0f, t.GetPixel(511, 511).a);
        var centre = At(t, BoardThumbnails.ToPicture(g, 512, new System.Numerics.Vector3(0, 0, 0)));
        Assert.Equal(1f, centre.a);
        Assert.True(centre.r > 0.8f && centre.g > 0.75f && centre.b > 0.55f && centre.b < centre.r, $"not cream: {centre}");
    }

    [Fact]
    public void BoardPictures_DifferBetweenTheBoards()
    {
        var a = BoardThumbnails.For(BoardKind.Normal4).GetPixels();
        var b = BoardThumbnails.For(BoardKind.Short4).GetPixels();
        var c = BoardThumbnails.For(BoardKind.Normal6).GetPixels();
        Assert.NotEqual(a, b);
        Assert.NotEqual(a, c);
        // The star sits on a round plate: a corner of the square plate's area stays clear.
        var star = BoardThumbnails.For(BoardKind.Normal6);
        // Pixel (40, 40) is 216 from the centre both ways, about 305 along the diagonal. That is
        // beyond the 256 radius of the largest circle the picture can hold, yet inside the square
        // plate.
        Assert.Equal(0f, star.GetPixel(40, 40).a);
        Assert.Equal(1f, BoardThumbnails.For(BoardKind.Normal4).GetPixel(40, 40).a);
    }

    [Fact]
    public void BoardPicture_RejectsAnAbsurdSize()
    {
        // One size is too small and one too large, so both ends of the range are covered.
        // Assert.Throws accepts this exact exception type only.
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardThumbnails.For(BoardKind.Normal4, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardThumbnails.For(BoardKind.Normal4, 100_000));
    }

    [Fact]
    public void CheckBox_KeepsAClearMargin_AndShowsATickWhenOn()
    {
        var off = MenuPictures.CheckBox(false);
        var on = MenuPictures.CheckBox(true);
        Assert.Equal(0f, off.GetPixel(3, 64).a);
        Assert.Equal(0f, off.GetPixel(124, 64).a);
        // Inside, the two differ only where the tick is.
        var centreOff = off.GetPixel(64, 128 - 70);
        // The subtraction turns a row counted from the top into one counted from the bottom: 90
        // becomes 38, where the tick must be dark.
        var centreOn = on.GetPixel(58, 128 - 90);
        Assert.True(centreOff.g > 0.85f);
        Assert.True(centreOn.g < 0.5f && centreOn.r < 0.3f, $"no tick: {centreOn}");
    }

    [Fact]
    public void LinkButtons_AreBlue()
    {
        var face = MenuPictures.BlueButton();
        var mid = face.GetPixel(128, 40);
        // Blue must lead red by a clear margin, so white or grey, whose channels are equal, fails.
        Assert.True(mid.b > mid.r + 0.3f, $"not blue: {mid}");
        Assert.Equal(0f, face.GetPixel(0, 0).a);
    }

    [Fact]
    public void PaleWood_IsLighterThanTheTable()
    {
        // The plain mean of the three channels, from 0 to 1. Dividing by the pixel count lets
        // textures of different sizes be compared.
        float Lum(Texture t)
        {
            double sum = 0;
            foreach (var p in t.GetPixels()) sum += p.r + p.g + p.b;
            return (float)(sum / (t.width * t.height * 3));
        }
        Assert.True(Lum(MenuPictures.PaleWood()) > Lum(Pictures.Wood()) + 0.15f);
    }
}
