namespace Kerlo.Ui;

using System.Globalization;

/// <summary>A draggable window showing the frames drawn a second over the last period, and how edges are smoothed.
/// A still window draws almost nothing, and this one asks for a frame only when its figure is due.</summary>
public sealed class HUDFps : Component
{
    public Rect startRect = new(10, 10, 75, 50);
    public bool updateColor = true;
    public bool allowDrag = true;
    public float frequency = 0.5f;
    public int nbDecimal = 1;
    double _elapsed;
    int _drawnAt;
    bool _measuring;
    Color color = Color.white;
    string sFPS = "";
    GuiStyle? style;
    GuiStyle? _small;
    Gui.WindowFunction? _window;
    string _line = "";
    string _smoothing = "";

    public string Text => sFPS;
    public Color TextColor => color;

    public override void Start()
    {
        Refresh();
        Wake();
    }

    // A routine would keep every frame running: a timer wakes a sleeping window when the figure is due, for as long
    // as this window's scene is on.
    void Wake()
    {
        var queue = MainThread.Current;
        _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0.05f, frequency)))
            .ContinueWith(_ => queue.Post(() =>
            {
                if (SceneManager.activeScene == sceneObject.scene) Wake();
            }), TaskScheduler.Default);
    }

    public override void Update()
    {
        // The period starts after the frame that showed the last figure: that frame, drawn because the figure
        // changed, is not counted, so a still window reads 0 and stays still.
        if (!_measuring)
        {
            _measuring = true;
            _drawnAt = Time.framesDrawn;
            _elapsed = 0;
            return;
        }
        // The real time: a script gives every frame the same step, but the window still takes its own, sleep included.
        _elapsed += Time.realDeltaTime;
        // A hair early is on time: the timer that woke the window does not count the way frames do.
        if (_elapsed >= frequency * 0.98f) Refresh();
    }

    internal void Refresh()
    {
        int drawn = Time.framesDrawn;
        float fps = !_measuring || _elapsed <= 0 ? float.NaN : (float)((drawn - _drawnAt) / _elapsed);
        _measuring = false;
        int decimals = Math.Clamp(nbDecimal, 0, 10);
        sFPS = fps.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        color = fps >= 30 ? Color.green : fps > 10 ? Color.red : Color.yellow;
        _elapsed = 0;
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
