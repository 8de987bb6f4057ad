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
}
