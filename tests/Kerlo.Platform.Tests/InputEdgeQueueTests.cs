using Kerlo.Platform;

namespace Kerlo.Platform.Tests;

/// <summary>Presses and releases that arrive between two frames are handed out one change a frame, in order.</summary>
public class InputEdgeQueueTests
{
    static string Frame(InputEdgeQueue q)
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
        var q = new InputEdgeQueue();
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
        var q = new InputEdgeQueue();
        q.Button(0, true);
        Assert.Equal("down0 held0", Frame(q));
        Assert.Equal("held0", Frame(q));
        q.Button(0, false);
        Assert.Equal("up0", Frame(q));
        Assert.Equal("", Frame(q));
    }
}
