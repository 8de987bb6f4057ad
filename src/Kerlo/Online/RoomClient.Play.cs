using Microsoft.AspNetCore.SignalR.Client;

namespace Kerlo.Online;

// The turn clock, quick match, rematch and reactions on the room connection.
public sealed partial class RoomClient
{
    /// <summary>News of a quick match this connection waits for (any thread).</summary>
    public event Action<QuickStatus>? QuickReceived;

    /// <summary>A reaction in the room (any thread).</summary>
    public event Action<Reaction>? ReactionReceived;

    void ListenToPlay()
    {
        _hub.On<QuickStatus>(PlayHub.Quick, q => QuickReceived?.Invoke(q));
        _hub.On<Reaction>(PlayHub.ReactionShown, r => ReactionReceived?.Invoke(r));
    }

    public Task<Reply> SetTurnTime(int seconds) => _hub.InvokeAsync<Reply>(PlayHub.SetTurnTime, seconds);
    public Task<Reply> Back() => _hub.InvokeAsync<Reply>(PlayHub.Back);
    public Task<Reply> QuickMatch(Board board, string name) => _hub.InvokeAsync<Reply>(PlayHub.QuickMatch, board, name);
    public Task<Reply> CancelQuickMatch() => _hub.InvokeAsync<Reply>(PlayHub.CancelQuickMatch);
    public Task<Reply> Rematch() => _hub.InvokeAsync<Reply>(PlayHub.Rematch);
    public Task<Reply> CheckSeat(string code, string token) => _hub.InvokeAsync<Reply>(PlayHub.CheckSeat, code, token);
    public Task<Reply> React(int reaction) => _hub.InvokeAsync<Reply>(PlayHub.React, reaction);
}
