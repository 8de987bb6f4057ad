/*
 * Checks how the die throws, reads its upper face, glides, shows itself and sounds, on a
 * four-player board built by Harness. Playing fills the seats but leaves StartGame to the test, so
 * a setting such as DiceAnimation can be chosen first. An instant throw has its number when the
 * call returns, so those tests assert at once; a physical throw keeps Number at 0 and Rolling true
 * until the die rests, so those tests step the host by frames. To get a known face from a random
 * throw, they stop the body and pose it by hand.
 */
using System.Numerics;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class DiceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void RestRotation_ReadsBackAsItsNumber(int number)
    {
        using var h = new Harness();
        var b = h.NewBoard(GameType.normal4player);
        b.dice.transform.eulerAngles = DiceController.GetNumberRotation(number);
        Assert.Equal(number, b.dice.GetNumber());
        // Any turn about the vertical keeps the face up.
        b.dice.transform.eulerAngles = DiceController.GetNumberRotation(number) + new Vector3(0, 37, 0);
        Assert.Equal(number, b.dice.GetNumber());
    }

    /// <summary>
    /// The largest absolute value picks the axis and its sign picks the face: right 4 or 3, up 1 or
    /// 6, forward 5 or 2, each pair adding up to 7. The axes are tested in the order a, b, c, so
    /// with 0.577 on all three c wins and the face is 5.
    /// </summary>
    [Theory]
    // a, b, c: up against local right, up, forward.
    [InlineData(0.9f, 0.3f, 0.1f, 4)]
    [InlineData(-0.9f, 0.3f, 0.1f, 3)]
    [InlineData(0.1f, -0.9f, 0.3f, 6)]
    [InlineData(0.2f, 0.1f, -0.95f, 2)]
    [InlineData(0.2f, 0.1f, 0.95f, 5)]
    // Ties: the later test wins.
    [InlineData(0.7f, 0.7f, 0.1f, 1)]
    [InlineData(-0.7f, -0.7f, 0.1f, 6)]
    [InlineData(0.7f, 0.1f, 0.7f, 5)]
    [InlineData(0.1f, 0.7f, -0.7f, 2)]
    [InlineData(0.577f, 0.577f, 0.577f, 5)]
    public void FaceUp_AtTiltsAndTies(float a, float b, float c, int expected) =>
        Assert.Equal(expected, DiceController.FaceUp(a, b, c));

    [Fact]
    public void GetNumber_OfATiltedDie_TowardsMinusZ_IsTwo()
    {
        using var h = new Harness();
        var b = h.NewBoard(GameType.normal4player);
        // A pitch of 75 is 15 short of the 90 at which face 2 lies flat, so the turn of 20 and the
        // roll of 10 must not change the reading.
        b.dice.transform.eulerAngles = new Vector3(75, 20, 10);
        Assert.Equal(2, b.dice.GetNumber());
    }

    /// <summary>
    /// The caller owns the returned harness and must dispose it. Each character of seats sets one
    /// seat in order, h for a human and c for a computer; player numbers elsewhere count from 1, so
    /// in "hccc" player 1 is the human.
    /// </summary>
    static Harness Playing(string seats, out TestBoard b)
    {
        var h = new Harness();
        b = h.NewBoard(GameType.normal4player);
        h.Seats(seats);
        return h;
    }

    [Fact]
    public void InstantThrow_ReportsWithinRoll()
    {
        using var h = Playing("hcc-", out var b);
        var trace = new StringWriter();
        // Opened before the throw, since the assertion below looks for the throw event in this
        // writer.
        GameTrace.Open(trace);
        h.gc.StartGame();
        Assert.True(h.gc.rollEnabled);
        h.gc.RollDice();
        Assert.InRange(b.dice.Number, 1, 6);
        Assert.Contains("\"event\":\"throw\",\"player\":1,\"number\":" + b.dice.Number + ",\"count\":1", trace.ToString());
        Assert.Equal(DiceController.GetNumberRotation(b.dice.Number), b.dice.transform.eulerAngles);
    }

    /// <summary>A throw is heard once, as the die leaves the hand, whichever die throws; a tap that throws nothing is
    /// silent, and so is every throw with sound off.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AThrow_IsHeardOnce_ATapThatThrowsNothingIsNot(bool animation)
    {
        using var h = Playing("hc--", out var b);
        Harness.gm.DiceAnimation = animation;
        Harness.gm.Sound = true;
        var audio = b.dice.GetComponent<AudioSource>()!;
        h.gc.StartGame();
        h.gc.RollDice();
        Assert.Equal(1, audio.playCount);
        Assert.StartsWith("throw", audio.lastClip!.name);
        // A second tap is heard only if it throws: while the die is out it is no throw; an instant die may have
        // come down with a throw again already.
        bool again = h.gc.rollEnabled;
        // With animation the die is still out, so all three conditions are false. Without it the
        // throw is already settled: the seat may throw again, has a move to make, or has passed
        // the turn on.
        Assert.Equal(!animation, again || h.gc.moveEnabled || h.gc.currentPlayer != 1);
        h.gc.RollDice();
        Assert.Equal(again ? 2 : 1, audio.playCount);

        Harness.gm.Sound = false;
        // Waits for a moment when a throw is allowed; otherwise the silence below could come from
        // a refused tap instead of the sound setting.
        Assert.True(h.host.RunUntil(() => h.gc.currentPlayer == 1 && h.gc.rollEnabled, 60), "the human seat's turn did not come back");
        int before = audio.playCount;
        h.gc.RollDice();
        Assert.Equal(before, audio.playCount);
    }

    [Fact]
    public void PhysicalThrow_ReportsWhenTheDieRestsOnTheGround()
    {
        using var h = Playing("hc--", out var b);
        Harness.gm.DiceAnimation = true;
        h.gc.StartGame();
        var body = b.dice.GetComponent<RigidBody>()!;
        h.gc.RollDice();
        Assert.True(b.dice.Rolling);
        Assert.Equal(0, b.dice.Number);
        var p = b.dice.transform.position;
        Assert.InRange(p.X, -1, 1);
        Assert.InRange(p.Y, 4, 8);
        // Impulse is mass times change in velocity, so multiplying by the mass gives back the push
        // whatever the die weighs. The 1e-3 absorbs float rounding.
        Assert.InRange(p.Z, -8, -4);
        // The push along +z is an impulse of 4 to 8.
        Assert.InRange(body.velocity.Z * body.mass, 4 - 1e-3f, 8 + 1e-3f);

        // Dropped leaning on the board, with up closest to local -Z: it settles, rests and reads 2.
        body.velocity = body.angularVelocity = Vector3.Zero;
        b.dice.transform.position = new Vector3(0.3f, 0.6f, 1);
        b.dice.transform.eulerAngles = new Vector3(80, 0, 4);
        h.host.Frame();
        Assert.True(b.dice.Rolling);
        Assert.Equal(0, b.dice.Number);
        Assert.True(h.host.RunUntil(() => !b.dice.Rolling, 5));
        Assert.True(b.dice.onGround);
        Assert.Equal(2, b.dice.Number);
        // Snapped square; the physics may still nudge it by a hair afterwards.
        Assert.True(Vector3.Distance(new Vector3(90, 0, 0), b.dice.transform.eulerAngles) < 0.01f, b.dice.transform.eulerAngles.ToString());
        // No 6 with every figure at home: the seat throws again.
        Assert.True(h.gc.rollEnabled);
        Assert.Equal((1, 1), (h.gc.currentPlayer, h.gc.diceRollCount));
    }

    [Fact]
    public void PhysicalThrow_LeavingTheGround_WaitsAgain()
    {
        using var h = Playing("hc--", out var b);
        Harness.gm.DiceAnimation = true;
        h.gc.StartGame();
        h.gc.RollDice();
        var body = b.dice.GetComponent<RigidBody>()!;
        // Stopped in the air just after the throw, the die cannot fall to the board within the ten
        // frames below, so the only ground contact is the one sent by hand.
        body.velocity = body.angularVelocity = Vector3.Zero;
        var ground = new Collision(b.ground.GetComponent<Collider>()!);
        b.dice.OnCollisionEnter(ground);
        b.dice.OnCollisionExit(ground);
        h.host.Frames(10);
        Assert.True(b.dice.Rolling);
        Assert.Equal(0, b.dice.Number);
    }

    // Draws of many throws for a seat with a given catch-up count.
    static HashSet<int> Draws(Harness h, TestBoard b, int player, int rounds, int throws = 300)
    {
        // Needs instant throws, because Number is read straight after Roll and would still be 0
        // for a die in flight. With even odds, a given face stays unseen in 300 throws with a
        // chance of (5/6)^300, about 2e-24, so a missing number means it was excluded.
        var seen = new HashSet<int>();
        for (int i = 0; i < throws; i++)
        {
            h.Turn(player);
            // Set again on each pass, after the turn is given, so that every draw starts from the
            // same count whatever the previous throw did to it.
            h.gc.Model.SetRoundsWithoutMove(rounds);
            b.dice.Roll();
            seen.Add(b.dice.Number);
        }
        return seen;
    }

    [Theory]
    [InlineData(0, "1,2,3,4,5,6")]
    [InlineData(1, "1,2,3,4,5,6")]
    [InlineData(2, "4,5,6")]
    [InlineData(3, "4,5,6")]
    [InlineData(4, "6")]
    [InlineData(9, "6")]
    public void CatchUp_ReplacesLowNumbersOfTheHuman(int rounds, string numbers)
    {
        using var h = Playing("hccc", out var b);
        h.gc.StartGame();
        Assert.Equal(numbers, string.Join(",", Draws(h, b, 1, rounds).OrderBy(n => n)));
    }

    [Fact]
    public void CatchUp_NeverTouchesAComputerSeat()
    {
        // Five rounds would leave a human seat only the 6, yet seat 2 must still show all six
        // numbers.
        using var h = Playing("hccc", out var b);
        h.gc.StartGame();
        Assert.Equal(6, Draws(h, b, 2, 5).Count);
    }

    [Fact]
    public void CatchUp_DoesNotApplyToAPhysicalThrow()
    {
        using var h = Playing("hccc", out var b);
        Harness.gm.DiceAnimation = true;
        h.gc.StartGame();
        h.gc.Model.SetRoundsWithoutMove(5);
        b.dice.Roll();
        var body = b.dice.GetComponent<RigidBody>()!;
        body.velocity = body.angularVelocity = Vector3.Zero;
        b.dice.transform.position = new Vector3(0, 0.4f, 0);
        // Posed flat on 3, a number that an instant throw could not give after five rounds, so
        // reading 3 shows that the resting face decides.
        b.dice.transform.eulerAngles = DiceController.GetNumberRotation(3);
        Assert.True(h.host.RunUntil(() => !b.dice.Rolling, 5));
        Assert.Equal(3, b.dice.Number);
    }

    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 1f / 12f)]
    public void Glide_TakesItsTime(bool fast, float seconds)
    {
        using var h = Playing("hh--", out var b);
        Harness.gm.FastAnimations = fast;
        h.host.Frames(30);
        b.dice.PutOnPlayerPosition(2);
        float start = Time.time;
        Assert.True(h.host.RunUntil(() => !b.dice.moveExec, 2));
        // The end is noticed only on a frame, so up to one frame of 1/60 s may be added: 0.2 s is
        // 12 frames, 1/12 s is 5.
        Assert.InRange(Time.time - start, seconds - 1e-3f, seconds + 1f / 60f + 1e-3f);
        // The glide ends on the spot; afterwards the die may settle onto the board under gravity.
        AssertOverSpot(b.dice.dicePlayerPositions[1], b.dice.transform.position);
        b.dice.PutToCenter();
        Assert.True(h.host.RunUntil(() => !b.dice.moveExec, 2));
        AssertOverSpot(new Vector3(0, 0.5f, -0.2f), b.dice.transform.position);
    }

    [Fact]
    public void NewGlide_ReplacesTheRunningOne()
    {
        using var h = Playing("hh--", out var b);
        h.host.Frames(30);
        b.dice.PutOnPlayerPosition(2);
        // Three frames are fewer than even the fast glide's five, so the first glide is still
        // under way when the second begins.
        h.host.Frames(3);
        var midway = b.dice.transform.position;
        b.dice.PutToCenter();
        // The second glide must start where the die is now; starting from the first glide's target
        // would make it jump.
        Assert.Equal(midway, b.dice.moveStartPos);
        Assert.True(h.host.RunUntil(() => !b.dice.moveExec, 2));
        AssertOverSpot(b.dice.centerPosition, b.dice.transform.position);
    }

    /// <summary>Horizontally on the spot, and no further below it than one physics step of fall.</summary>
    static void AssertOverSpot(Vector3 spot, Vector3 actual)
    {
        Assert.True(new Vector2(spot.X - actual.X, spot.Z - actual.Z).Length() < 0.01f, $"{actual} is not over {spot}");
        // The range is lopsided because gravity can only lower the die: a spot at height 0.5
        // accepts 0.45 to 0.501.
        Assert.InRange(actual.Y, spot.Y - 0.05f, spot.Y + 1e-3f);
    }

    [Fact]
    public void LoadNumberAndRemoteRoll_ShowTheNumberWithoutThrowing()
    {
        using var h = Playing("hh--", out var b);
        h.host.Frames(30);
        var audio = b.dice.GetComponent<AudioSource>()!;
        var pos = b.dice.transform.position;
        b.dice.LoadNumber(5);
        Assert.Equal(5, b.dice.Number);
        Assert.Equal(new Vector3(270, 0, 0), b.dice.transform.eulerAngles);
        Assert.Equal(0, audio.playCount);
        b.dice.InternetGameRoll(4);
        Assert.Equal(4, b.dice.Number);
        // GetNumber reads the pose while Number is the stored value, so both are checked to prove
        // that the die was turned as well.
        Assert.Equal(4, b.dice.GetNumber());
        Assert.Equal(1, audio.playCount);
        Assert.Equal(pos, b.dice.transform.position);
        Assert.False(b.dice.Rolling);
    }

    [Fact]
    public void DieIsHiddenWhileSettingUp_AndShownWhenPlayStarts()
    {
        using var h = Playing("hh--", out var b);
        Assert.False(b.dice.Visible);
        // The pips have a renderer of their own, which must be off too or they would show without
        // the die.
        Assert.False(b.dice.sceneObject.Find("Pips")!.GetComponent<MeshRenderer>()!.enabled);
        h.gc.StartGame();
        Assert.True(b.dice.Visible);
    }
}
