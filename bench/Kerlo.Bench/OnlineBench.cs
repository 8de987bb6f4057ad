using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime;
using System.Text.Json.Nodes;
using Kerlo.Online;
using Kerlo.Protocol;
using Kerlo.Server;
using Kerlo.Testing;

namespace Kerlo.Bench;

/// <summary>
/// Load on the room server: <c>--rooms N</c> rooms (1,000) of 4 seats for <c>--seconds S</c> (60), each seat a
/// protocol client (no game, no window) that throws and moves at the computer's pace (half a second after it is
/// due). Against one process in memory; the same with an attack beside it (20 connections from another address
/// flooding calls of unknown methods, connecting again whenever they are closed); then two processes sharing
/// Redis (Garnet in this process, or redis-server when installed), the seats of a room split between them so every
/// event crosses the backplane. Prints events per second, the time from a request's sending to each peer's receipt
/// of its event (p50, p99), the servers' memory at the half and at the end, and the runs side by side.
/// </summary>
public static class OnlineBench
{
    const int Seats = 4, PaceMs = 500, Attackers = 20;
    static int Rooms = 1000;
    static TimeSpan Measure = TimeSpan.FromSeconds(60);
    static string[] Only = ["one", "attack", "two"];

    public static void Run() => Run([]);

    public static int Run(string[] args)
    {
        // The seats stand for thousands of players' machines, each collecting its own garbage. In one process under
        // the workstation collector their collections (about 20 ms each, 50 a minute at 1,000 rooms) held up
        // deliveries as long as the server's own did: the load runs under the server collector, in a process of
        // its own when this one has the other.
        if (!GCSettings.IsServerGC) return RunUnderServerCollector(args);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--rooms" && int.TryParse(args[i + 1], out int rooms) && rooms > 0) Rooms = rooms;
            else if (args[i] == "--seconds" && int.TryParse(args[i + 1], out int seconds) && seconds > 0) Measure = TimeSpan.FromSeconds(seconds);
            else if (args[i] == "--only" && args[i + 1].Split(',') is var runs && runs.All(r => r is "one" or "attack" or "two")) Only = runs;
            else
            {
                Console.Error.WriteLine("online [--rooms N] [--seconds S] [--only one,attack,two]");
                return 2;
            }
        }
        RunAsync().GetAwaiter().GetResult();
        return 0;
    }

    static int RunUnderServerCollector(string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(OnlineBench).Assembly.Location);
        psi.ArgumentList.Add("online");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[ServerProcess.ServerCollectorVariable] = "1";
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    sealed record Figures(string name, double events, double deliveries, double p50, double p99, double memoryHalf, double memoryEnd,
        double peakHalf, double peakEnd, long attackFrames, int attackClosed, Spent server, Spent bench, double benchLagP99);

    /// <summary>What a process spent over the measured time: processor (cores busy on average), garbage
    /// collections and their pauses, and its managed heap at the half and at the end.</summary>
    sealed record Spent(double cores, long gcPauseMs, int gcs, int gen2, double heapHalf, double heapEnd, double allocatedMB,
        double committedHalf, double committedEnd);

    static async Task RunAsync()
    {
        var runs = new List<Figures>();
        if (Only.Contains("one"))
            using (var one = await StartServer(null))
                runs.Add(await Load("online.one_process", new[] { one }, attack: false));
        if (Only.Contains("attack"))
            using (var one = await StartServer(null))
                runs.Add(await Load("online.one_process_attacked", new[] { one }, attack: true));
        if (Only.Contains("two"))
        {
            using var redis = await RedisHost.Start(garnetIndex: "64m", garnetMemory: "256m");
            using var a = await StartServer(redis.Address);
            using var b = await StartServer(redis.Address);
            // Figures are compared across runs by name: redis-server's keep the short "redis".
            runs.Add(await Load("online.two_processes_" + (redis.Kind == "garnet" ? "garnet" : "redis"), new[] { a, b }, attack: false));
        }

        Console.WriteLine();
        Console.WriteLine($"{Rooms} rooms x {Seats} seats, {Measure.TotalSeconds:F0} s each");
        Console.WriteLine($"{"",-26}" + string.Concat(runs.Select(r => $"{r.name["online.".Length..],24}")));
        void Row(string label, Func<Figures, string> cell) => Console.WriteLine($"{label,-26}" + string.Concat(runs.Select(r => $"{cell(r),24}")));
        Row("events/s", r => r.events.ToString("F0"));
        Row("deliveries/s", r => r.deliveries.ToString("F0"));
        Row("p50 ms", r => r.p50.ToString("F2"));
        Row("p99 ms", r => r.p99.ToString("F2"));
        Row("memory MB at half", r => r.memoryHalf.ToString("F0"));
        Row("memory MB at end", r => r.memoryEnd.ToString("F0"));
        // A point reading falls anywhere in the collector's cycle; the highest of the last ten seconds does not.
        Row("memory MB peak to half", r => r.peakHalf.ToString("F0"));
        Row("memory MB peak to end", r => r.peakEnd.ToString("F0"));
        Row("attack frames sent", r => r.attackFrames.ToString());
        Row("attack connections shut", r => r.attackClosed.ToString());
        Row("server cores busy", r => r.server.cores.ToString("F2"));
        Row("server GC pauses ms", r => $"{r.server.gcPauseMs} in {r.server.gcs}");
        Row("server gen2 GCs", r => r.server.gen2.ToString());
        Row("server heap MB half/end", r => $"{r.server.heapHalf:F0}/{r.server.heapEnd:F0}");
        Row("server GC committed half/end", r => $"{r.server.committedHalf:F0}/{r.server.committedEnd:F0}");
        Row("server KB allocated/event", r => (r.server.allocatedMB * 1024 / Math.Max(1, r.events * Measure.TotalSeconds)).ToString("F1"));
        Row("bench cores busy", r => r.bench.cores.ToString("F2"));
        Row("bench GC pauses ms", r => $"{r.bench.gcPauseMs} in {r.bench.gcs}");
        Row("bench pool lag p99 ms", r => r.benchLagP99.ToString("F2"));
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

    static async Task<Figures> Load(string name, ServerProcess[] servers, bool attack)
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
                        if (seat.seat == 1) lock (run.gate) run.last = e;
                        if (!measuring) return;
                        Interlocked.Increment(ref received);
                        long sent = Volatile.Read(ref run.sentAt);
                        if (sent != 0 && e.Kind is EventKind.Thrown or EventKind.Moved)
                            latencies.Add((clock.ElapsedTicks - sent) * 1000.0 / Stopwatch.Frequency);
                        if (seat.seat == 1) Interlocked.Increment(ref produced);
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
        foreach (var run in rooms) await run.seats[0].client.StartGame();
        var stop = clock.Elapsed + Measure;
        using var attackStop = new CancellationTokenSource();
        long attackFrames = 0;
        int attackClosed = 0;
        var attackers = attack
            ? Enumerable.Range(0, Attackers).Select(_ => Flood(servers[0].Address, n => Interlocked.Add(ref attackFrames, n), () => Interlocked.Increment(ref attackClosed), attackStop.Token)).ToArray()
            : Array.Empty<Task>();
        var serverStart = await Runtime(servers);
        var benchStart = RuntimeFigures.Now();
        using var lag = new LagProbe();
        measuring = true;
        var players = rooms.Select(run => Play(run, clock, stop)).ToArray();
        var measureStart = clock.Elapsed;
        var readings = new List<(double at, long bytes)>();
        var sampler = Sample(servers, () => (clock.Elapsed - measureStart).TotalSeconds, readings, stop - clock.Elapsed);
        await Task.Delay(Measure / 2);
        long half = 0;
        foreach (var s in servers) half += await WorkingSet(s);
        var serverHalf = await Runtime(servers);
        var benchHalf = RuntimeFigures.Now();
        await Task.WhenAll(players);
        await sampler;
        measuring = false;
        var serverEnd = await Runtime(servers);
        var benchEnd = RuntimeFigures.Now();
        double lagP99 = lag.P99();
        await attackStop.CancelAsync();
        await Task.WhenAll(attackers);
        double seconds = Measure.TotalSeconds;
        var server = Between(serverStart, serverHalf, serverEnd, seconds);
        var bench = Between(benchStart, benchHalf, benchEnd, seconds);

        var sorted = latencies.OrderBy(x => x).ToArray();
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"{name}.rooms {Rooms} rooms");
        Console.WriteLine($"{name}.events_per_s {produced / seconds:F0} events/s");
        Console.WriteLine($"{name}.deliveries_per_s {received / seconds:F0} events/s");
        Console.WriteLine($"{name}.latency_p50 {P(0.50):F2} ms");
        Console.WriteLine($"{name}.latency_p99 {P(0.99):F2} ms");
        long memory = 0;
        foreach (var s in servers) memory += await WorkingSet(s);
        const double MB = 1024.0 * 1024.0;
        Console.WriteLine($"{name}.server_memory_half {half / MB:F0} MB");
        Console.WriteLine($"{name}.server_memory {memory / MB:F0} MB");
        if (attack)
        {
            Console.WriteLine($"{name}.attack_frames {attackFrames} frames");
            Console.WriteLine($"{name}.attack_closed {attackClosed} connections");
        }
        Console.WriteLine($"{name}.server_cores {server.cores:F2} cores");
        Console.WriteLine($"{name}.server_gc_pause {server.gcPauseMs} ms");
        Console.WriteLine($"{name}.bench_cores {bench.cores:F2} cores");
        Console.WriteLine($"{name}.bench_gc_pause {bench.gcPauseMs} ms");
        Console.WriteLine($"{name}.bench_pool_lag_p99 {lagP99:F2} ms");
        await Task.WhenAll(rooms.SelectMany(r => r.seats).Select(s => s.client.DisposeAsync().AsTask()));
        double Peak(double to) => readings.Where(r => r.at > to - 10 && r.at <= to + 0.5).Select(r => r.bytes / MB).DefaultIfEmpty(double.NaN).Max();
        double peakHalf = Peak(seconds / 2), peakEnd = Peak(seconds);
        Console.WriteLine($"{name}.server_memory_peak_half {peakHalf:F0} MB");
        Console.WriteLine($"{name}.server_memory_peak_end {peakEnd:F0} MB");
        return new Figures(name, produced / seconds, received / seconds, P(0.50), P(0.99), half / MB, memory / MB, peakHalf, peakEnd, attackFrames, attackClosed,
            server, bench, lagP99);
    }

    /// <summary>The servers' memory once a second over the measured time.</summary>
    static async Task Sample(ServerProcess[] servers, Func<double> at, List<(double at, long bytes)> readings, TimeSpan length)
    {
        var end = Stopwatch.StartNew();
        while (end.Elapsed < length)
        {
            await Task.Delay(1000);
            long sum = 0;
            foreach (var s in servers) sum += await WorkingSet(s);
            readings.Add((at(), sum));
        }
    }

    static readonly System.Text.Json.JsonSerializerOptions WebJson = new(System.Text.Json.JsonSerializerDefaults.Web);

    /// <summary>The runtime figures of the servers, added up.</summary>
    static async Task<RuntimeFigures> Runtime(ServerProcess[] servers)
    {
        RuntimeFigures? sum = null;
        using var http = new HttpClient();
        foreach (var s in servers)
        {
            var health = JsonNode.Parse(await http.GetStringAsync("http://" + s.Address + "/health"))!;
            var r = System.Text.Json.JsonSerializer.Deserialize<RuntimeFigures>(health["runtime"], WebJson)!;
            sum = sum == null ? r : sum with
            {
                CpuMs = sum.CpuMs + r.CpuMs,
                GcPauseMs = sum.GcPauseMs + r.GcPauseMs,
                GcGen0 = sum.GcGen0 + r.GcGen0,
                GcGen1 = sum.GcGen1 + r.GcGen1,
                GcGen2 = sum.GcGen2 + r.GcGen2,
                HeapBytes = sum.HeapBytes + r.HeapBytes,
                AllocatedBytes = sum.AllocatedBytes + r.AllocatedBytes,
                CommittedBytes = sum.CommittedBytes + r.CommittedBytes,
            };
        }
        return sum!;
    }

    static Spent Between(RuntimeFigures start, RuntimeFigures half, RuntimeFigures end, double seconds)
    {
        const double MB = 1024.0 * 1024.0;
        // A gen2 collection counts in gen1 and gen0 too: the gen0 count is the number of collections.
        return new Spent((end.CpuMs - start.CpuMs) / (seconds * 1000), end.GcPauseMs - start.GcPauseMs, end.GcGen0 - start.GcGen0,
            end.GcGen2 - start.GcGen2, half.HeapBytes / MB, end.HeapBytes / MB, (end.AllocatedBytes - start.AllocatedBytes) / MB,
            half.CommittedBytes / MB, end.CommittedBytes / MB);
    }

    /// <summary>How long work queued to this process's thread pool waits before it runs, asked every 10 ms from a
    /// thread of its own: a bench whose own pool is starved would make the server look slow.</summary>
    sealed class LagProbe : IDisposable
    {
        readonly List<double> _lags = new();
        readonly Thread _thread;
        volatile bool _stop;

        public LagProbe()
        {
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    long at = Stopwatch.GetTimestamp();
                    ThreadPool.UnsafeQueueUserWorkItem(_ =>
                    {
                        double ms = Stopwatch.GetElapsedTime(at).TotalMilliseconds;
                        lock (_lags) _lags.Add(ms);
                    }, null);
                    Thread.Sleep(10);
                }
            })
            { IsBackground = true, Name = "pool lag probe" };
            _thread.Start();
        }

        public double P99()
        {
            lock (_lags)
            {
                if (_lags.Count == 0) return double.NaN;
                var sorted = _lags.Order().ToArray();
                return sorted[Math.Min(sorted.Length - 1, (int)(0.99 * sorted.Length))];
            }
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }

    static readonly System.Net.IPAddress AttackFrom = System.Net.IPAddress.Parse("127.0.0.2");

    /// <summary>One attacker: calls of a method the hub does not have, as fast as they go out, on a connection
    /// from another address; when the server closes it, it connects again and goes on.</summary>
    static async Task Flood(string server, Action<long> sent, Action closed, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            RoomClient c;
            try
            {
                c = await RoomClient.ConnectFrom(server, AttackFrom, stop);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Refused (the address is shut out for a while) or stopping: try again a little later, as a
                // flooder would, without the bench's own process spending itself on failed connects.
                try { await Task.Delay(250, stop); } catch (OperationCanceledException) { }
                continue;
            }
            long n = 0;
            try
            {
                while (!stop.IsCancellationRequested && c.Connected)
                {
                    var batch = new Task[50];
                    for (int i = 0; i < batch.Length; i++) batch[i] = c.Invoke<Reply>("NoSuchMethod", i);
                    n += batch.Length;
                    try { await Task.WhenAll(batch); } catch (Exception e) when (e is not OutOfMemoryException) { }
                }
            }
            finally
            {
                sent(n);
                if (!stop.IsCancellationRequested) closed();
                await c.DisposeAsync();
            }
        }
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

    // The honest seats all come from 127.0.0.1: the per-address limits are for the attackers' address only.
    static Task<ServerProcess> StartServer(string? redis) =>
        ServerProcess.Start(Path.Combine(AppContext.BaseDirectory, "Kerlo.Server.dll"), redis, "--Logging:LogLevel:Default", "Warning",
            "--Rooms:UnlimitedAddresses", "127.0.0.1");

    static async Task<long> WorkingSet(ServerProcess server)
    {
        using var http = new HttpClient();
        var health = JsonNode.Parse(await http.GetStringAsync("http://" + server.Address + "/health"))!;
        return (long)health["workingSetBytes"]!;
    }
}
