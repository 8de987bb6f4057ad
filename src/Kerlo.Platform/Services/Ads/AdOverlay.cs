namespace Kerlo.Platform.Services.Ads;

/// <summary>The house adverts the local SDK serves: a banner line and an interstitial page each.</summary>
internal static class HouseAdverts
{
    internal readonly record struct Advert(string banner, string title, string body);

    static readonly Advert[] s_adverts =
    {
        new("Kerlo \u2014 more boards, more friends", "Kerlo", "Three boards, up to six seats.\nInvite your friends to the table!"),
        new("Kerlo \u2014 roll a six, go again", "Roll a six!", "Every six earns another throw.\nQuick play: the short board."),
        new("Kerlo \u2014 beat the computer on six seats", "Six seats, one winner", "Take on up to five computer players and bring all your figures home first."),
    };

    public static int count => s_adverts.Length;

    public static Advert Get(int index) => s_adverts[(uint)index < (uint)s_adverts.Length ? index : 0];
}

/// <summary>
/// Draws the local SDK's adverts and lets the interstitial take the back key.
/// Add one to every scene (it draws nothing while no advert is on screen). It works on the main thread only.
/// <para>
/// Back-key rule: while an interstitial covers the window, the back key (Escape) belongs to the advert.
/// A press in frame f closes an interstitial that was already on screen before frame f, and for the
/// whole of frame f <see cref="backKeyTaken"/> is true, whichever component asks first; screens read the
/// back key with <see cref="GetBackKeyDown"/> instead of <c>Input.GetKeyDown(KeyCode.Escape)</c>.
/// A press in the frame the advert was shown belongs to whoever showed it (it is how the player left the game).
/// </para>
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>In front of every screen of the game (lower depth is in front).</summary>
    public const int Depth = -1000;
    /// <summary>Identifier of the interstitial's modal window.</summary>
    public const int WindowId = 0x4B41;

    static AdState S => AdState.Of(EngineContext.Current);

    public override void Update() => S.Poll();

    public override void OnGui() => S.Draw();

    /// <summary>An interstitial covers the window.</summary>
    public static bool interstitialVisible => S.interstitialVisible;

    /// <summary>The back key went down in this frame and the interstitial took it; nobody else acts on it.</summary>
    public static bool backKeyTaken => S.backKeyTaken;

    /// <summary>The back key as screens should read it: down in this frame and not taken by an advert.</summary>
    public static bool GetBackKeyDown() => S.GetBackKeyDown();

    /// <summary>An advert covers the window or took this frame's back key: mouse and touch input is not for the game.</summary>
    public static bool blocksInput => S.blocksInput;

    /// <summary>Closes the interstitial on screen, as its "Close" button does; false when none was shown.</summary>
    public static bool CloseInterstitial() => S.CloseInterstitial();

    /// <summary>
    /// Draws the adverts on screen. The component calls it in its GUI passes; call it yourself only from a
    /// GUI pass. It draws at <see cref="Depth"/> and leaves the GUI's depth, colour and enabled state as it found them.
    /// </summary>
    public static void Draw() => S.Draw();

    /// <summary>Where a banner is drawn: its adaptive height at the bottom (or top) edge, centred.</summary>
    public static Rect BannerRect(LocalBannerView banner) => AdState.BannerRect(banner);

    /// <summary>The game's table under the interstitial; the game sets it (without it, a dark backdrop).</summary>
    public static Texture? backdrop { get => S.backdrop; set => S.backdrop = value; }

    /// <summary>The picture an interstitial shows, by its advert's number (a board drawn by the game); none draws none.</summary>
    public static Func<int, Texture?>? picture { get => S.picture; set => S.picture = value; }
}

/// <summary>The adverts of one context: the live ones of its SDKs, the interstitial on screen, the back-key rule.</summary>
internal sealed class AdState
{
    readonly TimeState _time;
    readonly object _liveLock = new();
    readonly List<LocalAdBase> _live = new();

    readonly Gui.WindowFunction _drawInterstitial;

    AdState(EngineContext context)
    {
        _time = context.time;
        _drawInterstitial = DrawInterstitial;
    }

    public static AdState Of(EngineContext context) => context.Service(static c => new AdState(c));

    /// <summary>Makes every load of this context's local SDKs fail while set; read when a load completes.</summary>
    public volatile bool failLoads;

    public void Register(LocalAdBase ad)
    {
        lock (_liveLock) _live.Add(ad);
    }

    public void Unregister(LocalAdBase ad)
    {
        lock (_liveLock) _live.Remove(ad);
    }

    /// <summary>Copies the adverts not destroyed yet, in creation order, into the list.</summary>
    void CopyLive(List<LocalAdBase> into)
    {
        into.Clear();
        lock (_liveLock) into.AddRange(_live);
    }

