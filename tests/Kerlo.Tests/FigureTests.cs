/*
 * Checks how a figure turns progress into a place on the board, builds and walks its path, makes
 * its sounds, gets captured and flies home, and how the scene wiring sets figures up. Board makes
 * a fresh harness with every seat human, and FieldPos translates short field names into world
 * positions for the expectations. Many tests call the figure directly and then let Settle run the
 * frames until the movement is over. The controller's waitingForFigureMoveDone flag is raised by
 * hand in several of them, and a figure clearing it is the report that its move has ended.
 */
using System.Numerics;
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

/// <summary>
/// Progress (shifted) is 0 at home, 1 on the seat's start field, up to F along the track, and above
/// F in the target house. currentPosition is -1 at home, the shared field index on the track, and
/// equal to the progress in the target house. On the track it is (start + progress - 1) modulo F:
/// seat 2 of four starts at 10, so progress 31 is field 0.
/// </summary>
public class FigureTests
{
    /// <summary>
    /// The caller owns the returned harness and disposes it; the board comes back through the out
    /// parameter.
    /// </summary>
    static Harness Board(GameType type, out TestBoard b)
    {
        var h = new Harness();
        b = h.NewBoard(type);
        h.Seats(new string('h', b.Seats));
        h.host.Frame();
        return h;
    }

    /// <summary>
    /// "T2" is field 2 in the given player's own target house. A plain number is a track field
    /// shared by all seats, and the player is then ignored.
    /// </summary>
    static Vector3 FieldPos(TestBoard b, int player, string where) =>
        where[0] == 'T'
            ? b.players[player - 1].Find(GameConsts.Names.TARGET_HOUSES)!.Find(GameConsts.Names.Field(int.Parse(where[1..])))!.transform.position
            : b.gc.fields!.Find(GameConsts.Names.Field(int.Parse(where)))!.transform.position;

    [Theory]
    [InlineData(GameType.normal4player, 1, 0)]
    [InlineData(GameType.normal4player, 2, 10)]
    [InlineData(GameType.normal4player, 4, 30)]
    [InlineData(GameType.normal6player, 2, 8)]
    [InlineData(GameType.normal6player, 5, 32)]
    [InlineData(GameType.normal6player, 6, 40)]
    [InlineData(GameType.short4player, 3, 12)]
    [InlineData(GameType.short4player, 4, 18)]
    public void StartPositions(GameType type, int player, int start)
    {
        using var h = Board(type, out var b);
        Assert.Equal(start, b.Figure(player, 1).GetStartPositionNumber());
        Assert.Equal(start, b.Figure(player, 1).GetNewPosition(6));
        // Only a 6 leads out of home, so a 5 gives 0. For seat 1, whose start field is also 0, the
        // two answers look alike; the other seats tell them apart.
        Assert.Equal(0, b.Figure(player, 1).GetNewPosition(5));
    }

    // Progress to place, and the figure put on that field.
    [Theory]
    [InlineData(GameType.normal4player, 2, 1, 10, "10")]
    [InlineData(GameType.normal4player, 2, 31, 0, "0")]
    [InlineData(GameType.normal4player, 2, 40, 9, "9")]
    [InlineData(GameType.normal4player, 2, 41, 41, "T0")]
    [InlineData(GameType.normal4player, 2, 44, 44, "T3")]
    [InlineData(GameType.normal4player, 1, 40, 39, "39")]
    [InlineData(GameType.normal6player, 6, 9, 0, "0")]
    [InlineData(GameType.normal6player, 6, 48, 39, "39")]
    [InlineData(GameType.normal6player, 3, 49, 49, "T0")]
    [InlineData(GameType.short4player, 3, 1, 12, "12")]
    [InlineData(GameType.short4player, 3, 24, 11, "11")]
    [InlineData(GameType.short4player, 3, 25, 25, "T0")]
    [InlineData(GameType.short4player, 3, 26, 26, "T1")]
    public void LoadPosition_PlacesOnTheField(GameType type, int player, int shifted, int place, string field)
    {
        // The rows sit on the borders: start field, wrap past the highest index, last track field,
        // first and last target field. Seat 3 on the short board starts at 12, so progress 24 is
        // (12 + 23) modulo 24 = 11, and 25 is already T0.
        using var h = Board(type, out var b);
        var f = b.Figure(player, 2);
        // The height is taken before the placement, because loading changes only the horizontal
        // position.
        float y = f.transform.position.Y;
        f.LoadPosition(shifted);
        Assert.Equal(shifted, f.shifted);
        Assert.Equal(place, f.currentPosition);
        var expected = FieldPos(b, player, field);
        // An exact comparison without a frame in between: loading puts the figure there at once
        // and does not glide.
        Assert.Equal(new Vector3(expected.X, y, expected.Z), f.transform.position);
        Assert.Equal(shifted > b.F, f.InTargetHouse);
        Assert.Equal(shifted == 1, f.OnStartPosition);
    }

