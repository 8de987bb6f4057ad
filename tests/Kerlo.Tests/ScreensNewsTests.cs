/*
 * Checks the news window: which messages it shows, how it lays them out and what its buttons store
 * or open. Most tests hand an XML document straight to ServerMessage and play the icon downloads
 * themselves; the last ones let NewsDownloader fetch from a small HTTP server on this machine.
 * Started sets the start count the window needs, News loads a fresh menu, Deliver feeds the
 * document and Shown does all of this for a message not yet answered. The crowded cases also
 * record each draw call with its clip, because scrolled content may reach beyond what is visible.
 */
using System.Net;
using System.Text;
using Kerlo.App;
using Kerlo.Screens;
using Kerlo.Ui;
using static Kerlo.Tests.ScreensHarness;

namespace Kerlo.Tests;

public sealed class ScreensNewsTests
{
    /// <summary>
    /// The defaults describe an app that is accepted, so a test names only the field it is about.
    /// With direct delivery the texture is just a name; nothing is fetched for it.
    /// </summary>
    static string App(int id, string name = "Game", string href = "https://example.org/g", string texture = "icon.png") =>
        $"<app><id>{id}</id><texture>{texture}</texture><androidName>{name}</androidName><androidHref>{href}</androidHref></app>";

    /// <summary>
    /// This id belongs to the message and decides whether it is new; the apps inside carry ids of
    /// their own.
    /// </summary>
    static string Doc(int id, string inner) => $"<message><id>{id}</id>{inner}</message>";

    static Texture Icon() => new(2, 2);

    /// <summary>
    /// Loading the menu again gives a new ServerMessage while the preferences stay, so a second
    /// call acts as the player's next visit.
    /// </summary>
    static ServerMessage News(ScreensHarness s)
    {
        s.LoadMenu();
        return s.Menu<ServerMessage>();
    }

    /// <summary>Delivers the document and answers every icon request with a picture.</summary>
    static void Deliver(ServerMessage m, string doc)
    {
        m.ServerDataLoaded(doc);
        // The loop ends when the icons are all answered or the message has switched itself off.
        // The guard stops it after 50 pictures, so a count that no longer rises fails an assertion
        // instead of hanging the run.
        int guard = 0;
        while (m.downloadedTextures < m.apps.Count && m.enabled && guard++ < 50) m.ServerTextureLoaded(Icon());
    }

    static ScreensHarness Started(int w = 720, int h = 1280)
    {
        var s = new ScreensHarness(w, h);
        // Without this count the window switches itself off, as
        // Too_few_starts_switch_the_window_off shows.
        PreferenceStore.SetInt(GameConsts.Pref.APP_STARTED_COUNT, 3);
        return s;
    }

    [Fact]
    public void An_icon_that_cannot_be_had_leaves_a_plain_tile_and_the_window_still_opens()
    {
        using var s = Started();
        var m = News(s);
        m.ServerDataLoaded(Doc(12, App(1, "First") + App(2, "Second", texture: "broken.png") + App(3, "Third")));
        m.ServerTextureLoaded(Icon());
        // The failure falls between two successes, so the third picture must still go to the third
        // app.
        m.ServerTextureFailed("broken.png");
        m.ServerTextureLoaded(Icon());
        s.host.Frame();

        Assert.True(gm.ServerMessageVisible);
        // A failed icon counts as answered too; if it did not, the count would stop at 2 and the
        // window would keep waiting.
        Assert.Equal(3, m.downloadedTextures);
        Assert.All(m.apps, a => Assert.NotNull(a.texture));
        foreach (var name in new[] { "First", "Second", "Third" }) Assert.True(Has("ServerMessage", GuiKind.Label, name), name);
    }

    /// <summary>
    /// The id must be greater than the stored one: 7 after 7 stays hidden, 8 after 7 is shown.
    /// </summary>
    [Theory]
    [InlineData(7, 7, false)]
    [InlineData(7, 8, true)]
    [InlineData(0, 1, true)]
    public void Only_newer_messages_are_shown(int answered, int id, bool shown)
    {
        using var s = Started();
        PreferenceStore.SetInt(GameConsts.Pref.SERVER_MESSAGE_ID, answered);
        var m = News(s);
        Deliver(m, Doc(id, App(1)));
        Assert.Equal(shown, gm.ServerMessageVisible);
    }

