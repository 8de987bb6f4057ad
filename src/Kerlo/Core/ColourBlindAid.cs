namespace Kerlo.Core;

using System.Numerics;

/// <summary>
/// With the colour-blind aid on, every seat shows its symbol (<see cref="SeatSymbols"/>) on top of its figures, on
/// its start houses and target lane, and beside its name on the board. The tokens are made the first time the aid
/// is on and shown or hidden as the setting changes, also in the middle of a game.
/// </summary>
public sealed class ColourBlindAid : Component
{
    /// <summary>Name of the token objects under figures, houses and seats.</summary>
    public const string SYMBOL = "Symbol";

    GameController? _gc;
    readonly List<SceneObject> _tokens = new();
    SceneObject?[] _nameTokens = Array.Empty<SceneObject?>();
    bool _made, _shown;
    Material? _face, _rim;

    /// <summary>The tokens are up.</summary>
    public bool Shown => _shown;

    public override void Start() => _gc = GetComponent<GameController>();

    public override void Update()
    {
        bool on = GameManager.Instance.ColorblindAid;
        if (on && !_made) Make();
        if (on != _shown)
        {
            _shown = on;
            foreach (var t in _tokens) t.SetActive(on);
        }
        if (on) PlaceNameTokens();
    }

    void Make()
    {
        _made = true;
        var gc = _gc ??= GetComponent<GameController>();
        if (gc?.players == null) return;
        _face = new Material("SymbolFace", SeatSymbols.FaceColour) { unlit = true, glossiness = 0 };
        _rim = new Material("SymbolRim", BoardMeshes.Dark) { unlit = true, glossiness = 0 };
        _nameTokens = new SceneObject?[gc.players.Length];
        for (int p = 1; p <= gc.players.Length; p++)
        {
            var seat = gc.players[p - 1];
            var figures = seat.Find(GameConsts.Names.FIGURES);
            if (figures != null)
                for (int i = 0; i < figures.ChildCount; i++)
                    Token(figures.GetChild(i), p, FigureRadius, BoardGeometry.PawnHeight + 0.02f);
            foreach (var houses in new[] { seat.Find(GameConsts.Names.START_HOUSES), seat.Find(GameConsts.Names.TARGET_HOUSES) })
            {
                if (houses == null) continue;
                for (int i = 0; i < houses.ChildCount; i++) Token(houses.GetChild(i), p, HouseRadius(gc), 0.045f);
            }
            if (p <= gc.playerNameText.Length && gc.playerNameText[p - 1] != null)
            {
                var t = Token(seat, p, NameRadius(gc.playerNameText[p - 1]), 0.06f);
                _nameTokens[p - 1] = t;
            }
        }
    }

    const float FigureRadius = 0.2f;

    // About half a field: the token reads on an empty house and leaves its colour round it.
    static float HouseRadius(GameController gc)
    {
        var f = gc.fields?.Find(GameConsts.Names.Field(0))?.GetComponent<MeshRenderer>()?.mesh;
        float field = 0.4f;
        if (f != null)
        {
            var (min, max) = f.bounds;
            field = MathF.Max(max.X - min.X, max.Z - min.Z) / 2;
        }
        return field * 0.5f;
    }

    static float NameRadius(SceneText label) => label.characterSize * 0.42f;

    SceneObject Token(SceneObject parent, int seat, float radius, float y)
    {
        var o = new SceneObject(SYMBOL, parent);
        o.transform.localPosition = Vector3.Zero;
        var face = new SceneObject("Face", o);
        var fr = face.AddComponent<MeshRenderer>();
        fr.mesh = SeatSymbols.Face(seat, radius, y);
        fr.material = _face;
        var rim = new SceneObject("Rim", o);
        var rr = rim.AddComponent<MeshRenderer>();
        rr.mesh = SeatSymbols.Rim(seat, radius, y);
        rr.material = _rim;
        _tokens.Add(o);
        return o;
    }

    // Left of the name, a little apart from its first letter, on whatever size the name has this frame.
    void PlaceNameTokens()
    {
        var gc = _gc;
        var cam = Camera.main;
        if (gc == null || cam == null) return;
        // While the seats are chosen their name fields lie over the labels.
        bool settingUp = GameManager.Instance.State == GameManager.GameState.SettingUp;
        float ppu = cam.orthographicSize > 1e-6f ? Screen.height / (2f * cam.orthographicSize) : 0f;
        if (ppu <= 0) return;
        for (int p = 0; p < _nameTokens.Length; p++)
        {
            var token = _nameTokens[p];
            var label = p < gc.playerNameText.Length ? gc.playerNameText[p] : null;
            if (token == null || label == null) continue;
            bool visible = !settingUp && label.enabled && label.sceneObject.activeInHierarchy && !string.IsNullOrEmpty(label.text);
            if (token.activeSelf != visible) token.SetActive(visible);
            if (!visible) continue;
            var rect = TurnGuide.LabelOnScreen(label, cam);
            float halfWidth = rect.width / 2 / ppu;
            float r = NameRadius(label) * 1.28f;
            var at = label.transform.position;
            float offset = halfWidth + r + label.characterSize * 0.2f;
            // A name at the screen's left edge carries its symbol on its right instead.
            if (rect.x - (r * 2 + label.characterSize * 0.2f) * ppu < 0) offset = -offset;
            token.transform.position = new Vector3(at.X - offset, 0, at.Z);
        }
    }
}
