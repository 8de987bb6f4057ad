using Kerlo.Content;
using Kerlo.Core;
using Kerlo.Screens;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

/// <summary>The player setup on the real boards: no two controls meet, at any of the sizes players use.</summary>
public class SetupLayoutTests
{
    public static TheoryData<BoardKind, int, int> Boards()
    {
        var data = new TheoryData<BoardKind, int, int>();
        foreach (var kind in new[] { BoardKind.Normal4, BoardKind.Normal6, BoardKind.Short4 })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (720, 1280), (1080, 1920), (1366, 768) })
                data.Add(kind, w, h);
        return data;
    }

    // What a player can see or click: every button, box, field and worded label of the setup and the HUD (the
    // back arrow's own label and picture lie inside its button; pictures and cards are not controls).
    static List<GuiRecord> Controls() => Gui.lastFrame
        .Where(r => r.componentName is nameof(StartScreen) or nameof(GameController))
        .Where(r => r.kind is GuiKind.Button or GuiKind.Toggle or GuiKind.TextField ||
                    (r.kind == GuiKind.Label && r.text.Length > 0 && r.componentName == nameof(StartScreen)))
        .ToList();

    static string Name(GuiRecord r) => $"{r.componentName} {r.kind} \"{r.text}\" {r.rect}";

    [Theory]
    [MemberData(nameof(Boards))]
    public void NoTwoControlsMeet_EverySeatOn_HumansOrOnlyComputers(BoardKind kind, int width, int height)
    {
        var g = new RealGame(kind, width: width, height: height);
        int seats = g.gc.players.Length;
        // Humans and computers mixed (every control of a seat), then only computers (the note under "Start").
        foreach (var pattern in new[] { string.Concat(Enumerable.Range(0, seats).Select(i => i % 2 == 0 ? 'h' : 'c')), new string('c', seats) })
        {
            for (int p = 1; p <= seats; p++)
            {
                g.gc.SetPlayerActive(p, true);
                g.gc.SetAI(p, pattern[p - 1] == 'c');
            }
            g.host.Frame();
            var controls = Controls();
            Assert.Equal(seats * 2, controls.Count(r => r.kind == GuiKind.Toggle));
            Assert.Equal(pattern.Contains('h'), !controls.Any(r => r.text == StartScreen.NEEDS_HUMAN));
            foreach (var r in controls)
                Assert.True(r.rect.x >= 0 && r.rect.y >= 0 && r.rect.xMax <= width && r.rect.yMax <= height, $"{pattern}: {Name(r)} leaves the screen");
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                {
                    var a = controls[i].rect.Intersect(controls[j].rect);
                    Assert.True(a.width <= 0 || a.height <= 0, $"{pattern}: {Name(controls[i])} meets {Name(controls[j])}");
                }
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void SeatCards_MeetNoOtherSeat_AndHoldTheirSeatsControls(BoardKind kind, int width, int height)
    {
        var g = new RealGame(kind, width: width, height: height);
        var screen = g.Get<StartScreen>();
        int seats = g.gc.players.Length;
        var layouts = Enumerable.Range(1, seats).Select(screen.SeatLayoutOf).ToList();
        for (int i = 0; i < seats; i++)
        {
            Assert.InRange(layouts[i].scale, 0.5f, 1f);
            for (int j = i + 1; j < seats; j++)
            {
                var a = layouts[i].Bounds().Intersect(layouts[j].Bounds());
                Assert.True(a.width <= 0 || a.height <= 0, $"seats {i + 1} and {j + 1} meet");
            }
        }
    }

    [Fact]
    public void SeatsThatMeetNothing_KeepTheirPlace()
    {
        // The four-seat board in portrait has room above the board: the third seat stays where its anchor puts it.
        var g = new RealGame(BoardKind.Normal4, width: 1080, height: 1920);
        var screen = g.Get<StartScreen>();
        var anchor = g.gc.GetGUIPosition(3);
        var part = StartScreen.ComputeSeatLayout(3, new System.Numerics.Vector2(anchor.X, Screen.height - anchor.Y), false, Ui.Gu.Dim(45));
        var drawn = screen.SeatLayoutOf(3);
        Assert.Equal(1f, drawn.scale);
        Assert.Equal(part.seatToggle, drawn.seatToggle);
        // Only a step of the table's own rows apart where they met: the name field keeps its column.
        Assert.Equal(part.name.x, drawn.name.x);
        Assert.Equal(part.humanToggle.x, drawn.humanToggle.x);
    }
}
