using System.Numerics;
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

/// <summary>Every physical throw ends with a number: on crowded boards, at uneven frame times, off the board,
/// asleep in the air, or never quite at rest.</summary>
public class DieEndsTests
{
    static (HeadlessHost host, GameController gc) RealBoard(BoardKind kind, int seed, string frameTimes)
    {
        var g = new RealGame(kind, seed, frameTimes, dieAnimation: true);
        return (g.host, g.gc);
    }

    public static IEnumerable<object[]> Boards()
    {
        foreach (var kind in new[] { BoardKind.Normal4, BoardKind.Normal6, BoardKind.Short4 })
            for (int seed = 1; seed <= 2; seed++)
                yield return new object[] { kind, seed };
    }

    // A die thrown a moment after it stopped (long frames leave little time between the glide and the throw)
    // used to fall asleep in the air with its push in hand, and the game waited for ever.
    [Theory]
    [MemberData(nameof(Boards))]
    public void ComputerGame_AtUnevenFrameTimes_EveryThrowEndsAndTheGameFinishes(BoardKind kind, int seed)
    {
        var (host, gc) = RealBoard(kind, seed, "1/120..1/10");
        // Three seats keep the six-seat game short; fast figure steps too, the die is not hurried by them.
        for (int p = 1; p <= gc.players.Length; p++)
        {
            gc.SetPlayerActive(p, gc.players.Length < 6 || p % 2 == 1);
            gc.SetAI(p, true);
        }
        var gm = GameManager.Instance;
        gm.FastAnimations = true;
        gm.State = GameManager.GameState.Playing;
        gc.StartGame();
        var dice = gc.dice!;
        float rollingSince = -1;
        int throws = 0;
        while (gm.State == GameManager.GameState.Playing)
        {
            host.Frame();
            if (dice.Rolling)
            {
                if (rollingSince < 0) { rollingSince = Time.time; throws++; }
                Assert.True(Time.time - rollingSince < DieSettling.SETTLE_SECONDS + 1,
                    $"throw {throws} has not ended after {Time.time - rollingSince:F1} s: the die lies at {dice.transform.position}");
            }
            else rollingSince = -1;
            Assert.True(Time.time < 3600, "the game did not end within an hour of game time");
        }
        Assert.Equal(GameManager.GameState.Finished, gm.State);
        Assert.True(throws > 20, $"only {throws} throws");
    }

    [Theory]
    [InlineData(BoardKind.Normal4)]
    [InlineData(BoardKind.Normal6)]
    [InlineData(BoardKind.Short4)]
    public void CrowdedBoard_AtUnevenFrameTimes_EveryThrowRestsReadable(BoardKind kind)
    {
        var throws = DiceThrowProbe.Run(kind, 300, seed: 77, frameTimes: "1/120,1/10,1/30,1/15,1/90,0.07", crowded: true);
        foreach (var t in throws)
        {
            Assert.True(t.rested, $"a throw did not end at {t.position}");
            Assert.True(MathF.Abs(t.position.X) <= 6 && MathF.Abs(t.position.Z) <= 6, $"the die left the board: {t.position}");
            Assert.Equal(t.physicalFace, t.number);
        }
    }

    [Theory]
    [InlineData(0, 0.35f, 0, true, 0f, DieSettling.Verdict.Read)]
    [InlineData(2, 0.5f, 3, true, 0f, DieSettling.Verdict.Read)] // leaning on a wall or an edge: still read
    [InlineData(0, 5.4f, -6.4f, true, 1f, DieSettling.Verdict.Wake)] // asleep in the air
    [InlineData(0, 0.35f, 0, false, 2f, DieSettling.Verdict.Wait)]
    [InlineData(0, 0.35f, 0, false, DieSettling.SETTLE_SECONDS, DieSettling.Verdict.Settle)]
    [InlineData(9, 0.35f, 0, false, 1f, DieSettling.Verdict.Rethrow)] // beyond the side walls
    [InlineData(0, -3f, 0, true, 1f, DieSettling.Verdict.Rethrow)] // under the table
    [InlineData(0, 0.35f, 40, false, 1f, DieSettling.Verdict.Rethrow)]
    public void Judge(float x, float y, float z, bool atRest, float seconds, DieSettling.Verdict expected) =>
        Assert.Equal(expected, DieSettling.Judge(new Vector3(x, y, z), atRest, seconds));

    [Fact]
    public void NotANumber_IsRethrown() =>
        Assert.Equal(DieSettling.Verdict.Rethrow, DieSettling.Judge(new Vector3(float.NaN, 0, 0), false, 0));

    /// <summary>The die of a real board reporting to nobody: the rules are not under test.</summary>
    static (HeadlessHost host, DiceController dice) LoneDie()
    {
        var (host, gc) = RealBoard(BoardKind.Normal4, 5, "1/60");
        var dice = gc.dice!;
        dice.gameController = null;
        return (host, dice);
    }

    [Fact]
    public void ADieThatNeverRests_IsLaidFlatAndReadAfterTheSettleTime()
    {
        var (host, dice) = LoneDie();
        var body = dice.GetComponent<RigidBody>()!;
        dice.Roll();
        float start = Time.time;
        // Something keeps nudging it: it never comes to rest by itself.
        while (dice.Rolling && Time.time - start < DieSettling.SETTLE_SECONDS + 1)
        {
            body.angularVelocity = new Vector3(0, 3, 0);
            host.Frame();
        }
        Assert.False(dice.Rolling, "the throw did not end");
        Assert.InRange(dice.Number, 1, 6);
        Assert.Equal(dice.Number, dice.GetNumber());
        Assert.InRange(dice.transform.position.Y, 0.3f, 0.4f);
    }

    [Fact]
    public void ADieThatLeavesTheBoard_IsThrownAgainAndRead()
    {
        var (host, dice) = LoneDie();
        dice.Roll();
        host.Frame();
        // Knocked out of the enclosure (a wall that let it through).
        dice.transform.position = new Vector3(20, 0.35f, 0);
        Assert.True(host.RunUntil(() => !dice.Rolling, 10), "the throw did not end");
        var p = dice.transform.position;
        Assert.True(MathF.Abs(p.X) <= 6 && MathF.Abs(p.Z) <= 6, $"the die lies off the board at {p}");
    }
}
