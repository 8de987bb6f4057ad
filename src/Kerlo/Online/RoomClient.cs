using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kerlo.Online;

/// <summary>
/// One connection to the room server: the hub's requests as methods, its events as a callback. WebSockets
/// only and no negotiation, so any server process behind an address can take the connection.
/// Callbacks run on the thread pool.
/// </summary>
public sealed partial class RoomClient : IAsyncDisposable
{
    readonly HubConnection _hub;

    /// <summary>A room event arrived (any thread).</summary>
    public event Action<RoomEvent>? EventReceived;

    /// <summary>The connection closed without <see cref="DisposeAsync"/> (any thread).</summary>
    public event Action<Exception?>? Closed;

    public Uri Address { get; }

    RoomClient(Uri address, System.Net.IPAddress? from)
    {
        Address = address;
        _hub = new HubConnectionBuilder()
            .WithUrl(address, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                if (from != null) o.WebSocketFactory = FromAddress(from);
            })
            .Build();
        _hub.On<RoomEvent>(RoomHub.Event, e => EventReceived?.Invoke(e));
        ListenToPlay();
        ListenToNotices();
        _hub.Closed += e =>
        {
            Closed?.Invoke(e);
            return Task.CompletedTask;
        };
    }

    public bool Connected => _hub.State == HubConnectionState.Connected;

    public string? ConnectionId => _hub.ConnectionId;

    /// <summary>Connects to "host:port" (or an http/ws address); throws when the server cannot be reached.</summary>
    public static Task<RoomClient> Connect(string server, CancellationToken cancel = default) => Open(server, null, cancel);

    /// <summary>Connects from the given local address (tests of what one address may do).</summary>
    public static Task<RoomClient> ConnectFrom(string server, System.Net.IPAddress from, CancellationToken cancel = default) => Open(server, from, cancel);

    static async Task<RoomClient> Open(string server, System.Net.IPAddress? from, CancellationToken cancel)
    {
        if (!RoomHub.TryParseAddress(server, out var uri, out var error)) throw new ArgumentException(error);
        var client = new RoomClient(uri!, from);
        try
        {
            await client._hub.StartAsync(cancel);
        }
        catch
        {
            await client._hub.DisposeAsync();
            throw;
        }
        return client;
    }

    public Task<RoomReply> CreateRoom(Board board, int seats = 0) => _hub.InvokeAsync<RoomReply>(RoomHub.CreateRoom, board, seats);
    public Task<RoomReply> JoinRoom(string code) => _hub.InvokeAsync<RoomReply>(RoomHub.JoinRoom, code);
    public Task<RoomReply> Resume(string code, string token, long lastSeq) => _hub.InvokeAsync<RoomReply>(RoomHub.Resume, code, token, lastSeq);
    public Task<RoomReply> Catchup(long afterSeq) => _hub.InvokeAsync<RoomReply>(RoomHub.Catchup, afterSeq);
    public Task<Reply> ClaimSeat(int seat, string name, int color) => _hub.InvokeAsync<Reply>(RoomHub.ClaimSeat, seat, name, color);
    public Task<Reply> ReleaseSeat() => _hub.InvokeAsync<Reply>(RoomHub.ReleaseSeat);
    public Task<Reply> SetProfile(string name, int color) => _hub.InvokeAsync<Reply>(RoomHub.SetProfile, name, color);
    public Task<Reply> SetReady(bool ready) => _hub.InvokeAsync<Reply>(RoomHub.SetReady, ready);
    public Task<Reply> FillComputer(int seat = 0) => _hub.InvokeAsync<Reply>(RoomHub.FillComputer, seat);
    public Task<Reply> ClearSeat(int seat) => _hub.InvokeAsync<Reply>(RoomHub.ClearSeat, seat);
    public Task<Reply> StartGame() => _hub.InvokeAsync<Reply>(RoomHub.StartGame);
    public Task<Reply> Throw() => _hub.InvokeAsync<Reply>(RoomHub.Throw);
    public Task<Reply> Move(int figure) => _hub.InvokeAsync<Reply>(RoomHub.Move, figure);
    public Task<Reply> Leave() => _hub.InvokeAsync<Reply>(RoomHub.Leave);

    /// <summary>Any hub method with any arguments, for tests of what the server refuses.</summary>
    public Task<T> Invoke<T>(string method, params object?[] args) => _hub.InvokeCoreAsync<T>(method, args);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _hub.StopAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or System.Net.WebSockets.WebSocketException)
        {
            // Already gone.
        }
        await _hub.DisposeAsync();
    }
}
