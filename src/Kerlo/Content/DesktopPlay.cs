using System.Numerics;

namespace Kerlo.Content;

/// <summary>What a game scene adds for play at a desktop: the turn guide, the figure picker with its landing
/// ring (keyboard play is the board input's), and on the six-seat board the guides that keep track, houses and lanes apart.</summary>
public static class DesktopPlay
{
    public static void Attach(BoardParts b)
    {
        var host = b.controllerObject;
        var guide = host.AddComponent<TurnGuide>();
        // The plate's dark edge, as the board picture draws it.
        guide.plateExtent = b.geometry.plateSize + 0.12f;
        guide.roundPlate = b.geometry.roundPlate;

        var ring = new SceneObject("Landing");
        var r = ring.AddComponent<MeshRenderer>();
        float outer = b.geometry.fieldRadius * 1.25f;
        r.mesh = BoardMeshes.Ring(outer * 0.62f, outer, y: 0.03f);
        r.material = new Material("Landing", new Color(1f, 0.62f, 0.05f, 1)) { unlit = true, glossiness = 0 };
        ring.SetActive(false);
        var picker = host.AddComponent<FigurePicker>();
        picker.landingMark = ring;

        if (b.kind == BoardKind.Normal6) AddSeatGuides(b);
    }

    /// <summary>A thin path joining the track fields, and under each seat's start house and target lane a soft
    /// pad in the seat's colour (it follows the colour when the seat is recoloured). No field moves.</summary>
    static void AddSeatGuides(BoardParts b)
    {
        var g = b.geometry;
        var guides = new SceneObject("SeatGuides");
        var path = new SceneObject("TrackPath", guides);
        var pr = path.AddComponent<MeshRenderer>();
        pr.mesh = BoardMeshes.Path(g.fields, g.fieldRadius * 0.28f, closed: true);
        pr.material = new Material("TrackPath", new Color(0.52f, 0.4f, 0.3f, 1)) { glossiness = 0.05f };

        for (int p = 0; p < g.seats; p++)
        {
            var tint = new Material($"Player{p + 1}Lane", b.fieldMaterials[p].color.WithAlpha(LaneAlpha)) { transparent = true, glossiness = 0 };
            var lane = new SceneObject("Lane", b.players[p]);
            var lr = lane.AddComponent<MeshRenderer>();
            lr.mesh = BoardMeshes.Path(g.targets[p], g.fieldRadius * 2.4f, closed: false, y: 0.006f, capSegments: 24);
            lr.material = tint;
            lane.AddComponent<SeatTint>().Follow(b.fieldMaterials[p], tint);

            var houses = g.houses[p];
            var centre = Vector3.Zero;
            foreach (var h in houses) centre += h;
            centre /= houses.Length;
            float reach = houses.Max(h => Vector3.Distance(h, centre)) + g.houseRadius * 1.5f;
            var pad = new SceneObject("HousePad", b.players[p]);
            var hr = pad.AddComponent<MeshRenderer>();
            hr.mesh = BoardMeshes.Path(new[] { centre }, reach * 2, closed: false, y: 0.006f, capSegments: 40);
            hr.material = tint;
        }
    }

    const float LaneAlpha = 0.3f;
}

/// <summary>Keeps a translucent tint in the colour of a seat's fields.</summary>
public sealed class SeatTint : Component
{
    Material? _source, _tint;
    float _alpha;

    public void Follow(Material source, Material tint)
    {
        _source = source;
        _tint = tint;
        _alpha = tint.color.a;
    }

    public override void Update()
    {
        if (_source == null || _tint == null) return;
        var c = _source.color.WithAlpha(_alpha);
        if (!_tint.color.Equals(c)) _tint.color = c;
    }
}
