using Kerlo.App;
using Kerlo.Content;
using Kerlo.Core;

namespace Kerlo.Tests.Fixtures;

/// <summary>A real board from the game's content in a fresh headless scene (what the program builds).</summary>
public sealed class RealGame
{
    public HeadlessHost host { get; }
    public GameController gc { get; }
    public DiceController dice => gc.dice!;
    public static GameManager gm => GameManager.Instance;

    public RealGame(BoardKind kind, int seed = 1, string? frameTimes = null, bool dieAnimation = false, int width = 1280, int height = 720)
    {
        host = new HeadlessHost(width, height) { deviceType = DeviceType.Desktop };
        GameRandom.Seed(seed);
        if (frameTimes != null)
            FrameTimes.current = FrameTimes.Parse(frameTimes, out var error, seed) ?? throw new ArgumentException(error);
        gm.AreaType = BoardMap.Type(kind);
        gm.DiceAnimation = dieAnimation;
        gm.Sound = false;
        var scene = new Scene(GameManager.GameSceneName(gm.AreaType)!);
        using (scene.Build()) gc = GameScenes.BuildGame(kind);
        SceneManager.SetActive(scene);
        host.Frames(3);
    }

    /// <summary>One letter a seat: h human, c computer, - off; then play starts.</summary>
    public RealGame Start(string seats)
    {
        for (int p = 1; p <= seats.Length; p++)
        {
            gc.SetPlayerActive(p, seats[p - 1] != '-');
            gc.SetAI(p, seats[p - 1] == 'c');
        }
        gc.StartGame();
        host.Frame();
        // A human's turn: the die glides to the seat first, and the caption and a click wait for it.
        if (gc.IsHuman(gc.currentPlayer) && host.RunUntil(() => !dice.moveExec, 2)) host.Frame();
        return this;
    }

    public T Get<T>() where T : Component => gc.GetComponent<T>()!;

    public FigureController Figure(int player, int number) => gc.GetPlayerFigures(player).First(f => f.number == number);

    /// <summary>The human of the current seat throws and the die comes down showing this number.</summary>
    public void Throw(int number) => Harness.Throw(gc, dice, number);

    /// <summary>Runs frames until no figure moves.</summary>
    public void Settle(float seconds = 10)
    {
        Assert.True(host.RunUntil(() => Enumerable.Range(1, gc.players.Length).SelectMany(gc.GetPlayerFigures).All(f => !f.moveExec), seconds), "figures still moving");
    }
}
