using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kerlo.Testing;

// Shared by the server tests and the bench: both start the same Redis-protocol server and room server processes.

public static class LocalPorts
{
    /// <summary>A loopback port nothing listens on right now.</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Waits until something accepts connections on the port.</summary>
    public static async Task WaitForListener(int port, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        throw new TimeoutException(what + " did not start on port " + port);
    }
}

/// <summary>
/// A Redis-protocol server on a free loopback port: Debian's redis-server when it is installed, otherwise
/// Microsoft Garnet in this process (with Lua on, for the rooms' atomic updates).
/// </summary>
public sealed class RedisHost : IDisposable
{
    readonly Process? _redis;
    readonly Garnet.GarnetServer? _garnet;

    public int Port { get; }
    /// <summary>"redis-server" or "garnet".</summary>
    public string Kind { get; }
    public string Address => "127.0.0.1:" + Port;

    RedisHost(int port, Process? redis, Garnet.GarnetServer? garnet)
    {
        Port = port;
        _redis = redis;
        _garnet = garnet;
        Kind = redis != null ? "redis-server" : "garnet";
    }

    static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <param name="garnetIndex">Garnet's hash index size, when Garnet stands in.</param>
    /// <param name="garnetMemory">Garnet's log memory, when Garnet stands in.</param>
    public static async Task<RedisHost> Start(string garnetIndex = "16m", string garnetMemory = "64m")
    {
        int port = LocalPorts.Free();
        var redis = Which("redis-server");
        if (redis != null)
        {
            var psi = new ProcessStartInfo(redis) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var host = new RedisHost(port, p, null);
            await host.WaitUntilUp();
            return host;
        }
        var garnet = new Garnet.GarnetServer(new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--lua", "--index", garnetIndex, "--memory", garnetMemory }, null, true, null);
        garnet.Start();
        var g = new RedisHost(port, null, garnet);
        await g.WaitUntilUp();
        return g;
    }

    async Task WaitUntilUp()
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        Dispose();
        throw new TimeoutException(Kind + " did not start");
    }

    public void Dispose()
    {
        if (_redis != null && !_redis.HasExited) _redis.Kill(true);
        _redis?.Dispose();
        _garnet?.Dispose();
    }
}

/// <summary>
/// Debian's redis-server as a process of its own, for tests that stall, stop, restart or fail over Redis (which
/// Garnet in this process cannot stand in for): with persistence on (append-only file, fsync every second)
/// when asked, as the README's deployment runs it.
/// </summary>
public sealed class RedisProcess : IDisposable
{
    readonly string[] _args;
    Process? _process;

    public int Port { get; }
    public string Dir { get; }
    public string Address => "127.0.0.1:" + Port;

    RedisProcess(int port, string dir, string[] args)
    {
        Port = port;
        Dir = dir;
        _args = args;
    }

