/*
 * Checks the trace of a game, one JSON object per line: its exact text and order, appending to an
 * existing file, the lines after a restore, and silence while closed. Most tests drive a game
 * through Harness with the static GameTrace opened on a file or a StringWriter. Since that trace
 * is shared with the game, the moment a test opens it decides what is recorded. The spelling tests
 * use a GameTraceWriter of their own and need no game.
 */
using System.Text.Json;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class TraceTests
{
    [Fact]
    public void Trace_FollowsAScriptedGame_LineByLine()
    {
        // Opening appends, so a name shared with another run would mix their lines; the Guid keeps
        // them apart.
        string path = Path.Combine(Path.GetTempPath(), "kerlo-trace-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            using var h = new Harness();
            h.NewBoard(GameType.short4player);
            h.Seats("hh--");
            // A throw of 2 takes this figure from 20 to 22, which is field 21, where seat 2's
            // figure stands. A later 3 takes it to 25, the free target field, and finishes the
            // seat.
            h.Place(1, 1, 20);   // field 19
            h.Place(1, 2, 26);   // target field 1
            h.Place(2, 1, 16);   // field 21
            GameTrace.Open(path);
            h.gc.StartGame();
            h.Throw(2);
            h.Tap(1, 1);
            h.Settle();
            // The capture left seat 2 with every figure at home, so it has three tries; without a
            // 6 the turn returns to seat 1.
            for (int i = 0; i < 3; i++) h.Throw(1);
            h.Throw(3);
            h.Tap(1, 1);
            h.Settle();
            GameTrace.Close();

            // Positions in the move lines are the seat's own progress, not board fields. A capture
            // line names the figure that was hit and stands between the move and the next turn.
            var expected = new[]
            {
                "{\"event\":\"start\",\"board\":\"short4player\",\"fields\":24,\"targetFields\":2,\"seats\":[{\"player\":1,\"playing\":true,\"ai\":false},{\"player\":2,\"playing\":true,\"ai\":false},{\"player\":3,\"playing\":false,\"ai\":false},{\"player\":4,\"playing\":false,\"ai\":false}]}",
                "{\"event\":\"turn\",\"player\":1}",
                "{\"event\":\"throw\",\"player\":1,\"number\":2,\"count\":1}",
                "{\"event\":\"move\",\"player\":1,\"figure\":1,\"number\":2,\"from\":20,\"to\":22,\"by\":\"human\"}",
                "{\"event\":\"capture\",\"player\":2,\"figure\":1}",
                "{\"event\":\"turn\",\"player\":2}",
                "{\"event\":\"throw\",\"player\":2,\"number\":1,\"count\":1}",
                "{\"event\":\"throw\",\"player\":2,\"number\":1,\"count\":2}",
                "{\"event\":\"throw\",\"player\":2,\"number\":1,\"count\":3}",
                "{\"event\":\"turn\",\"player\":1}",
                "{\"event\":\"throw\",\"player\":1,\"number\":3,\"count\":1}",
                "{\"event\":\"move\",\"player\":1,\"figure\":1,\"number\":3,\"from\":22,\"to\":25,\"by\":\"human\"}",
                "{\"event\":\"finish\",\"player\":1,\"place\":1}",
                "{\"event\":\"end\"}",
            };
            Assert.Equal(expected, File.ReadAllLines(path));
            // The file's lines equal these strings by now, so parsing them shows that each line is
            // valid JSON by itself.
            foreach (var line in expected) JsonDocument.Parse(line).Dispose();

            // Opening again appends.
            GameTrace.Open(path);
            // The second game adds just its start and turn lines: 14 expected lines become 16, and
            // index 14 is the new start line with seat 2 as computer.
            h.NewBoard(GameType.short4player);
            h.Seats("hc--");
            h.gc.StartGame();
            GameTrace.Close();
            var all = File.ReadAllLines(path);
            Assert.Equal(expected.Length + 2, all.Length);
            Assert.Contains("\"ai\":true", all[expected.Length]);
        }
        finally
        {
            // Runs after a failed assertion too, and deleting a file that was never created does
            // not throw.
            File.Delete(path);
        }
    }

    [Fact]
    public void Restore_IsTracedBeforeTheReplayedArrival()
    {
        using var h = Harness.Started("hh--");
        h.Place(1, 1, 5);
        // Seat 2 starts ten fields further on, so its 36 and seat 1's 6 are the same field; the
        // throw of 1 leads to a capture.
        h.Place(2, 1, 36);   // field 5 for seat 2
        h.Throw(1);
        h.Tap(1, 1);
        // A single frame instead of Settle keeps the figure under way, so the game is saved with
        // its arrival still open.
        h.host.Frame();
        h.gc.SaveGame();

        var trace = new StringWriter();
        // Opened after the save, so the lines of the first game are absent and the restore must
        // come first.
        GameTrace.Open(trace);
        h.NewBoard(GameType.normal4player);
        h.gc.LoadGame();
        h.host.Frame();
        var lines = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("{\"event\":\"restore\"}", lines[0]);
        using (var start = JsonDocument.Parse(lines[1]))
        {
            var root = start.RootElement;
            Assert.Equal("start", root.GetProperty("event").GetString());
            Assert.Equal(1, root.GetProperty("currentPlayer").GetInt32());
            Assert.Equal(1, root.GetProperty("diceRollCount").GetInt32());
            var figures = root.GetProperty("figures").EnumerateArray().ToList();
            // Two playing seats with four figures each. The start line still shows seat 2's figure
            // on 36 and seat 1's on 6, the state before the capture is replayed.
            Assert.Equal(8, figures.Count);
            Assert.Contains(figures, f => f.GetProperty("player").GetInt32() == 2 && f.GetProperty("figure").GetInt32() == 1 && f.GetProperty("shifted").GetInt32() == 36);
            Assert.Contains(figures, f => f.GetProperty("player").GetInt32() == 1 && f.GetProperty("figure").GetInt32() == 1 && f.GetProperty("shifted").GetInt32() == 6);
        }
        Assert.Equal("{\"event\":\"capture\",\"player\":2,\"figure\":1}", lines[2]);
        Assert.Equal("{\"event\":\"turn\",\"player\":2}", lines[3]);
    }

    [Fact]
    public void ClosedTrace_WritesNothing()
    {
        // Two computer seats play on without input, so there is something to trace both before the
        // opening and after the closing.
        using var h = Harness.Started("cc--");
        Assert.False(GameTrace.IsOpen);
        h.host.RunSeconds(3);
        var trace = new StringWriter();
        GameTrace.Open(trace);
        Assert.True(GameTrace.IsOpen);
        GameTrace.Close();
        h.host.RunSeconds(3);
        // An empty text also shows that opening and closing write no line of their own.
        Assert.Equal("", trace.ToString());
    }

    /// <summary>
    /// Serves as the data of the spelling test and as the list that the completeness test compares
    /// with the enum.
    /// </summary>
    public static readonly TheoryData<MoveSource, string> MoveSpellings = new()
    {
        { MoveSource.Human, "human" },
        { MoveSource.Ai, "ai" },
        { MoveSource.Auto, "auto" },
        { MoveSource.Remote, "remote" },
    };

    [Theory]
    [MemberData(nameof(MoveSpellings))]
    public void MoveLine_SpellsItsSourceAsBefore(MoveSource by, string spelling)
    {
        var trace = new StringWriter();
        // The arguments are seat, figure, number thrown, from, to and source: here figure 2 leaves
        // home on a 6.
        var writer = new GameTraceWriter();
        writer.Open(trace);
        writer.Move(1, 2, 6, 0, 1, by);
        Assert.Equal("{\"event\":\"move\",\"player\":1,\"figure\":2,\"number\":6,\"from\":0,\"to\":1,\"by\":\"" + spelling + "\"}",
            trace.ToString().TrimEnd());
    }

    [Fact]
    public void EveryMoveSource_HasASpellingInTheTable()
    {
        var covered = MoveSpellings.Select(row => (MoveSource)row[0]).ToHashSet();
        // A MoveSource added without a row above fails here, so its spelling cannot go untested.
        Assert.Equal(Enum.GetValues<MoveSource>().ToHashSet(), covered);
    }
}
