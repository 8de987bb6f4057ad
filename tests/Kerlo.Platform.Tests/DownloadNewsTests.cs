
/*
 * Checks the news downloader inside a running scene, from the fetch to the messages that arrive
 * beside it. Scene puts a NewsDownloader and a Receiver on one object and a Pump on another;
 * frames of the host start the downloader and let the pump drain finished fetches, whose results
 * reach the Receiver by method name. The same document and icon are offered from a temporary
 * folder and from a loopback server. Log lines are captured, because some tests wait for a failure
 * to show up there.
 */
namespace Kerlo.Platform.Tests;

public sealed class DownloadNewsTests : IDisposable
{
    /// <summary>Stands in for the engine's per-frame drain.</summary>
    sealed class Pump : Component
    {
        public override void Update() => MainThread.Drain();
    }

    /// <summary>Stands in for the news window: takes the document and pictures by name.</summary>
    sealed class Receiver : Component
    {
        public readonly List<string> documents = new();
        public readonly List<Texture> pictures = new();

        /// <summary>
        /// Nothing calls the handlers directly: they are found by name, so name and parameter must
        /// match what the downloader sends.
        /// </summary>
        void ServerDataLoaded(string data)
        {
            Assert.True(MainThread.isMainThread);
            documents.Add(data);
        }

        void ServerTextureLoaded(Texture texture) => pictures.Add(texture);

        public readonly List<string> failed = new();

        void ServerTextureFailed(string url) => failed.Add(url);

        /// <summary>
        /// The message goes to this component's own object, so the downloader has to sit on the
        /// same one.
        /// </summary>
        public void Ask(string url) => sceneObject.SendMessage("DownloadTexture", url);
    }

    readonly HeadlessHost _host;
    readonly LoopbackServer _server = new();
    readonly string _folder = Directory.CreateTempSubdirectory("kerlo-news-").FullName;
    readonly List<string> _log = new();
    readonly Action<string> _sink = Log.Sink;
    /// <summary>
    /// Two rows of nine bytes, three to a pixel, make a picture 3 wide and 2 high whose first pixel
    /// is (1, 2, 3).
    /// </summary>
    static readonly byte[] Icon = TestPng.Encode(3, 8, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, new byte[9] });
    const string Document = "<news><id>8</id><app><texture>icon.png</texture></app></news>";

    public DownloadNewsTests()
    {
        _host = new HeadlessHost();
        Log.Sink = line => { lock (_log) _log.Add(line); };
        File.WriteAllText(Path.Combine(_folder, "news.xml"), Document);
        File.WriteAllBytes(Path.Combine(_folder, "icon.png"), Icon);
        // Served below /news/, so that a name resolved against the document differs from one
        // resolved against the server's root.
        _server.Text("news/news.xml", Document);
        _server.Bytes("news/icon.png", Icon);
    }

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static Receiver Scene(string source)
    {
        var scene = new Scene("Menu");
        SceneManager.SetActive(scene);
        Receiver receiver;
        using (scene.Build())
        {
            new SceneObject("pump").AddComponent<Pump>();
            var holder = new SceneObject("news");
            receiver = holder.AddComponent<Receiver>();
            // The source is set inside the build scope, before the first frame starts the
            // downloader.
            holder.AddComponent<NewsDownloader>().source = source;
        }
        return receiver;
    }

    /// <summary>Runs frames until the condition holds (real time, as the fetches are real).</summary>
    void FramesUntil(Func<bool> condition)
    {
        // The condition is tested before a frame runs, and the short sleep leaves the fetch time
        // to get on between frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for the downloader");
            _host.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the fetches in flight have all been answered or logged.</summary>
    void FramesUntilLogged(string text) => FramesUntil(() => { lock (_log) return _log.Any(l => l.Contains(text)); });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeliversTheDocumentThenIconsResolvedAgainstIt(bool remote)
    {
        var receiver = Scene(remote ? _server.Url("news/news.xml") : Path.Combine(_folder, "news.xml"));
        FramesUntil(() => receiver.documents.Count > 0);
        Assert.Equal(Document, receiver.documents.Single());

        // The bare name becomes /news/icon.png on the server, or icon.png in the document's
        // folder.
        receiver.Ask("icon.png");
        FramesUntil(() => receiver.pictures.Count > 0);
        var picture = receiver.pictures.Single();
        Assert.Equal((3, 2), (picture.width, picture.height));
        // Pixel rows count from the bottom, so y = 1 is the upper of the two rows, the first one
        // encoded.
        Assert.Equal(Color.FromBytes(1, 2, 3), picture.GetPixel(0, 1));
    }

    [Fact]
    public void ANetworkDocumentCannotNameALocalFile()
    {
        var receiver = Scene(_server.Url("news/news.xml"));
        FramesUntil(() => receiver.documents.Count > 0);
        var local = new Uri(Path.Combine(_folder, "icon.png")).AbsoluteUri;
        // The file exists and is a valid picture, so only the rule for network documents can keep
        // it out.
        receiver.Ask(local);
        FramesUntilLogged("may only name http or https icons");
        receiver.Ask("/news/icon.png"); // still served by the same host
        FramesUntil(() => receiver.pictures.Count > 0);
        Assert.Single(receiver.pictures);
    }

    [Theory]
    [InlineData("missing.xml", "news document")]
    [InlineData("", null)]
    public void AMissingDocumentIsLoggedAndNothingArrives(string name, string? logged)
    {
        // Path.Combine with an empty name would return the folder itself, so the empty source is
        // passed on as it is.
        var receiver = Scene(name.Length == 0 ? "" : Path.Combine(_folder, name));
        if (logged != null) FramesUntilLogged(logged);
        // Some more frames give an unwanted delivery the chance to show itself.
        _host.Frames(5);
        Assert.Empty(receiver.documents);
        Assert.Equal(0, MainThread.pendingCount);
        if (logged != null)
            lock (_log) Assert.Contains(_log, l => l.StartsWith("warning: news document") && l.EndsWith("no such file"));
    }

    [Fact]
    public void AnIconThatIsNoPictureIsLoggedAndDropped()
    {
        File.WriteAllText(Path.Combine(_folder, "fake.png"), "<html>not here</html>");
        var receiver = Scene(Path.Combine(_folder, "news.xml"));
        FramesUntil(() => receiver.documents.Count > 0);
        receiver.Ask("fake.png");
        // Waits until the bad icon is settled, so the next request shows that the downloader still
        // works after a failure.
        FramesUntilLogged("not a PNG picture");
        receiver.Ask("icon.png");
        FramesUntil(() => receiver.pictures.Count > 0);
        Assert.Single(receiver.pictures);
        // The window is told, so it can go on without that icon.
        Assert.Equal(new[] { "fake.png" }, receiver.failed);
    }

    [Fact]
    public void AnswersForASceneThatIsGoneAreDropped()
    {
        var receiver = Scene(Path.Combine(_folder, "news.xml"));
        _host.Frame(); // the downloader starts and asks
        // The old scene's pump is gone and no frame follows, so the finished fetch stays queued
        // until the test drains it by hand.
        SceneManager.SetActive(new Scene("Game"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (MainThread.pendingCount == 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
        // The count is 1 because the callback does run; what must not happen is a delivery to the
        // old receiver.
        Assert.Equal(1, MainThread.Drain());
        Assert.Empty(receiver.documents);
    }
}
