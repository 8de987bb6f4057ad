namespace Kerlo.Online;

/// <summary>
/// Reactions in an online game: a bar of the six fixed reactions along the bottom of the screen, and each
/// reaction that arrives as a bubble beside its seat's name for two seconds. The setting "Show reactions"
/// (preference "show_reactions") hides both.
/// </summary>
public sealed class ReactionView : Component
{
    public const string PREF_SHOW = "show_reactions";
    public const float BUBBLE_SECONDS = 2f;

    /// <summary>The reactions as the bar and the bubbles say them.</summary>
    public static IReadOnlyList<string> Texts => Reactions.Texts;

    public GuiSkin? skin;
    GameController? _gc;
    double _sentAt = -10;

    static readonly GuiStyle s_bubble = new()
    {
        name = "reactionBubble", look = GuiLook.Box, alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold,
        normal = { textColor = new Color(0.24f, 0.13f, 0.05f, 1f) },
    };

    public static bool Show
    {
        get => PreferenceStore.GetInt(PREF_SHOW, 1) != 0;
        set
        {
            PreferenceStore.SetInt(PREF_SHOW, value ? 1 : 0);
            PreferenceStore.Save();
        }
    }

    static OnlineSession? Session =>
        GameManager.Instance.Mode == GameManager.GameMode.InternetGame ? OnlineSession.Current : null;

    public override void Start()
    {
        _gc = GetComponent<GameController>();
        // The results leave the bar's place free while it is shown over them.
        if (GetComponent<FinishedScreen>() is { } finished) finished.reactionBar = () => BarShown ? BarRects() : null;
    }

    // The layout sets the button's font: the results' buttons keep theirs.
    static Rect[] BarRects()
    {
        var button = Gui.skin.button;
        int font = button.fontSize;
        var bar = BarLayout(button);
        button.fontSize = font;
        return bar;
    }

    /// <summary>The bar is up: this device has a seat in a room whose game is on or just ended, and reactions are shown.</summary>
    bool BarShown => Session is { state: OnlineState.InRoom, mySeat: not 0 } && _gc != null && Show &&
        GameManager.Instance.State is GameManager.GameState.Playing or GameManager.GameState.Finished;

    /// <summary>Sends reaction n (1 to 6) for this device's seat; the server drops what comes too often.</summary>
    public static void Send(OnlineSession s, int n, Action<Reply>? done = null) => s.Request(c => c.React(n), done);

    /// <summary>The bar's buttons: a column on the wood right of the board when the screen is wide enough, else a
    /// row along the bottom above the banner.</summary>
    public static Rect[] BarLayout(GuiStyle button)
    {
        button.fontSize = Gu.Dim(30);
        float h = Gu.Dim(70), gap = Gu.Dim(10), m = Gu.Dim(12);
        var widths = Texts.Select(t => button.CalcSize(t).X + Gu.Dim(24)).ToArray();
        var list = new Rect[widths.Length];
        float side = (Screen.width - Screen.height) / 2f, widest = widths.Max();
        if (side >= widest + 2 * m)
        {
            float colH = widths.Length * h + (widths.Length - 1) * gap;
            float cx = Screen.width - side / 2, top = Screen.height / 2f - colH / 2 + Gu.Dim(60);
            for (int i = 0; i < widths.Length; i++) list[i] = new Rect(cx - widest / 2, top + i * (h + gap), widest, h);
            return list;
        }
        float total = widths.Sum() + gap * (widths.Length - 1);
        float x = Screen.width / 2f - total / 2, y = Screen.height - h - m - GameManager.Instance.BannerHeight();
        for (int i = 0; i < widths.Length; i++)
        {
            list[i] = new Rect(x, y, widths[i], h);
            x += widths[i] + gap;
        }
        return list;
    }

    /// <summary>Reactions still to be shown now, newest last.</summary>
    public static IEnumerable<OnlineSession.Shown> Showing(OnlineSession s, double now) =>
        s.reactions.Where(r => now - r.at < BUBBLE_SECONDS);

    public override void OnGui()
    {
        var s = Session;
        var gc = _gc;
        if (s == null || gc == null || !Show || s.state != OnlineState.InRoom) return;
        var state = GameManager.Instance.State;
        if (state is not (GameManager.GameState.Playing or GameManager.GameState.Finished)) return;
        if (skin != null) Gui.skin = skin;
        Gui.depth = state == GameManager.GameState.Finished ? 0 : 1;
        double now = Time.realtimeSinceStartup;
        // A bubble goes and the resting bar comes back on time, though nothing else moves.
        if (now - _sentAt < Reactions.IntervalMs / 1000.0 || (s.reactions.Count > 0 && now - s.reactions[^1].at < BUBBLE_SECONDS))
            Application.RequestFrame();
        DrawBubbles(s, gc, now);
        if (s.mySeat == 0) return;
        var bar = BarLayout(Gui.skin.button);
        bool was = Gui.enabled;
        // The server takes one every two seconds: the bar rests meanwhile.
        Gui.enabled = was && now - _sentAt >= Reactions.IntervalMs / 1000.0;
        for (int i = 0; i < bar.Length; i++)
        {
            if (!Gui.Button(bar[i], Texts[i])) continue;
            _sentAt = now;
            Send(s, i + 1);
        }
        Gui.enabled = was;
    }

    static void DrawBubbles(OnlineSession s, GameController gc, double now)
    {
        var cam = Camera.main;
        if (cam == null) return;
        // The newest reaction of each seat.
        var latest = new Dictionary<int, OnlineSession.Shown>();
        foreach (var r in Showing(s, now)) latest[r.seat] = r;
        s_bubble.fontSize = Gu.Dim(34);
        // Bright whatever the screen around it does: a bubble is news, never a disabled control.
        bool was = Gui.enabled;
        Gui.enabled = true;
        foreach (var (seat, r) in latest)
        {
            if (seat > gc.playerNameText.Length || gc.playerNameText[seat - 1] is not { } label) continue;
            var name = TurnGuide.LabelOnScreen(label, cam);
            string text = Texts[r.number - 1];
            var size = s_bubble.CalcSize(text);
            float w = size.X + Gu.Dim(30), h = Math.Max(size.Y, s_bubble.fontSize * 1.2f) + Gu.Dim(14);
            // Above the name, kept on the screen.
            float x = Math.Clamp(name.x + name.width / 2 - w / 2, Gu.Dim(8), Screen.width - w - Gu.Dim(8));
            float y = Math.Clamp(name.y - h - Gu.Dim(10), Gu.Dim(8), Screen.height - h - Gu.Dim(8));
            Gui.Label(new Rect(x, y, w, h), text, s_bubble);
        }
        Gui.enabled = was;
    }
}
