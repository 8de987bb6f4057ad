namespace Kerlo.Ui;

using System.Collections;
using System.Globalization;

/// <summary>A draggable window showing the mean frame rate of the last period, and how edges are smoothed.</summary>
public sealed class HUDFps : Component
{
    public Rect startRect = new(10, 10, 75, 50);
    public bool updateColor = true;
    public bool allowDrag = true;
    public float frequency = 0.5f;
    public int nbDecimal = 1;
    float accum;
    int frames;
    Color color = Color.white;
    string sFPS = "";
    GuiStyle? style;
    GuiStyle? _small;
    Gui.WindowFunction? _window;
    string _line = "";
    string _smoothing = "";

    public string Text => sFPS;
    public Color TextColor => color;

    public override void Start() => StartRoutine(FPS());

    public override void Update()
    {
        // The real rate: a script gives every frame the same step, but the window still takes its own time.
        accum += 1f / Time.realDeltaTime;
        frames++;
    }

    IEnumerator FPS()
    {
        while (true)
        {
            Refresh();
            yield return new WaitForSeconds(frequency);
        }
    }

    internal void Refresh()
    {
        float fps = accum / frames;
        int decimals = Math.Clamp(nbDecimal, 0, 10);
        sFPS = fps.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        color = fps >= 30 ? Color.green : fps > 10 ? Color.red : Color.yellow;
        accum = 0;
        frames = 0;
        _line = sFPS + " FPS";
        _smoothing = Application.isHeadless ? "headless" : WindowHost.smoothingName;
    }

    public override void OnGui()
    {
        if (style == null)
        {
            style = new GuiStyle(Gui.skin.label);
            style.normal.textColor = Color.white;
            style.alignment = TextAnchor.MiddleCenter;
            style.fontSize = Gu.Dim(30);
            style.wordWrap = false;
            _small = new GuiStyle(style) { fontSize = Math.Max(8, Gu.Dim(18)) };
        }
        // The colour goes on the number, over a dark panel: a tinted panel hid the text it was tinting.
        style.normal.textColor = updateColor ? color : Color.white;
        var big = style.CalcSize(_line);
        var small = _small!.CalcSize(_smoothing);
        float pad = Gu.Dim(12);
        startRect = new Rect(startRect.x, startRect.y,
            Math.Max(startRect.width, MathF.Ceiling(Math.Max(big.X, small.X) + 2 * pad)),
            Math.Max(startRect.height, MathF.Ceiling(big.Y + small.Y + pad)));
        Gui.color = Panel;
        startRect = Gui.Window(0, startRect, _window ??= DoMyWindow, "");
        Gui.color = Color.white;
    }

    static readonly Color Panel = new(0.12f, 0.1f, 0.09f, 0.85f);

    void DoMyWindow(int windowId)
    {
        Gui.color = Color.white;
        float h = startRect.height, smallH = _small!.CalcSize(_smoothing).Y;
        Gui.Label(new Rect(0, 0, startRect.width, h - smallH), _line, style!);
        Gui.Label(new Rect(0, h - smallH - Gu.Dim(6), startRect.width, smallH), _smoothing, _small);
        if (allowDrag) Gui.DragWindow(new Rect(0, 0, Screen.width, Screen.height));
    }
}
