/*
 * Checks ImageDecoder against PNG files that are built in memory, both well-formed ones and ones
 * broken in a chosen way. TestPng turns raw rows into a file: rows are filtered, compressed,
 * wrapped in chunks with a length and CRC, and joined after the signature. The tests then go
 * through Decoded, which demands a texture and no error, or Failure, which demands an error and no
 * texture. Broken files are made either by handing the chunk builders odd values or by altering
 * finished bytes; FixCrcs repairs the checksums when damage has to get past the CRC check.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kerlo.Platform.Tests;

/// <summary>A small PNG writer for the tests, independent of the decoder (its own CRC and filters).</summary>
internal static class TestPng
{
    /// <summary>
    /// FixCrcs and the damage tests count on these eight bytes when they begin at offset 8.
    /// </summary>
    public static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Bitwise CRC-32 in its reflected form: start from all ones, shift right, complement at the
    /// end.
    /// </summary>
    public static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            // The negated low bit is a mask: 0 becomes 0 and 1 becomes 0xFFFFFFFF, so the
            // polynomial is mixed in only when a 1 is shifted out.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    /// <summary>
    /// Layout is length (4 bytes), type (4), data, CRC (4), hence 12 bytes beyond the data. The
    /// type must be four ASCII characters, or the fixed offsets no longer fit.
    /// </summary>
    public static byte[] Chunk(string type, byte[] data)
    {
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        typed.CopyTo(chunk, 4);
        // The CRC covers type and data but not the length, so a test can overwrite the length
        // afterwards and leave the CRC valid.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(typed));
        return chunk;
    }

    /// <summary>
    /// Width and height are unsigned so that tests can claim sizes beyond int. Bytes 10 and 11, the
    /// compression and filter methods, stay 0, the one value PNG defines for each.
    /// </summary>
    public static byte[] Header(uint w, uint h, byte depth, byte colorType, byte interlace = 0)
    {
        var d = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(d, w);
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(4), h);
        d[8] = depth; d[9] = colorType; d[12] = interlace;
        return Chunk("IHDR", d);
    }

    public static byte[] Deflate(byte[] raw)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before the bytes are taken: only then are the last block and
        // the zlib checksum written.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Joins the chunks in the order given and checks nothing, which lets tests leave out, repeat
    /// or misplace them.
    /// </summary>
    public static byte[] File(params byte[][] chunks) => Signature.Concat(chunks.SelectMany(c => c)).ToArray();

    /// <summary>A whole picture from unfiltered rows (top row first), each row filtered with the given type.</summary>
    public static byte[] Encode(int w, byte depth, byte colorType, byte[][] rows, int filter = 0, byte[][]? extra = null, byte interlace = 0)
    {
        // Filters compare a byte with the one a whole pixel earlier, and never less than one byte:
        // 16-bit RGB gives 6, while a 2-bit palette gives 2 / 8 = 0, raised to 1.
        int bpp = Math.Max(1, depth * Channels(colorType) / 8);
        var raw = new MemoryStream();
        byte[]? previous = null;
        foreach (var row in rows)
        {
            raw.WriteByte((byte)filter);
            // The row above is passed unfiltered, since that is what a decoder has restored by
            // then. The first row is predicted from zeros.
            raw.Write(Filter(filter, row, previous ?? new byte[row.Length], bpp));
            previous = row;
        }
        var chunks = new List<byte[]> { Header((uint)w, (uint)rows.Length, depth, colorType, interlace) };
        // Extra chunks go between IHDR and IDAT, where PLTE and tRNS have to stand.
        if (extra != null) chunks.AddRange(extra);
        chunks.Add(Chunk("IDAT", Deflate(raw.ToArray())));
        chunks.Add(Chunk("IEND", Array.Empty<byte>()));
        return File(chunks.ToArray());
    }

    /// <summary>
    /// A palette pixel (type 3) is a single index, so it counts as one channel. Undefined types
    /// fall into the last case with 4.
    /// </summary>
    public static int Channels(byte colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    static byte[] Filter(int type, byte[] row, byte[] up, int bpp)
    {
        var o = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            // a is the byte to the left, b the one above, c the one above left. Those beyond the
            // left edge count as 0.
            int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            int predictor = type switch
            {
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => PaethByTheBook(a, b, c),
                _ => 0,
            };
            // The cast keeps the difference modulo 256: 7 predicted as 80 is stored as 183, and
            // 183 + 80 wraps back to 7.
            o[i] = (byte)(row[i] - predictor);
        }
        return o;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. Ties go to a, then b, then c, and a decoder must
    /// use the same order or its pixels drift from there on.
    /// </summary>
    static int PaethByTheBook(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>RGBA 8-bit rows with a recognisable pattern: every pixel differs.</summary>
    public static byte[][] Pattern(int w, int h) =>
        Enumerable.Range(0, h).Select(y => Enumerable.Range(0, w).SelectMany(x =>
            new[] { (byte)(x * 37 + y * 11), (byte)(y * 53 + 7), (byte)(x * y * 3 + 100), (byte)(255 - x - y) }).ToArray()).ToArray();

    /// <summary>RGBA 8-bit rows of seeded noise with runs of equal bytes, so every branch of every filter is met.</summary>
    public static byte[][] Noise(int w, int h, int seed)
    {
        var random = new Random(seed);
        // About a third of the bytes are forced to 0. ToArray fixes the order of the draws, so a
        // seed gives the same rows each time.
        return Enumerable.Range(0, h).Select(_ => Enumerable.Range(0, 4 * w).Select(_ => (byte)(random.Next(3) == 0 ? 0 : random.Next(256))).ToArray()).ToArray();
    }

    /// <summary>The same RGBA rows stored as seven Adam7 passes, unfiltered.</summary>
    public static byte[] Interlaced(int w, byte[][] rows)
    {
        (int x0, int y0, int dx, int dy)[] passes = { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };
        var raw = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // A pass without pixels writes nothing, not even filter bytes. A 1 x 1 picture
            // therefore consists of the first pass alone.
            if (x0 >= w || y0 >= rows.Length) continue;
            for (int y = y0; y < rows.Length; y += dy)
            {
                // Each row of each pass has its own filter byte, here 0 for unfiltered.
                raw.WriteByte(0);
                for (int x = x0; x < w; x += dx) raw.Write(rows[y], x * 4, 4);
            }
        }
        return File(Header((uint)w, (uint)rows.Length, 8, 6, 1), Chunk("IDAT", Deflate(raw.ToArray())), Chunk("IEND", Array.Empty<byte>()));
    }
}

/// <summary>
/// Many tests compare the decoder's error text word for word, so rewording a message there means
/// changing it here.
/// </summary>
public sealed class ImageDecoderTests
{
    static Texture Decoded(byte[] png)
    {
        // The decoder's reason is the assertion message, so an unexpected refusal shows why in the
        // test output.
        Assert.True(ImageDecoder.TryDecode(png, out var t, out var error), error);
        Assert.Null(error);
        return t!;
    }

    /// <summary>
    /// The one limit is applied to both width and height. Returning the reason lets the caller
    /// check that the file failed for the expected cause.
    /// </summary>
    static string Failure(byte[] data, int maxSide = ImageDecoder.MaxSide)
    {
        Assert.False(ImageDecoder.TryDecode(data, out var t, out var error, maxSide, maxSide));
        Assert.Null(t);
        Assert.False(string.IsNullOrEmpty(error));
        return error!;
    }

    static Color Rgba(byte r, byte g, byte b, byte a) => Color.FromBytes(r, g, b, a);

    [Fact]
    public void DecodesRgbaWithTheTopRowOfTheFileAtTheTopOfTheTexture()
    {
        var png = TestPng.Encode(3, 8, 6, new[]
        {
            new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255 },
            new byte[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 0 },
        });
        var t = Decoded(png);
        Assert.Equal((3, 2), (t.width, t.height));
        // Texture rows count from the bottom: the file's first row is y = 1.
        Assert.Equal(Rgba(255, 0, 0, 255), t.GetPixel(0, 1));
        Assert.Equal(Rgba(0, 255, 0, 255), t.GetPixel(1, 1));
        Assert.Equal(Rgba(0, 0, 255, 255), t.GetPixel(2, 1));
        Assert.Equal(Rgba(10, 20, 30, 40), t.GetPixel(0, 0));
        Assert.Equal(Rgba(90, 100, 110, 0), t.GetPixel(2, 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryRowFilterGivesTheSamePixels(int filter)
    {
        // Paeth's tie between "up" and "up-left": left 110, up 80, up-left 100 predicts 80.
        var tie = new[] { new byte[] { 100, 100, 100, 100, 80, 80, 80, 80 }, new byte[] { 110, 110, 110, 110, 7, 7, 7, 7 } };
        foreach (var rows in new[] { TestPng.Pattern(7, 5), TestPng.Noise(24, 16, filter), tie })
        {
            int w = rows[0].Length / 4, h = rows.Length;
            var t = Decoded(TestPng.Encode(w, 8, 6, rows, filter));
            // Rows are listed from the top and texture rows count from the bottom, hence h - 1 -
            // y.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    Assert.Equal(Rgba(rows[y][4 * x], rows[y][4 * x + 1], rows[y][4 * x + 2], rows[y][4 * x + 3]), t.GetPixel(x, h - 1 - y));
        }
    }

    /// <summary>
    /// 1 x 1 leaves six passes empty, 3 x 17 has no pixel for the second pass, and 9 x 9 fills all
    /// seven while reaching one past the 8 x 8 grid.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 9)]
    [InlineData(13, 6)]
    [InlineData(3, 17)]
    public void InterlacedPicturesMatchPlainOnes(int w, int h)
    {
        var rows = TestPng.Pattern(w, h);
        var plain = Decoded(TestPng.Encode(w, 8, 6, rows, filter: 4));
        var interlaced = Decoded(TestPng.Interlaced(w, rows));
        Assert.Equal(plain.GetPixels(), interlaced.GetPixels());
    }

    /// <summary>
    /// Samples are packed from the high bits down and scaled to the full range. At depth 2,
    /// 0b0001_1011 holds 0, 1, 2, 3, which times 85 gives 0, 85, 170, 255; at depth 4 the factor is
    /// 17, so 0x58 gives 85 and 136. Leftover low bits are padding.
    /// </summary>
    [Theory]
    // depth, packed row of a 5-pixel grey picture, expected grey levels 0..255
    [InlineData(1, new byte[] { 0b1010_1000 }, new[] { 255, 0, 255, 0, 255 })]
    [InlineData(2, new byte[] { 0b0001_1011, 0b0100_0000 }, new[] { 0, 85, 170, 255, 85 })]
    [InlineData(4, new byte[] { 0x0F, 0x58, 0xA0 }, new[] { 0, 255, 85, 136, 170 })]
    [InlineData(8, new byte[] { 0, 1, 128, 254, 255 }, new[] { 0, 1, 128, 254, 255 })]
    public void GreyAtEveryBitDepth(int depth, byte[] row, int[] levels)
    {
        var t = Decoded(TestPng.Encode(5, (byte)depth, 0, new[] { row }));
        for (int x = 0; x < 5; x++)
        {
            var c = t.GetPixel(x, 0);
            Assert.Equal(levels[x] / 255f, c.r, 4);
            Assert.Equal(c.r, c.g);
            Assert.Equal(c.r, c.b);
            Assert.Equal(1f, c.a);
        }
    }

    [Fact]
    public void SixteenBitSamplesAndGreyAlpha()
    {
        // Samples are big-endian and keep their full precision: 0x8000 must give 32768 / 65535,
        // about 0.50001, where the high byte alone would give 128 / 255, about 0.50196.
        var rgb16 = Decoded(TestPng.Encode(1, 16, 2, new[] { new byte[] { 0xFF, 0xFF, 0x80, 0x00, 0x00, 0x00 } }));
        Assert.Equal(new Color(1f, 0x8000 / 65535f, 0f, 1f), rgb16.GetPixel(0, 0));
        var greyAlpha = Decoded(TestPng.Encode(2, 8, 4, new[] { new byte[] { 200, 100, 0, 255 } }));
        Assert.Equal(Rgba(200, 200, 200, 100), greyAlpha.GetPixel(0, 0));
        Assert.Equal(Rgba(0, 0, 0, 255), greyAlpha.GetPixel(1, 0));
    }

    [Fact]
    public void PaletteWithTransparency()
    {
        var plte = TestPng.Chunk("PLTE", new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 });
        var trns = TestPng.Chunk("tRNS", new byte[] { 0, 128 });
        // The single byte holds the indices 0, 1, 2, 1. tRNS gives alpha to the first two of the
        // three colours.
        var t = Decoded(TestPng.Encode(4, 2, 3, new[] { new byte[] { 0b00_01_10_01 } }, extra: new[] { plte, trns }));
        Assert.Equal(Rgba(255, 0, 0, 0), t.GetPixel(0, 0));
        Assert.Equal(Rgba(0, 255, 0, 128), t.GetPixel(1, 0));
        Assert.Equal(Rgba(0, 0, 255, 255), t.GetPixel(2, 0)); // beyond tRNS: opaque
    }

    [Fact]
    public void ColourKeyMakesMatchingRgbPixelsClear()
    {
        // The key is three 16-bit samples even at 8-bit depth: red 1, green 2, blue 3. The second
        // pixel differs only in blue and must stay opaque, so all three have to match.
        var trns = TestPng.Chunk("tRNS", new byte[] { 0, 1, 0, 2, 0, 3 });
        var t = Decoded(TestPng.Encode(2, 8, 2, new[] { new byte[] { 1, 2, 3, 1, 2, 4 } }, extra: new[] { trns }));
        Assert.Equal(0f, t.GetPixel(0, 0).a);
        Assert.Equal(1f, t.GetPixel(1, 0).a);
    }

    [Fact]
    public void UnknownAncillaryChunksAreSkipped()
    {
        // The lower-case first letter marks a chunk as ancillary, which a decoder may skip. The
        // unknown QUUX in BrokenStructures starts with a capital and must be refused.
        var chunk = TestPng.Chunk("teXt", Encoding.ASCII.GetBytes("Comment\0made in a test"));
        var t = Decoded(TestPng.Encode(1, 8, 6, new[] { new byte[] { 1, 2, 3, 4 } }, extra: new[] { chunk }));
        Assert.Equal(Rgba(1, 2, 3, 4), t.GetPixel(0, 0));
    }

    static byte[] Small() => TestPng.Encode(4, 8, 6, TestPng.Pattern(4, 4), filter: 4);

    /// <summary>
    /// Zero or more is the length kept; a negative number is cut from the end. 8 leaves only the
    /// signature, 20 ends inside IHDR, 33 right after it, and 45 inside the image data. -12 removes
    /// exactly IEND, -13 also the last CRC byte of IDAT.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(20)]
    [InlineData(33)]
    [InlineData(45)]
    [InlineData(-13)]
    [InlineData(-12)]
    [InlineData(-1)]
    public void TruncatedFilesFail(int cut)
    {
        var png = Small();
        int length = cut >= 0 ? cut : png.Length + cut;
        var error = Failure(png[..length]);
        Assert.DoesNotContain("unreadable", error);
    }

    [Theory]
    [InlineData(new byte[] { }, "not a PNG picture")]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61 }, "not a PNG picture")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A }, "not a PNG picture")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 }, "JPEG pictures are not supported; use PNG")]
    public void OtherBytesAreNotPictures(byte[] data, string error) => Assert.Equal(error, Failure(data));

    [Fact]
    public void TextIsNotAPicture() => Assert.Equal("not a PNG picture", Failure(Encoding.UTF8.GetBytes("<html>404</html>")));

    /// <summary>
    /// 0xFFFFFFFF would be -1 as a signed int and slip under any upper limit. 4097 x 1024 is
    /// 4,195,328 pixels, and 17 is one over the limit of 16 passed in.
    /// </summary>
    [Theory]
    [InlineData(50000u, 50000u, ImageDecoder.MaxSide)]
    [InlineData(1025u, 1u, ImageDecoder.MaxSide)]
    [InlineData(1u, 1025u, ImageDecoder.MaxSide)]
    [InlineData(0xFFFFFFFFu, 1u, int.MaxValue)]
    [InlineData(4097u, 1024u, int.MaxValue)] // over the pixel ceiling whatever the side limits
    [InlineData(17u, 16u, 16)]
    public void AbsurdSizesFailBeforeAnyPixelIsMade(uint w, uint h, int maxSide)
    {
        // The image data is a single pixel's worth: only the header's claim is large.
        var png = TestPng.File(TestPng.Header(w, h, 8, 6), TestPng.Chunk("IDAT", TestPng.Deflate(new byte[5])), TestPng.Chunk("IEND", Array.Empty<byte>()));
        Assert.StartsWith("the picture is too large", Failure(png, maxSide));
    }

    [Theory]
    [InlineData(0u, 1u)]
    [InlineData(1u, 0u)]
    public void EmptySizesFail(uint w, uint h)
    {
        // With width 0 and height 1 this one byte is a complete row, a filter type without pixels,
        // so the data itself gives no reason to fail.
        var png = TestPng.File(TestPng.Header(w, h, 8, 6), TestPng.Chunk("IDAT", TestPng.Deflate(new byte[1])), TestPng.Chunk("IEND", Array.Empty<byte>()));
        Assert.Equal("the picture has no pixels", Failure(png));
    }

    [Fact]
    public void AZipBombStopsOneBytePastTheExpectedSize()
    {
        // 16 x 16 RGBA needs 16 x 65 bytes; this inflates to 64 MiB of zero rows.
        var bomb = TestPng.Deflate(new byte[64 * 1024 * 1024]);
        // Guards the test's own premise: the file must be small, with only its inflated size out
        // of proportion.
        Assert.True(bomb.Length < 1024 * 1024);
        var png = TestPng.File(TestPng.Header(16, 16, 8, 6), TestPng.Chunk("IDAT", bomb), TestPng.Chunk("IEND", Array.Empty<byte>()));
        Assert.Equal("there is more image data than the picture's size", Failure(png));
    }

    [Fact]
    public void TooLittleImageDataFails()
    {
        // One byte short of the 16 x 65 = 1040 that the header calls for.
        var png = TestPng.File(TestPng.Header(16, 16, 8, 6), TestPng.Chunk("IDAT", TestPng.Deflate(new byte[16 * 65 - 1])), TestPng.Chunk("IEND", Array.Empty<byte>()));
        Assert.Equal("the image data ends early", Failure(png));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(255)]
    public void UnknownRowFiltersFail(int filter)
    {
        // Two rows of one RGBA pixel, each a filter byte and four samples. The bad filter is in
        // the second row, so checking only the first is not enough.
        var raw = new byte[] { 0, 1, 2, 3, 4, (byte)filter, 5, 6, 7, 8 };
        var png = TestPng.File(TestPng.Header(1, 2, 8, 6), TestPng.Chunk("IDAT", TestPng.Deflate(raw)), TestPng.Chunk("IEND", Array.Empty<byte>()));
        Assert.Equal($"unknown row filter {filter}", Failure(png));
    }

    [Fact]
    public void CorruptCompressedDataFails()
    {
        // The first two bytes are a valid zlib header and the chunk's CRC is right, so the failure
        // has to come from inflating: 0xFF asks for block type 3, which deflate reserves.
        var png = TestPng.File(TestPng.Header(4, 4, 8, 6), TestPng.Chunk("IDAT", new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0x00 }), TestPng.Chunk("IEND", Array.Empty<byte>()));
        Assert.Equal("the compressed image data is corrupt", Failure(png));
    }

    [Fact]
    public void ADamagedChunkFailsItsCrc()
    {
        var png = Small();
        // Skips the signature, then length and type, to the third width byte. The width turns from
        // 4 into 260 while the stored CRC still belongs to 4.
        png[8 + 8 + 2] ^= 0x01; // inside IHDR's width
        Assert.Equal("chunk IHDR is damaged (CRC mismatch)", Failure(png));
    }

    public static IEnumerable<object[]> BrokenStructures()
    {
        byte[] End() => TestPng.Chunk("IEND", Array.Empty<byte>());
        // n counts the inflated bytes, the filter byte included: a 1 x 1 picture needs 5 for 8-bit
        // RGBA and 2 for grey or palette.
        byte[] Data(int n) => TestPng.Chunk("IDAT", TestPng.Deflate(new byte[n]));
        var ihdr = TestPng.Header(1, 1, 8, 6);
        yield return new object[] { TestPng.File(Data(5), ihdr, End()), "the first chunk is not IHDR" };
        yield return new object[] { TestPng.File(ihdr, ihdr, Data(5), End()), "more than one IHDR chunk" };
        yield return new object[] { TestPng.File(ihdr, End()), "no image data" };
        yield return new object[] { TestPng.File(ihdr, Data(5)), "the file is cut short (no IEND chunk)" };
        yield return new object[] { TestPng.File(TestPng.Header(1, 1, 4, 2), Data(3), End()), "bit depth 4 is not allowed for colour type 2" };
        yield return new object[] { TestPng.File(TestPng.Header(1, 1, 8, 5), Data(5), End()), "unknown colour type 5" };
        yield return new object[] { TestPng.File(TestPng.Header(1, 1, 8, 6, 2), Data(5), End()), "unknown interlace method" };
        yield return new object[] { TestPng.File(TestPng.Header(1, 1, 8, 3), Data(2), End()), "a palette picture without a palette" };
        yield return new object[] { TestPng.File(ihdr, TestPng.Chunk("QUUX", new byte[3]), Data(5), End()), "unknown critical chunk QUUX" };
        // IDAT chunks must follow one another directly; the tEXt chunk between them is harmless
        // elsewhere.
        yield return new object[] { TestPng.File(ihdr, TestPng.Chunk("IDAT", TestPng.Deflate(new byte[5])[..3]), TestPng.Chunk("tEXt", new byte[1]), TestPng.Chunk("IDAT", new byte[3]), End()), "the image data is split by other chunks" };
        yield return new object[] { TestPng.File(TestPng.Header(1, 1, 8, 3), TestPng.Chunk("PLTE", new byte[4]), Data(2), End()), "the palette has a bad length" };
        // Nine bytes are three colours, but a 1-bit index can name only two.
        yield return new object[] { TestPng.File(TestPng.Header(1, 1, 1, 3), TestPng.Chunk("PLTE", new byte[9]), Data(2), End()), "the palette is longer than the bit depth allows" };
        yield return new object[] { TestPng.File(TestPng.Header(1, 1, 8, 0), TestPng.Chunk("PLTE", new byte[3]), Data(2), End()), "a grey picture has a palette" };
        // The palette has one colour, index 0, and the pixel after the filter byte asks for index
        // 1.
        yield return new object[] { TestPng.File(TestPng.Header(1, 1, 8, 3), TestPng.Chunk("PLTE", new byte[3]), TestPng.Chunk("IDAT", TestPng.Deflate(new byte[] { 0, 1 })), End()), "a pixel names a colour the palette does not have" };
        yield return new object[] { TestPng.File(TestPng.Header(1, 1, 8, 3), TestPng.Chunk("PLTE", new byte[3]), TestPng.Chunk("tRNS", new byte[2]), Data(2), End()), "tRNS is longer than the palette" };
        yield return new object[] { TestPng.File(ihdr, TestPng.Chunk("tRNS", new byte[2]), Data(5), End()), "tRNS in a picture that has an alpha channel" };
        var huge = TestPng.Chunk("IDAT", new byte[4]);
        // Overwrites the length field only. Read as a signed int it would be -16 and pass a plain
        // upper-bound check.
        BinaryPrimitives.WriteUInt32BigEndian(huge, 0xFFFFFFF0);
        yield return new object[] { TestPng.File(ihdr, huge, End()), "a chunk runs past the end of the file" };
        // Chunk types consist of ASCII letters, so the digit is invalid; the CRC is computed over
        // it and matches.
        var badType = TestPng.Chunk("ID4T", new byte[1]);
        yield return new object[] { TestPng.File(ihdr, badType, End()), "a chunk has an invalid type" };
    }

    [Theory]
    [MemberData(nameof(BrokenStructures))]
    public void BrokenStructuresFailWithTheirReason(byte[] png, string error) => Assert.Equal(error, Failure(png));

    [Fact]
    public void RandomDamageNeverEscapesAsAnException()
    {
        // Flip bytes past the signature and fix the CRCs nothing: most damage is caught there. Then damage
        // with CRCs recomputed so the deeper checks are reached too. Every failure must be one of ours.
        var clean = TestPng.Encode(9, 8, 6, TestPng.Pattern(9, 9), filter: 4);
        // The fixed seed makes a failing round repeatable.
        var random = new Random(12345);
        for (int round = 0; round < 400; round++)
        {
            // Each round starts from a fresh copy, so damage does not pile up.
            var damaged = (byte[])clean.Clone();
            int flips = 1 + random.Next(4);
            for (int i = 0; i < flips; i++) damaged[8 + random.Next(damaged.Length - 8)] = (byte)random.Next(256);
            if (round % 2 == 1) FixCrcs(damaged);
            // Decoding may also succeed: a byte can be replaced by its own value, or the repaired
            // file can describe another valid picture. An exception would fail the test by itself.
            if (!ImageDecoder.TryDecode(damaged, out var t, out var error))
            {
                Assert.Null(t);
                Assert.DoesNotContain("unreadable", error);
            }
        }
    }

    /// <summary>Recomputes the CRC of every chunk whose length still fits, so damage reaches the decoder's later checks.</summary>
    static void FixCrcs(byte[] png)
    {
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // The comparison is done in long, so a huge length cannot turn negative. Once a length
            // does not fit, the next chunk cannot be found and the rest stays as it is.
            if (length > png.Length - pos - 12) return;
            uint crc = TestPng.Crc(png.AsSpan(pos + 4, 4 + (int)length).ToArray());
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + (int)length), crc);
            // Moves on by at least 12 bytes, so the loop ends even when lengths are 0.
            pos += 12 + (int)length;
        }
    }
}
