namespace Kerlo.Platform.Tests;

/// <summary>Hosts side by side: each keeps its own time, input, screen, scenes, GUI, store, queue and services.</summary>
public class EngineContextTests
{
    /// <summary>Counts its frames, draws a button with the host's own caption, and writes a preference.</summary>
    sealed class Counter : Component
    {
        public string caption = "";
        public int clicks;
        public readonly List<int> seen = new();

        public override void Update()
        {
            seen.Add(Time.frameCount);
            PreferenceStore.SetInt("frames", Time.frameCount);
        }

        public override void OnGui()
        {
            if (Gui.Button(new Rect(10, 10, Screen.width / 2f, 40), caption)) clicks++;
        }
    }

    static (HeadlessHost host, Counter counter) Host(string name, int width, int height)
    {
        var host = new HeadlessHost(width, height);
        SceneManager.Register("only", s => new SceneObject("counter").AddComponent<Counter>().caption = name);
        var counter = SceneManager.LoadSceneNow("only").FindComponent<Counter>()!;
        return (host, counter);
    }

    [Fact]
    public void TwoHostsOnTwoThreadsShareNothing()
    {
        var results = new (int frames, int prefFrames, int width, string caption, int clicks, string scene)[2];
        var start = new Barrier(2);
        var threads = new[] { ("a", 640, 480, 300), ("b", 1024, 600, 500) }.Select((window, i) => new Thread(() =>
        {
            var (name, w, h, frames) = window;
            var (host, counter) = Host(name, w, h);
            start.SignalAndWait();
            for (int f = 0; f < frames; f++)
            {
                // Each host clicks its own button every tenth frame.
                if (f % 10 == 0) host.Click(20, 20);
                else host.Frame();
            }
            var button = Gui.lastFrame.Single(r => r.kind == GuiKind.Button);
            results[i] = (Time.frameCount, PreferenceStore.GetInt("frames"), (int)button.rect.width, button.text, counter.clicks,
                SceneManager.activeScene!.name);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        // Clicks take two frames each: frame counts and clicks follow each host's own loop.
        Assert.Equal((330, 330, 320, "a", 30, "only"), results[0]);
        Assert.Equal((550, 550, 512, "b", 50, "only"), results[1]);
    }

    [Fact]
    public void WithoutAHostTheStaticsSaySo()
    {
        var error = "";
        var t = new Thread(() =>
        {
            try { _ = Time.frameCount; }
            catch (InvalidOperationException e) { error = e.Message; }
        });
        // A thread started with the flow suppressed inherits no context.
        using (ExecutionContext.SuppressFlow()) t.Start();
        t.Join();
        Assert.Contains("No engine context", error);
    }

    [Fact]
    public void EnteringAContextLastsForItsScope_FramesUseTheirHostsContext()
    {
        var a = new HeadlessHost(300, 200);
        var b = new HeadlessHost(800, 600);
        // The host made last is the one the flow speaks to.
        Assert.Equal(800, Screen.width);
        using (a.context.Enter()) Assert.Equal(300, Screen.width);
        Assert.Equal(800, Screen.width);

        // A frame speaks to its own host whatever the flow entered last.
        int widthInFrame = 0;
        using (a.context.Enter())
        {
            var scene = new Scene("a");
            using (scene.Build()) new SceneObject("probe").AddComponent<Probe>().onUpdate = () => widthInFrame = Screen.width;
            SceneManager.SetActive(scene);
        }
        a.Frames(3);
        Assert.Equal(300, widthInFrame);
        Assert.Equal(3, a.context.time.frameCount);
        Assert.Equal(0, b.context.time.frameCount);
        Assert.Null(SceneManager.activeScene);
    }

    sealed class Probe : Component
    {
        public Action? onUpdate;
        public override void Update() => onUpdate?.Invoke();
    }

    [Fact]
    public void BackgroundWorkPostsToTheQueueItTookOnItsMainThread()
    {
        var a = new HeadlessHost();
        var queueA = MainThread.Current;
        var b = new HeadlessHost();
        var ran = new List<string>();
        // Started in a, finished while b is the current context: it still lands in a.
        var done = Task.Run(() => queueA.Post(() => ran.Add("a:" + Time.frameCount)));
#pragma warning disable xUnit1031 // the hosts' current context is this thread's: wait here rather than resume on another
        done.Wait();
#pragma warning restore xUnit1031
        b.Frame();
        Assert.Empty(ran);
        a.Frame();
        Assert.Equal(new[] { "a:1" }, ran);
        Assert.Equal(0, b.context.queue.pendingCount);
    }

    [Fact]
    public void ServicesAreOnePerContext()
    {
        var a = new HeadlessHost();
        var first = EngineContext.Current.Service<List<int>>();
        Assert.Same(first, EngineContext.Current.Service<List<int>>());
        var b = new HeadlessHost();
        var second = EngineContext.Current.Service<List<int>>();
        Assert.NotSame(first, second);
        Assert.Same(first, a.context.FindService<List<int>>());
        b.context.SetService<List<int>>(null);
        Assert.Null(b.context.FindService<List<int>>());
    }

    [Fact]
    public void AdvertSwitchesAndOverlaysBelongToTheirContext()
    {
        var a = new HeadlessHost();
        var sdkA = new LocalAdSdk(new LocalAdSdkOptions { manualCompletion = true });
        var bannerA = sdkA.CreateBanner("a", AdSize.Banner, AdPosition.Bottom);
        var b = new HeadlessHost();
        LocalAdSdk.failLoads = true;
        bannerA.Load(sdkA.CreateRequest());
        sdkA.RunPending();
        // b's switch does not reach a's SDK.
        Assert.True(bannerA.GetHeightInPixels() > 0);
        Assert.False(AdOverlay.interstitialVisible);
        using (a.context.Enter()) Assert.False(LocalAdSdk.failLoads);
    }
}
