using System.Net;
using System.Text;
using Kerlo.App;
using Kerlo.Platform;
using Kerlo.Screens;
using static Kerlo.Tests.ScreensHarness;

namespace Kerlo.Tests;

[Collection("Engine")]
public sealed class ScreensNewsTests
{
    static string App(int id, string name = "Game", string href = "https://example.org/g", string texture = "icon.png") =>
        $"<app><id>{id}</id><texture>{texture}</texture><androidName>{name}</androidName><androidHref>{href}</androidHref></app>";

    static string Doc(int id, string inner) => $"<message><id>{id}</id>{inner}</message>";

    static Texture Icon() => new(2, 2);

    static ServerMessage News(ScreensHarness s)
    {
        s.LoadMenu();
        return s.Menu<ServerMessage>();
    }

    /// <summary>Delivers the document and answers every icon request with a picture.</summary>
    static void Deliver(ServerMessage m, string doc)
    {
        m.ServerDataLoaded(doc);
        int guard = 0;
        while (m.downloadedTextures < m.apps.Count && m.enabled && guard++ < 50) m.ServerTextureLoaded(Icon());
    }

    static ScreensHarness Started(int w = 720, int h = 1280)
    {
        var s = new ScreensHarness(w, h);
        PreferenceStore.SetInt(GameConsts.Pref.APP_STARTED_COUNT, 3);
        return s;
    }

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
        Assert.Equal(5, PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE));
        Assert.Equal(8, PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE_ID));
        Assert.False(gm.ServerMessageVisible);

        m = News(s);
        Deliver(m, Doc(8, App(1)));
        Assert.False(gm.ServerMessageVisible);
        Assert.Equal(0, m.apps.Count);

        m = News(s);
        Deliver(m, Doc(9, App(1)));
        Assert.True(gm.ServerMessageVisible);
        s.host.Frame();
        s.Click(ServerMessage.CANCEL);
        Assert.Equal(9, PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_ID));
        Assert.Equal(0, PreferenceStore.GetInt(GameConsts.Pref.SERVER_MESSAGE_POSTPONE));
        Assert.False(m.enabled);
    }

    [Fact]
    public void Unfit_apps_are_left_out()
    {
        using var s = Started();
        var m = News(s);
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
        m.sceneObject.AddComponent<IconSpy>().asked = asked;
        m.ServerDataLoaded(Doc(3, App(9)));
        Assert.Empty(asked);
        Assert.False(gm.ServerMessageVisible);
    }

    public sealed class IconSpy : Component
    {
        public List<string> asked = new();
        public void DownloadTexture(string url) => asked.Add(url);
    }

    [Fact]
    public void Title_and_button_have_defaults()
    {
        using var s = Started();
        var m = News(s);
        Deliver(m, Doc(2, App(1)));
        s.host.Frame();
        Assert.True(Has(nameof(ServerMessage), "label", "Our New Games!"));
        Assert.True(Has(nameof(ServerMessage), "button", "View"));
        Assert.Null(m.messageText);
        Assert.False(Has(nameof(ServerMessage), "label", "Team Orvant"));
    }

    [Fact]
    public void Too_few_starts_switch_the_window_off()
    {
        using var s = new ScreensHarness(720, 1280);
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
        gm.RateAppVisible = true;
        Deliver(m, Doc(2, App(1)));
        Assert.False(gm.ServerMessageVisible);
    }

    [Theory]
    [InlineData(720, 1280, 648, 792, 150, 114)]
    [InlineData(1280, 720, 648, 648, 122, 100)]
    public void Window_rows_icons_text_and_buttons(int w, int h, float ww, float wh, float row, float icon)
    {
        using var s = Started(w, h);
        var m = News(s);
        Deliver(m, Doc(2, "<title>News</title><text>Hello</text><buttonText>Go</buttonText>" + App(1, "A") + App(2, "B") + App(3, "C")));
        s.host.Frame();
        var win = Drawn(nameof(ServerMessage)).Single(r => r.kind == "window").rect;
        AssertRect(w / 2 - (int)ww / 2, h / 2 - (int)wh / 2, ww, wh, win);
        var icons = Drawn(nameof(ServerMessage)).Where(r => r.kind == "texture" && r.rect.width == icon).ToList();
        Assert.Equal(3, icons.Count);
        var rows = Drawn(nameof(ServerMessage)).Where(r => r.kind == "button" && r.text == "").Select(r => r.rect).ToList();
        Assert.Equal(3, rows.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(win.y + 79 + i * row, rows[i].y, 3);
            Assert.Equal(row, rows[i].height, 3);
            Assert.Equal(icon, icons[i].rect.height, 3);
        }
        if (w < h)
        {
            Assert.Equal(win.y + 543, One(nameof(ServerMessage), "label", "Hello").rect.y, 3);
            foreach (var b in new[] { ServerMessage.CANCEL, ServerMessage.LATER, "Go" })
                Assert.Equal(win.y + 696, One(nameof(ServerMessage), "button", b).rect.y, 3);
        }
    }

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
        var row = Drawn(nameof(ServerMessage)).Single(r => r.kind == "button" && r.text == "").rect;
        s.Click(row);
        Assert.Equal(href.StartsWith("https:") ? new[] { href } : Array.Empty<string>(), s.opened);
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

    static string Deep(int n) => "<message><id>5</id>" + string.Concat(Enumerable.Repeat("<a>", n)) + string.Concat(Enumerable.Repeat("</a>", n)) + App(1) + "</message>";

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
        downloader.source = server.url + "news.xml";
        downloader.Start();
        Assert.True(RunRealTime(s.host, () => server.finished, 20), "the document was never fetched");
        // Time for an icon to be fetched and decoded, had one been asked for.
        RunRealTime(s.host, () => false, 1.5);
        Assert.False(gm.ServerMessageVisible, kind);
        Assert.Null(m.apps.FirstOrDefault(a => a.texture != null));
        Assert.Equal("Menu", SceneManager.activeScene!.name);
    }

    [Fact]
    public void A_good_document_from_the_loopback_server_is_shown()
    {
        using var server = new LoopbackServer("<message><id>5</id>" + App(1, texture: "ICON") + App(2, texture: "ICON") + "</message>", false);
        using var s = Started();
        var m = News(s);
        var downloader = m.sceneObject.GetComponent<NewsDownloader>()!;
        downloader.source = server.url + "news.xml";
        downloader.Start();
        Assert.True(RunRealTime(s.host, () => gm.ServerMessageVisible, 20));
        Assert.Equal(2, m.downloadedTextures);
    }

    /// <summary>Runs frames until the condition holds or the real time is up (downloads take real time).</summary>
    static bool RunRealTime(HeadlessHost host, Func<bool> condition, double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.Frame();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Serves one document (ICON in it stands for the server's own icon address) and a few icons on 127.0.0.1.</summary>
    sealed class LoopbackServer : IDisposable
    {
        readonly HttpListener _listener = new();
        readonly string _doc;
        readonly bool _huge;
        public readonly string url;
        volatile int _served;
        public bool finished => _served > 0;

        public LoopbackServer(string doc, bool huge)
        {
            int port = FreePort();
            url = $"http://127.0.0.1:{port}/";
            _doc = doc.Replace("ICON", url + "icon.png");
            _huge = huge;
            _listener.Prefixes.Add(url);
            _listener.Start();
            _ = Task.Run(Loop);
        }

        static int FreePort()
        {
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
                try { ctx = await _listener.GetContextAsync(); }
                catch { return; }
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
                        await o.WriteAsync(s_png);
                        var zeros = new byte[1 << 20];
                        for (int i = 0; i < 50; i++) await o.WriteAsync(zeros);
                    }
                    else await o.WriteAsync(s_png);
                }
                catch { }
                finally
                {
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
