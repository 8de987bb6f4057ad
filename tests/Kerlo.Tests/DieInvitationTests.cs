using System.Numerics;
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Content.Boards;
using Kerlo.Core;
using Kerlo.Rules;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

/// <summary>
/// "Your turn — click the die" is honoured: a click on the die in the frame after the caption first shows throws it,
/// through the host's own input (press in one frame, release in the next, at the drawn die); a press while the
/// same seat's figure still walks is kept and throws once the die may be thrown.
/// </summary>
public class DieInvitationTests
{
    sealed class Throws
    {
        public int count;
        public void On(in TableEvent e)
        {
            if (e.Kind == TableEventKind.Match && e.Match.Kind == MatchEventKind.Thrown) count++;
        }
    }

    static Vector2 DieOnScreen(RealGame g)
    {
        var s = Camera.main!.WorldToScreenPoint(g.dice.transform.position);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    static bool CaptionDrawn() => Gui.lastFrame.Any(r => r.componentName == nameof(TurnGuide) && r.text.Contains("click the die", StringComparison.Ordinal));

    // A 6 from home: the figure walks to the start field, the die glides back to the seat, and the seat throws again.
    static RealGame AfterASix(BoardKind kind, bool fast, int seed)
    {
        var g = new RealGame(kind, seed: seed).Start("hc" + new string('-', BoardGeometry.For(kind).seats - 2));
        RealGame.gm.FastAnimations = fast;
        g.Throw(6);
        Assert.True(g.gc.moveEnabled);
        g.gc.ExecuteMoveIfPossible(g.Figure(1, 1).sceneObject);
        g.host.Frame();
        Assert.False(CaptionDrawn(), "a caption while the figure walks");
        return g;
    }

    [Theory]
    [InlineData(BoardKind.Normal4, false, 1)]
    [InlineData(BoardKind.Normal4, true, 2)]
    [InlineData(BoardKind.Normal6, false, 3)]
    [InlineData(BoardKind.Short4, true, 4)]
    public void ClickInTheFrameAfterTheCaptionFirstShows_Throws(BoardKind kind, bool fast, int seed)
    {
        var g = AfterASix(kind, fast, seed);
        var throws = new Throws();
        g.gc.table.Happened += throws.On;
        Assert.True(g.host.RunUntil(CaptionDrawn, 10), "no caption after the walk");
        // The die as drawn in that frame: its look and its readiness agree with the caption.
        Assert.True(g.Get<TurnGuide>().WaitingForThrow(g.gc));
        var at = DieOnScreen(g);
        // Pressed in the next frame, released in the one after, at the die as the player saw it.
        g.host.Click(at.X, at.Y);
        Assert.Equal(1, throws.count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CaptionDieLookAndReadiness_ChangeInTheSameFrame(bool fast)
    {
        var g = AfterASix(BoardKind.Normal4, fast, 5);
        var guide = g.Get<TurnGuide>();
        var dieLook = g.dice.GetComponent<MeshRenderer>()!.material!;
        for (int frame = 0; frame < 600 && !CaptionDrawn(); frame++)
        {
            g.host.Frame();
            bool caption = CaptionDrawn(), ready = g.gc.DieReady, dimmed = !dieLook.color.Equals(g.Get<TurnGuide>().DieColor);
            Assert.True(caption == ready && ready == dimmed, $"frame {frame}: caption {caption}, die ready {ready}, die dimmed {dimmed}");
        }
        Assert.True(CaptionDrawn());
        Assert.NotNull(guide.Caption());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PressWhileTheFigureWalks_IsKept_AndThrowsOnceTheDieMayBeThrown(bool key)
    {
        var g = AfterASix(BoardKind.Normal4, false, 6);
        var throws = new Throws();
        g.gc.table.Happened += throws.On;
        g.host.Frames(3);
        Assert.True(g.gc.waitingForFigureMoveDone, "the figure should still walk");
        if (key) g.host.Key(KeyCode.Space);
        else
        {
            var at = DieOnScreen(g);
            g.host.Click(at.X, at.Y);
        }
        // A second press is not a second throw.
        if (key) g.host.Key(KeyCode.Space);
        Assert.Equal(0, throws.count);
        Assert.True(g.host.RunUntil(() => throws.count > 0, 10), "the kept press never threw");
        g.host.Frames(30);
        Assert.Equal(1, throws.count);
    }

    [Fact]
    public void PressWhileAFigureWalks_IsNotKept_ForTheNextSeat()
    {
        // A 3: the figure walks and the turn passes to the computer; a press meanwhile throws nothing for anyone.
        var g = new RealGame(BoardKind.Normal4, seed: 7).Start("hh--");
        g.Figure(1, 1).LoadPosition(5);
        g.Throw(3);
        g.gc.ExecuteMoveIfPossible(g.Figure(1, 1).sceneObject);
        var throws = new Throws();
        g.gc.table.Happened += throws.On;
        g.host.Frames(3);
        Assert.True(g.gc.waitingForFigureMoveDone);
        g.host.Key(KeyCode.Space);
        Assert.True(g.host.RunUntil(() => g.gc.currentPlayer == 2 && g.gc.DieReady, 10));
        g.host.Frames(30);
        Assert.Equal(0, throws.count);
    }
}
