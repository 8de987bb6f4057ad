using Raylib_cs;
using Color = Kerlo.Platform.Core.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Kerlo.Platform.Rendering;

/// <summary>GPU copies of meshes, made on first draw and renewed after <see cref="Mesh.MarkChanged"/>. Window host only.</summary>
internal static class GpuMeshes
{
    internal sealed class Entry
    {
        public RlMesh mesh;
        public int version;
        public bool drawable;
        public WeakReference<Mesh> owner = null!;
    }

    static readonly List<Entry> s_entries = new();

    /// <summary>The uploaded mesh; false when it has nothing to draw.</summary>
    public static bool TryGet(Mesh m, out RlMesh gpu)
    {
        if (m.gpu is Entry e && e.version == m.version)
        {
            gpu = e.mesh;
            return e.drawable;
        }
        if (m.gpu is Entry old)
        {
            Unload(old);
            s_entries.Remove(old);
            m.gpu = null;
        }
        var entry = Upload(m);
        m.gpu = entry;
        s_entries.Add(entry);
        gpu = entry.mesh;
        return entry.drawable;
    }

    /// <summary>Frees the GPU copies of meshes nobody holds any more.</summary>
    public static void Sweep()
    {
        for (int i = s_entries.Count - 1; i >= 0; i--)
        {
            if (s_entries[i].owner.TryGetTarget(out _)) continue;
            Unload(s_entries[i]);
            s_entries.RemoveAt(i);
        }
    }

    public static void UnloadAll()
    {
        foreach (var e in s_entries)
        {
            Unload(e);
            if (e.owner.TryGetTarget(out var m)) m.gpu = null;
        }
        s_entries.Clear();
    }

    static unsafe void Unload(Entry e)
    {
        if (e.mesh.VaoId == 0 && e.mesh.VboId == null) return;
        // Only the index copy and raylib's own buffers are left to free; the other arrays were managed.
        Raylib.UnloadMesh(e.mesh);
        e.mesh = default;
        e.drawable = false;
    }

    static unsafe Entry Upload(Mesh m)
    {
        var entry = new Entry { version = m.version, owner = new WeakReference<Mesh>(m) };
        var flat = Flatten(m);
        if (flat.vertexCount == 0 || flat.triangleCount == 0) return entry;
        var rm = new RlMesh { VertexCount = flat.vertexCount, TriangleCount = flat.triangleCount };
        fixed (float* pos = flat.positions, uv = flat.uvs, nrm = flat.normals)
        fixed (byte* col = flat.colors)
        fixed (ushort* idx = flat.indices)
        {
            rm.Vertices = pos;
            rm.TexCoords = uv;
            rm.Normals = nrm;
            rm.Colors = col;
            rm.Indices = flat.indices.Length > 0 ? idx : null;
            Raylib.UploadMesh(ref rm, false);
        }
        rm.Vertices = null;
        rm.TexCoords = null;
        rm.Normals = null;
        rm.Colors = null;
        rm.Indices = null;
        if (flat.indices.Length > 0)
        {
            // DrawMesh picks indexed drawing by this CPU pointer, so it must stay set; raylib's allocator
            // owns it, and UnloadMesh frees it.
            uint bytes = (uint)(flat.indices.Length * sizeof(ushort));
            rm.Indices = (ushort*)Raylib.MemAlloc(bytes);
            if (rm.Indices == null)
            {
                Raylib.UnloadMesh(rm);
                return entry;
            }
            fixed (ushort* src = flat.indices) Buffer.MemoryCopy(src, rm.Indices, bytes, bytes);
        }
        entry.mesh = rm;
        entry.drawable = rm.VaoId != 0 || (rm.VboId != null && rm.VboId[0] != 0);
        return entry;
    }

    internal readonly record struct FlatMesh(
        int vertexCount, int triangleCount, float[] positions, float[] uvs, float[] normals, byte[] colors, ushort[] indices);

    /// <summary>
    /// The arrays raylib uploads. Every attribute is filled (white colours, upward normals when missing),
    /// triangles pointing outside the vertex arrays are dropped, and meshes beyond 16-bit indices are unrolled.
    /// </summary>
    internal static FlatMesh Flatten(Mesh m)
    {
        int vc = m.vertices.Length;
        var tris = new List<int>(m.triangles.Length);
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) continue;
            tris.Add(a); tris.Add(b); tris.Add(c);
        }
        bool indexed = vc <= ushort.MaxValue;
        int n = indexed ? vc : tris.Count;
        var pos = new float[n * 3];
        var uv = new float[n * 2];
        var nrm = new float[n * 3];
        var col = new byte[n * 4];
        for (int k = 0; k < n; k++)
        {
            int i = indexed ? k : tris[k];
            var p = m.vertices[i];
            pos[k * 3] = p.X; pos[k * 3 + 1] = p.Y; pos[k * 3 + 2] = p.Z;
            var t = i < m.uv.Length ? m.uv[i] : System.Numerics.Vector2.Zero;
            uv[k * 2] = t.X; uv[k * 2 + 1] = t.Y;
            var q = i < m.normals.Length ? m.normals[i] : System.Numerics.Vector3.UnitY;
            nrm[k * 3] = q.X; nrm[k * 3 + 1] = q.Y; nrm[k * 3 + 2] = q.Z;
            var c = i < m.colors.Length ? m.colors[i] : Color.white;
            col[k * 4] = ToByte(c.r); col[k * 4 + 1] = ToByte(c.g); col[k * 4 + 2] = ToByte(c.b); col[k * 4 + 3] = ToByte(c.a);
        }
        var idx = indexed ? new ushort[tris.Count] : Array.Empty<ushort>();
        if (indexed)
            for (int k = 0; k < tris.Count; k++) idx[k] = (ushort)tris[k];
        return new FlatMesh(n, tris.Count / 3, pos, uv, nrm, col, idx);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
