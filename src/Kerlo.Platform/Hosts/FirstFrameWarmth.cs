using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kerlo.Platform.Rendering;
using Kerlo.Platform.Ui;

namespace Kerlo.Platform.Hosts;

/// <summary>
/// Opening the window takes raylib and the driver about a tenth of a second on the main thread. Meanwhile this runs
/// the first screen headless, in a context of its own on another core, and compiles the window's own drawing code,
/// so the window's first frame does not wait for the compiler. It shares nothing with the run but the caches of
/// fonts and pictures (made for the window anyway), says nothing and writes nothing.
/// </summary>
public static class FirstFrameWarmth
{
    /// <summary>Starts the work and returns at once; <paramref name="loadFirstScene"/> sets the fresh context up as
    /// the run's own is (scenes registered) and loads the first screen in it.</summary>
    public static void Start(int width, int height, Action loadFirstScene)
    {
        var thread = new Thread(() => Run(width, height, loadFirstScene))
        {
            IsBackground = true, Name = "warm first frame", Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
    }

    static void Run(int width, int height, Action loadFirstScene)
    {
        try
        {
            var context = new EngineContext();
            context.log.Sink = static _ => { };
            using var entered = context.Enter();
            var host = new HeadlessHost(context, width, height);
            loadFirstScene();
            // With a painter the GUI records and replays its drawing as the window's does.
            var painter = new NullPainter();
            var input = new InputFrame();
            for (int i = 0; i < 2; i++) context.RunFrame(host.frameTime, input, null, painter);
            PrepareWindowCode();
        }
        catch (Exception)
        {
            // Only time was to be won here; the window meets whatever went wrong where it matters.
        }
    }

    // Code only the window runs, which a headless frame cannot reach. Named one by one so a trimmed release
    // keeps what is prepared here.
    static void PrepareWindowCode()
    {
        Prepare(typeof(WindowHost));
        Prepare(typeof(RaylibGuiPainter));
        Prepare(typeof(RaylibSceneRenderer));
        Prepare(typeof(GpuTextures));
        Prepare(typeof(GpuMeshes));
        Prepare(typeof(RenderTarget));
        Prepare(typeof(ShownFrame));
        Prepare(typeof(GuiCommandList));
        Prepare(typeof(GuiDamage));
    }

    static void Prepare([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static |
                                 BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
        }
    }

    sealed class NullPainter : IGuiPainter
    {
        public void Begin(int screenWidth, int screenHeight) { }
        public void SetClip(Rect? clip) { }
        public void FillRect(Rect rect, Color color) { }
        public void FillRoundedRect(Rect rect, float radius, Color top, Color bottom) { }
        public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) { }
        public void DrawLine(System.Numerics.Vector2 start, System.Numerics.Vector2 finish, float thickness, Color color) { }
        public void DrawTexture(Texture texture, Rect rect, Color tint) { }
        public void DrawText(string text, int start, int length, float x, float y, int pixelSize, bool bold, Color color, Color outline) { }
        public void Finish() { }
    }
}
