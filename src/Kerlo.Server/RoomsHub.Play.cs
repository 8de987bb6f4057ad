using Kerlo.Protocol;

namespace Kerlo.Server;

// The hub's part for the turn clock, quick match, rematch and reactions.
public sealed partial class RoomsHub
{
    public Task<Reply> SetTurnTime(int seconds) => Act((Room r, Member m, out string why) => r.SetTurnTime(m, seconds, out why));

    public Task<Reply> Back() => Act((Room r, Member m, out string why) => r.Back(m, out why));
}
