/*
 * Lets a test supply an OnGui body as a delegate and then inspect what the GUI did with it.
 * GuiScene owns a headless host and an active scene, Add places GuiProbe components in that scene,
 * and running a frame calls their delegates. Results are read from the host's GUI records through
 * Find and Has, or from a RecordingPainter passed to Frame, whose lists hold one frame at a time
 * because Begin clears them.
 */
using System.Numerics;

namespace Kerlo.Platform.Tests;

/// <summary>A component whose GUI pass is whatever the test gives it.</summary>
sealed class GuiProbe : Component
{
    public int guiDepthToSet;
    public Action? draw;
    public override void OnGui()
    {
        // Set before the delegate runs, so a draw that assigns Gui.depth itself wins.
        Gui.depth = guiDepthToSet;
        draw?.Invoke();
    }
}

/// <summary>A headless scene with GUI components, and a way to run frames with a painter.</summary>
sealed class GuiScene
{
    public readonly HeadlessHost host;
    public readonly Scene scene;

    public GuiScene(int width = 800, int height = 600)
    {
        host = new HeadlessHost(width, height);
        scene = new Scene("gui");
        SceneManager.SetActive(scene);
    }

    public GuiProbe Add(string name, int depth, Action draw)
    {
        using (scene.Build())
        {
            var p = new SceneObject(name).AddComponent<GuiProbe>();
            // Depth and delegate are in place before a frame runs, so the first OnGui already uses
            // them.
            p.guiDepthToSet = depth;
            p.draw = draw;
            return p;
        }
    }

    /// <summary>A frame drawn with this painter, then the frame's input edges cleared, like the host does.</summary>
    public void Frame(IGuiPainter painter)
    {
        Engine.RunFrame(host.frameTime, host.input, null, painter);
        // Without this a press would count as new again in the next frame.
        host.input.ClearEdges();
    }

    /// <summary>
    /// Returns the first match in record order and fails the test, rather than returning null, when
    /// there is none.
    /// </summary>
    public GuiRecord Find(GuiKind kind, string text)
    {
        foreach (var r in host.context.gui.lastFrame)
            if (r.kind == kind && r.text == text) return r;
        throw new Xunit.Sdk.XunitException($"no {kind} \"{text}\" in the last frame");
    }

    public bool Has(GuiKind kind, string text)
    {
        foreach (var r in host.context.gui.lastFrame)
            if (r.kind == kind && r.text == text) return true;
        return false;
    }

    public static Vector2 Centre(Rect r) => r.center;
}

/// <summary>Keeps every painter call as a line of text, plus the calls' colours and clips for checks.</summary>
sealed class RecordingPainter : IGuiPainter
{
    public readonly List<string> calls = new();
    public readonly List<(string op, Color color, Rect? clip, Rect rect)> ops = new();
    public Rect? clip;

    public void Begin(int screenWidth, int screenHeight) { calls.Clear(); ops.Clear(); clip = null; calls.Add("begin"); }
    public void Finish() => calls.Add("end");

    public void SetClip(Rect? c)
    {
        clip = c;
        calls.Add(c is Rect r ? $"clip {r}" : "clip none");
    }

    public void FillRect(Rect rect, Color color) => Add("fill", color, rect);
    /// <summary>
    /// Only the top colour is kept, so checks on ops do not see the bottom one.
    /// </summary>
    public void FillRoundedRect(Rect rect, float radius, Color top, Color bottom) => Add("rounded", top, rect);
    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => Add("stroke", color, rect);
    /// <summary>
    /// The rectangle is the box around both ends: a line from (5, 9) to (2, 3) is kept as (2, 3, 3,
    /// 6).
    /// </summary>
    public void DrawLine(Vector2 start, Vector2 finish, float thickness, Color color) =>
        Add("line", color, new Rect(Math.Min(start.X, finish.X), Math.Min(start.Y, finish.Y), Math.Abs(finish.X - start.X), Math.Abs(finish.Y - start.Y)));
    public void DrawTexture(Texture texture, Rect rect, Color tint) => Add("texture", tint, rect);

    public void DrawText(string text, int start, int length, float x, float y, int pixelSize, bool bold, Color color, Color outline)
    {
        var s = text.Substring(start, length);
        calls.Add($"text '{s}' {pixelSize}{(bold ? " bold" : "")}");
        // The width is stored as 0 because the text is not measured here.
        ops.Add(("text:" + s, color, clip, new Rect(x, y, 0, pixelSize)));
    }

    void Add(string op, Color c, Rect r)
    {
        calls.Add(op);
        ops.Add((op, c, clip, r));
    }

    public IEnumerable<(string op, Color color, Rect? clip, Rect rect)> Texts(string s)
    {
        foreach (var o in ops)
            if (o.op == "text:" + s) yield return o;
    }
}
