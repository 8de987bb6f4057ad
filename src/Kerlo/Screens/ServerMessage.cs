namespace Kerlo.Screens;

using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;

/// <summary>
/// The news window: a message from the maker's server with other apps of ours, each with an icon and a link.
/// A downloader on the same object delivers the document ("ServerDataLoaded") and the icons one by one
/// ("DownloadTexture" / "ServerTextureLoaded"). A message is shown until it is answered, and only when it is
/// newer than the last one answered.
/// </summary>
public sealed class ServerMessage : Component
{
    public sealed class App
    {
        public int id;
        public string textureUrl;
        public string name;
        public string href;
        public Texture? texture;

        public App(int id, string textureUrl, string name, string href)
        {
            this.id = id;
            this.textureUrl = textureUrl;
            this.name = name;
            this.href = href;
        }

        public void SetTexture(Texture? tex) => texture = tex;
    }

    public GuiSkin? skin;
    public GuiSkin? skinBold;
    public Texture? transpTex;
    int mMessageId;
    string mMessageTitle = DEFAULT_TITLE;
    string? mMessageText;
    List<App> mApps = new();
    string mButtonText = DEFAULT_BUTTON;
    int mDownloadedTextures;
    public int windowWidth;
    public int windowHeight;

    public const int WindowId = 1;
    public const string DEFAULT_TITLE = "Our New Games!";
    public const string DEFAULT_BUTTON = "View";
    public const string CANCEL = "Cancel", LATER = "Later";
    public const int POSTPONED = 5;
    /// <summary>Documents longer than this are not read.</summary>
    public const int MaxDocumentCharacters = 256 * 1024;
    /// <summary>Deeper nesting than any real message needs is refused.</summary>
    public const int MaxDepth = 16;
    /// <summary>At most this many apps are listed; more would not fit the window anyway.</summary>
    public const int MaxApps = 8;

    static readonly GuiStyle s_rowButton = new() { name = "newsRow" };

    // The rows and the text scroll between the title and the signature when they do not fit; the title, the
    // app names and the link button's caption are cut to one line with "…".
    Vector2 _scroll;
    readonly OneLine _title = new(), _link = new();
    readonly List<OneLine> _names = new();

    static GameManager Manager => GameManager.Instance;

    // Read by tests.
    internal string? messageText => mMessageText;
    internal string buttonText => mButtonText;
    internal IReadOnlyList<App> apps => mApps;
    internal int downloadedTextures => mDownloadedTextures;

    public override void Start()
    {
        mApps = new List<App>();
        mDownloadedTextures = 0;
        _failedIcons = 0;
    }

