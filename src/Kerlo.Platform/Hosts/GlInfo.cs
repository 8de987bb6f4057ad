using System.Runtime.InteropServices;

namespace Kerlo.Platform;

/// <summary>What the OpenGL driver says about itself, read once the window's context is current.</summary>
internal static class GlInfo
{
    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01;

    static readonly string[] s_libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];

    /// <summary>"vendor, renderer" of the current context, or null when the driver could not be asked.</summary>
    public static unsafe string? Renderer()
    {
        foreach (var name in s_libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var getString = (delegate* unmanaged<uint, byte*>)fn;
            var renderer = Marshal.PtrToStringUTF8((nint)getString(GlRenderer));
            if (string.IsNullOrWhiteSpace(renderer)) continue;
            var vendor = Marshal.PtrToStringUTF8((nint)getString(GlVendor));
            return string.IsNullOrWhiteSpace(vendor) ? renderer : vendor + ", " + renderer;
        }
        return null;
    }

    /// <summary>True for the drivers that rasterise on the CPU, where every extra sample and full-screen pass costs.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (renderer == null) return false;
        foreach (var marker in s_software)
            if (renderer.Contains(marker, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] s_software =
    [
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader",
        "gdi generic", "microsoft basic render", "apple software renderer",
    ];
}
