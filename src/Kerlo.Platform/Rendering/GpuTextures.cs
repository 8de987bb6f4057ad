using Raylib_cs;

namespace Kerlo.Platform.Rendering;

/// <summary>GPU copies of textures, made on first use and renewed after <see cref="Texture.Apply"/>. Window host only.</summary>
internal static class GpuTextures
{
    sealed class Entry
    {
        public Texture2D tex;
        public int version;
        public WeakReference<Texture> owner = null!;
    }

    static readonly List<Entry> s_entries = new();

    /// <summary>Frees the GPU copies of pictures nobody holds any more.</summary>
    public static void Sweep()
    {
        for (int i = s_entries.Count - 1; i >= 0; i--)
        {
            if (s_entries[i].owner.TryGetTarget(out _)) continue;
            if (s_entries[i].tex.Id != 0) Raylib.UnloadTexture(s_entries[i].tex);
            s_entries.RemoveAt(i);
        }
    }

    /// <summary>Frees every GPU copy (the window is closing).</summary>
    public static void UnloadAll()
    {
        foreach (var e in s_entries)
        {
            if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
            if (e.owner.TryGetTarget(out var t)) t.gpu = null;
        }
        s_entries.Clear();
    }

    /// <summary>The GPU texture for a picture; uploads or re-uploads the pixels when needed.</summary>
    public static unsafe Texture2D Get(Texture t)
    {
        if (t.gpu is Entry e && e.version == t.version) return e.tex;
        var (bytes, levels) = t.UploadData();
        Image img;
        fixed (byte* p = bytes)
        {
            // Every level uploaded from our own bytes: asking the driver to make them is slow in software.
            img = new Image
            {
                Data = p, Width = t.width, Height = t.height, Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, levels > 1 ? TextureFilter.Trilinear : t.filterPoint ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            if (t.gpu is Entry stale)
            {
                if (stale.tex.Id != 0) Raylib.UnloadTexture(stale.tex);
                s_entries.Remove(stale);
            }
            var entry = new Entry { tex = tex, version = t.version, owner = new WeakReference<Texture>(t) };
            t.gpu = entry;
            s_entries.Add(entry);
            // The driver has its own copy now; ours would only double the picture's memory.
            if (tex.Id != 0) t.ReleaseCpuCopy();
            return tex;
        }
    }
}
