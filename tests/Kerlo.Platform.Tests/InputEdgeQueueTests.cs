
namespace Kerlo.Platform.Tests;

/// <summary>Presses and releases that arrive between two frames are handed out one change a frame, in order.</summary>
public class InputEdgeQueueTests
{
    static string Frame(InputEdgeBuffer q)
    {
        var f = new InputFrame();
        q.Deliver(f);
        var parts = new List<string>();
        for (int b = 0; b < 3; b++)
        {
            if (f.down[b]) parts.Add($"down{b}");
            if (f.up[b]) parts.Add($"up{b}");
            if (f.held[b]) parts.Add($"held{b}");
        }
        parts.AddRange(f.keysDown.Select(k => k.ToString()));
        return string.Join(" ", parts);
    }

    [Theory]
    // a tap between two frames: press in one frame, release in the next
    [InlineData("d0 u0", "down0 held0|up0|")]
    // a double click between two frames
    [InlineData("d0 u0 d0 u0", "down0 held0|up0|down0 held0|up0|")]
    // left and right together change in the same frame; the second left waits
    [InlineData("d0 d1 u0 u1", "down0 held0 down1 held1|up0 up1|")]
    // a release whose press came before the window saw it changes nothing
    [InlineData("u0", "|")]
    // keys: each press its own frame; order kept behind a button that must wait
    [InlineData("kBackspace kBackspace", "Backspace|Backspace|")]
    [InlineData("d0 u0 kReturn", "down0 held0|up0 Return|")]
    public void EdgesAreSpreadOverFrames(string edges, string frames)
    {
        var q = new InputEdgeBuffer();
        foreach (var e in edges.Split(' '))
        {
            if (e[0] == 'k') q.Key(Enum.Parse<KeyCode>(e[1..]));
            else q.Button(e[1] - '0', e[0] == 'd');
        }
        var seen = new List<string>();
        for (int i = 0; i < frames.Split('|').Length; i++) seen.Add(Frame(q));
        Assert.Equal(frames, string.Join("|", seen));
        Assert.Equal(0, q.pending);
    }

    [Fact]
    public void AHeldButtonStaysHeldUntilItsRelease()
    {
        var q = new InputEdgeBuffer();
        q.Button(0, true);
        Assert.Equal("down0 held0", Frame(q));
        Assert.Equal("held0", Frame(q));
        q.Button(0, false);
        Assert.Equal("up0", Frame(q));
        Assert.Equal("", Frame(q));
    }
}

/// <summary>Frame-time patterns: one time, a list in turn, a range drawn from.</summary>
public class FrameTimesTests
{
    [Theory]
    [InlineData("0.05", new[] { 0.05f, 0.05f, 0.05f })]
    [InlineData("1/120,1/10,0.03", new[] { 1 / 120f, 0.1f, 0.03f, 1 / 120f })]
    public void AListIsUsedInTurn(string pattern, float[] times)
    {
        var f = FrameTimes.Parse(pattern, out var error)!;
        Assert.Null(error);
        foreach (var t in times) Assert.Equal(t, f.Next(), 5);
    }

    [Fact]
    public void ARangeJumpsInsideItsBounds_TheSameForTheSameSeed()
    {
        var a = FrameTimes.Parse("1/120..1/10", out _, seed: 4)!;
        var b = FrameTimes.Parse("1/120..1/10", out _, seed: 4)!;
        var seen = Enumerable.Range(0, 500).Select(_ => a.Next()).ToList();
        Assert.All(seen, t => Assert.InRange(t, 1 / 120f, 0.1f));
        Assert.True(seen.Max() - seen.Min() > 0.08f, "the times do not jump");
        Assert.Equal(seen, Enumerable.Range(0, 500).Select(_ => b.Next()));
    }

    [Fact]
    public void TheHeadlessHostRunsThePattern()
    {
        var host = new HeadlessHost();
        FrameTimes.current = FrameTimes.Parse("0.1,0.02", out _);
        host.Frames(4);
        Assert.Equal(0.24f, Time.time, 4);
    }
}