    public static string? Program(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static bool Installed => Program("redis-server") != null;

    /// <summary>Starts redis-server on a free port; <paramref name="extra"/> are more of its settings.</summary>
    public static async Task<RedisProcess> Start(bool persistent, params string[] extra)
    {
        int port = LocalPorts.Free();
        var dir = Path.Combine(Path.GetTempPath(), "kerlo-redis-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var args = new List<string> { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--save", "" };
        args.AddRange(persistent ? new[] { "--appendonly", "yes", "--appendfsync", "everysec" } : new[] { "--appendonly", "no" });
        args.AddRange(extra);
        var r = new RedisProcess(port, dir, args.ToArray());
        await r.Run();
        return r;
    }

    async Task Run()
    {
        var psi = new ProcessStartInfo(Program("redis-server") ?? "redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in _args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _process = p;
        await LocalPorts.WaitForListener(Port, "redis-server");
    }

    static void Signal(Process? p, string signal)
    {
        if (p == null || p.HasExited) return;
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, p.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>Stops the process where it stands (SIGSTOP): connections stay open and nothing answers.</summary>
    public void Pause() => Signal(_process, "STOP");

    public void Continue() => Signal(_process, "CONT");

    /// <summary>Shuts down as an operator's restart does (SIGTERM: the append-only file is written out).</summary>
    public void Stop()
    {
        Signal(_process, "TERM");
        _process?.WaitForExit(10000);
    }

    /// <summary>Ends at once, as a crash does.</summary>
    public void Kill()
    {
        if (_process != null && !_process.HasExited) _process.Kill(true);
        _process?.WaitForExit(10000);
    }

    /// <summary>Starts again on the same port and folder.</summary>
    public Task Restart() => Run();

    public void Dispose()
    {
        Continue();
        Kill();
        _process?.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A Redis primary, its replica and one Sentinel watching them (service "kerlo"), from Debian's packages.</summary>
public sealed class RedisSentinelSet : IDisposable
{
    public const string Service = "kerlo";
    readonly Process _sentinel;
    public RedisProcess Primary { get; }
    public RedisProcess Replica { get; }
    public int SentinelPort { get; }
    /// <summary>The configuration string a room server is given.</summary>
    public string Configuration => "127.0.0.1:" + SentinelPort + ",serviceName=" + Service;

    RedisSentinelSet(RedisProcess primary, RedisProcess replica, Process sentinel, int port)
    {
        Primary = primary;
        Replica = replica;
        _sentinel = sentinel;
        SentinelPort = port;
    }

    public static bool Installed => RedisProcess.Installed && RedisProcess.Program("redis-sentinel") != null;

    public static async Task<RedisSentinelSet> Start()
    {
        // The first sync at once (by default the primary waits 5 s for more replicas to sync together).
        var primary = await RedisProcess.Start(false, "--repl-diskless-sync-delay", "0");
        var replica = await RedisProcess.Start(false, "--replicaof", "127.0.0.1", primary.Port.ToString());
        int port = LocalPorts.Free();
        var conf = Path.Combine(primary.Dir, "sentinel.conf");
        File.WriteAllText(conf, string.Join("\n",
            "port " + port, "bind 127.0.0.1", "dir " + primary.Dir,
            "sentinel monitor " + Service + " 127.0.0.1 " + primary.Port + " 1",
            "sentinel down-after-milliseconds " + Service + " 1000",
            "sentinel failover-timeout " + Service + " 5000",
            "sentinel parallel-syncs " + Service + " 1", ""));
        var psi = new ProcessStartInfo(RedisProcess.Program("redis-sentinel")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(conf);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        await LocalPorts.WaitForListener(port, "redis-sentinel");
        var set = new RedisSentinelSet(primary, replica, p, port);
        // Sentinel can promote only a replica it has seen: wait until it lists it.
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!await set.SeesReplica())
        {
            if (DateTime.UtcNow > end)
            {
                set.Dispose();
                throw new TimeoutException("redis-sentinel did not see the replica");
            }
            await Task.Delay(200);
        }
        return set;
    }

    /// <summary>The replica is in sync with the primary and Sentinel knows it.</summary>
    async Task<bool> SeesReplica()
    {
        string replicas = await Cli(SentinelPort, "SENTINEL", "replicas", Service);
        string link = await Cli(Replica.Port, "INFO", "replication");
        return replicas.Contains(Replica.Port.ToString(), StringComparison.Ordinal) && !replicas.Contains("s_down", StringComparison.Ordinal)
            && link.Contains("master_link_status:up", StringComparison.Ordinal);
    }

    static async Task<string> Cli(int port, params string[] command)
    {
        var psi = new ProcessStartInfo(RedisProcess.Program("redis-cli") ?? "redis-cli") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-p");
        psi.ArgumentList.Add(port.ToString());
        foreach (var a in command) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return output;
    }

    public void Dispose()
    {
        if (!_sentinel.HasExited) _sentinel.Kill(true);
        _sentinel.Dispose();
        Replica.Dispose();
        Primary.Dispose();
    }
}

/// <summary>A room server process of the repository's build on a free loopback port, up once its health check answers.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();
    public string Address { get; }

    ServerProcess(Process p, string address)
    {
        _process = p;
        Address = address;
    }

    /// <summary>The runtime's switch to the server collector, which a starting process would take from its parent
    /// (the load bench sets it for itself): a server runs with the collector its build chose.</summary>
    public const string ServerCollectorVariable = "DOTNET_gcServer";

    /// <summary>Starts the server at <paramref name="dll"/>, sharing rooms through <paramref name="redis"/> when given,
    /// with more command-line settings after the address.</summary>
    public static async Task<ServerProcess> Start(string dll, string? redis, params string[] settings)
    {
        int port = LocalPorts.Free();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment.Remove(ServerCollectorVariable);
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add("http://127.0.0.1:" + port);
        if (redis != null)
        {
            psi.ArgumentList.Add("--redis");
            psi.ArgumentList.Add(redis);
        }
        foreach (var a in settings) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var s = new ServerProcess(p, "127.0.0.1:" + port);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (s._output) s._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (s._output) s._output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var end = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < end)
        {
            if (p.HasExited) throw new InvalidOperationException("the server ended:\n" + s.Output);
            try
            {
                var r = await http.GetAsync("http://" + s.Address + "/health");
                if (r.IsSuccessStatusCode) return s;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        s.Dispose();
        throw new TimeoutException("the server did not come up:\n" + s.Output);
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Ends the process at once, as a crash would: nothing is said to its clients or to Redis.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.WaitForExit(10000);
    }

    /// <summary>Stops the process where it stands (SIGSTOP), as a long stall would: its connections stay open and
    /// it says nothing, so the other processes take it for dead.</summary>
    public void Pause() => Signal("STOP");

    public void Continue() => Signal("CONT");

    void Signal(string signal)
    {
        if (_process.HasExited) return;
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, _process.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        Continue();
        Kill();
        _process.Dispose();
    }
}
