/*
 * Builds a PNG in memory from raw RGBA pixels, top row first. Encode writes the signature, then
 * hands header, compressed rows and an empty end marker to Chunk, in the order the format demands.
 * Chunk frames each with its length and a checksum from Crc, which reads the table s_crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kerlo.Icon;

/// <summary>An 8-bit RGBA PNG: one IDAT of zlib-compressed rows, each with the Up filter.</summary>
internal static class PngWriter
{
    /// <summary>
    /// Needs at least width * height * 4 bytes in rgba; a shorter array throws, extra bytes are
    /// ignored.
    /// </summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per sample
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Disposed before raw is read, since closing it writes the final compressed data.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                int stride = width * 4;
                var row = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    row[0] = 2;
                    // Differences wrap modulo 256: 10 below 250 stores 16, and 250 + 16 decodes to
                    // 10.
                    for (int i = 0; i < stride; i++)
                        row[i + 1] = (byte)(rgba[y * stride + i] - (y > 0 ? rgba[(y - 1) * stride + i] : 0));
                    z.Write(row);
                }
            }
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        // Joined because the checksum covers type and data but not the length.
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        s.Write(word);
    }

    /// <summary>
    /// CRC-32 remainder of each byte value, lowest bit first, so Crc handles a byte per lookup.
    /// </summary>
    static readonly uint[] s_crc = Enumerable.Range(0, 256).Select(static n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = s_crc[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
