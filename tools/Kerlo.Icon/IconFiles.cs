using System.Buffers.Binary;
using System.Text;

namespace Kerlo.Icon;

/// <summary>The macOS and Windows icon containers, both holding the PNGs as they are.</summary>
internal static class IconFiles
{
    /// <summary>An .icns with the PNG entries macOS reads: 128, 256, 512 and 1024 (512 at double density).</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        var entries = new (string type, int size)[] { ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };
        using var s = new MemoryStream();
        int total = 8 + entries.Sum(e => 8 + pngs[e.size].Length);
        Tag(s, "icns", total);
        foreach (var (type, size) in entries)
        {
            Tag(s, type, 8 + pngs[size].Length);
            s.Write(pngs[size]);
        }
        return s.ToArray();
    }

    static void Tag(Stream s, string type, int length)
    {
        s.Write(Encoding.ASCII.GetBytes(type));
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, length);
        s.Write(n);
    }

    /// <summary>An .ico with PNG images of 16 to 256 pixels (a width or height byte of 0 means 256).</summary>
    public static byte[] Ico(IReadOnlyDictionary<int, byte[]> pngs)
    {
        int[] sizes = { 16, 24, 32, 48, 64, 128, 256 };
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        foreach (int size in sizes)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(pngs[size].Length);
            w.Write(offset);
            offset += pngs[size].Length;
        }
        foreach (int size in sizes) w.Write(pngs[size]);
        w.Flush();
        return s.ToArray();
    }
}
