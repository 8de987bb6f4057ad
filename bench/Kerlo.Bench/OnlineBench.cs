using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kerlo.Online;
using Kerlo.Protocol;
using Kerlo.Testing;

namespace Kerlo.Bench;

/// <summary>
/// Load on the room server: 250 rooms of 4 seats, each seat a protocol client (no game, no window) that throws
/// and moves at the computer's pace (half a second after it is due). Against one process in memory, then two
/// processes sharing Redis (Garnet in this process, or redis-server when installed), the seats of a room split
/// between them so every event crosses the backplane. Prints events per second, the time from a request's
/// sending to each peer's receipt of its event (p50, p99), and the servers' memory.
/// </summary>
public static class OnlineBench
{
    const int Rooms = 250, Seats = 4, PaceMs = 500;
    static readonly TimeSpan Measure = TimeSpan.FromSeconds(30);

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        using (var one = await StartServer(null))
            await Load("online.one_process", new[] { one });
        using var redis = await RedisHost.Start(garnetIndex: "64m", garnetMemory: "256m");
        using var a = await StartServer(redis.Address);
        using var b = await StartServer(redis.Address);
        // Figures are compared across runs by name: redis-server's keep the short "redis".
        await Load("online.two_processes_" + (redis.Kind == "garnet" ? "garnet" : "redis"), new[] { a, b });
    }

    sealed class Seat
    {
        public RoomClient client = null!;
        public int seat;
        public RoomRun room = null!;
    }

    sealed class RoomRun
    {
        public string code = "";
        public readonly Seat[] seats = new Seat[Seats];
        public long sentAt;          // Stopwatch ticks of the request in flight, 0 none
        public RoomEvent? last;
        public readonly object gate = new();
    }

    static async Task Load(string name, ServerProcess[] servers)
    {
        var clock = Stopwatch.StartNew();
        var latencies = new ConcurrentBag<double>();
        long received = 0, produced = 0;
        bool measuring = false;
        var rooms = new RoomRun[Rooms];
        // Connections and rooms, in batches so the set-up itself does not flood the server.
        for (int start = 0; start < Rooms; start += 25)
        {
            await Task.WhenAll(Enumerable.Range(start, Math.Min(25, Rooms - start)).Select(async r =>
            {
                var run = new RoomRun();
                for (int s = 0; s < Seats; s++)
                {
                    var c = await RoomClient.Connect(servers[s * servers.Length / Seats].Address);
                    var seat = new Seat { client = c, seat = s + 1, room = run };
                    run.seats[s] = seat;
                    c.EventReceived += e =>
                    {
                        if (!measuring) return;
                        Interlocked.Increment(ref received);
                        long sent = Volatile.Read(ref run.sentAt);
                        if (sent != 0 && e.Kind is EventKind.Thrown or EventKind.Moved)
                            latencies.Add((clock.ElapsedTicks - sent) * 1000.0 / Stopwatch.Frequency);
                        if (seat.seat == 1)
                        {
                            Interlocked.Increment(ref produced);
                            lock (run.gate) run.last = e;
                        }
                    };
                }
                var created = await run.seats[0].client.CreateRoom(Board.normal4player);
                run.code = created.Room!.Code;
                for (int s = 1; s < Seats; s++) await run.seats[s].client.JoinRoom(run.code);
                for (int s = 0; s < Seats; s++)
                {
                    await run.seats[s].client.ClaimSeat(s + 1, "Bot" + (s + 1), 0x808080);
                    await run.seats[s].client.SetReady(true);
                }
                rooms[r] = run;
            }));
        }
        measuring = true;
        foreach (var run in rooms) await run.seats[0].client.StartGame();
        var stop = clock.Elapsed + Measure;
        var players = rooms.Select(run => Play(run, clock, stop)).ToArray();
        await Task.WhenAll(players);
        measuring = false;
        double seconds = Measure.TotalSeconds;

        var sorted = latencies.OrderBy(x => x).ToArray();
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"{name}.rooms {Rooms} rooms");
        Console.WriteLine($"{name}.events_per_s {produced / seconds:F0} events/s");
        Console.WriteLine($"{name}.deliveries_per_s {received / seconds:F0} events/s");
        Console.WriteLine($"{name}.latency_p50 {P(0.50):F2} ms");
        Console.WriteLine($"{name}.latency_p99 {P(0.99):F2} ms");
        long memory = 0;
        foreach (var s in servers) memory += await WorkingSet(s);
        Console.WriteLine($"{name}.server_memory {memory / (1024.0 * 1024.0):F0} MB");
        await Task.WhenAll(rooms.SelectMany(r => r.seats).Select(s => s.client.DisposeAsync().AsTask()));
    }

    /// <summary>The room's seats act in turn at the computer's pace until the time is up.</summary>
    static async Task Play(RoomRun run, Stopwatch clock, TimeSpan stop)
    {
        long handled = 0;
        // Rooms started together would act in lockstep; tables at a real server do not.
        await Task.Delay(Random.Shared.Next(PaceMs));
        while (clock.Elapsed < stop)
        {
            await Task.Delay(PaceMs);
            RoomEvent? last;
            lock (run.gate) last = run.last;
            if (last == null || last.Seq == handled || last.Kind == EventKind.Ended) continue;
            if (last.Current < 1 || last.Current > Seats) continue;
            handled = last.Seq;
            var c = run.seats[last.Current - 1].client;
            Volatile.Write(ref run.sentAt, clock.ElapsedTicks);
            if (!last.MustMove) await c.Throw();
            else
                for (int f = 1; f <= 4; f++)
                    if ((await c.Move(f)).Ok) break;
        }
    }

    static Task<ServerProcess> StartServer(string? redis) =>
        ServerProcess.Start(Path.Combine(AppContext.BaseDirectory, "Kerlo.Server.dll"), redis, "--Logging:LogLevel:Default", "Warning");

    static async Task<long> WorkingSet(ServerProcess server)
    {
        using var http = new HttpClient();
        var health = JsonNode.Parse(await http.GetStringAsync("http://" + server.Address + "/health"))!;
        return (long)health["workingSetBytes"]!;
    }
}