    /// <summary>Received by name from the downloader with the whole document.</summary>
    public void ServerDataLoaded(string data)
    {
        var root = Parse(data);
        if (root == null) return;
        if (!TryParseId(Child(root, "id"), out int id))
        {
            Log.WarnOnce("news document: no message id");
            return;
        }
        mMessageId = id;
        if (PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_ID, 0) >= mMessageId) return;
        if (PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE, 0) != 0
            && PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE_ID, 0) == mMessageId) return;

        _scroll = Vector2.Zero;
        mMessageTitle = Child(root, "title")?.Value ?? DEFAULT_TITLE;
        var text = Child(root, "text");
        if (text != null) mMessageText = text.Value;
        mButtonText = Child(root, "buttonText")?.Value ?? DEFAULT_BUTTON;

        foreach (var app in root.Elements("app"))
        {
            var idElement = Child(app, "id");
            if (idElement == null) continue;
            if (!TryParseId(idElement, out int appId))
            {
                // A broken entry spoils the document: no icon is asked for.
                Log.WarnOnce("news document: an app id is not a number");
                return;
            }
            if (appId == GameConsts.ServerMessage.APP_ID) continue;
            var texture = Child(app, "texture");
            var name = Child(app, "androidName");
            var href = Child(app, "androidHref");
            if (texture == null || name == null || href == null || href.Value.Length == 0) continue;
            if (mApps.Count >= MaxApps) break;
            mApps.Add(new App(appId, texture.Value, name.Value, href.Value));
        }
        if (mApps.Count > 0) LoadTexture(0);
    }

    static XElement? Child(XElement e, string name) => e.Element(name);

    static bool TryParseId(XElement? e, out int id)
    {
        id = 0;
        return e != null && int.TryParse(e.Value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>The root element, or null (with one warning) for anything that is not a small, plain XML document.</summary>
    internal static XElement? Parse(string? data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        if (data.Length > MaxDocumentCharacters)
        {
            Log.WarnOnce("news document: too long, ignored");
            return null;
        }
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxDocumentCharacters,
            MaxCharactersFromEntities = 0,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            // First a streaming pass for the depth, so a nesting bomb never becomes a tree.
            using (var check = XmlReader.Create(new StringReader(data), settings))
            {
                while (check.Read())
                    if (check.Depth > MaxDepth) throw new XmlException("nested too deeply");
            }
            using var reader = XmlReader.Create(new StringReader(data), settings);
            return XDocument.Load(reader).Root;
        }
        catch (XmlException e)
        {
            Log.WarnOnce("news document: not readable (" + e.Message + ")");
            return null;
        }
    }

    public void LoadTexture(int pos)
    {
        if (pos < 0 || pos >= mApps.Count) return;
        sceneObject.SendMessage("DownloadTexture", mApps[pos].textureUrl);
    }

    /// <summary>Received by name from the downloader, one picture per requested icon, in list order.</summary>
    public void ServerTextureLoaded(Texture tex) => IconArrived(tex);

    /// <summary>The next icon of the list, or null when it could not be had.</summary>
    void IconArrived(Texture? tex)
    {
        if (PreferenceStore.GetInt(GameConsts.Pref.APP_STARTED_COUNT, 0) <= 1)
        {
            enabled = false;
            return;
        }
        if (mDownloadedTextures >= mApps.Count) return;
        mApps[mDownloadedTextures].SetTexture(tex);
        if (tex == null) _failedIcons++;
        mDownloadedTextures++;
        if (mDownloadedTextures < mApps.Count)
        {
            LoadTexture(mDownloadedTextures);
            return;
        }
        // A document none of whose icons came is not worth a window; otherwise the missing ones get a plain tile.
        if (_failedIcons >= mApps.Count) return;
        foreach (var app in mApps)
            if (app.texture == null) app.SetTexture(PlaceholderIcon());
        if (!Manager.RateAppVisible) Manager.ServerMessageVisible = true;
    }

    /// <summary>Received by name from the downloader when an icon could not be had (broken, missing, refused):
    /// the app keeps its row with a plain tile, and the window opens when any other icon came.</summary>
    public void ServerTextureFailed(string url) => IconArrived(null);

    /// <summary>Icons that could not be had; a document none of whose icons came is not shown.</summary>
    int _failedIcons;

    /// <summary>A plain tile in the window's colours, framed, where an app's icon would be.</summary>
    internal static Texture PlaceholderIcon()
    {
        const int side = 32;
        var t = new Texture(side, side);
        var fill = new Color(0.87f, 0.84f, 0.79f, 1f);
        var frame = new Color(0.62f, 0.57f, 0.50f, 1f);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                t.SetPixel(x, y, x < 2 || y < 2 || x >= side - 2 || y >= side - 2 ? frame : fill);
        t.Apply();
        return t;
    }

    public override void OnGui()
    {
        if (!Manager.ServerMessageVisible) return;
        if (skin != null) Gui.skin = skin;
        if (transpTex != null) Gui.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), transpTex);
        DrawModalWindow();
    }

    static bool Portrait => Screen.width < Screen.height;

    public void DrawModalWindow()
    {
        windowWidth = Gu.Dim(GameConsts.ServerMessage.WINDOW_WIDTH);
        windowHeight = Gu.Dim(GameConsts.ServerMessage.WINDOW_HEIGHT);
        if (Portrait && mApps.Count >= 3) windowHeight += Gu.Dim(200);
        var r = new Rect(Screen.width / 2 - windowWidth / 2, Screen.height / 2 - windowHeight / 2, windowWidth, windowHeight);
        Gui.ModalWindow(WindowId, r, DrawWindow, "");
    }

    static int Margin => Gu.Dim(GameConsts.ServerMessage.MARGIN);
    static int IconSide => Gu.Dim(GameConsts.ServerMessage.TEXTURE_SIZE) + (Portrait ? Gu.Dim(20) : 0);
    static int RowHeight => Gu.Dim(GameConsts.ServerMessage.APP_SECTION_HEIGHT) + (Portrait ? Gu.Dim(40) : 0);
    static int ButtonWidth => 2 * Gu.Dim(GameConsts.ServerMessage.BUTTON_WIDTH) / 3;

    int ButtonTop => windowHeight - Gu.Dim(GameConsts.ServerMessage.BUTTON_HEIGHT) - Gu.Dim(14);

    int SignatureBottom => windowHeight - Margin / 2 - Gu.Dim(GameConsts.ServerMessage.BUTTON_HEIGHT);

    bool HasText => !string.IsNullOrEmpty(mMessageText);

    /// <summary>Where the rows and the text are seen: from the first row down to the signature (or the buttons).</summary>
    Rect ContentArea()
    {
        float top = Gu.Dim(110);
        float bottom = HasText ? SignatureBottom - TextMetrics.LineHeight(Gu.Dim(GameConsts.ServerMessage.TEXT_FONT_SIZE)) : ButtonTop;
        bottom -= Gu.Dim(6);
        return new Rect(0, top, windowWidth, Math.Max(0, bottom - top));
    }

    public void DrawWindow(int windowId)
    {
        DrawTitle();
        // Window coordinates inside the scroll view too: where everything fits, nothing moves and nothing scrolls.
        var area = ContentArea();
        float end = Gu.Dim(110) + mApps.Count * RowHeight;
        if (HasText) end = TextTop + MessageStyle().CalcHeight(mMessageText!, TextWidth);
        _scroll = Gui.BeginScrollView(area, _scroll, new Rect(0, area.y, area.width, end - area.y));
        DrawApps();
        DrawMessage();
        Gui.EndScrollView();
        DrawSignature();
        bool cancel = DrawCancelButton();
        bool later = DrawLaterButton();
        bool view = DrawViewButton();
        if (cancel) Answer(null);
        else if (later) Postpone();
        else if (view) Answer(GameConsts.URL.ANDROID_STORE_ORVANT_URL);
    }

    void Answer(string? link)
    {
        PreferenceStore.SetInt(GameConsts.Pref.SERVER_MESSAGE_ID, mMessageId);
        PreferenceStore.SetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE, 0);
        if (link != null) Links.Open(link);
        Manager.ServerMessageVisible = false;
        enabled = false;
    }

    void Postpone()
    {
        PreferenceStore.SetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE_ID, mMessageId);
        PreferenceStore.SetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE, POSTPONED);
        Manager.ServerMessageVisible = false;
        enabled = false;
    }

    public void DrawTitle()
    {
        if (skinBold != null) Gui.skin = skinBold;
        var label = Gui.skin.label;
        label.fontSize = Gu.Dim(55);
        label.alignment = TextAnchor.UpperCenter;
        label.fontStyle = FontStyle.Bold;
        // One line above the first row.
        string title = _title.Fit(mMessageTitle, label, windowWidth - 2 * Margin);
        Gui.Label(new Rect(0, Gu.Dim(40) / 2, windowWidth, 300), title);
        if (skin != null) Gui.skin = skin;
    }

    float TextTop => Gu.Dim(130) + mApps.Count * RowHeight;

    int TextWidth => windowWidth - 2 * Margin;

    static GuiStyle MessageStyle()
    {
        var label = Gui.skin.label;
        label.fontSize = Gu.Dim(GameConsts.ServerMessage.TEXT_FONT_SIZE);
        label.alignment = TextAnchor.UpperLeft;
        label.fontStyle = FontStyle.Normal;
        label.wordWrap = true;
        return label;
    }

    /// <summary>The message below the rows, as high as its lines (the scroll view around it clips it).</summary>
    public void DrawMessage()
    {
        if (!HasText) return;
        var label = MessageStyle();
        Gui.Label(new Rect(Margin, TextTop, TextWidth, label.CalcHeight(mMessageText!, TextWidth)), mMessageText!);
    }

    /// <summary>"Team Orvant" just above the buttons, with the message only.</summary>
    public void DrawSignature()
    {
        if (!HasText) return;
        int m = Margin;
        var label = MessageStyle();
        label.alignment = TextAnchor.LowerRight;
        Gui.Label(new Rect(m, SignatureBottom - 300, windowWidth - 2 * m, 300), PromptWindow.SIGNATURE);
    }

    public void DrawApps()
    {
        if (skinBold != null) Gui.skin = skinBold;
        int m = Margin, s = IconSide, r = RowHeight;
        float y = Gu.Dim(110);
        float nameX = s + Gu.Dim(100);
        while (_names.Count < mApps.Count) _names.Add(new OneLine());
        for (int i = 0; i < mApps.Count; i++)
        {
            var app = mApps[i];
            if (app.texture != null) Gui.DrawTexture(new Rect(m, y + (r - s) / 2, s, s), app.texture);
            var label = Gui.skin.label;
            label.fontSize = Gu.Dim(50);
            label.alignment = TextAnchor.MiddleLeft;
            // One line that ends inside the window.
            float nameWidth = Math.Max(0, windowWidth - m - nameX);
            Gui.Label(new Rect(nameX, y, nameWidth, r), _names[i].Fit(app.name, label, nameWidth));
            if (Gui.Button(new Rect(0, y, windowWidth, r), "", s_rowButton))
            {
                PreferenceStore.SetInt(GameConsts.Pref.SERVER_MESSAGE_ID, mMessageId);
                PreferenceStore.SetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE, 0);
                // Links refuses anything but http and https, whatever the server sent.
                Links.Open(app.href);
                Manager.ServerMessageVisible = false;
            }
            y += r;
        }
        if (skin != null) Gui.skin = skin;
    }

    bool Button(float x, string text)
    {
        Gui.skin.button.fontSize = Gu.Dim(GameConsts.ServerMessage.BUTTON_FONT_SIZE);
        int h = Gu.Dim(GameConsts.ServerMessage.BUTTON_HEIGHT);
        return Gui.Button(new Rect(x, ButtonTop, ButtonWidth, h), text);
    }

    public bool DrawCancelButton() => Button(Gu.Dim(20), CANCEL);

    public bool DrawLaterButton() => Button(windowWidth / 2 - 2 * Gu.Dim(GameConsts.ServerMessage.BUTTON_WIDTH) / 6, LATER);

    /// <summary>The server's caption, cut to the button.</summary>
    public bool DrawViewButton()
    {
        var style = Gui.skin.button;
        style.fontSize = Gu.Dim(GameConsts.ServerMessage.BUTTON_FONT_SIZE);
        return Button(windowWidth - ButtonWidth - Gu.Dim(20), _link.Fit(mButtonText, style, ButtonWidth));
    }
}
