using System.Numerics;

namespace Kerlo.Online;

/// <summary>
/// The turn clock on the board of an online game: a ring round the current seat's name that empties as its
/// time runs out (the server's time; nothing expires here), a tick in one's own last five seconds, "(away)"
/// after the name of a seat the computer plays, and "I'm back" for the local player whose seat that is.
/// Before the game the creator chooses the turn time beside the room's buttons.
/// </summary>
public sealed class TurnClockView : Component
{
    public const string AWAY = " (away)";
    public const string BACK = "I'm back";
    public const string TURN_TIME = "Turn time";
    public const int WARN_SECONDS = 5;

    public GuiSkin? skin;

    GameController? _gc;
    float[] _sizes = Array.Empty<float>();
    int _lastTick = -1;
    AudioSource? _audio;

    static OnlineSession? Session =>
        GameManager.Instance.Mode == GameManager.GameMode.InternetGame ? OnlineSession.Current : null;

    public override void Start()
    {
        _gc = GetComponent<GameController>();
        if (_gc != null) _sizes = _gc.playerNameText.Select(t => t?.characterSize ?? 0).ToArray();
        _audio = GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();
    }

    public override void Update()
    {
        var s = Session;
        var gc = _gc;
        if (s == null || gc == null) return;
        ShowAway(s, gc);
        // A tick each second of one's own last seconds.
        var clock = s.clock;
        long left = clock.LeftMs(Time.realtimeSinceStartup);
        bool mine = clock.seat != 0 && clock.seat == s.mySeat && !clock.paused && left > 0 && GameManager.Instance.State == GameManager.GameState.Playing;
        int second = mine && left <= WARN_SECONDS * 1000 ? (int)((left + 999) / 1000) : -1;
        if (second != _lastTick && second > 0 && GameManager.Instance.Sound) _audio?.PlayOneShot(Sounds.ClockTick(), 0.5f);
        _lastTick = second;
    }

    // The name of a seat the computer plays ends in "(away)" until its holder is back.
    static void ShowAway(OnlineSession s, GameController gc)
    {
        for (int p = 1; p <= gc.playerNameText.Length && p <= s.seats.Length; p++)
        {
            var label = gc.playerNameText[p - 1];
            if (label == null) continue;
            bool away = s.clock.IsAway(p) && s.phase == RoomPhase.Playing;
            bool shown = label.text.EndsWith(AWAY, StringComparison.Ordinal);
            if (away && !shown) label.text = s.seats[p - 1].Name + AWAY;
            else if (!away && shown) label.text = label.text[..^AWAY.Length];
        }
    }

    public override void OnGui()
    {
        var s = Session;
        var gc = _gc;
        if (s == null || gc == null) return;
        if (skin != null) Gui.skin = skin;
        var state = GameManager.Instance.State;
        if (state == GameManager.GameState.SettingUp) DrawTurnTime(s);
        if (state != GameManager.GameState.Playing) return;
        Gui.depth = 0;
        DrawRing(s, gc);
        if (s.mySeat != 0 && s.clock.IsAway(s.mySeat))
        {
            var r = BackButtonRect();
            Gui.skin.button.fontSize = Gu.Dim(44);
            if (Gui.Button(r, BACK)) s.Request(c => c.Back());
        }
    }

    public static Rect BackButtonRect()
    {
        float bw = Gu.Dim(320), bh = Gu.Dim(110);
        return new Rect(Screen.width / 2f - bw / 2, Screen.height - bh - Gu.Dim(150) - GameManager.Instance.BannerHeight(), bw, bh);
    }

    /// <summary>Where the creator's turn time goes: below the room's "Start game".</summary>
    public static Rect TurnTimeRect()
    {
        var l = RealTimeMessageManager.ComputeSetupLayout();
        return new Rect(l.startGame.x, l.startGame.yMax + Gu.Dim(20), l.startGame.width, l.startGame.height);
    }