    [Fact]
    public void Later_postpones_that_message_and_a_newer_one_resets_it()
    {
        using var s = Started();
        var m = News(s);
        Deliver(m, Doc(8, App(1)));
        s.host.Frame();
        s.Click(ServerMessage.LATER);
        // "Later" stores a postponement of 5 together with the id it belongs to, so that it can
        // hold back message 8 without touching a later one.
        Assert.Equal(5, PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE));
        Assert.Equal(8, PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE_ID));
        Assert.False(gm.ServerMessageVisible);

        m = News(s);
        Deliver(m, Doc(8, App(1)));
        Assert.False(gm.ServerMessageVisible);
        // The held-back message leaves no apps behind, so Deliver's loop has no icon to answer.
        Assert.Empty(m.apps);

        m = News(s);
        Deliver(m, Doc(9, App(1)));
        Assert.True(gm.ServerMessageVisible);
        s.host.Frame();
        s.Click(ServerMessage.CANCEL);
        // "Cancel" stores the id as answered for good. The postponement left by message 8 is back
        // at 0 because message 9 was newer.
        Assert.Equal(9, PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_ID));
        Assert.Equal(0, PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE));
        Assert.False(m.enabled);
    }

    [Fact]
    public void Unfit_apps_are_left_out()
    {
        using var s = Started();
        var m = News(s);
        // App 9 is complete but is this game itself. The next four each lack one element, and app
        // 7 has an empty link, so only app 8 remains.
        m.ServerDataLoaded(Doc(3,
            App(9) +
            "<app><texture>a.png</texture><androidName>No id</androidName><androidHref>https://x.org</androidHref></app>" +
            "<app><id>4</id><androidName>No icon</androidName><androidHref>https://x.org</androidHref></app>" +
            "<app><id>5</id><texture>a.png</texture><androidHref>https://x.org</androidHref></app>" +
            "<app><id>6</id><texture>a.png</texture><androidName>No link</androidName></app>" +
            App(7, "Empty link", href: "") +
            App(8, "Kept")));
        Assert.Equal(new[] { 8 }, m.apps.Select(a => a.id));
        Assert.Equal("Kept", m.apps[0].name);
    }

    [Fact]
    public void Only_this_game_in_the_list_asks_for_no_icon()
    {
        using var s = Started();
        var m = News(s);
        var asked = new List<string>();
        // The spy sits on the same object as the news window and notes the addresses it is asked
        // to load; an empty list means that no request was made.
        m.sceneObject.AddComponent<IconSpy>().asked = asked;
        m.ServerDataLoaded(Doc(3, App(9)));
        Assert.Empty(asked);
        Assert.False(gm.ServerMessageVisible);
    }

    public sealed class IconSpy : Component
    {
        public List<string> asked { get; set; } = new();
        public void DownloadTexture(string url) => asked.Add(url);
    }

    [Fact]
    public void Title_and_button_have_defaults()
    {
        using var s = Started();
        var m = News(s);
        // The document has neither title, text nor button caption. Title and caption fall back to
        // defaults, while the missing text stays null and the signature is left out with it.
        Deliver(m, Doc(2, App(1)));
        s.host.Frame();
        Assert.True(Has(nameof(ServerMessage), GuiKind.Label, "Our New Games!"));
        Assert.True(Has(nameof(ServerMessage), GuiKind.Button, "View"));
        Assert.Null(m.messageText);
        Assert.False(Has(nameof(ServerMessage), GuiKind.Label, "Team Orvant"));
    }

    [Fact]
    public void Too_few_starts_switch_the_window_off()
    {
        using var s = new ScreensHarness(720, 1280);
        // The start count is deliberately left unset here, unlike in Started.
        var m = News(s);
        m.ServerDataLoaded(Doc(2, App(1)));
        m.ServerTextureLoaded(Icon());
        Assert.False(m.enabled);
        Assert.False(gm.ServerMessageVisible);
    }

    [Fact]
    public void A_visible_rate_prompt_keeps_the_message_away()
    {
        using var s = Started();
        var m = News(s);
        // Raised before the delivery, since the message checks for the other prompt when it is
        // about to show.
        gm.RateAppVisible = true;
        Deliver(m, Doc(2, App(1)));
        Assert.False(gm.ServerMessageVisible);
    }

    /// <summary>
    /// After the screen size come the window's width and height, the height of a row and the side
    /// of an icon. The window is centred: on 720 by 1280 it starts at 360 - 324 = 36 and 640 - 396
    /// = 244.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 648, 792, 150, 114)]
    [InlineData(1280, 720, 648, 648, 122, 100)]
    public void Window_rows_icons_text_and_buttons(int w, int h, float ww, float wh, float row, float icon)
    {
        using var s = Started(w, h);
        var m = News(s);
        Deliver(m, Doc(2, "<title>News</title><text>Hello</text><buttonText>Go</buttonText>" + App(1, "A") + App(2, "B") + App(3, "C")));
        s.host.Frame();
        var win = Drawn(nameof(ServerMessage)).Single(r => r.kind == GuiKind.Window).rect;
        AssertRect(w / 2 - (int)ww / 2, h / 2 - (int)wh / 2, ww, wh, win);
        // The window draws other textures too, so the app icons are picked out by their width.
        var icons = Drawn(nameof(ServerMessage)).Where(r => r.kind == GuiKind.Texture && r.rect.width == icon).ToList();
        Assert.Equal(3, icons.Count);
        var rows = Drawn(nameof(ServerMessage)).Where(r => r.kind == GuiKind.Button && r.text == "").Select(r => r.rect).ToList();
        Assert.Equal(3, rows.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(win.y + 79 + i * row, rows[i].y, 3);
            Assert.Equal(row, rows[i].height, 3);
            Assert.Equal(icon, icons[i].rect.height, 3);
        }
        if (w < h)
        {
            // Three rows of 150 from 79 end at 529; the text follows 14 pixels below, at 543.
            Assert.Equal(win.y + 543, One(nameof(ServerMessage), GuiKind.Label, "Hello").rect.y, 3);
            foreach (var b in new[] { ServerMessage.CANCEL, ServerMessage.LATER, "Go" })
                Assert.Equal(win.y + 696, One(nameof(ServerMessage), GuiKind.Button, b).rect.y, 3);
        }
    }

    // ---------------------------------------------------------------- many apps and long texts

    const string LongName = "Kerlo Chess: the Grand Tournament Edition with Every Opening";

    /// <summary>
    /// Only the first app gets the long name. Each link ends in the app's number, so an opened
    /// address tells which row was hit, and the long text closes with "The end." so that its last
    /// line can be looked for.
    /// </summary>
    static string Crowded(int apps, bool longTexts)
    {
        string title = longTexts ? "Our New Games for the Whole Family, Every Evening of the Week and Every Weekend" : "News";
        string text = longTexts ? string.Concat(Enumerable.Repeat("Eight more board games from the Kerlo table. ", 14)) + "The end." : "Hello";
        string caption = longTexts ? "View all of our games in the store" : "Go";
        var list = string.Concat(Enumerable.Range(1, apps).Select(i =>
            App(i, longTexts && i == 1 ? LongName : $"Game {i}", href: $"https://example.org/app/{i}")));
        return Doc(2, $"<title>{title}</title><text>{text}</text><buttonText>{caption}</buttonText>{list}");
    }

    /// <summary>
    /// The cases differ in shape of screen and number of rows, so that some windows hold more than
    /// fits and must scroll.
    /// </summary>
    public static TheoryData<int, int, int, bool> CrowdedWindows => new()
    {
        // screen, apps, long title, text, name and caption
        { 1280, 720, 4, false },
        { 1280, 720, 8, true },
        { 720, 1280, 8, true },
        { 720, 1280, 3, true },
        { 1280, 720, 1, true },
        { 1080, 1920, 8, false },
    };

    static ServerMessage Shown(ScreensHarness s, string doc)
    {
        // The crowded document always carries id 2. Once answered or postponed it would stay
        // hidden, so the stored answers are cleared to let one test show it several times.
        foreach (var key in new[] { GameConsts.Pref.SERVER_MESSAGE_ID, GameConsts.Pref.SERVER_MESSAGE_POSTPONE, GameConsts.Pref.SERVER_MESSAGE_POSTPONE_ID })
            PreferenceStore.DeleteKey(key);
        s.opened.Clear();
        var m = News(s);
        Deliver(m, doc);
        s.host.Frame();
        Assert.True(gm.ServerMessageVisible);
        return m;
    }

    /// <summary>The window's own buttons, left to right: "Cancel", "Later" and the link button.</summary>
    static List<Rect> WindowButtons() =>
        Drawn(nameof(ServerMessage)).Where(r => r.kind == GuiKind.Button && r.text != "").Select(r => r.rect).OrderBy(r => r.x).ToList();

    [Theory]
    [MemberData(nameof(CrowdedWindows))]
    public void Crowded_window_its_own_buttons_win_over_app_rows(int w, int h, int apps, bool longTexts)
    {
        using var s = Started(w, h);
        string doc = Crowded(apps, longTexts);
        // A button is pressed anywhere on it: at its centre, or just inside its top edge.
        for (int click = 0; click < 6; click++)
        {
            // Six rounds cover three buttons twice: rounds 0 to 2 press the centres, 3 to 5 a
            // point 3 pixels below the top edge. Round 4, for example, presses "Later" near its
            // top, where a row scrolled underneath could take the click.
            int button = click % 3;
            var m = Shown(s, doc);
            var buttons = WindowButtons();
            Assert.Equal(3, buttons.Count);
            var b = buttons[button];
            s.host.Click(b.center.X, click < 3 ? b.center.Y : b.y + 3);
            Assert.False(gm.ServerMessageVisible);
            Assert.False(m.enabled);
            int answered = PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_ID);
            int postponed = PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE);
            switch (button)
            {
                // The pair is the stored id and the postponement: "Cancel" leaves (2, 0) and
                // "Later" (0, 5). An empty opened list proves that no app row reacted to the same
                // click.
                case 0: Assert.Equal((2, 0), (answered, postponed)); Assert.Empty(s.opened); break;
                case 1: Assert.Equal((0, 5), (answered, postponed)); Assert.Empty(s.opened); break;
                // Exactly one address, the maker's page; a row below the button would have added
                // its own link.
                default: Assert.Equal(new[] { GameConsts.URL.ANDROID_STORE_ORVANT_URL }, s.opened); break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(CrowdedWindows))]
    public void Crowded_window_draws_everything_inside_its_box(int w, int h, int apps, bool longTexts)
    {
        using var s = Started(w, h);
        var m = Shown(s, Crowded(apps, longTexts));
        var painter = new ClipPainter();
        // This frame is run directly so that the painter sees its draw calls. It bypasses
        // host.Frame, so the input's edges are cleared by hand afterwards.
        Engine.RunFrame(s.host.frameTime, s.host.input, null, painter);
        s.host.input.ClearEdges();

        var win = One(nameof(ServerMessage), GuiKind.Window, "").rect;
        var buttons = WindowButtons();
        var title = Drawn(nameof(ServerMessage)).First(r => r.kind == GuiKind.Label).rect;
        // The strip of the signature's own text line, reckoned up from the window's bottom past
        // the buttons. Without a signature the rectangle is empty, and the check against it below
        // is skipped by its width.
        var signature = Has(nameof(ServerMessage), GuiKind.Label, "Team Orvant")
            ? new Rect(win.x, win.y + win.height - Gu.Dim(20) - Gu.Dim(120) - Fonts.LineHeight(Gu.Dim(40)), win.width, Fonts.LineHeight(Gu.Dim(40)))
            : default;
        float firstRow = win.y + Gu.Dim(110);
        // Drawing starts to count at the window's own box, so the menu behind it is left out.
        // Plain shapes are dropped because only pictures and text are judged.
        var content = painter.drawn.Skip(painter.drawn.FindIndex(d => d.box == win)).Where(d => d.kind != "shape").ToList();
        Assert.NotEmpty(content);
        foreach (var d in content)
        {
            // Only the part within the clip counts. A row scrolled fully out of view has no width
            // or height left and is passed over.
            var seen = d.Seen;
            if (seen.width <= 0 || seen.height <= 0) continue;
            string what = $"{d.kind} '{d.text}' at {seen}";
            Assert.True(Inside(seen, win), what + " is outside the window " + win);
            // Text may lie on a button only when it is completely inside it, as the button's own
            // caption is. A row that reaches under a button sticks out of it and fails.
            foreach (var b in buttons)
                if (Overlaps(seen, b)) Assert.True(Inside(seen, b), what + " runs under a button");
            if (d.text != PromptWindow.SIGNATURE && signature.width > 0) Assert.False(Overlaps(seen, signature), what + " runs under the signature");
            // Only the title is drawn above the first row.
            if (seen.y < firstRow - 1) Assert.True(seen.yMax <= firstRow + 1 && d.text.Length > 0 && title.y < firstRow, what + " is above the rows");
        }
        // The title and the app names keep to one line each and end in "…" when they had to be cut.
        var titleText = Drawn(nameof(ServerMessage)).First(r => r.kind == GuiKind.Label).text;
        // Works both ways: long titles must be cut, and the short title "News" must not be.
        Assert.Equal(longTexts, titleText.EndsWith(OneLine.Ellipsis));
        Assert.Equal(longTexts, Drawn(nameof(ServerMessage)).Any(r => r.kind == GuiKind.Label && r.text.StartsWith("Kerlo Chess") && r.text.EndsWith(OneLine.Ellipsis)));
        Assert.True(m.enabled);
    }

    [Theory]
    [MemberData(nameof(CrowdedWindows))]
    public void Crowded_window_scrolls_to_its_last_app_and_the_end_of_its_text(int w, int h, int apps, bool longTexts)
    {
        using var s = Started(w, h);
        Shown(s, Crowded(apps, longTexts));
        var win = One(nameof(ServerMessage), GuiKind.Window, "").rect;
        float top = win.y + Gu.Dim(110);
        float bottom = WindowButtons()[0].y;
        // The signature's box is taller than its text, so the limit is one line height above the
        // bottom of the box, where the text begins.
        if (Has(nameof(ServerMessage), GuiKind.Label, "Team Orvant")) bottom = One(nameof(ServerMessage), GuiKind.Label, "Team Orvant").rect.yMax - Fonts.LineHeight(Gu.Dim(40));
        // The last app's row: the button drawn after its name.
        string lastName = apps > 1 || !longTexts ? $"Game {apps}" : Drawn(nameof(ServerMessage)).First(r => r.text.StartsWith("Kerlo Chess")).text;
        // Looked up afresh on each call, because scrolling changes the frame. A row that is not
        // found gives an empty rectangle at 0, which lies above top and so counts as out of sight.
        Rect Last() => ScriptRunner.TryFindControl(Gui.lastFrame, lastName, out var r) ? r : default;
        // The whole row must be visible between title and buttons, with a pixel of tolerance at
        // either end.
        bool InSight(Rect r) => r.y >= top - 1 && r.yMax <= bottom + 1;
        void Scroll(int notches)
        {
            // The pointer is placed 10 pixels inside the list first, so that the wheel acts on the
            // list; negative notches move down.
            s.host.MoveMouse(win.center.X, top + 10);
            s.host.Wheel(notches);
            s.host.Frame();
        }

        // One notch at a time until the last app is in sight; a click there opens it.
        for (int i = 0; i < 60 && !InSight(Last()); i++) Scroll(-1);
        Assert.True(InSight(Last()), $"the last row {Last()} never comes in sight between {top} and {bottom}");
        s.Click(Last());
        // The address ends in the number of the last app, so a click that landed on a neighbouring
        // row would show here.
        Assert.Equal(new[] { $"https://example.org/app/{apps}" }, s.opened);

        // All the way down, the end of the text is in sight.
        Shown(s, Crowded(apps, longTexts));
        // Far more notches than the list needs, so this also checks that scrolling stops at the
        // end and does not push the text out of view.
        for (int i = 0; i < 60; i++) Scroll(-1);
        var ends = Drawn(nameof(ServerMessage)).Where(r => r.kind == GuiKind.Label && (r.text.EndsWith("The end.") || r.text == "Hello")).ToList();
        var end = Assert.Single(ends).rect;
        Assert.True(end.yMax > top && end.yMax <= bottom + 1, $"the end of the text {end} is not in sight between {top} and {bottom}");
    }

    /// <summary>
    /// Allows one pixel of overhang on each side, so rounded positions do not fail.
    /// </summary>
    static bool Inside(Rect a, Rect b) => a.x >= b.x - 1 && a.y >= b.y - 1 && a.xMax <= b.xMax + 1 && a.yMax <= b.yMax + 1;

    /// <summary>
    /// The areas must share more than a pixel on both axes. A box ending at 100 beside one starting
    /// at 99.5 does not overlap, since 100 is not above 100.5.
    /// </summary>
    static bool Overlaps(Rect a, Rect b) => a.xMax > b.x + 1 && a.x < b.xMax - 1 && a.yMax > b.y + 1 && a.y < b.yMax - 1;

    /// <summary>Keeps what each draw call covers and the clip it was drawn under.</summary>
    sealed class ClipPainter : IGuiPainter
    {
        public readonly record struct Drawn(string kind, string text, Rect box, Rect? clip)
        {
            /// <summary>
            /// A call made without a clip is visible in full; otherwise what can be seen is the
            /// common part of clip and box.
            /// </summary>
            public Rect Seen => clip is Rect c ? c.Intersect(box) : box;
        }

        public readonly List<Drawn> drawn = new();
        /// <summary>
        /// The clip in force. Each recorded call keeps its value at that moment, so a later SetClip
        /// does not change earlier entries.
        /// </summary>
        Rect? _clip;

        /// <summary>
        /// Starting empty keeps the calls of one frame only and lets no clip carry over.
        /// </summary>
        public void Begin(int screenWidth, int screenHeight) { drawn.Clear(); _clip = null; }
        public void Finish() { }
        public void SetClip(Rect? clip) => _clip = clip;
        public void FillRect(Rect rect, Color color) => drawn.Add(new("shape", "", rect, _clip));
        public void FillRoundedRect(Rect rect, float radius, Color top, Color bottom) => drawn.Add(new("shape", "", rect, _clip));
        public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => drawn.Add(new("shape", "", rect, _clip));
        public void DrawLine(System.Numerics.Vector2 start, System.Numerics.Vector2 finish, float thickness, Color color) { }
        public void DrawTexture(Texture texture, Rect rect, Color tint) => drawn.Add(new("texture", "", rect, _clip));

        /// <summary>
        /// Only the given part of the string is drawn, so only that part is measured. The pixel
        /// size stands in for the height of the box.
        /// </summary>
        public void DrawText(string text, int start, int length, float x, float y, int pixelSize, bool bold, Color color, Color outline) =>
            drawn.Add(new("text", text.Substring(start, length),
                new Rect(x, y, Fonts.MeasureWidth(text, start, length, pixelSize, bold), pixelSize), _clip));
    }

    /// <summary>
    /// Only the https address may reach the opener. The other two rows are drawn and can be
    /// clicked, but open nothing.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.org/ok")]
    public void App_rows_open_only_web_links(string href)
    {
        using var s = Started();
        var m = News(s);
        Deliver(m, Doc(2, App(1, "A", href: href)));
        s.host.Frame();
        var row = Drawn(nameof(ServerMessage)).Single(r => r.kind == GuiKind.Button && r.text == "").rect;
        s.Click(row);
        Assert.Equal(href.StartsWith("https:") ? new[] { href } : Array.Empty<string>(), s.opened);
        // The click counts as an answer even when the link was refused, so the message does not
        // return. Unlike the window's own buttons, a row leaves the component enabled.
        Assert.Equal(2, PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_ID));
        Assert.False(gm.ServerMessageVisible);
        Assert.True(m.enabled);
    }

    [Fact]
    public void The_link_button_opens_the_makers_page()
    {
        using var s = Started();
        var m = News(s);
        Deliver(m, Doc(2, App(1)));
        s.host.Frame();
        s.Click("View");
        Assert.Equal(new[] { GameConsts.URL.ANDROID_STORE_ORVANT_URL }, s.opened);
        Assert.False(m.enabled);
    }

    // ---------------------------------------------------------------- hostile documents over the network

    static readonly byte[] s_png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    /// <summary>
    /// Nests n empty elements and puts a valid app behind them, so a reader that copes with the
    /// depth would still find something to show.
    /// </summary>
    static string Deep(int n) => "<message><id>5</id>" + string.Concat(Enumerable.Repeat("<a>", n)) + string.Concat(Enumerable.Repeat("</a>", n)) + App(1) + "</message>";

    /// <summary>
    /// ICON is replaced by the server's icon address, and a suffix such as /text or /big selects a
    /// bad answer. The "huge" case has no text because the server produces it while sending.
    /// </summary>
    public static IEnumerable<object[]> Hostile() => new[]
    {
        new object[] { "malformed", "<message><id>5</id><app>" },
        new object[] { "entity", "<?xml version=\"1.0\"?><!DOCTYPE m [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><message><id>5</id><title>&x;</title>" + App(1, texture: "ICON") + "</message>" },
        new object[] { "huge", "" },
        new object[] { "deep", Deep(100_000) },
        new object[] { "badid", "<message><id>five</id>" + App(1, texture: "ICON") + "</message>" },
        new object[] { "badappid", "<message><id>5</id><app><id>x1</id><texture>ICON</texture><androidName>A</androidName><androidHref>https://a.org</androidHref></app></message>" },
        new object[] { "notimage", "<message><id>5</id>" + App(1, texture: "ICON/text") + "</message>" },
        new object[] { "bigicon", "<message><id>5</id>" + App(1, texture: "ICON/big") + "</message>" },
        new object[] { "fileicon", "<message><id>5</id>" + App(1, texture: "file:///etc/hostname") + "</message>" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_documents_show_nothing_and_break_nothing(string kind, string doc)
    {
        using var server = new LoopbackServer(doc, kind == "huge");
        using var s = Started();
        var m = News(s);
        var downloader = m.sceneObject.GetComponent<NewsDownloader>()!;
        // The menu has already been loaded when the address is set, so Start is called by hand to
        // fetch from it.
        downloader.source = server.url + "news.xml";
        downloader.Start();
        // Makes sure that the document was really requested; otherwise the checks for nothing
        // shown would pass without testing anything.
        Assert.True(RunRealTime(s.host, () => server.finished, 20), "the document was never fetched");
        // Time for an icon to be fetched and decoded, had one been asked for.
        RunRealTime(s.host, () => false, 1.5);
        Assert.False(gm.ServerMessageVisible, kind);
        // Looks for an app with a picture instead of an empty list, because an app may be read
        // before its icon is refused.
        Assert.Null(m.apps.FirstOrDefault(a => a.texture != null));
        Assert.Equal("Menu", SceneManager.activeScene!.name);
    }

    [Fact]
    public void A_good_document_from_the_loopback_server_is_shown()
    {
        // The control case: the same route with a proper document does open the window, so the
        // hostile cases do not stay empty merely because fetching fails.
        using var server = new LoopbackServer("<message><id>5</id>" + App(1, texture: "ICON") + App(2, texture: "ICON") + "</message>", false);
        using var s = Started();
        var m = News(s);
        var downloader = m.sceneObject.GetComponent<NewsDownloader>()!;
        downloader.source = server.url + "news.xml";
        downloader.Start();
        Assert.True(RunRealTime(s.host, () => gm.ServerMessageVisible, 20));
        Assert.Equal(2, m.downloadedTextures);
    }

    [Fact]
    public void One_bad_icon_from_the_loopback_server_leaves_the_other_apps_shown()
    {
        using var server = new LoopbackServer("<message><id>5</id>" + App(1, "Good", texture: "ICON") + App(2, "Broken", texture: "ICON/text")
            + App(3, "Also good", texture: "ICON") + "</message>", false);
        using var s = Started();
        var m = News(s);
        var downloader = m.sceneObject.GetComponent<NewsDownloader>()!;
        downloader.source = server.url + "news.xml";
        downloader.Start();
        Assert.True(RunRealTime(s.host, () => gm.ServerMessageVisible, 20), "the window never opened");
        // The unreadable icon is counted like the others, so the window does not wait for it.
        Assert.Equal(3, m.downloadedTextures);
        Assert.All(m.apps, a => Assert.NotNull(a.texture));
        // The broken one is a plain tile, not somebody else's icon.
        Assert.Equal(32, m.apps[1].texture!.width);
    }

    /// <summary>Runs frames until the condition holds or the real time is up (downloads take real time).</summary>
    static bool RunRealTime(HeadlessHost host, Func<bool> condition, double seconds)
    {
        // Measures the real clock, because the downloads go on outside the frames. The short sleep
        // between frames gives them time without spinning.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.Frame();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        // One last look when the time is up, without another frame. A caller that passes a
        // condition of false simply waits the full time.
        return condition();
    }

    /// <summary>Serves one document (ICON in it stands for the server's own icon address) and a few icons on 127.0.0.1.</summary>
    sealed class LoopbackServer : IDisposable
    {
        readonly HttpListener _listener = new();
        readonly string _doc;
        readonly bool _huge;
        public readonly string url;
        /// <summary>
        /// Raised by the serving task and read by the test's thread; volatile makes the new value
        /// visible there.
        /// </summary>
        volatile int _served;
        public bool finished => _served > 0;

        public LoopbackServer(string doc, bool huge)
        {
            int port = FreePort();
            url = $"http://127.0.0.1:{port}/";
            // Needs the finished address, so the port is chosen first. "ICON/text" becomes the
            // icon address followed by /text, which Loop answers with something that is no
            // picture.
            _doc = doc.Replace("ICON", url + "icon.png");
            _huge = huge;
            _listener.Prefixes.Add(url);
            _listener.Start();
            // The listener is already started, so requests are accepted from here on. Nobody waits
            // for the task; it ends when Dispose stops the listener.
            _ = Task.Run(Loop);
        }

        static int FreePort()
        {
            // Port 0 lets the system choose a free one. The number is read while the listener is
            // running and then released for the HTTP server.
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int p = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return p;
        }

        async Task Loop()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, which is the normal way out
                // of the loop.
                try { ctx = await _listener.GetContextAsync(); }
                catch { return; }
                // A client that stops reading early makes the writes throw. That ends only this
                // answer, and the loop goes on to the next request.
                try
                {
                    var path = ctx.Request.Url!.AbsolutePath;
                    var o = ctx.Response.OutputStream;
                    if (path.EndsWith("news.xml"))
                    {
                        if (_huge)
                        {
                            // 100 MB of one element's text.
                            var head = Encoding.UTF8.GetBytes("<message><id>5</id><text>");
                            await o.WriteAsync(head);
                            var chunk = Encoding.UTF8.GetBytes(new string('x', 1 << 20));
                            for (int i = 0; i < 100; i++) await o.WriteAsync(chunk);
                        }
                        else await o.WriteAsync(Encoding.UTF8.GetBytes(_doc));
                    }
                    else if (path.EndsWith("icon.png/text")) await o.WriteAsync(Encoding.UTF8.GetBytes("this is not a picture"));
                    else if (path.EndsWith("icon.png/big"))
                    {
                        // Begins with the same bytes as the good icon and then adds 50 MiB of
                        // zeros, so the answer stands out by its length and not by its start.
                        await o.WriteAsync(s_png);
                        var zeros = new byte[1 << 20];
                        for (int i = 0; i < 50; i++) await o.WriteAsync(zeros);
                    }
                    else await o.WriteAsync(s_png);
                }
                catch { }
                finally
                {
                    // Closed before the count rises, and in the finally block, so finished turns
                    // true after a broken-off answer as well.
                    try { ctx.Response.Close(); } catch { }
                    _served++;
                }
            }
        }

        public void Dispose()
        {
            try { _listener.Stop(); _listener.Close(); } catch { }
        }
    }
}
