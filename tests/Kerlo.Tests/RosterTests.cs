/*
 * Checks the state the game controller keeps for each seat during set-up: on or off, computer or
 * human, connected, name and colour. Each test opens a new board through the Harness, changes a
 * seat by its number, and reads the effect back from the controller and from the scene objects
 * that show it. Seats are numbered from 1 while the arrays behind them start at 0, so seat 3 is
 * index 2 throughout.
 */
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class RosterTests
{
    [Fact]
    public void NewScene_StartsWithEverySeatOffAndHuman()
    {
        using var h = new Harness();
        var b = h.NewBoard(GameType.normal6player);
        // Turns all six seats on as computer players, so that both values checked below, off and
        // human, differ from what the old scene held.
        h.Seats("cccccc");
        // The next game scene forgets it all.
        b = h.NewBoard(GameType.normal6player);
        for (int p = 1; p <= 6; p++)
        {
            Assert.False(h.gc.IsPlaying(p));
            Assert.True(h.gc.IsHuman(p));
            Assert.False(b.players[p - 1].Find(GameConsts.Names.FIGURES)!.activeSelf);
            Assert.False(h.gc.playerNameText[p - 1].enabled);
        }
        // No seat has the turn during set-up; 0 stands for that.
        Assert.Equal(0, h.gc.currentPlayer);
        Assert.Equal(Kerlo.App.GameManager.GameState.SettingUp, Harness.gm.State);
    }

    [Fact]
    public void SwitchingASeat_ShowsAndHidesItsFiguresAndName()
    {
        using var h = new Harness();
        var b = h.NewBoard(GameType.normal4player);
        h.gc.SetPlayerActive(3, true);
        Assert.True(h.gc.IsPlaying(3));
        // An active seat on this board lists four figures. Once it is switched off the list is
        // empty, so code that walks a seat's figures has nothing to visit.
        Assert.Equal(4, h.gc.GetPlayerFigures(3).Count);
        Assert.True(h.gc.playerNameText[2].enabled);
        h.gc.SetPlayerActive(3, false);
        Assert.False(h.gc.IsPlaying(3));
        Assert.Empty(h.gc.GetPlayerFigures(3));
        Assert.False(b.players[2].Find(GameConsts.Names.FIGURES)!.activeSelf);
        Assert.False(h.gc.playerNameText[2].enabled);
    }

    [Fact]
    public void DisconnectedSeat_IsNotPlaying()
    {
        using var h = new Harness();
        h.NewBoard(GameType.normal4player);
        h.gc.SetPlayerActive(2, true);
        h.gc.InternetGamePlayerDisconnected(2);
        // A disconnect sets its own flag and leaves the seat's playing flag on. IsPlaying has to
        // take both into account, so reading playingPlayers alone would still count the lost seat.
        Assert.True(h.gc.internetPlayerDisconnected[1]);
        Assert.True(h.gc.playingPlayers[1]);
        Assert.False(h.gc.IsPlaying(2));
    }

    [Fact]
    public void ComputerOrHuman()
    {
        using var h = new Harness();
        h.NewBoard(GameType.normal4player);
        h.gc.SetAI(4, true);
        Assert.True(h.gc.IsAI(4));
        Assert.False(h.gc.IsHuman(4));
        h.gc.SetAI(4, false);
        Assert.True(h.gc.IsHuman(4));
    }

    [Fact]
    public void Names_AreTheLabelsText()
    {
        using var h = new Harness();
        h.NewBoard(GameType.short4player);
        h.gc.SetPlayerName(2, "Anna");
        Assert.Equal("Anna", h.gc.GetPlayerName(2));
        // The label is compared too, since the name has to reach the text on screen and not just
        // read back.
        Assert.Equal("Anna", h.gc.playerNameText[1].text);
    }

    [Theory]
    [InlineData(1, 238 / 255f, 16 / 255f, 0f)]
    [InlineData(2, 0f, 0f, 1f)]
    [InlineData(3, 96 / 255f, 230 / 255f, 128 / 255f)]
    [InlineData(4, 1f, 1f, 0f)]
    [InlineData(5, 226 / 255f, 153 / 255f, 0f)]
    [InlineData(6, 204 / 255f, 68 / 255f, 240 / 255f)]
    public void ResetPlayerColor_SetsTheDefaultOnAllThreeMaterials(int player, float r, float g, float b)
    {
        using var h = new Harness();
        h.NewBoard(GameType.normal6player);
        h.gc.ResetPlayerColor(player);
        var expected = new Color(r, g, b, 1f);
        // The figure, field and arrow materials are separate objects, so each one has to receive
        // the colour.
        foreach (var m in new[] { h.gc.playersMaterial, h.gc.playersFieldsMaterial, h.gc.playersArrowMaterial })
        {
            Assert.Equal(expected.r, m[player - 1].color.r, 6);
            Assert.Equal(expected.g, m[player - 1].color.g, 6);
            Assert.Equal(expected.b, m[player - 1].color.b, 6);
            Assert.Equal(1f, m[player - 1].color.a);
        }
    }

    [Fact]
    public void ChangedColor_ReadsBack_AndRecoloursTheSharedMaterials()
    {
        using var h = new Harness();
        var board = h.NewBoard(GameType.normal4player);
        // An alpha of 0.5 differs from the defaults' 1, so the comparisons also show that alpha is
        // carried through unchanged.
        var c = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        h.gc.ChangePlayerColor(3, c);
        Assert.Equal(c, h.gc.GetPlayerColor(3));
        Assert.Equal(c, h.gc.playersFieldsMaterial[2].color);
        Assert.Equal(c, h.gc.playersArrowMaterial[2].color);
        // The figures draw with the seat's material, so they change with it.
        Assert.Equal(c, board.Figure(3, 2).GetComponent<MeshRenderer>()!.material!.color);
        // Seat 2 is read as a check that the change stayed with seat 3's materials.
        Assert.NotEqual(c, h.gc.GetPlayerColor(2));
    }
}
