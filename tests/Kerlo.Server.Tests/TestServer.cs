/*
 * Tests get the server running inside their own process, and a client that records the room events
 * it receives. Start turns settings into command-line arguments, starts the app and reads back the
 * address it was given. Peer wraps a RoomClient: pushed events and those passed to Take go into
 * one dictionary under a lock, and readers get copies. Create or Join fills in the code and token,
 * and Claim the seat by which a test finds the peer whose turn it is.
 */
using Kerlo.Online;
using Kerlo.Protocol;
using Kerlo.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Kerlo.Server.Tests;

/// <summary>The real server on Kestrel, on a free loopback port, in this process.</summary>
public sealed class TestServer : IAsyncDisposable
{
    readonly WebApplication _app;

    /// <summary>
    /// Host and port without the scheme, the form in which it is handed to the clients.
    /// </summary>
    public string Address { get; }
    public RoomService Rooms => _app.Services.GetRequiredService<RoomService>();
    public IServiceProvider Services => _app.Services;

    TestServer(WebApplication app, string address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>Fast computer seats by default, so whole games fit in a test; more settings as "Key", "value" pairs.</summary>
    public static async Task<TestServer> Start(params string[] settings)
    {
        // Port 0 makes the system pick a free port, so servers of tests running side by side do
        // not collide.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--Rooms:ComputerDelayMs", "20", "--Rooms:ComputerStepMs", "0", "--Logging:LogLevel:Default", "Warning" };
        // The caller's pairs come after the defaults, because in command-line configuration the
        // later of two equal keys wins: "Rooms:ComputerDelayMs", "300" replaces the 20 above. A
        // last key without a value is left out.
        for (int i = 0; i + 1 < settings.Length; i += 2)
        {
            args.Add("--" + settings[i]);
            args.Add(settings[i + 1]);
        }
        var app = ServerApp.Build(args.ToArray());
        await app.StartAsync();
        // The real port is known only once the server has started, so this must follow StartAsync.
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, new Uri(url).Authority);
    }

    public Task<RoomClient> Client() => RoomClient.Connect(Address);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A protocol client that keeps the events it received, in order of their numbers.</summary>
public sealed class Peer : IAsyncDisposable
{
    public RoomClient client { get; }
    /// <summary>
    /// Guards _events, which the client's callback fills while the test reads.
    /// </summary>
    readonly object _lock = new();
    /// <summary>
    /// Keyed by event number, so an event that is both pushed and part of a reply is kept once, and
    /// late arrivals still fall into order.
    /// </summary>
    readonly SortedDictionary<long, RoomEvent> _events = new();
    public string? code { get; set; }
    public string? token { get; set; }
    public int seat { get; set; }

    Peer(RoomClient client)
    {
        this.client = client;
        client.EventReceived += e => { lock (_lock) _events[e.Seq] = e; };
    }

    public static async Task<Peer> Connect(string address) => new(await RoomClient.Connect(address));

    /// <summary>Events that came with a reply (a resume or a catch-up).</summary>
    public void Take(IEnumerable<RoomEvent> events)
    {
        lock (_lock) foreach (var e in events) _events[e.Seq] = e;
    }

    public RoomEvent[] Events
    {
        // Copied under the lock, so the caller can go through the array while more events arrive.
        get { lock (_lock) return _events.Values.ToArray(); }
    }

    public long LastSeq
    {
        // Max throws on an empty collection, hence the 0 for a peer without events.
        get { lock (_lock) return _events.Count == 0 ? 0 : _events.Keys.Max(); }
    }

    public async Task<RoomReply> Create(Board board, int seats = 0)
    {
        var r = await client.CreateRoom(board, seats);
        Assert.True(r.Ok, r.ToString());
        code = r.Room!.Code;
        token = r.Token;
        return r;
    }

    public async Task<RoomReply> Join(string roomCode)
    {
        var r = await client.JoinRoom(roomCode);
        Assert.True(r.Ok, r.ToString());
        code = r.Room!.Code;
        token = r.Token;
        return r;
    }

    public async Task Claim(int n, string name)
    {
        var r = await client.ClaimSeat(n, name, Room.DefaultColor(n));
        Assert.True(r.Ok, r.ToString());
        // Set only after the server accepted the claim, so it does not name a seat that was
        // refused.
        seat = n;
    }

    /// <summary>Waits until an event matching the test has arrived.</summary>
    public async Task<RoomEvent> WaitFor(Func<RoomEvent, bool> match, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            // Searches everything received so far, so an event that came before the call matches
            // too; to wait for a new one, the test must also look at its number.
            var found = Events.FirstOrDefault(match);
            if (found != null) return found;
            await Task.Delay(5);
        }
        throw new TimeoutException("no such event after " + seconds + " s; last: " + string.Join(", ", Events.TakeLast(5).Select(Describe)));
    }

    /// <summary>
    /// Tests compare events by this text, so a difference in a field left out here, such as the
    /// figures or the reason, goes unnoticed by them.
    /// </summary>
    public static string Describe(RoomEvent e) => $"#{e.Seq} {e.Kind} seat {e.Seat} n {e.Number} f {e.Figure} next {e.Next} current {e.Current}";

    public ValueTask DisposeAsync() => client.DisposeAsync();
}