    public static string TurnTimeText(int seconds) =>
        TURN_TIME + ": " + (seconds <= 0 ? "Off" : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");

    /// <summary>The next of the choices after <paramref name="seconds"/>, round to the first.</summary>
    public static int NextChoice(int seconds)
    {
        var c = TurnTimes.Choices;
        for (int i = 0; i < c.Length; i++)
            if (c[i] > seconds) return c[i];
        return c[0];
    }

    static void DrawTurnTime(OnlineSession s)
    {
        var r = TurnTimeRect();
        int seconds = s.clock.turnSeconds;
        if (s.creator)
        {
            Gui.skin.button.fontSize = Gu.Dim(36);
            bool was = Gui.enabled;
            Gui.enabled = was && !s.Ready;
            if (Gui.Button(r, TurnTimeText(seconds)))
            {
                int next = NextChoice(seconds);
                s.Request(c => c.SetTurnTime(next));
            }
            Gui.enabled = was;
            return;
        }
        var label = Gui.skin.label;
        label.alignment = TextAnchor.MiddleCenter;
        label.fontSize = Gu.Dim(36);
        label.normal.textColor = Color.white;
        Gui.Label(r, TurnTimeText(seconds));
    }

    void DrawRing(OnlineSession s, GameController gc)
    {
        var clock = s.clock;
        int seat = clock.seat;
        var cam = Camera.main;
        if (!clock.Active || cam == null || seat < 1 || seat > gc.playerNameText.Length || clock.turnSeconds <= 0) return;
        var label = gc.playerNameText[seat - 1];
        if (label == null || !label.sceneObject.activeInHierarchy) return;
        float size = seat <= _sizes.Length && _sizes[seat - 1] > 0 ? _sizes[seat - 1] * TurnGuide.GLOW_MAX : label.characterSize;
        var name = TurnGuide.LabelOnScreen(label, cam, size);
        long left = clock.LeftMs(Time.realtimeSinceStartup);
        float fraction = Math.Clamp(left / (clock.turnSeconds * 1000f), 0f, 1f);
        var color = clock.paused ? new Color(0.75f, 0.75f, 0.75f, 1f)
            : left <= WARN_SECONDS * 1000 ? new Color(0.95f, 0.2f, 0.15f, 1f)
            : fraction < 0.5f ? new Color(1f, 0.72f, 0.2f, 1f)
            : new Color(0.45f, 0.9f, 0.35f, 1f);
        float pad = Gu.Dim(16), thickness = Math.Max(4, Gu.Dim(12));
        var ring = new Rect(name.x - pad, name.y - pad / 2, name.width + 2 * pad, name.height + pad);
        Capsule(ring, 1f, thickness + Gu.Dim(4), new Color(0f, 0f, 0f, 0.45f));
        Capsule(ring, fraction, thickness, color);
    }

    /// <summary>Draws <paramref name="fraction"/> of a capsule's outline clockwise from its top centre.</summary>
    public static void Capsule(Rect r, float fraction, float thickness, Color color)
    {
        if (fraction <= 0) return;
        const int Segments = 120;
        int n = Math.Max(1, (int)MathF.Ceiling(Segments * fraction));
        var last = CapsulePoint(r, 0);
        for (int i = 1; i <= n; i++)
        {
            var p = CapsulePoint(r, Math.Min(fraction, i / (float)Segments));
            Gui.DrawLine(last, p, thickness, color);
            last = p;
        }
    }

    /// <summary>The point at <paramref name="t"/> (0 to 1) of a capsule's outline, clockwise from its top centre.</summary>
    public static Vector2 CapsulePoint(Rect r, float t)
    {
        float rad = r.height / 2, straight = Math.Max(0, r.width - r.height);
        float arc = MathF.PI * rad, total = 2 * straight + 2 * arc;
        float d = t * total;
        float cx = r.x + r.width / 2, top = r.y, bottom = r.y + r.height, cy = r.y + rad;
        float right = cx + straight / 2, leftX = cx - straight / 2;
        if (d <= straight / 2) return new Vector2(cx + d, top);
        d -= straight / 2;
        if (d <= arc)
        {
            float a = -MathF.PI / 2 + d / rad;
            return new Vector2(right + rad * MathF.Cos(a), cy + rad * MathF.Sin(a));
        }
        d -= arc;
        if (d <= straight) return new Vector2(right - d, bottom);
        d -= straight;
        if (d <= arc)
        {
            float a = MathF.PI / 2 + d / rad;
            return new Vector2(leftX + rad * MathF.Cos(a), cy + rad * MathF.Sin(a));
        }
        d -= arc;
        return new Vector2(leftX + d, top);
    }
}
