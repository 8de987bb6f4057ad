using Raylib_cs;

namespace Kerlo.Platform;

/// <summary>GPU copies of textures, made on first use and renewed after <see cref="Texture.Apply"/>. Window host only.</summary>
internal static class GpuTextures
{
    sealed class Entry
    {
        public Texture2D tex;
        public int version;
    }

    /// <summary>The GPU texture for a picture; uploads or re-uploads the pixels when needed.</summary>
    public static unsafe Texture2D Get(Texture t)
    {
        if (t.gpu is Entry e && e.version == t.version) return e.tex;
        var px = t.pixelsNoCopy;
        var bytes = new byte[t.width * t.height * 4];
        // Our pixels run from the bottom row up; GPU images from the top row down.
        for (int y = 0; y < t.height; y++)
        {
            int src = (t.height - 1 - y) * t.width;
            int dst = y * t.width * 4;
            for (int x = 0; x < t.width; x++)
            {
                var c = px[src + x];
                bytes[dst + x * 4 + 0] = ToByte(c.r);
                bytes[dst + x * 4 + 1] = ToByte(c.g);
                bytes[dst + x * 4 + 2] = ToByte(c.b);
                bytes[dst + x * 4 + 3] = ToByte(c.a);
            }
        }
        if (t.gpu is Entry old && old.tex.Id != 0 && old.tex.Width == t.width && old.tex.Height == t.height)
        {
            fixed (byte* p = bytes) Raylib.UpdateTexture(old.tex, p);
            old.version = t.version;
            return old.tex;
        }
        Image img;
        fixed (byte* p = bytes)
        {
            img = new Image
            {
                Data = p, Width = t.width, Height = t.height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(img);
            if (!t.filterPoint)
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(tex, TextureFilter.Point);
            Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            t.gpu = new Entry { tex = tex, version = t.version };
            return tex;
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