    LocalInterstitialAd? _shown;
    int _shownFrame = -1;
    int _polledFrame = -1;
    int _takenFrame = -1;
    readonly List<LocalAdBase> _scratch = new();
    Texture? _warm, _dark, _cream;
    GuiStyle? _bannerText, _title, _body, _close, _card;

    /// <summary>See <see cref="AdOverlay.backdrop"/>.</summary>
    public Texture? backdrop;
    /// <summary>See <see cref="AdOverlay.picture"/>.</summary>
    public Func<int, Texture?>? picture;

    /// <summary>An interstitial covers the window.</summary>
    public bool interstitialVisible => _shown != null;

    internal LocalInterstitialAd? shownInterstitial => _shown;

    /// <summary>The back key went down in this frame and the interstitial took it; nobody else acts on it.</summary>
    public bool backKeyTaken
    {
        get
        {
            Poll();
            return _takenFrame == _time.frameCount;
        }
    }

    /// <summary>The back key as screens should read it: down in this frame and not taken by an advert.</summary>
    public bool GetBackKeyDown() => Input.GetKeyDown(KeyCode.Escape) && !backKeyTaken;

    /// <summary>An advert covers the window or took this frame's back key: mouse and touch input is not for the game.</summary>
    public bool blocksInput => interstitialVisible || backKeyTaken;

    /// <summary>Closes the interstitial on screen, as its "Close" button does; false when none was shown.</summary>
    public bool CloseInterstitial()
    {
        var ad = _shown;
        if (ad == null) return false;
        ad.Close();
        return true;
    }

    internal void NoteShown(LocalInterstitialAd ad)
    {
        _shown = ad;
        _shownFrame = _time.frameCount;
    }

    internal bool NoteClosed(LocalInterstitialAd ad)
    {
        if (_shown != ad) return false;
        _shown = null;
        return true;
    }

    /// <summary>Once a frame: a back key press closes an interstitial that was on screen before this frame.</summary>
    public void Poll()
    {
        int frame = _time.frameCount;
        if (frame == _polledFrame) return;
        _polledFrame = frame;
        if (_shown != null && _shownFrame != frame && Input.GetKeyDown(KeyCode.Escape))
        {
            _takenFrame = frame;
            CloseInterstitial();
        }
    }

    /// <summary>
    /// Draws the adverts on screen. The component calls it in its GUI passes; call it yourself only from a
    /// GUI pass. It draws at <see cref="Depth"/> and leaves the GUI's depth, colour and enabled state as it found them.
    /// </summary>
    public void Draw()
    {
        Poll();
        int depth = Gui.depth;
        var color = Gui.color;
        bool enabled = Gui.enabled;
        Gui.depth = AdOverlay.Depth;
        Gui.color = Color.white;
        Gui.enabled = true;
        try
        {
            EnsureResources();
            if (_shown != null)
            {
                // It covers the banner, as a full-screen advert does.
                Gui.ModalWindow(AdOverlay.WindowId, new Rect(0, 0, Screen.width, Screen.height), _drawInterstitial, "");
                return;
            }
            CopyLive(_scratch);
            foreach (var ad in _scratch)
                if (ad is LocalBannerView banner && banner.isDrawn) DrawBanner(banner);
            _scratch.Clear();
        }
        finally
        {
            Gui.depth = depth;
            Gui.color = color;
            Gui.enabled = enabled;
        }
    }

    /// <summary>Where a banner is drawn: its adaptive height at the bottom (or top) edge, centred.</summary>
    public static Rect BannerRect(LocalBannerView banner)
    {
        float h = Math.Max(0, banner.GetHeightInPixels());
        float w = banner.GetWidthInPixels();
        float x = MathF.Floor((Screen.width - w) / 2);
        float y = banner.position == AdPosition.Bottom ? Screen.height - h : 0;
        return new Rect(x, y, w, h);
    }

    void DrawBanner(LocalBannerView banner)
    {
        var r = BannerRect(banner);
        if (r.height <= 0 || r.width <= 0) return;
        Gui.DrawTexture(r, _warm!);
        float edge = Math.Max(1, MathF.Round(r.height / 16));
        var line = banner.position == AdPosition.Bottom ? new Rect(r.x, r.y, r.width, edge) : new Rect(r.x, r.yMax - edge, r.width, edge);
        Gui.DrawTexture(line, _dark!);
        _bannerText!.fontSize = Math.Max(1, (int)(r.height * 0.42f));
        Gui.Label(r, HouseAdverts.Get(banner.creative).banner, _bannerText);
    }

