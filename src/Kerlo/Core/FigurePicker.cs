namespace Kerlo.Core;

using System.Numerics;

/// <summary>
/// Shows which figure a human is about to move and where it would land: the figure under the pointer, or the one
/// chosen with the keyboard (as <see cref="BoardInput"/> reports them), grows a little and brightens, and a ring
/// marks its landing field.
/// </summary>
public sealed class FigurePicker : Component
{
    const float LIFT_SCALE = 1.14f;

    public GameController? gameController;
    /// <summary>The ring on the landing field; hidden while no figure is shown.</summary>
    public SceneObject? landingMark;

    /// <summary>The figure chosen with the keyboard (the board input's), until the move or the turn ends.</summary>
    public FigureController? selected { get => Gc?.input.selected; set { if (Gc != null) Gc.input.selected = value; } }

    /// <summary>The figure shown now (under the pointer, else the keyboard's choice).</summary>
    public FigureController? shown { get; private set; }
    public FigureController? hovered => Gc?.input.hovered;

    Material? _liftMaterial;
    Material? _plainMaterial;
    Vector3 _plainScale;

    GameController? Gc => gameController ??= GetComponent<GameController>();

    /// <summary>The current seat's figures that may move, in scene order.</summary>
    public List<FigureController> Movable() => Gc?.input.Movable() ?? new List<FigureController>();

    // The board input has read the pointer and the keys in the controller's update; this only draws.
    public override void Update() => Show(Gc?.input.Shown);

    public override void OnDisable() => Show(null);

    void Show(FigureController? figure)
    {
        if (figure == shown) { PlaceLanding(figure); return; }
        if (shown != null)
        {
            var r = shown.GetComponent<MeshRenderer>();
            if (r != null && _plainMaterial != null) r.material = _plainMaterial;
            shown.transform.localScale = _plainScale;
        }
        shown = figure;
        if (figure != null)
        {
            var r = figure.GetComponent<MeshRenderer>();
            if (r?.material is { } plain)
            {
                _plainMaterial = plain;
                _liftMaterial ??= new Material("Lifted", Color.white) { glossiness = 0.7f };
                var c = plain.color;
                // Brighter, towards white, so even a light seat colour changes.
                _liftMaterial.color = new Color(c.r + (1 - c.r) * 0.45f, c.g + (1 - c.g) * 0.45f, c.b + (1 - c.b) * 0.45f, 1);
                r.material = _liftMaterial;
            }
            _plainScale = figure.transform.localScale;
            figure.transform.localScale = _plainScale * LIFT_SCALE;
        }
        PlaceLanding(figure);
    }

    void PlaceLanding(FigureController? figure)
    {
        if (landingMark == null) return;
        var gc = Gc;
        if (figure == null || gc == null || gc.dice == null)
        {
            if (landingMark.activeSelf) landingMark.SetActive(false);
            return;
        }
        int landing = figure.GetNewPosition(gc.dice.Number);
        var p = gc.GetFieldPosition(figure.player, landing);
        landingMark.transform.position = new Vector3(p.X, p.Y + 0.02f, p.Z);
        if (!landingMark.activeSelf) landingMark.SetActive(true);
    }
}
