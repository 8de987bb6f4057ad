using Kerlo.App;
using Kerlo.Core;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests.Fixtures;

/// <summary>A host of its own (engine, store, manager) for one test, and a game scene on a test board.</summary>
public sealed class Harness : IDisposable
{
    public HeadlessHost host { get; }
    public TestBoard board { get; set; } = null!;
    public List<string> log { get; } = new();

    public GameController gc => board.gc;
    public DiceController dice => board.dice;
    public static GameManager gm => GameManager.Instance;

    public Harness(int width = 1280, int height = 720, int seed = 1)
    {
        host = new HeadlessHost(width, height) { deviceType = DeviceType.Desktop };
        Log.Sink = log.Add;
        GameRandom.Seed(seed);
        // Made at once, as the program makes it at start-up (it notes the screen size then).
        _ = GameManager.Instance;
        TestBoard.RegisterScenes();
    }

    /// <summary>A board in a new active scene, started by one frame (all seats off, human).</summary>
    public TestBoard NewBoard(GameType type)
    {
        gm.AreaType = type;
        gm.State = GameManager.GameState.SettingUp;
        board = TestBoard.Create(type);
        host.Frame();
        return board;
    }

    /// <summary>Switches seats on (true entries) and marks computer seats.</summary>
    public void Seats(bool[] playing, bool[]? ai = null)
    {
        for (int p = 1; p <= playing.Length; p++)
        {
            gc.SetPlayerActive(p, playing[p - 1]);
            gc.SetAI(p, ai != null && ai[p - 1]);
        }
    }

    public void Seats(string pattern)
    {
        // One letter a seat: h human, c computer, - off.
        for (int p = 1; p <= pattern.Length; p++)
        {
            gc.SetPlayerActive(p, pattern[p - 1] != '-');
            gc.SetAI(p, pattern[p - 1] == 'c');
        }
    }

    /// <summary>The die reports this number for the current seat, as after a throw.</summary>
    public void Report(int number)
    {
        dice.LoadNumber(number);
        gc.HandleRollDiceDone();
    }

    /// <summary>A board with these seats (see Seats) and play started.</summary>
    public static Harness Started(string seats, GameType type = GameType.normal4player, int seed = 1)
    {
        var h = new Harness(seed: seed);
        h.NewBoard(type);
        h.Seats(seats);
        h.gc.StartGame();
        return h;
    }

    /// <summary>The human of the current seat taps the die, which comes down showing this number.</summary>
    public void Throw(int number) => Throw(gc, dice, number);

    /// <summary>The current seat's human throws; the die comes down showing this number.</summary>
    public static void Throw(GameController gc, DiceController dice, int number)
    {
        Assert.True(gc.rollEnabled, "the die may not be thrown now");
        // A physical throw waits for the die; the test then decides the number.
        bool animation = gm.DiceAnimation;
        gm.DiceAnimation = true;
        gc.RollDice();
        gm.DiceAnimation = animation;
        dice.getNumber = false;
        dice.LoadNumber(number);
        gc.HandleRollDiceDone();
    }

    /// <summary>
    /// Gives the turn to the seat, as the rules would at the start of its turn, with nothing pending: the
    /// set-up a test needs before it throws for that seat.
    /// </summary>
    public void Turn(int player)
    {
        gc.table.SetRemote(gm.Mode == GameManager.GameMode.InternetGame, gc.myInternetPlayer);
        gc.table.SetUpTurn(player);
        gc.ShowModel();
    }

    /// <summary>The smallest slot "Continue" accepts: seats 1 and 2 playing, everything else as the defaults read.</summary>
    public static void WriteMinimalSlot()
    {
        PreferenceStore.SetInt("player_1_playing", 1);
        PreferenceStore.SetInt("player_2_playing", 1);
        PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 1);
    }

    /// <summary>A tap on figure `number` of seat `player`.</summary>
    public void Tap(int player, int number) => gc.ExecuteMoveIfPossible(board.Figure(player, number).sceneObject);

    /// <summary>Figures 2.. in the last target fields, figure 1 on the last track field: a 1 finishes the seat.</summary>
    public void NearlyHome(int player)
    {
        int f = board.F, t = board.T;
        for (int n = 2; n <= t; n++) Place(player, n, f + n);
        Place(player, 1, f);
    }

    /// <summary>The seat's last move begins: nearly home, a 1 thrown, figure 1 tapped (its arrival ends the seat).</summary>
    public void FinishingMove(int player)
    {
        NearlyHome(player);
        Throw(1);
        Tap(player, 1);
    }

    public void Place(int player, int number, int shifted) => board.Figure(player, number).LoadPosition(shifted);

    /// <summary>Runs frames until no figure and no die glide is moving.</summary>
    public void Settle(float maxSeconds = 10f)
    {
        Assert.True(host.RunUntil(() => !AnyMoving(), maxSeconds), "figures still moving");
    }

    public bool AnyMoving()
    {
        foreach (var seat in board.figures)
            foreach (var f in seat)
                if (f.moveExec) return true;
        return false;
    }

    public void Dispose() => GameTrace.Close();
}
