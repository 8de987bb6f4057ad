using Kerlo.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Kerlo.Server;

// Rooms made by quick match.
public sealed partial class RoomService
{
    /// <summary>A room for the tickets, in their order: each on its seat with the seat's colour, ready; the free seats the computer's;
    /// the game started. The players come in with a resume, so until then their seats count as dropped (the
    /// clock stands still and a player who never comes departs after the reconnect window).</summary>
    public async Task<(string code, string[] tokens)> CreateQuick(Board board, QuickTicket[] tickets)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var room = Room.Create(RoomCodes.New(), board, Boards.Seats(board), Now);
            Prepare(room);
            var tokens = new string[tickets.Length];
            var members = new Member[tickets.Length];
            for (int i = 0; i < tickets.Length; i++)
            {
                var t = tickets[i];
                var m = members[i] = room.AddMember(t.ConnectionId, t.Process, out tokens[i]);
                // Strangers may bring the same name: a later one takes the seat's own name instead.
                if (room.ClaimSeat(m, i + 1, t.Name, Room.DefaultColor(i + 1), out var why) != ErrorCode.None)
                    Require(room.ClaimSeat(m, i + 1, "Player " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Room.DefaultColor(i + 1), out why), why);
                Require(room.SetReady(m, true, out why), why);
            }
            if (tickets.Length < room.SeatsOffered) Require(room.FillComputer(members[0], 0, out var none), none);
            Require(room.Start(members[0], room.now, _options, out var refused), refused);
            foreach (var m in members) room.Disconnect(m, room.now);
            if (!await _store.TryAdd(room, DueOf(room, _options, _store.ProcessAlive != null))) continue;
            _metrics.rooms.Add(1);
            _log.QuickRoom(room.Code, board, tickets.Length);
            return (room.Code, tokens);
        }
        throw new InvalidOperationException("no free room code was found");
    }

    static void Require(ErrorCode error, string why)
    {
        if (error != ErrorCode.None) throw new InvalidOperationException("a quick match room could not be set up: " + why);
    }

    /// <summary>A seat's reaction: allowed by the room, then shown to everyone in it. Reactions are not numbered
    /// events: they change nothing of the game, and one that is missed is not asked for again.</summary>
    public async Task<Reply> React(string code, string memberId, string connectionId, int reaction)
    {
        int seat = 0;
        var reply = await Act(code, memberId, connectionId, (Room r, Member m, out string why) =>
        {
            seat = m.Seat;
            return r.React(m, reaction, out why);
        });
        if (reply.Ok) await _hub.Clients.Group(code).SendAsync(PlayHub.ReactionShown, new Reaction { Seat = seat, Number = reaction, Time = Now });
        return reply;
    }
}
