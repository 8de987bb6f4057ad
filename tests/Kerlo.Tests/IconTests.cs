/*
 * Tests the application icon from drawing to container files. Every size is drawn and encoded once
 * into a shared table; the tests decode those PNGs and look at a few points, or walk the ICNS and
 * ICO bytes built from the same table. The tests only read the table, so their order does not
 * matter.
 */
using System.Buffers.Binary;
using System.Text;
using Kerlo.Icon;

namespace Kerlo.Tests;

/// <summary>The icon the release draws: real PNGs of every size, read back with our own decoder, and the two containers.</summary>
public class IconTests
{
    static readonly Dictionary<int, byte[]> s_pngs = IconPicture.Sizes.ToDictionary(s => s, s => PngWriter.Encode(IconPicture.Draw(s), s, s));

    /// <summary>The pixel at a point of the unit square, y down as the icon is drawn.</summary>
    static Color At(Texture t, float u, float v) => t.GetPixel((int)(u * t.width), t.height - 1 - (int)(v * t.height));

    /// <summary>
    /// Taken from the drawing code's own list, so a new size is tested without a change here.
    /// </summary>
    public static TheoryData<int> Sizes() => new(IconPicture.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EverySize_DecodesToItsSize_WithClearCorners_ThePlate_AndTheSeatColours(int size)
    {
        Assert.True(PngDecoder.TryDecode(s_pngs[size], out var t, out var error), error);
        Assert.Equal(size, t!.width);
        Assert.Equal(size, t.height);
        Assert.Equal(0f, At(t, 0, 0).a);
        // 0.999 stands in for the far edge, as 1 would fall one pixel outside: at size 256 it
        // gives column 255 and row 0.
        Assert.Equal(0f, At(t, 0.999f, 0.999f).a);
        var middle = At(t, 0.55f, 0.5f);
        Assert.True(middle.a > 0.99f && middle.r > 0.9f && middle.g > 0.9f && middle.b > 0.8f, $"the plate's middle {middle}");
        // Below 32 pixels only the looser blue limit of 0.8 above applies.
        if (size >= 32) Assert.True(middle.b > 0.95f, $"the die {middle}");
        var red = At(t, 0.23f, 0.77f);
        Assert.True(red.r > 0.7f && red.g < 0.3f && red.b < 0.3f, $"seat 1 {red}");
        var green = At(t, 0.77f, 0.23f);
        Assert.True(green.g > 0.5f && green.r < 0.3f, $"seat 3 {green}");
    }

    [Fact]
    public void TheIcns_HoldsItsPngEntries_WithLengthsThatAddUp()
    {
        var icns = IconFiles.Icns(s_pngs);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Starts after the 8-byte file header and moves on by each entry's own length, which
        // includes its 8 bytes of type and length. A wrong length would make the next type or
        // signature unreadable.
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            types.Add(Encoding.ASCII.GetString(icns, at, 4));
            Assert.True(PngDecoder.HasSignature(icns.AsSpan(at + 8)));
            at += length;
        }
        Assert.Equal(new[] { "ic07", "ic08", "ic09", "ic10" }, types);
    }

    [Fact]
    public void TheIco_PointsAtAPngOfEachSize()
    {
        var ico = IconFiles.Ico(s_pngs);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 6-byte header, with 16 bytes per entry.
            var entry = ico.AsSpan(6 + 16 * i);
            // One byte cannot hold 256, so the format writes it as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(s_pngs[size], ico.AsSpan(offset, length).ToArray());
        }
        Assert.Equal(7, count);
    }
}
