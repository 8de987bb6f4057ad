/*
 * Puts events into an EventRing and reads them back with After, which takes the last number
 * already known and a maximum count. Events are compared as JSON text, since their arrays would
 * otherwise compare by reference. The tests cover single events of many shapes, a full ring that
 * drops its oldest, a ring that grows, and the list of fields an event has. A new event field
 * therefore needs its name in that list and a row in Events that fills it.
 */
using System.Text.Json;
using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>The room's kept tail of events: what comes out is what went in, field for field, and only the last
/// ones are kept.</summary>
public sealed class EventRingTests
{
    static string Json(RoomEvent e) => JsonSerializer.Serialize(e);

    /// <summary>
    /// The sixteen figures are all different (0, 7, 14 up to 42, then 4, 11 and so on), so a
    /// swapped or shifted position changes the JSON. Time and Seq both follow the argument, which
    /// lets a test rebuild the expected event from its number alone.
    /// </summary>
    static RoomEvent Play(long seq) => new()
    {
        Seq = seq,
        Kind = EventKind.Moved,
        Time = 1_790_000_000_000 + seq,
        Seat = 3,
        Number = 6,
        Figure = 2,
        Next = true,
        Current = 4,
        MustMove = false,
        Figures = Enumerable.Range(0, 16).Select(i => (i * 7) % 45).ToArray(),
        TurnSeconds = 30,
        DeadlineMs = 29_870,
        Away = new[] { false, true, false, false },
        Timeouts = new[] { 0, 3, 1, 0 },
    };

    /// <summary>
    /// The rows sit on both sides of the limits: the throw has 24 figures and values up to 255,
    /// while later rows go past with 300, 30 figures and a deadline of 1L &lt;&lt; 40. Missing and
    /// empty arrays are separate rows because null and [] must stay distinct.
    /// </summary>
    public static TheoryData<string, RoomEvent> Events() => new()
    {
        { "a move", Play(7) },
        { "a throw of six seats, paused, by the server", new RoomEvent { Seq = 1, Kind = EventKind.Thrown, Seat = 6, Number = 1, Auto = true, ClockPaused = true,
            Figures = Enumerable.Range(0, 24).Select(i => 255 - i).ToArray(), Away = new bool[6] { true, false, true, false, true, true }, Timeouts = new[] { 9, 0, 0, 0, 0, 255 } } },
        { "an end", new RoomEvent { Seq = 900, Kind = EventKind.Ended, Reason = EndReason.Abandoned, Figures = new int[16], Time = 5 } },
        { "no arrays at all", new RoomEvent { Seq = 2, Kind = EventKind.Departed, Seat = 2 } },
        { "empty arrays", new RoomEvent { Seq = 3, Kind = EventKind.Clock, Figures = [], Away = [], Timeouts = [], DeadlineMs = -5 } },
        { "seats, kept whole", new RoomEvent { Seq = 4, Kind = EventKind.Seats, Seats = new[] { new SeatInfo { Seat = 1, Name = "Anna", Kind = SeatKind.Human } }, Watchers = new[] { 3 } } },
        { "rematch votes, kept whole", new RoomEvent { Seq = 5, Kind = EventKind.RematchVotes, Rematch = new[] { true, false } } },
        { "a progress past a byte, kept whole", new RoomEvent { Seq = 6, Kind = EventKind.Moved, Figures = new[] { 300, 0 } } },
        { "a long deadline, kept whole", new RoomEvent { Seq = 8, Kind = EventKind.Thrown, DeadlineMs = 1L << 40 } },
        { "more figures than a slot holds, kept whole", new RoomEvent { Seq = 9, Kind = EventKind.Moved, Figures = new int[30] } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_comes_out_as_it_went_in(string what, RoomEvent e)
    {
        // Taken before Add, so a change the ring made to the event itself would also show.
        string before = Json(e);
        var ring = new EventRing(4);
        ring.Add(e);
        var back = Assert.Single(ring.After(0, 10));
        Assert.True(before == Json(back), what + ": " + Json(back));
    }

    [Fact]
    public void Only_the_last_events_are_kept_and_a_catchup_starts_after_its_number()
    {
        var ring = new EventRing(256);
        // Every 50th event carries Rematch, so events kept whole lie among the slotted ones and
        // must keep their place as the ring wraps.
        for (long s = 1; s <= 300; s++) ring.Add(s % 50 == 0 ? new RoomEvent { Seq = s, Kind = EventKind.Clock, Rematch = [true] } : Play(s));
        Assert.Equal(256, ring.Count);
        // 300 added and 256 kept drops 1 to 44, so asking from 0 starts at 45.
        Assert.Equal(Enumerable.Range(45, 256).Select(i => (long)i), ring.After(0, 1000).Select(e => e.Seq));
        Assert.Equal(Enumerable.Range(101, 10).Select(i => (long)i), ring.After(100, 10).Select(e => e.Seq));
        Assert.Equal(Json(Play(299)), Json(ring.After(298, 1)[0]));
        Assert.Empty(ring.After(300, 10));
        Assert.Empty(new EventRing(8).After(0, 10));
    }

    [Fact]
    public void A_tail_longer_than_the_reserved_slots_grows_and_keeps_everything_in_order()
    {
        var ring = new EventRing(100_000);
        // 1000 events stay far below the limit of 100,000, so none may be dropped while the
        // storage grows.
        for (long s = 1; s <= 1000; s++) ring.Add(Play(s));
        Assert.Equal(1000, ring.Count);
        Assert.Equal(Enumerable.Range(1, 1000).Select(i => Json(Play(i))), ring.After(0, 100_000).Select(Json));
    }

    /// <summary>A slot holds the fields it knows: a field added to events needs a place in it (or to be named
    /// among those that keep an event whole), else the kept tail would lose it.</summary>
    [Fact]
    public void The_slot_knows_every_field_of_an_event()
    {
        var known = new[]
        {
            "Seq", "Kind", "Seat", "Number", "Figure", "Next", "Seats", "Watchers", "Figures", "Current", "MustMove", "Reason", "Time",
            "TurnSeconds", "DeadlineMs", "ClockPaused", "Auto", "Away", "Timeouts", "Rematch",
        };
        // Both sides are sorted, so declaration order is irrelevant, but an added, removed or
        // renamed property fails. Only names are checked here; the values are checked by the round
        // trip above.
        Assert.Equal(known.Order(), typeof(RoomEvent).GetProperties().Select(p => p.Name).Order());
    }
}
