/*
 * Compares JSON written by the source-generated contexts with what reflection-based serialization
 * writes for the same objects. The first test does so for hub messages, using SignalR's own
 * options with and without HubJson; the second plays a room into a running game and does it for
 * StoreJson, then reads the room back. Texts are compared as parsed trees where the two writers
 * meet, so property order and escaping do not matter, but names, values and missing properties do.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerlo.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Kerlo.Server.Tests;

/// <summary>The hub's messages and the rooms kept in Redis, written by generated code, read exactly as the general
/// serializer wrote them.</summary>
public sealed class HubJsonTests
{
    /// <summary>
    /// The text only labels a failure. Most samples leave many properties unset, so the handling of
    /// nulls and defaults is compared as well; a new message type is covered only once a sample of
    /// it is added here.
    /// </summary>
    public static TheoryData<string, object> Messages() => new()
    {
        { "a move", new RoomEvent { Seq = 41, Kind = EventKind.Moved, Seat = 2, Number = 6, Figure = 3, Next = true, Figures = [0, 4, 12, 0, 1, 0, 0, 0], Current = 3,
            Time = 1_790_000_000_000, TurnSeconds = 30, DeadlineMs = 29_500, Away = [false, true], Timeouts = [0, 3], Auto = true } },
        { "seats", new RoomEvent { Kind = EventKind.Seats, Seats = [new SeatInfo { Seat = 1, Name = "Änna \"A\"", Kind = SeatKind.Human, Color = 0xFF0000, Creator = true }], Watchers = [4] } },
        { "an end", new RoomEvent { Kind = EventKind.Ended, Reason = EndReason.Finished, Rematch = [true, false] } },
        { "a refusal", Reply.Refused(ErrorCode.NotYourTurn, "it is the turn of seat 2 <b>&</b>") },
        { "a room", new RoomReply { Token = new string('a', 32), FromSnapshot = true, Room = new RoomSnapshot { Code = "ABCDEFG", Phase = RoomPhase.Playing, Figures = [1, 2], Seats = [new SeatInfo { Seat = 1 }] },
            Events = [new RoomEvent { Seq = 1, Kind = EventKind.Started }] } },
        { "a notice", new RoomNotice { Kind = NoticeKind.RoomLost, Code = "ABCDEFG", Message = "room ABCDEFG was lost" } },
        { "a quick match", new QuickStatus { Board = Board.short4player, Waiting = 2, Code = "ABCDEFG", Token = new string('b', 32) } },
        { "a reaction", new Reaction { Seat = 3, Number = 5, Time = 12 } },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reads_as_the_general_serializer_wrote_it(string what, object message)
    {
        var general = new JsonHubProtocolOptions().PayloadSerializerOptions;
        var generated = new JsonHubProtocolOptions().PayloadSerializerOptions;
        // Put first, so that HubJson is asked before the resolver SignalR sets up, which stays
        // behind it as a fallback.
        generated.TypeInfoResolverChain.Insert(0, HubJson.Default);
        // The parameter is typed as object, so the runtime type is passed to make both writers use
        // the message's own contract.
        string a = JsonSerializer.Serialize(message, message.GetType(), general);
        string b = JsonSerializer.Serialize(message, message.GetType(), generated);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(a), JsonNode.Parse(b)), what + ":\n" + a + "\n" + b);
        // Without this the comparison could pass for a type HubJson does not know: the fallback
        // would write it by reflection and the two texts would agree trivially.
        Assert.Same(HubJson.Default, generated.GetTypeInfo(message.GetType()).OriginatingResolver);
    }

    /// <summary>
    /// Plain options carry no generated context, so serializing with them goes through reflection
    /// and keeps the C# property names.
    /// </summary>
    static readonly JsonSerializerOptions Reflection = new();

    [Fact]
    public void A_room_in_play_is_kept_as_the_general_serializer_kept_it()
    {
        var options = new RoomOptions();
        var room = Room.Create("ABCDEFG", Board.short4player, 4, 1000);
        // The test works on a bare Room without a server, so it supplies the options and the clock
        // itself.
        room.options = options;
        room.now = 1000;
        var anna = room.AddMember("c1", "p1", out _);
        var ben = room.AddMember("c2", "p1", out _);
        Assert.Equal(ErrorCode.None, room.ClaimSeat(anna, 1, "Anna", 0xFF0000, out _));
        Assert.Equal(ErrorCode.None, room.ClaimSeat(ben, 2, "Ben", 0x0000FF, out _));
        Assert.Equal(ErrorCode.None, room.SetReady(anna, true, out _));
        Assert.Equal(ErrorCode.None, room.SetReady(ben, true, out _));
        Assert.Equal(ErrorCode.None, room.FillComputer(anna, 0, out _));
        Assert.Equal(ErrorCode.None, room.Start(anna, 1000, options, out _));
        // A throw after the start and then a disconnect leave the room with more to store than a
        // fresh one has.
        Assert.Equal(ErrorCode.None, room.HumanThrow(anna, 1500, options, out _));
        room.Disconnect(ben, 1600);

        string general = JsonSerializer.Serialize(room, Reflection);
        string generated = JsonSerializer.Serialize(room, StoreJson.Default.Room);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(general), JsonNode.Parse(generated)), general + "\n" + generated);
        var back = JsonSerializer.Deserialize(generated, StoreJson.Default.Room)!;
        // Written by reflection again, so anything the generated reader dropped or altered shows
        // up. Both texts come from the same writer, which allows an exact string comparison.
        Assert.Equal(general, JsonSerializer.Serialize(back, Reflection));
        Assert.Contains("\"Actions\":[", general, StringComparison.Ordinal);
    }
}
