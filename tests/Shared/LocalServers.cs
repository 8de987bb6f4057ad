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

    /// <summary>Starts the server at <paramref name="dll"/>, sharing rooms through <paramref name="redis"/> when given,
    /// with more command-line settings after the address.</summary>
    public static async Task<ServerProcess> Start(string dll, string? redis, params string[] settings)
    {
        int port = LocalPorts.Free();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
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

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