    void DrawInterstitial(int id)
    {
        var ad = _shown;
        if (ad == null) return;
        float w = Screen.width, h = Screen.height;
        float u = Math.Min(w, h) / 720f;
        var advert = HouseAdverts.Get(ad.creative);
        if (backdrop != null)
        {
            Gui.DrawTexture(new Rect(0, 0, w, h), backdrop);
            Gui.color = new Color(0, 0, 0, 0.35f);
            Gui.DrawTexture(new Rect(0, 0, w, h), _cream!);
            Gui.color = Color.white;
        }
        else Gui.DrawTexture(new Rect(0, 0, w, h), _dark!);

        // The card below the close button, a picture of a board beside the text (landscape) or above it (portrait).
        float top = 120 * u, margin = 24 * u, pad = 28 * u;
        float cardW = MathF.Round(Math.Min(w - 2 * margin, 1000 * u)), cardH = MathF.Round(Math.Min(h - top - margin, w >= h ? 540 * u : 1000 * u));
        var card = new Rect(MathF.Floor((w - cardW) / 2), MathF.Floor(top + (h - top - margin - cardH) / 2), cardW, cardH);
        Gui.Box(card, "", _card!);
        var inner = new Rect(card.x + pad, card.y + pad, card.width - 2 * pad, card.height - 2 * pad);
        var art = picture?.Invoke(ad.creative);
        Rect text = inner;
        if (art != null)
        {
            if (w >= h)
            {
                float side = Math.Min(inner.height, inner.width * 0.45f);
                Gui.DrawTexture(new Rect(inner.x, inner.y + (inner.height - side) / 2, side, side), art);
                text = new Rect(inner.x + side + pad, inner.y, inner.width - side - pad, inner.height);
            }
            else
            {
                float side = Math.Min(inner.width * 0.8f, inner.height * 0.5f);
                Gui.DrawTexture(new Rect(inner.x + (inner.width - side) / 2, inner.y + inner.height * 0.2f, side, side), art);
                float below = inner.y + inner.height * 0.2f + side + pad;
                DrawTitle(new Rect(inner.x, inner.y, inner.width, inner.height * 0.2f), advert.title, u);
                DrawBody(new Rect(inner.x, below, inner.width, inner.yMax - below), advert.body, u);
                DrawClose(w, u);
                return;
            }
        }
        // Title and text together, in the middle of their side.
        float titleH = Math.Min(130 * u, text.height * 0.4f);
        _body!.fontSize = Math.Max(1, (int)(36 * u));
        float bodyH = Math.Min(_body.CalcHeight(advert.body, text.width), text.height - titleH);
        float y = text.y + (text.height - titleH - bodyH) / 2;
        DrawTitle(new Rect(text.x, y, text.width, titleH), advert.title, u);
        DrawBody(new Rect(text.x, y + titleH, text.width, bodyH), advert.body, u);
        DrawClose(w, u);
    }

    // As large as fits on one line, up to 80 units.
    void DrawTitle(Rect r, string title, float u)
    {
        int size = Math.Max(1, (int)(80 * u));
        _title!.fontSize = size;
        float need = _title.CalcSize(title).X;
        if (need > r.width && need > 0) _title.fontSize = Math.Max(1, (int)(size * r.width / need));
        Gui.Label(r, title, _title);
    }

    void DrawBody(Rect r, string body, float u)
    {
        _body!.fontSize = Math.Max(1, (int)(36 * u));
        Gui.Label(r, body, _body);
    }

    void DrawClose(float w, float u)
    {
        _close!.fontSize = Math.Max(1, (int)(38 * u));
        var close = new Rect(MathF.Round(w - 224 * u), MathF.Round(20 * u), MathF.Round(200 * u), MathF.Round(84 * u));
        if (Gui.Button(close, "Close", _close)) CloseInterstitial();
    }

    void EnsureResources()
    {
        _warm ??= Solid(new Color(0.96f, 0.64f, 0.28f));
        _dark ??= Solid(new Color(0.20f, 0.12f, 0.07f, 0.94f));
        _cream ??= Solid(new Color(1f, 0.95f, 0.84f));
        var brown = new Color(0.24f, 0.13f, 0.05f);
        _bannerText ??= new GuiStyle { name = "adBanner", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold, normal = { textColor = brown } };
        _title ??= new GuiStyle { name = "adTitle", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold, normal = { textColor = brown } };
        _body ??= new GuiStyle { name = "adBody", alignment = TextAnchor.UpperCenter, wordWrap = true, normal = { textColor = brown } };
        // The game's own buttons and panels: amber wood with a dark edge, a cream card.
        _close ??= GuiSkins.DefaultButton();
        _card ??= new GuiStyle { name = "adCard", look = GuiLook.Window };
    }

    static Texture Solid(Color c)
    {
        var t = new Texture(1, 1);
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }
}