    [Fact]
    public void LoadPosition_OfZeroOrLess_LeavesTheFigureAtHome()
    {
        using var h = Board(GameType.normal4player, out var b);
        var f = b.Figure(1, 1);
        var home = f.transform.position;
        f.LoadPosition(0);
        // A negative progress is treated like 0 and does not count backwards from home.
        f.LoadPosition(-3);
        Assert.Equal((0, -1, home), (f.shifted, f.currentPosition, f.transform.position));
        Assert.True(f.InStartHouse);
    }

    // One target per step, in order; T = target field.
    [Theory]
    [InlineData(GameType.normal4player, 2, 28, 5, "38,39,0,1,2", 33, 2)]
    [InlineData(GameType.normal4player, 1, 40, 1, "T0", 41, 41)]
    [InlineData(GameType.normal4player, 2, 38, 5, "8,9,T0,T1,T2", 43, 43)]
    [InlineData(GameType.normal4player, 1, 41, 2, "T1,T2", 43, 43)]
    [InlineData(GameType.normal4player, 3, 5, 6, "25,26,27,28,29,30", 11, 30)]
    [InlineData(GameType.normal6player, 6, 8, 3, "0,1,2", 11, 2)]
    [InlineData(GameType.normal6player, 4, 45, 3, "21,22,23", 48, 23)]
    [InlineData(GameType.normal6player, 1, 46, 6, "46,47,T0,T1,T2,T3", 52, 52)]
    [InlineData(GameType.short4player, 3, 24, 2, "T0,T1", 26, 26)]
    [InlineData(GameType.short4player, 2, 20, 4, "2,3,4,5", 24, 5)]
    public void Move_BuildsThePathFieldByField(GameType type, int player, int from, int d, string path, int shifted, int place)
    {
        // Seat 2 at progress 28 stands on field 37, so a 5 leads over 38, 39, 0, 1 and 2 to
        // progress 33. Where the track ends the path turns into the house: from 38 the same 5
        // gives two track fields and three target fields.
        using var h = Board(type, out var b);
        var f = b.Figure(player, 1);
        f.LoadPosition(from);
        float y = f.transform.position.Y;
        f.Move(d);
        // Progress and place jump to the destination as soon as Move is called; only the picture
        // follows step by step.
        Assert.Equal(shifted, f.shifted);
        Assert.Equal(place, f.currentPosition);
        var expected = path.Split(',').Select(s =>
        {
            var p = FieldPos(b, player, s);
            return new Vector3(p.X, y, p.Z);
        }).ToList();
        // No frame has run yet, so the whole path is still queued.
        Assert.Equal(expected, f.movePositions);
        Assert.True(f.moveExec);
        h.Settle();
        var last = expected[^1];
        // The glide arrives by computed steps, hence four decimal places here where the queued
        // path was compared exactly.
        Assert.Equal(last.X, f.transform.position.X, 4);
        Assert.Equal(last.Z, f.transform.position.Z, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Move_FromHome_IsOneStepToTheStartPosition(int d)
    {
        // Move does not ask for a 6 itself: whatever the number, a figure at home takes the single
        // step to its start field, which is 20 for seat 3.
        using var h = Board(GameType.normal4player, out var b);
        var f = b.Figure(3, 2);
        f.Move(d);
        Assert.Equal((1, 20), (f.shifted, f.currentPosition));
        Assert.Single(f.movePositions);
        Assert.Equal(FieldPos(b, 3, "20").X, f.movePositions[0].X);
    }

    [Fact]
    public void Move_InsideTheTargetHouse_JumpsAnOccupiedField()
    {
        using var h = Board(GameType.normal4player, out var b);
        h.Turn(1);
        // The figures stand on progress 41 and 42, the first two target fields. A 2 carries the
        // first one over the second to the free 43.
        h.Place(1, 1, 41);
        h.Place(1, 2, 42);
        h.dice.LoadNumber(2);
        Assert.True(h.gc.CheckPossibleMove(b.Figure(1, 1), 2));
        b.Figure(1, 1).Move(2);
        // The occupied field stays in the path as a step of its own.
        Assert.Equal(2, b.Figure(1, 1).movePositions.Count);
        Assert.Equal(43, b.Figure(1, 1).currentPosition);
    }

    [Fact]
    public void EveryMove_ReportsOnce_AfterItsLastStep_AndReturnsHomeSilently()
    {
        using var h = Board(GameType.normal4player, out var b);
        var f = b.Figure(2, 1);
        f.LoadPosition(3);
        // Raised by hand, as no turn is being played; the figure's report is what lowers it.
        h.gc.waitingForFigureMoveDone = true;
        f.Move(4);
        // Four steps take far longer than three frames, so a report now would have come after too
        // few of them.
        h.host.Frames(3);
        Assert.True(h.gc.waitingForFigureMoveDone);
        h.Settle();
        Assert.False(h.gc.waitingForFigureMoveDone);

        // Nothing more follows, and a flight home reports nothing.
        h.gc.waitingForFigureMoveDone = true;
        // The flag was raised again and nothing should lower it: neither a late second report
        // during this second nor the flight home that follows.
        h.host.RunSeconds(1);
        f.ReturnToStartHouse(null);
        Assert.True(f.returningBack);
        h.Settle();
        Assert.True(h.gc.waitingForFigureMoveDone);
        Assert.False(f.returningBack);
        Assert.True(Vector3.Distance(f.initPos, f.transform.position) < 1e-4f);
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 1f / 12f)]
    public void Step_TakesItsTime_AndHopsOnlyWithoutFastAnimations(bool fast, float stepSeconds)
    {
        // The steps last 0.25 s, or 1/12 s with fast animations. The loop runs frame by frame to
        // catch the moment the first target leaves the queue and the greatest height reached.
        using var h = Board(GameType.normal4player, out var b);
        Harness.gm.FastAnimations = fast;
        var f = b.Figure(1, 1);
        f.LoadPosition(5);
        float y0 = f.transform.position.Y;
        var audio = f.GetComponent<AudioSource>()!;
        f.Move(3);
        float start = Time.time, firstStepAt = -1, peak = y0;
        // Vector3 is a value, so this copy survives the removal of the entry from the list.
        var target = f.movePositions[0];
        while (f.moveExec)
        {
            h.host.Frame();
            peak = MathF.Max(peak, f.transform.position.Y);
            // Three targets were queued; a count of two means the first step has just ended.
            if (firstStepAt < 0 && f.movePositions.Count == 2) firstStepAt = Time.time - start;
            Assert.True(Time.time - start < 2, "move never ended");
        }
        // A step ends on a frame, so it may be up to one frame late but never early.
        Assert.InRange(firstStepAt, stepSeconds - 1e-3f, stepSeconds + 1f / 60f + 1e-3f);
        // Each of the three steps may run over by a frame: 0.75 s to about 0.80 s at normal speed.
        Assert.InRange(Time.time - start, 3 * stepSeconds - 1e-3f, 3 * (stepSeconds + 1f / 60f) + 1e-3f);
        if (fast) Assert.Equal(y0, peak);
        else Assert.InRange(peak, (y0 + 1.5f) / 2 - 0.06f, (y0 + 1.5f) / 2 + 0.01f);
        Assert.Equal(y0, f.transform.position.Y, 4);
        // A step sound at the end of every step.
        Assert.Equal(3, audio.playCount);
        // The first target was only a stop on the way, so the figure must have left it behind.
        Assert.NotEqual(target, f.transform.position);
    }

    [Fact]
    public void Sounds_FollowTheSetting_AndTheFlightHomeHasBoth()
    {
        using var h = Board(GameType.normal4player, out var b);
        var f = b.Figure(1, 1);
        var audio = f.GetComponent<AudioSource>()!;
        f.LoadPosition(5);
        f.ReturnToStartHouse(null);
        // No frame has run, so this is the sound of taking off; the second one, with a different
        // clip, comes on landing.
        Assert.Equal(1, audio.playCount);
        Assert.Equal("step2", audio.lastClip!.name);
        h.Settle();
        Assert.Equal(2, audio.playCount);
        Assert.StartsWith("step", audio.lastClip!.name);
        Assert.NotEqual("step2", audio.lastClip!.name);

        Harness.gm.Sound = false;
        f.LoadPosition(5);
        f.Move(2);
        h.Settle();
        f.ReturnToStartHouse(null);
        h.Settle();
        // Still 2 from before: with the sound off neither the steps nor the flight added any.
        Assert.Equal(2, audio.playCount);
    }

    [Fact]
    public void Capture_WaitsForTheMoversTouch()
    {
        using var h = Board(GameType.normal4player, out var b);
        var victim = b.Figure(2, 1);
        var mover = b.Figure(1, 1);
        var bystander = b.Figure(3, 1);
        victim.LoadPosition(5);
        // With an opponent given the figure only notes whom it waits for. Progress 5 of seat 2 is
        // field 14, and it stays there until that opponent touches it.
        victim.ReturnToStartHouse(mover);
        Assert.Same(mover, victim.opponentFigure);
        Assert.Equal((5, 14), (victim.shifted, victim.currentPosition));

        // The trigger is called directly, so no physics step is needed. A third figure passing by
        // must not set off the flight home.
        victim.OnTriggerEnter(bystander.GetComponent<Collider>()!);
        Assert.Equal(5, victim.shifted);
        victim.OnTriggerEnter(mover.GetComponent<Collider>()!);
        // The touch resets progress and place at once, while the flight itself still has to be
        // drawn.
        Assert.Equal((0, -1), (victim.shifted, victim.currentPosition));
        Assert.True(victim.returningBack);
        Assert.Null(victim.opponentFigure);
        h.Settle();
        Assert.True(Vector3.Distance(victim.initPos, victim.transform.position) < 1e-4f);
        // A later touch changes nothing.
        victim.OnTriggerEnter(mover.GetComponent<Collider>()!);
        // The awaited opponent was cleared by the first touch, so the same mover now counts as a
        // bystander.
        Assert.False(victim.moveExec);
    }

    [Fact]
    public void AFigure_IsDrawnFromWhereItStands_ToTheMatchsProgress()
    {
        using var h = Board(GameType.normal4player, out var b);
        var f = b.Figure(2, 1);
        f.LoadPosition(3);
        float y = f.transform.position.Y;
        // The table moves the match; the figure adds nothing itself, it draws the way there field by field.
        h.gc.PlaceFigure(f, 7);
        // The match already says 7, but what is drawn stays at 3 until ShowMatch is called.
        Assert.Equal(3, f.DrawnProgress);
        f.ShowMatch();
        var expected = new[] { "13", "14", "15", "16" }.Select(s =>
        {
            var p = FieldPos(b, 2, s);
            return new Vector3(p.X, y, p.Z);
        });
        // Seat 2 at progress 3 stands on field 12, so the four steps to 7 are 13 to 16.
        Assert.Equal(expected, f.movePositions);
        h.gc.waitingForFigureMoveDone = true;
        h.Settle();
        // After the walk the drawn progress has caught up, and the end is reported as for any
        // other move.
        Assert.Equal((7, 7), (f.shifted, f.DrawnProgress));
        Assert.False(h.gc.waitingForFigureMoveDone);
        // Drawn where the match has it, it has no way to go.
        f.ShowMatch();
        Assert.False(f.moveExec);
    }

    [Fact]
    public void ArrivingOnTheCapturedFigure_IsTheTouch_WhenThePhysicsReportsNone()
    {
        using var h = Board(GameType.normal4player, out var b);
        var mover = b.Figure(1, 1);
        var victim = b.Figure(2, 1);
        mover.LoadPosition(3);
        victim.LoadPosition(35); // seat 2's progress 35 is field 4, where the mover lands with a 2
        // Without its collider no trigger can fire, so the capture can be completed only by the
        // mover's arrival.
        victim.GetComponent<Collider>()!.enabled = false;
        // The rules have sent it home; it waits for the mover.
        h.gc.PlaceFigure(victim, 0);
        victim.ReturnToStartHouse(mover);
        mover.Move(2);
        h.host.Frame();
        // One frame into the walk the mover has not arrived, so the victim is still drawn on its
        // old field although the match has it at home.
        Assert.Equal(35, victim.DrawnProgress);
        h.Settle();
        Assert.Equal((0, 0), (victim.shifted, victim.DrawnProgress));
        Assert.Null(victim.opponentFigure);
        Assert.True(Vector3.Distance(victim.initPos, victim.transform.position) < 1e-4f);
    }

    [Fact]
    public void ACapturedFigure_MovedOnBeforeTheTouch_LandsHomeFirst()
    {
        using var h = Board(GameType.normal4player, out var b);
        var victim = b.Figure(2, 1);
        victim.LoadPosition(20);
        h.gc.PlaceFigure(victim, 0);
        // The awaited figure never moves in this test, so waiting for its touch would never end.
        victim.ReturnToStartHouse(b.Figure(1, 1));
        // Its seat enters it again (a remote game runs ahead of the pictures): from home, onto the start position.
        h.gc.PlaceFigure(victim, 1);
        victim.ShowMatch();
        Assert.Null(victim.opponentFigure);
        // A single step to field 10 shows that the path starts from home; drawn onwards from
        // progress 20 it would have been a different one.
        Assert.Single(victim.movePositions);
        Assert.Equal(FieldPos(b, 2, "10").X, victim.movePositions[0].X);
        h.Settle();
        Assert.Equal((1, 1, 10), (victim.shifted, victim.DrawnProgress, victim.currentPosition));
    }

    [Fact]
    public void FigureSentHome_AndMovedOutBeforeLanding_StillReports()
    {
        using var h = Board(GameType.normal4player, out var b);
        var f = b.Figure(2, 1);
        f.LoadPosition(7);
        // Without an opponent there is no touch to wait for, and the flight begins straight away.
        f.ReturnToStartHouse(null);
        h.host.Frame();
        Assert.True(f.returningBack);
        h.gc.waitingForFigureMoveDone = true;
        f.Move(6);
        // The new move must cancel the flight. A flight home ends silently, so a figure still
        // marked as returning would leave the controller waiting.
        Assert.False(f.returningBack);
        Assert.Single(f.movePositions);
        h.Settle();
        Assert.False(h.gc.waitingForFigureMoveDone);
        // Although the figure was in the air, the 6 counted from home: one step, to progress 1.
        Assert.Equal((1, 10), (f.shifted, f.currentPosition));
    }

    [Fact]
    public void SeatSwitchedOff_HasNoFiguresForTheRules()
    {
        using var h = Board(GameType.normal4player, out var b);
        Assert.Equal(4, h.gc.GetPlayerFigures(3).Count);
        h.gc.SetPlayerActive(3, false);
        Assert.Empty(h.gc.GetPlayerFigures(3));
        Assert.False(b.players[2].Find(GameConsts.Names.FIGURES)!.activeSelf);
        Assert.False(h.gc.playerNameText[2].enabled);
        // With no figures left both questions are answered with yes at the same time, so neither
        // tells that the seat is really at home or has finished.
        Assert.True(h.gc.AllFiguresInStartHouse(3));
        Assert.True(h.gc.AllFiguresInTargetHouse(3));
    }

    [Fact]
    public void Marks_StartHidden_AndFollowSetMark()
    {
        using var h = Board(GameType.short4player, out var b);
        var f = b.Figure(4, 2);
        Assert.False(f.MarkShown);
        f.SetMark(true);
        // The mark is a child object that is switched on and off, so the scene itself is asked
        // here and not just the property.
        Assert.True(f.sceneObject.Find(GameConsts.Names.MARK)!.activeSelf);
        f.SetMark(false);
        Assert.False(f.MarkShown);
    }

    [Fact]
    public void Wiring_RejectsABoardThatBreaksTheContract()
    {
        using var h = new Harness();
        var s = new Scene("broken");
        using (s.Build())
        {
            var fields = new SceneObject(GameConsts.Names.FIELDS);
            // Fields 0 to 38, one too few for a board of 40.
            for (int i = 0; i < 39; i++) _ = new SceneObject(GameConsts.Names.Field(i), fields);
            var parts = new GameSceneParts
            {
                board = GameType.normal4player,
                controller = new SceneObject(GameConsts.Names.GAME_CONTROLLER),
                dice = new SceneObject(GameConsts.Names.DICE),
                fields = fields,
            };
            var e = Assert.Throws<InvalidOperationException>(() => GameSceneWiring.Wire(parts));
            Assert.Contains("40 track fields expected, found 39", e.Message);
            // The missing field is added to the same parent, so the second attempt passes the
            // field check and stops at the seats, which were never supplied.
            _ = new SceneObject(GameConsts.Names.Field(39), fields);
            e = Assert.Throws<InvalidOperationException>(() => GameSceneWiring.Wire(parts));
            Assert.Contains("4 seats expected", e.Message);
        }
    }

    [Fact]
    public void Wiring_GivesEveryFigureItsSeatAndNumberInSceneOrder()
    {
        using var h = Board(GameType.normal6player, out var b);
        for (int p = 1; p <= 6; p++)
            for (int n = 1; n <= 4; n++)
            {
                var f = b.Figure(p, n);
                Assert.Equal((p, n, GameConsts.Tag.FIGURE), (f.player, f.number, f.tag));
                // A trigger collider on a kinematic body lets figures notice a touch without the
                // physics pushing them off their fields.
                Assert.True(f.GetComponent<Collider>()!.isTrigger);
                Assert.True(f.GetComponent<RigidBody>()!.isKinematic);
            }
        Assert.Equal(GameConsts.Tag.DICE, b.dice.tag);
        Assert.Equal(GameConsts.Tag.GAME_CONTROLLER, b.gc.tag);
        // One condition for all four screens: none of them may be enabled after the wiring.
        Assert.False(b.quit.enabled || b.finished.enabled || b.toast.enabled || b.settings.enabled);
    }
}
