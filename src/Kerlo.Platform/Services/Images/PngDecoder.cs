/*
 * Decodes PNG bytes held in memory into a Texture and reports failure as a message instead of an
 * exception. ImageDecoder.TryDecode picks the format by its leading bytes and hands PNG to
 * PngDecoder.TryDecode, which runs Decode and turns what that throws into error text. Decode first
 * walks the chunks, collecting header, palette, transparency and the places of the image data. It
 * then joins and inflates that data, undoes the row filters, and lets Colorizer turn each row's
 * samples into colours. Calls share nothing but tables that stay unchanged once built, such as the
 * one in Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kerlo.Platform.Services.Images;

/// <summary>
/// Turns picture files from outside (news icons) into textures without trusting a single byte of them.
/// PNG only; JPEG and other formats are refused with a clear reason.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest width and height accepted unless the caller asks for less.</summary>
    public const int MaxSide = 1024;
    /// <summary>Largest pixel count ever accepted, whatever the caller's side limits.</summary>
    public const int MaxPixels = 4 * 1024 * 1024;

    /// <summary>Decodes a picture; false with a reason (and no texture) for anything it cannot or will not read.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Texture? texture, out string? error, int maxWidth = MaxSide, int maxHeight = MaxSide)
    {
        texture = null;
        if (PngDecoder.HasSignature(data)) return PngDecoder.TryDecode(data, out texture, out error, maxWidth, maxHeight);
        // These three bytes open a JPEG file; they are tested just to give a clearer reason than
        // the general one below.
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            error = "JPEG pictures are not supported; use PNG";
            return false;
        }
        error = "not a PNG picture";
        return false;
    }
}

/// <summary>
/// A managed PNG reader: every bit depth and colour type of the format, interlaced or not, palette and
/// tRNS transparency. Checked on the way: the signature, chunk order and lengths, every chunk's CRC, the
/// header's values, the size limits (before anything is allocated for pixels), the filter of every row,
/// palette indices, and that the compressed data inflates to exactly the size the header implies
/// (inflating stops one byte past it, so a small file that inflates to gigabytes costs nothing).
/// Gamma and colour profiles are ignored. Pixels end up bottom row first, as textures keep them.
/// </summary>
public static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Each constant is the chunk's four ASCII letters read as one big-endian number, as Decode
    /// reads them: 0x49, 0x48, 0x44, 0x52 spell IHDR.
    /// </summary>
    const uint IHDR = 0x49484452, PLTE = 0x504C5445, IDAT = 0x49444154, IEND = 0x49454E44, tRNS = 0x74524E53;

    /// <summary>
    /// The length is tested first, so the slice cannot throw on short or empty input.
    /// </summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>
    /// Filled by ReadHeader, which refuses bad combinations, so later code can rely on the values
    /// without checking again.
    /// </summary>
    sealed class Header
    {
        public int width, height, bitDepth, colorType, interlace;
        /// <summary>
        /// A palette picture (3) stores one index per pixel, hence one channel. The last arm stands
        /// for type 6, since ReadHeader refuses unknown types.
        /// </summary>
        public int channels => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        /// <summary>
        /// Ranges from 1 (1-bit grey) to 64 (16-bit RGBA). Rows are padded to whole bytes: 5 pixels
        /// of 1 bit take (5 + 7) / 8 = 1 byte.
        /// </summary>
        public int bitsPerPixel => channels * bitDepth;
        /// <summary>Bytes of one filtered row of this width, without its filter byte.</summary>
        public long RowBytes(int w) => ((long)w * bitsPerPixel + 7) / 8;
    }

    /// <summary>
    /// Carries a reason meant for the caller: TryDecode passes its message on unchanged, so the
    /// text should make sense to someone who sees only that.
    /// </summary>
    sealed class DecodeError : Exception
    {
        public DecodeError(string message) : base(message) { }
    }

    /// <summary>
    /// The texture is assigned when Decode has returned, so on failure it stays null and error
    /// holds the reason; on success error is null.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Texture? texture, out string? error, int maxWidth = ImageDecoder.MaxSide, int maxHeight = ImageDecoder.MaxSide)
    {
        texture = null;
        try
        {
            texture = Decode(data, maxWidth, maxHeight);
            error = null;
            return true;
        }
        catch (DecodeError e)
        {
            error = e.Message;
        }
        catch (InvalidDataException)
        {
            // ZLibStream throws this when the compressed stream itself is malformed.
            error = "the compressed image data is corrupt";
        }
        catch (OutOfMemoryException)
        {
            error = "not enough memory for the picture";
        }
        catch (Exception e)
        {
            // A reader of hostile files must not let anything out; this would be our own bug.
            error = "unreadable picture (" + e.GetType().Name + ")";
        }
        return false;
    }

    static Texture Decode(ReadOnlySpan<byte> data, int maxWidth, int maxHeight)
    {
        if (!HasSignature(data)) throw new DecodeError("not a PNG picture");
        Header? header = null;
        byte[]? palette = null;       // RGB triples
        byte[]? paletteAlpha = null;  // tRNS of a palette picture
        int[]? colorKey = null;       // tRNS of a grey or RGB picture: raw sample values
        // Places in data rather than slices, because a span cannot be stored in a list. The bodies
        // are joined later, as one zlib stream may be cut anywhere between chunks.
        var idat = new List<(int offset, int length)>();
        long idatTotal = 0;
        bool idatClosed = false, end = false;
        // Skips the eight signature bytes.
        int pos = 8;
        while (!end)
        {
            // A chunk has 12 bytes around its body: length, type and CRC, 4 each. This check also
            // keeps the subtraction in the next length test from going negative.
            if (data.Length - pos < 12) throw new DecodeError("the file is cut short (no IEND chunk)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos, 4));
            // Must come before the body is sliced: past this point the length fits an int and the
            // whole chunk lies inside data.
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12)) throw new DecodeError("a chunk runs past the end of the file");
            var typeBytes = data.Slice(pos + 4, 4);
            foreach (var b in typeBytes)
                if (!(b is >= (byte)'A' and <= (byte)'Z' || b is >= (byte)'a' and <= (byte)'z')) throw new DecodeError("a chunk has an invalid type");
            uint type = BinaryPrimitives.ReadUInt32BigEndian(typeBytes);
            var body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 8 + (int)length, 4));
            // The CRC covers the type and the body but not the length, hence the start at pos + 4
            // and the 4 extra bytes.
            if (Crc32.Of(data.Slice(pos + 4, 4 + (int)length)) != crc) throw new DecodeError($"chunk {Name(type)} is damaged (CRC mismatch)");
            int bodyOffset = pos + 8;
            pos += 12 + (int)length;

            // From here on header is not null for any other chunk type, which the header! uses
            // below rely on.
            if (header == null && type != IHDR) throw new DecodeError("the first chunk is not IHDR");
            // The first other chunk after image data closes the run; an IDAT coming later is then
            // refused.
            if (idat.Count > 0 && type != IDAT) idatClosed = true;
            switch (type)
            {
                case IHDR:
                    if (header != null) throw new DecodeError("more than one IHDR chunk");
                    header = ReadHeader(body, maxWidth, maxHeight);
                    break;
                case PLTE:
                    if (palette != null) throw new DecodeError("more than one PLTE chunk");
                    if (idat.Count > 0) throw new DecodeError("PLTE after the image data");
                    if (header!.colorType is 0 or 4) throw new DecodeError("a grey picture has a palette");
                    if (length == 0 || length % 3 != 0 || length / 3 > 256) throw new DecodeError("the palette has a bad length");
                    // With 2 bits a pixel can name 1 << 2 = 4 colours, so a fifth entry could not
                    // be reached.
                    if (header.colorType == 3 && length / 3 > 1 << header.bitDepth) throw new DecodeError("the palette is longer than the bit depth allows");
                    palette = body.ToArray();
                    break;
                case tRNS:
                    if (idat.Count > 0) throw new DecodeError("tRNS after the image data");
                    if (paletteAlpha != null || colorKey != null) throw new DecodeError("more than one tRNS chunk");
                    switch (header!.colorType)
                    {
                        case 3:
                            if (palette == null) throw new DecodeError("tRNS before PLTE");
                            // A shorter list is allowed: Colorizer treats the entries it leaves
                            // out as opaque.
                            if (length > palette.Length / 3) throw new DecodeError("tRNS is longer than the palette");
                            paletteAlpha = body.ToArray();
                            break;
                        case 0:
                            if (length != 2) throw new DecodeError("tRNS has a bad length");
                            // Kept unscaled, because Colorizer compares it with the sample before
                            // dividing by the maximum.
                            colorKey = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(body) };
                            break;
                        case 2:
                            if (length != 6) throw new DecodeError("tRNS has a bad length");
                            colorKey = new[]
                            {
                                (int)BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]),
                                BinaryPrimitives.ReadUInt16BigEndian(body[4..]),
                            };
                            break;
                        default:
                            throw new DecodeError("tRNS in a picture that has an alpha channel");
                    }
                    break;
                case IDAT:
                    if (idatClosed) throw new DecodeError("the image data is split by other chunks");
                    idat.Add((bodyOffset, (int)length));
                    idatTotal += length;
                    break;
                case IEND:
                    // Ends the walk, so bytes after this chunk are not looked at.
                    end = true;
                    break;
                default:
                    // Bit 5 of the first letter clear (upper case) marks a chunk a reader must understand.
                    if ((type & 0x20000000) == 0) throw new DecodeError($"unknown critical chunk {Name(type)}");
                    // Other chunks are optional and skipped, though their length and CRC have been
                    // checked like the rest.
                    break;
            }
        }
        if (idat.Count == 0) throw new DecodeError("no image data");
        if (header!.colorType == 3 && palette == null) throw new DecodeError("a palette picture without a palette");

        // The compressed data is no bigger than the file, which the caller has already capped.
        var compressed = new byte[idatTotal];
        int at = 0;
        foreach (var (offset, len) in idat)
        {
            data.Slice(offset, len).CopyTo(compressed.AsSpan(at));
            at += len;
        }
        // Each row of each pass has one filter byte before its pixels. A plain 1-bit grey picture
        // of 5 x 3 needs 3 * (1 + 1) = 6 bytes.
        long expected = 0;
        foreach (var pass in Passes(header))
            expected += (long)pass.h * (1 + header.RowBytes(pass.w));
        if (expected > int.MaxValue) throw new DecodeError("the picture is too large");
        var raw = Inflate(compressed, (int)expected);

        // The product cannot overflow an int, because ReadHeader has held it to MaxPixels.
        var pixels = new Color[header.width * header.height];
        var ctx = new Colorizer(header, palette, paletteAlpha, colorKey);
        int rawAt = 0;
        // The distance in bytes to the matching byte of the pixel on the left. It is 8 for 16-bit
        // RGBA, and at least 1 because several small pixels can share a byte.
        int bpp = Math.Max(1, header.bitsPerPixel / 8);
        // Must go through the same passes as the size sum above, so that rawAt stays on row
        // boundaries and ends at the end of raw.
        foreach (var pass in Passes(header))
        {
            int rowBytes = (int)header.RowBytes(pass.w);
            // Starts as zeros for each pass, since filters treat the row above a pass's first row
            // as zero.
            var previous = new byte[rowBytes];
            var row = new byte[rowBytes];
            for (int py = 0; py < pass.h; py++)
            {
                int filter = raw[rawAt++];
                raw.AsSpan(rawAt, rowBytes).CopyTo(row);
                rawAt += rowBytes;
                // Works in place and needs previous already unfiltered. The swap at the end of the
                // loop provides that, and reuses the older buffer for the next row.
                Unfilter(filter, row, previous, bpp);
                int y = pass.y0 + py * pass.dy;
                // Turns top-first rows into bottom-first ones: in a picture 4 high, row 0 goes to
                // index 3 * width.
                int dest = (header.height - 1 - y) * header.width;
                for (int px = 0; px < pass.w; px++)
                    pixels[dest + pass.x0 + px * pass.dx] = ctx.Pixel(row, px);
                (previous, row) = (row, previous);
            }
        }
        var texture = new Texture(header.width, header.height);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    static Header ReadHeader(ReadOnlySpan<byte> body, int maxWidth, int maxHeight)
    {
        if (body.Length != 13) throw new DecodeError("IHDR has a bad length");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        if (w == 0 || h == 0) throw new DecodeError("the picture has no pixels");
        // A negative limit counts as zero, which refuses every picture.
        long maxW = Math.Max(0, maxWidth), maxH = Math.Max(0, maxHeight);
        // Compared before the casts to int below, and multiplied as 64-bit, so huge sizes cannot
        // wrap round to small ones.
        if (w > maxW || h > maxH || (ulong)w * h > ImageDecoder.MaxPixels)
            throw new DecodeError($"the picture is too large ({w} x {h}; at most {maxW} x {maxH} and {ImageDecoder.MaxPixels} pixels)");
        var header = new Header { width = (int)w, height = (int)h, bitDepth = body[8], colorType = body[9], interlace = body[12] };
        bool depthOk = header.colorType switch
        {
            0 => header.bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => header.bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => header.bitDepth is 8 or 16,
            _ => throw new DecodeError($"unknown colour type {header.colorType}"),
        };
        if (!depthOk) throw new DecodeError($"bit depth {header.bitDepth} is not allowed for colour type {header.colorType}");
        if (body[10] != 0) throw new DecodeError("unknown compression method");
        if (body[11] != 0) throw new DecodeError("unknown filter method");
        if (header.interlace > 1) throw new DecodeError("unknown interlace method");
        return header;
    }

    /// <summary>
    /// One sub-image: its first pixel in the full picture, the steps between its pixels, and its
    /// own size in pixels.
    /// </summary>
    readonly record struct Pass(int x0, int y0, int dx, int dy, int w, int h);

    /// <summary>
    /// The seven Adam7 passes in file order; reordering them would assign the inflated rows to the
    /// wrong pixels.
    /// </summary>
    static readonly (int x0, int y0, int dx, int dy)[] s_adam7 =
        { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };

    /// <summary>The sub-images stored one after another: one for a plain picture, up to seven for an interlaced one.</summary>
    static IEnumerable<Pass> Passes(Header h)
    {
        if (h.interlace == 0)
        {
            yield return new Pass(0, 0, 1, 1, h.width, h.height);
            yield break;
        }
        foreach (var (x0, y0, dx, dy) in s_adam7)
        {
            // Counts the columns from x0 in steps of dx, rounding up. Width 5 gives the second
            // pass (5 - 4 + 7) / 8 = 1 column; width 4 gives it none.
            int w = h.width > x0 ? (h.width - x0 + dx - 1) / dx : 0;
            int ht = h.height > y0 ? (h.height - y0 + dy - 1) / dy : 0;
            // An empty pass has no bytes in the file, not even filter bytes, so yielding it would
            // shift all later rows.
            if (w > 0 && ht > 0) yield return new Pass(x0, y0, dx, dy, w, ht);
        }
    }

    /// <summary>Inflates exactly this many bytes; fails on less, and on more without producing it.</summary>
    static byte[] Inflate(byte[] compressed, int expected)
    {
        var raw = new byte[expected];
        using var z = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
        int got = 0;
        while (got < expected)
        {
            // A read may return fewer bytes than asked for, hence the loop; zero means the stream
            // has ended.
            int n = z.Read(raw, got, expected - got);
            if (n == 0) throw new DecodeError("the image data ends early");
            got += n;
        }
        Span<byte> probe = stackalloc byte[1];
        if (z.Read(probe) != 0) throw new DecodeError("there is more image data than the picture's size");
        return raw;
    }

    /// <summary>
    /// Restores the row in place, left to right, so the left neighbour is already restored when it
    /// is used. Byte sums wrap modulo 256, as the format requires: 250 + 10 gives 4.
    /// </summary>
    static void Unfilter(int filter, byte[] row, byte[] previous, int bpp)
    {
        int n = row.Length;
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // Starts at the second pixel, because the first has no left neighbour and is
                // stored as it is.
                for (int i = bpp; i < n; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (int i = 0; i < n; i++) row[i] += previous[i];
                break;
            case 3:
                for (int i = 0; i < n; i++)
                {
                    int left = i >= bpp ? row[i - bpp] : 0;
                    // The sum is taken as an int before halving, so its carry is kept: (200 + 100)
                    // >> 1 is 150.
                    row[i] += (byte)((left + previous[i]) >> 1);
                }
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    row[i] += (byte)Paeth(a, b, c);
                }
                break;
            default:
                throw new DecodeError($"unknown row filter {filter}");
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is nearest to a + b - c. For 10,
    /// 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20. Ties go to
    /// a, then b; another order would decode wrong bytes.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>Reads pixel x of an unfiltered row as a colour.</summary>
    sealed class Colorizer
    {
        readonly Header _h;
        readonly byte[]? _palette, _paletteAlpha;
        /// <summary>
        /// One value for grey, three for RGB, or null when no colour is marked transparent.
        /// </summary>
        readonly int[]? _key;
        readonly float _max;

        public Colorizer(Header h, byte[]? palette, byte[]? paletteAlpha, int[]? key)
        {
            _h = h; _palette = palette; _paletteAlpha = paletteAlpha; _key = key;
            // The largest sample value, 255 for 8 bits. Being a float, it makes the divisions in
            // Pixel yield fractions from 0 to 1.
            _max = (1 << h.bitDepth) - 1;
        }

        /// <summary>
        /// The index counts samples, not pixels, so callers multiply x by the channel count.
        /// </summary>
        int Sample(byte[] row, int index)
        {
            int depth = _h.bitDepth;
            if (depth == 8) return row[index];
            if (depth == 16) return row[2 * index] << 8 | row[2 * index + 1];
            int bit = index * depth;
            // Small samples are packed from the high bits down and do not cross bytes. At depth 2,
            // index 5 starts at bit 10: byte 1, shifted right by 8 - 2 - 2 = 4 and masked with 3.
            return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
        }

        public Color Pixel(byte[] row, int x)
        {
            int c = _h.channels;
            switch (_h.colorType)
            {
                case 0:
                {
                    int v = Sample(row, x);
                    float g = v / _max;
                    return new Color(g, g, g, _key != null && _key[0] == v ? 0f : 1f);
                }
                case 2:
                {
                    int r = Sample(row, x * c), g = Sample(row, x * c + 1), b = Sample(row, x * c + 2);
                    bool keyed = _key != null && _key[0] == r && _key[1] == g && _key[2] == b;
                    return new Color(r / _max, g / _max, b / _max, keyed ? 0f : 1f);
                }
                case 3:
                {
                    int i = Sample(row, x);
                    // A palette may be shorter than the bit depth allows, so an index can point
                    // past its end. The exception leaves through Decode before a texture is
                    // created.
                    if (3 * i + 2 >= _palette!.Length) throw new DecodeError("a pixel names a colour the palette does not have");
                    float a = _paletteAlpha != null && i < _paletteAlpha.Length ? _paletteAlpha[i] / 255f : 1f;
                    return new Color(_palette[3 * i] / 255f, _palette[3 * i + 1] / 255f, _palette[3 * i + 2] / 255f, a);
                }
                case 4:
                {
                    float g = Sample(row, x * 2) / _max;
                    return new Color(g, g, g, Sample(row, x * 2 + 1) / _max);
                }
                default:
                    // Type 6: red, green, blue and alpha, four samples a pixel.
                    return new Color(Sample(row, x * 4) / _max, Sample(row, x * 4 + 1) / _max, Sample(row, x * 4 + 2) / _max, Sample(row, x * 4 + 3) / _max);
            }
        }
    }

    /// <summary>
    /// Gives the chunk's letters for messages. Decode has already refused types that are not plain
    /// letters, so the text stays printable.
    /// </summary>
    static string Name(uint type) => new(new[] { (char)(type >> 24), (char)(type >> 16 & 0xFF), (char)(type >> 8 & 0xFF), (char)(type & 0xFF) });
}

/// <summary>The CRC-32 of PNG chunks and zip files (reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    static readonly uint[] s_table = BuildTable();

    /// <summary>
    /// Entry n is the remainder after shifting the byte n through eight steps, which lets Of handle
    /// a whole byte with one lookup.
    /// </summary>
    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        // The register starts as all ones and is inverted at the end, as this CRC demands; leaving
        // out either would make valid chunks fail. Empty input gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = s_table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
