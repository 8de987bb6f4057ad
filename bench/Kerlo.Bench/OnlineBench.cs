using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Kerlo.Online;
using Kerlo.Protocol;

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
        using (var one = ServerProc.Start(null))
        {
            await one.Ready();
            await Load("online.one_process", new[] { one });
        }
        using var redis = await RedisForBench.Start();
        using var a = ServerProc.Start(redis.Address);
        using var b = ServerProc.Start(redis.Address);
        await a.Ready();
        await b.Ready();
        await Load("online.two_processes_" + redis.Kind, new[] { a, b });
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
        public long lastSeq;
        public RoomEvent? last;
        public readonly object gate = new();
    }

    static async Task Load(string name, ServerProc[] servers)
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
        foreach (var s in servers) memory += await s.WorkingSet();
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

    sealed class ServerProc : IDisposable
    {
        readonly Process _p;
        public string Address { get; }

        ServerProc(Process p, string address) { _p = p; Address = address; }

        public static ServerProc Start(string? redis)
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kerlo.Server.dll"));
            foreach (var a in new[] { "--urls", "http://127.0.0.1:" + port, "--Logging:LogLevel:Default", "Warning" }) psi.ArgumentList.Add(a);
            if (redis != null) { psi.ArgumentList.Add("--redis"); psi.ArgumentList.Add(redis); }
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return new ServerProc(p, "127.0.0.1:" + port);
        }

        public async Task Ready()
        {
            using var http = new HttpClient();
            for (int i = 0; i < 300; i++)
            {
                try
                {
                    if ((await http.GetAsync("http://" + Address + "/health")).IsSuccessStatusCode) return;
                }
                catch (HttpRequestException)
                {
                }
                await Task.Delay(100);
            }
            throw new TimeoutException("the server did not start");
        }

        public async Task<long> WorkingSet()
        {
            using var http = new HttpClient();
            var health = JsonNode.Parse(await http.GetStringAsync("http://" + Address + "/health"))!;
            return (long)health["workingSetBytes"]!;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(true);
            _p.Dispose();
        }
    }

    sealed class RedisForBench : IDisposable
    {
        Process? _redis;
        Garnet.GarnetServer? _garnet;
        public string Address = "";
        public string Kind = "";

        public static async Task<RedisForBench> Start()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            var r = new RedisForBench { Address = "127.0.0.1:" + port };
            var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);
            if (path != null)
            {
                var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true };
                foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }) psi.ArgumentList.Add(a);
                r._redis = Process.Start(psi);
                r._redis!.OutputDataReceived += (_, _) => { };
                r._redis.BeginOutputReadLine();
                r.Kind = "redis";
            }
            else
            {
                r._garnet = new Garnet.GarnetServer(new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--lua", "--index", "64m", "--memory", "256m" }, null, true, null);
                r._garnet.Start();
                r.Kind = "garnet";
            }
            for (int i = 0; i < 100; i++)
            {
                try
                {
                    using var c = new TcpClient();
                    await c.ConnectAsync(IPAddress.Loopback, port);
                    return r;
                }
                catch (SocketException)
                {
                    await Task.Delay(100);
                }
            }
            throw new TimeoutException("no Redis");
        }

        public void Dispose()
        {
            if (_redis is { HasExited: false }) _redis.Kill(true);
            _redis?.Dispose();
            _garnet?.Dispose();
        }
    }
}
