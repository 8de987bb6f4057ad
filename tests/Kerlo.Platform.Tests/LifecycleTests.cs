
namespace Kerlo.Platform.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Logs each call with its frame number, so one comparison covers order, count and timing
    /// together.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> log = new();
        public override void Start() => log.Add("start@" + Time.frameCount);
        public override void Update() => log.Add("update@" + Time.frameCount);
    }

    static (Scene scene, HeadlessHost host) NewScene()
    {
        var host = new HeadlessHost();
        var s = new Scene("t");
        SceneManager.SetActive(s);
        return (s, host);
    }

    [Fact]
    public void StartRunsOnceBeforeFirstUpdate_DisabledComponentsWait()
    {
        var (s, host) = NewScene();
        Probe a, b;
        using (s.Build())
        {
            a = new SceneObject("a").AddComponent<Probe>();
            b = new SceneObject("b").AddComponent<Probe>();
            // Disabled before any frame has run, so its Start is still outstanding when it is
            // enabled later.
            b.enabled = false;
        }
        host.Frames(2);
        Assert.Equal(new[] { "start@1", "update@1", "update@2" }, a.log);
        Assert.Empty(b.log);
        b.enabled = true;
        host.Frame();
        // Start was held back, not dropped: it runs in frame 3, the first one with the component
        // enabled, and ahead of that frame's Update.
        Assert.Equal(new[] { "start@3", "update@3" }, b.log);
    }

    [Fact]
    public void InactiveObjectGetsNoUpdate()
    {
        var (s, host) = NewScene();
        Probe p;
        SceneObject parent;
        using (s.Build())
        {
            parent = new SceneObject("p");
            p = new SceneObject("c", parent).AddComponent<Probe>();
        }
        // Only the parent is switched off; the probe sits on the child, so the state has to reach
        // down the hierarchy.
        parent.SetActive(false);
        host.Frames(2);
        Assert.Empty(p.log);
        parent.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "start@3", "update@3" }, p.log);
    }

    sealed class Waiter : Component
    {
        public readonly List<int> frames = new();
        public override void Start() => StartRoutine(Run());
        /// <summary>
        /// Notes the frame at each stage: at the start, after a yield of null, which waits one
        /// frame, and after a timed wait.
        /// </summary>
        System.Collections.IEnumerator Run()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void RoutinesResumeAtTheRightFrame()
    {
        var (s, host) = NewScene();
        Waiter w;
        using (s.Build()) w = new SceneObject("w").AddComponent<Waiter>();
        // 40 frames leave room beyond the last expected resume in frame 32.
        host.Frames(40);
        // Started in frame 1; one frame later; then 0.5 s (30 frames) after frame 2.
        Assert.Equal(new[] { 1, 2, 32 }, w.frames);
    }

    sealed class Receiver : Component
    {
        public readonly List<string> got = new();
        /// <summary>
        /// Private on purpose of the test below: SendMessage has to find methods that are not
        /// public as well.
        /// </summary>
        void DownloadTexture(string url) => got.Add(url);
        public void Ping() => got.Add("ping");
    }

    sealed class Other : Component
    {
        public int pings;
        public void Ping() => pings++;
    }

    [Fact]
    public void SendMessage_CallsTheMethodOnEveryComponentThatHasIt()
    {
        var (s, _) = NewScene();
        SceneObject o;
        using (s.Build()) o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        var other = o.AddComponent<Other>();
        o.SendMessage("DownloadTexture", "https://example.org/a.png");
        o.SendMessage("Ping");
        // No component has this method; the call must return without throwing and leave both
        // records unchanged.
        o.SendMessage("Missing", 3);
        Assert.Equal(new[] { "https://example.org/a.png", "ping" }, r.got);
        Assert.Equal(1, other.pings);
    }

    sealed class Loader : Component
    {
        public override void Update()
        {
            // Asks for the new scene in the middle of an update, in frame 2 only, so a single
            // request is made.
            if (Time.frameCount == 2) SceneManager.LoadScene("second");
        }
    }

    [Fact]
    public void LoadScene_SwapsAtTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        // Counts runs of the second builder, so both a build at registration and a double build
        // would be noticed.
        int built = 0;
        SceneManager.Register("first", _ => new SceneObject("loader").AddComponent<Loader>());
        SceneManager.Register("second", _ => { built++; new SceneObject("x").tag = "Marker"; });
        SceneManager.LoadSceneNow("first");
        // Frame 1 passes without a request; the next one makes it.
        host.Frame();
        host.Frame();
        // Asked for in frame 2's update; built once that frame ended.
        Assert.Equal("second", SceneManager.activeScene!.name);
        Assert.Equal(1, built);
        Assert.NotNull(SceneManager.FindWithTag("Marker"));
        // No frame has run since the swap, so the new scene's clock still stands at zero.
        Assert.Equal(0f, Time.timeSinceLevelLoad, 3);
    }
}
