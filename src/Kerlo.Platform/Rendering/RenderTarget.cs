using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerlo.Platform.Rendering;

/// <summary>An off-screen picture: a colour texture and, when asked for, a depth texture, drawn into through a framebuffer.</summary>
internal sealed class RenderTarget : IDisposable
{
    public uint fbo, color, depth;
    public int width, height;

    /// <summary>The colour texture as raylib draws it (bottom-up: draw it with a negative source height).</summary>
    public Texture2D colorTexture => new()
    {
        Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// A target of this size, or null when the driver would not make a complete framebuffer. With
    /// <paramref name="windowOrder"/> its bytes are asked for in the order a window's pixels usually are (blue
    /// first), so a driver can copy it to the window as plain memory (<see cref="CopyToWindow"/>).
    /// </summary>
    public static unsafe RenderTarget? Create(int width, int height, bool withDepth, bool windowOrder = false, bool withColor = true)
    {
        var t = new RenderTarget { width = width, height = height, fbo = Rlgl.LoadFramebuffer() };
        if (t.fbo == 0) return null;
        if (withColor) t.color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (windowOrder && t.color != 0) AskBlueFirst(t.color, width, height);
        if (withDepth) t.depth = Rlgl.LoadTextureDepth(width, height, false);
        if (withColor)
            Rlgl.FramebufferAttach(t.fbo, t.color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (withDepth)
            Rlgl.FramebufferAttach(t.fbo, t.depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = (!withColor || t.color != 0) && (!withDepth || t.depth != 0) && Rlgl.FramebufferComplete(t.fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            t.Dispose();
            return null;
        }
        if (!withColor) return t;
        // Edge smoothing samples between pixels; copies are whole pixels anyway.
        Rlgl.TextureParameters(t.color, TextureMinFilter, Linear);
        Rlgl.TextureParameters(t.color, TextureMagFilter, Linear);
        Rlgl.TextureParameters(t.color, TextureWrapS, ClampToEdge);
        Rlgl.TextureParameters(t.color, TextureWrapT, ClampToEdge);
        return t;
    }

    /// <summary>
    /// Gives a texture storage of the unsized RGBA kind filled from blue-first bytes: Mesa then keeps it blue first,
    /// as the window is, and a copy between them is a memory copy rather than a shader pass over every pixel
    /// (on a software driver that pass costs as much as the rest of the frame). Other drivers store it as they like.
    /// </summary>
    static unsafe void AskBlueFirst(uint texture, int width, int height)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)GlInfo.Proc("glBindTexture");
        var image = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlInfo.Proc("glTexImage2D");
        if (bind == null || image == null) return;
        Rlgl.DrawRenderBatchActive();
        bind(GlTexture2D, texture);
        image(GlTexture2D, 0, GlRgba, width, height, 0, GlBgra, GlUnsignedByte, null);
        bind(GlTexture2D, 0);
    }

    const uint GlTexture2D = 0x0DE1, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    const int GlRgba = 0x1908;

    const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    const int Linear = 0x2601, ClampToEdge = 0x812F;

    public void Dispose()
    {
        // rlUnloadFramebuffer frees the depth attachment only: the colour texture is ours to free. Both textures
        // are freed by name after the framebuffer is gone, so nothing depends on what raylib frees with it.
        if (fbo != 0)
        {
            Rlgl.DrawRenderBatchActive();
            if (color != 0) Rlgl.FramebufferAttach(fbo, 0, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (depth != 0) Rlgl.FramebufferAttach(fbo, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.UnloadFramebuffer(fbo);
        }
        if (color != 0) Rlgl.UnloadTexture(color);
        if (depth != 0) Rlgl.UnloadTexture(depth);
        fbo = color = depth = 0;
    }

    public const int ColorBit = 0x4000, DepthBit = 0x100;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;

    /// <summary>Copies whole pixels between framebuffers of the same size (0 is the window's).</summary>
    public static void Copy(uint from, uint to, int width, int height, int mask) => Copy(from, to, 0, 0, width, height, mask);

    /// <summary>Copies a block of whole pixels, corner (x, y) from the bottom-left, to the same place in another framebuffer.</summary>
    public static void Copy(uint from, uint to, int x, int y, int width, int height, int mask) =>
        Blit(from, to, x, y, x + width, y + height, x, y, x + width, y + height, mask);

    /// <summary>Copies a block of whole pixels, corner (x, y) from the bottom-left, to corner (toX, toY) of another framebuffer.</summary>
    public static void Copy(uint from, uint to, int x, int y, int toX, int toY, int width, int height, int mask) =>
        Blit(from, to, x, y, x + width, y + height, toX, toY, toX + width, toY + height, mask);

    /// <summary>Copies a block between corners (x0, y0) and (x1, y1) of one framebuffer (y1 below y0 turns it over) onto
    /// the block of the given size at the other's bottom-left corner, each pixel repeated as often as it takes.</summary>
    public static void CopyScaled(uint from, uint to, int x0, int y0, int x1, int y1, int width, int height, int mask) =>
        Blit(from, to, x0, y0, x1, y1, 0, 0, width, height, mask);

    /// <summary>
    /// Copies a whole target kept upside down (its first row the top one, as a window's memory runs) to the window.
    /// In GL's terms that is a flip; in memory it is a straight copy, which a software driver does as one.
    /// </summary>
    public void CopyToWindow(int mask) => Blit(fbo, 0, 0, height, width, 0, 0, 0, width, height, mask);

    /// <summary>
    /// Copies a block of whole pixels (corner (x, y) counted from the source's bottom row) to the same columns of a
    /// framebuffer of the same height, turned upside down: between the window and a target kept upside down (see
    /// <see cref="CopyToWindow"/>) that is the same place, and in memory a straight copy.
    /// </summary>
    public static void CopyFlipped(uint from, uint to, int x, int y, int width, int height, int totalHeight, int mask) =>
        Blit(from, to, x, y, x + width, y + height, x, totalHeight - y, x + width, totalHeight - y - height, mask);

    static void Blit(uint from, uint to, int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // raylib hands these straight to glBlitFramebuffer, which takes corners, not sizes.
        rlBlitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, mask);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // The binding's rlBlitFramebuffer lacks its parameters; this is the native signature.
    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY,
        int dstWidth, int dstHeight, int bufferMask);
}
