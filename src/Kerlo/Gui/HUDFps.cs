/*
 * Averages the frame rate over a period and shows it in a window. Update adds one sample per
 * frame; the routine begun in Start calls Refresh every frequency seconds, which turns the sums
 * into text and colour and empties them; OnGui draws only that stored result.
 */
namespace Kerlo.Ui;

using System.Collections;
using System.Globalization;
using Kerlo.Platform;

/// <summary>A draggable window showing the mean frame rate of the last period.</summary>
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

    public string Text => sFPS;
    public Color TextColor => color;

    public override void Start() => StartRoutine(FPS());

    public override void Update()
    {
        // Each sample is the rate of one frame, so the text is a mean of rates: frames of 0.01 s
        // and 0.04 s at time scale 1 give (100 + 25) / 2 = 62.5.
        accum += Time.timeScale / Time.deltaTime;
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
    }

    public override void OnGui()
    {
        if (style == null)
        {
            style = new GuiStyle(Gui.skin.label);
            style.normal.textColor = Color.white;
            style.alignment = TextAnchor.MiddleCenter;
            style.fontSize = Gu.Dim(30);
        }
        Gui.color = updateColor ? color : Color.white;
        // Gui.Window returns the rectangle after a drag; without storing it the window would not
        // keep its new place.
        startRect = Gui.Window(0, startRect, DoMyWindow, "");
    }

    void DoMyWindow(int windowId)
    {
        Gui.Label(new Rect(0, 0, startRect.width, startRect.height), sFPS + " FPS", style!);
        if (allowDrag) Gui.DragWindow(new Rect(0, 0, Screen.width, Screen.height));
    }
}
