using System.Runtime.InteropServices;

namespace Kerlo.Platform.Hosts;

/// <summary>What the OpenGL driver says about itself, read once the window's context is current.</summary>
internal static class GlInfo
{
    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01;

    static readonly string[] s_libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];

    /// <summary>Whether a name is a live texture of the current context (tests check that replaced pictures are freed).</summary>
    public static unsafe bool IsTexture(uint name) => Ask("glIsTexture", name);

    /// <summary>Whether a name is a live framebuffer of the current context.</summary>
    public static unsafe bool IsFramebuffer(uint name) => Ask("glIsFramebuffer", name);

    static unsafe bool Ask(string function, uint name)
    {
        var fn = Proc(function);
        if (fn == 0) throw new InvalidOperationException("no OpenGL library to ask " + function);
        return ((delegate* unmanaged<uint, byte>)fn)(name) != 0;
    }

    /// <summary>The address of a GL function of the current context's driver, or 0 when none is found.</summary>
    public static unsafe nint Proc(string function)
    {
        foreach (var lib in s_libraries)
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            // Core functions past GL 1.1 are found through the driver, not always as plain exports.
            if (NativeLibrary.TryGetExport(handle, function, out var fn) && fn != 0) return fn;
            if (!NativeLibrary.TryGetExport(handle, "glXGetProcAddress", out var gpa)) continue;
            var name8 = System.Text.Encoding.ASCII.GetBytes(function + "\0");
            fixed (byte* n = name8) fn = ((delegate* unmanaged<byte*, nint>)gpa)(n);
            if (fn != 0) return fn;
        }
        return 0;
    }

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
