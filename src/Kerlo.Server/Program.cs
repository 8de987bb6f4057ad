/*
 * Builds and runs the web host: settings choose between an in-memory room store and a Redis one
 * behind GuardedStore, and the rest of the server gets whichever it is as IRoomStore. Startup goes
 * from Main through TryBuild to Build, which registers the services, then lays the request steps
 * in an order that matters: forwarded headers, the count per address, then the hub and /health.
 * DueWorker runs beside the requests, polling the same store for rooms with work due and serving
 * each on its own task. RuntimeFigures supplies the process numbers that /health reports.
 */
using Kerlo.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Kerlo.Server;

/// <summary>
/// The room server: one SignalR hub on http://127.0.0.1:5170 (or --urls), rooms in memory, or with
/// --redis CONFIGURATION (configuration key "Redis"; a StackExchange.Redis configuration string: endpoints,
/// serviceName= for Sentinel, password=, ssl=...) shared through Redis by any number of processes.
/// </summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5170";

    /// <summary>
    /// Exit codes: 0 after printing the version or a normal shutdown, 2 when TryBuild returns null.
    /// The version check comes first, so it works without readable configuration or a reachable
    /// store.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--version"))
        {
            Console.WriteLine("kerlo-server " + ProductVersion.Current);
            return 0;
        }
        var app = TryBuild(args, out var error);
        if (app == null)
        {
            Console.Error.WriteLine("kerlo-server: " + error);
            return 2;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary><see cref="Build"/>, or null with one line of error when the configuration file cannot be read.</summary>
    public static WebApplication? TryBuild(string[] args, out string? error)
    {
        error = null;
        try
        {
            // Just the three exception types below become a one-line error; anything else Build
            // throws goes on to the caller. ForwardedFrom throws InvalidDataException for this
            // reason, so a bad proxy entry ends in exit code 2 too.
            return Build(args);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Parser messages can span several lines; they are joined so that the error stays on
            // one.
            error = "cannot read the configuration: " + e.Message.ReplaceLineEndings(" ");
            return null;
        }
    }

    /// <summary>
    /// Registers everything, then calls configure just before the container is built. For a service
    /// resolved singly the last registration wins, so configure can replace what is registered
    /// here. TryBuild passes none.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // --config FILE (the package's /etc/kerlo/server.json): its settings lie under the environment and the command line.
        if (builder.Configuration["config"] is { Length: > 0 } file)
        {
            // A source added later overrides earlier ones, so the file alone would beat the
            // environment and the command line. Adding those two again after it restores their
            // rank: a urls value in the file yields to --urls. A relative path is taken from the
            // current directory, and a missing file is an error.
            builder.Configuration.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false);
            builder.Configuration.AddEnvironmentVariables();
            builder.Configuration.AddCommandLine(args);
        }
        builder.WebHost.UseUrls(builder.Configuration["urls"] is { Length: > 0 } urls ? urls : DefaultUrl);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.Configure<RoomOptions>(builder.Configuration.GetSection(RoomOptions.Section));
        // Read straight from the configuration because the container, and so RoomOptions, does not
        // exist yet. When the key is absent the default comes from a fresh RoomOptions, which
        // keeps it defined in one place. Zero or less leaves the system's own buffer size.
        int sendBuffer = builder.Configuration.GetSection(RoomOptions.Section).GetValue(nameof(RoomOptions.SocketSendBufferBytes), new RoomOptions().SocketSendBufferBytes);
        // Accepted connections take the listening socket's send buffer: a reader that stalls fills it soon.
        if (sendBuffer > 0)
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = endpoint =>
            {
                var socket = Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
                socket.SendBufferSize = sendBuffer;
                return socket;
            });
        // Lets services take RoomOptions itself instead of IOptions; the value is settled once, at
        // first use.
        builder.Services.AddSingleton(sp => sp.GetRequiredService<IOptions<RoomOptions>>().Value);
        builder.Services.AddSingleton<ServerIdentity>();
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<HubGuard>();
        builder.Services.AddSingleton<LocalConnections>();
        builder.Services.AddSingleton<AddressLimits>();

        // The generated HubJson goes to the front of the resolver chain below, so it is asked
        // first and types it does not know fall to the resolvers after it.
        var signalR = builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = Limits.MaxMessageBytes;
            // A connection's calls run one at a time, so a slow call holds back the same client's
            // next one.
            o.MaximumParallelInvocationsPerClient = 1;
            o.EnableDetailedErrors = false;
            o.AddFilter<HubGuard>();
            // A client that says nothing for this long is gone (the game pings every 15 s).
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(30);
            o.KeepAliveInterval = TimeSpan.FromSeconds(10);
        }).AddJsonProtocol(o => o.PayloadSerializerOptions.TypeInfoResolverChain.Insert(0, HubJson.Default));

        string? redis = builder.Configuration["Redis"];
        if (!string.IsNullOrWhiteSpace(redis))
        {
            // This one connection serves the room store, the quick line and SignalR's backplane.
            // RedisSettings turns abortConnect off unless the string sets it, so an absent Redis
            // does not stop the start.
            var multiplexer = ConnectionMultiplexer.Connect(RedisSettings.Options(redis));
            builder.Services.AddSingleton(multiplexer);
            builder.Services.AddSingleton<IQuickLine>(sp => new RedisQuickLine(multiplexer, sp.GetRequiredService<RedisRoomStore>()));
            // Registered under its own type because the quick line, RoomWatch and the guarded
            // IRoomStore below all need this same instance.
            builder.Services.AddSingleton(sp =>
            {
                var options = sp.GetRequiredService<RoomOptions>();
                var log = sp.GetRequiredService<ILogger<RedisRoomStore>>();
                return new RedisRoomStore(multiplexer, sp.GetRequiredService<ServerIdentity>().Id,
                    room => RoomService.DueOf(room, options, checkProcesses: true), options.EventTail,
                    e => log.BackgroundFailed("heartbeat", e.Message));
            });
            builder.Services.AddSingleton<IRoomStore>(sp =>
            {
                // Requests go through the breaker. Revived is wired to Reached, so when the Redis
                // store raises it the breaker closes at once, without waiting for a probe to
                // succeed.
                var store = new GuardedStore(sp.GetRequiredService<RedisRoomStore>(), sp.GetRequiredService<RoomOptions>().StoreTimeoutMs);
                sp.GetRequiredService<RedisRoomStore>().Revived += store.Reached;
                return store;
            });
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration.ChannelPrefix = RedisChannel.Literal("kerlo");
                // Hands SignalR the existing connection; without this it would open a second one
                // of its own.
                o.ConnectionFactory = _ => Task.FromResult<IConnectionMultiplexer>(multiplexer);
            });
        }
        else
        {
            builder.Services.AddSingleton<IRoomStore>(sp =>
                new MemoryRoomStore(room => RoomService.DueOf(room, sp.GetRequiredService<RoomOptions>(), checkProcesses: false),
                    sp.GetRequiredService<RoomOptions>().EventTail));
            builder.Services.AddSingleton<IQuickLine, MemoryQuickLine>();
        }
        builder.Services.AddSingleton<RoomService>();
        builder.Services.AddHostedService<DueWorker>();
        // Built by hand because the last argument is optional: GetService gives null when rooms
        // are in memory, where no RedisRoomStore is registered.
        builder.Services.AddHostedService(sp => new RoomWatch(sp.GetRequiredService<RoomService>(), sp.GetRequiredService<AddressLimits>(),
            sp.GetRequiredService<ILogger<RoomWatch>>(), sp.GetService<RedisRoomStore>()));
        builder.Services.AddSingleton<QuickMatch>();
        builder.Services.AddSingleton<IHubActivator<RoomsHub>, RoomsHubActivator>();
        builder.Services.AddHostedService<QuickMatchWorker>();
        configure?.Invoke(builder);

        var app = builder.Build();
        var forwarded = ForwardedFrom(app.Services.GetRequiredService<RoomOptions>().TrustedProxies);
        // This step replaces the connection's remote address with the forwarded one, so it must
        // stand before the count per address; otherwise clients behind one proxy would share that
        // proxy's limit.
        if (forwarded != null) app.UseForwardedHeaders(forwarded);
        app.UseWebSockets();
        var limits = app.Services.GetRequiredService<AddressLimits>();
        var roomOptions = app.Services.GetRequiredService<RoomOptions>();
        // Connections per address are counted before the hub's handshake, so a refused one costs next to nothing.
        app.Use(async (context, next) =>
        {
            // Other paths, /health among them, are not counted.
            if (!context.Request.Path.StartsWithSegments(RoomHub.Path))
            {
                await next(context);
                return;
            }
            // Kept in a local so that Close releases the same key TryOpen counted.
            var address = AddressLimits.AddressOf(context);
            if (!limits.TryOpen(address))
            {
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return;
            }
            try
            {
                // For a WebSocket this returns when the connection ends, so the address's place is
                // held for the connection's whole life. The finally gives it back after a failure
                // too; a refused request returned earlier and has nothing to release.
                await next(context);
            }
            finally
            {
                limits.Close(address);
            }
        });
        var guardLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(nameof(ConnectionGuard));
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        // MapConnections is used in place of MapHub so that the connection guard can sit in front
        // of the hub. The hub metadata, which MapHub would attach, is therefore added by hand.
        app.MapConnections(RoomHub.Path, new HttpConnectionDispatcherOptions { Transports = HttpTransportType.WebSockets },
                b => b.UseConnectionGuard(roomOptions, limits, metrics, guardLog).UseHub<RoomsHub>())
            .WithMetadata(new HubMetadata(typeof(RoomsHub)));
        app.MapGet("/health", async (RoomService rooms, ServerIdentity id) =>
        {
            long count;
            try
            {
                // Waits for the shorter of 900 ms and the store's timeout: a setting of 2000 gives
                // 900, one of 500 gives 500. Running out throws TimeoutException, which
                // IsStoreFault accepts, so the answer is 503.
                count = await rooms.Store.Count().WaitAsync(TimeSpan.FromMilliseconds(Math.Min(900, roomOptions.StoreTimeoutMs)));
            }
            catch (Exception e) when (Faults.IsStoreFault(e))
            {
                return Results.Json(new { status = "unavailable", error = "the room store does not answer" }, statusCode: 503);
            }
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            return Results.Json(new
            {
                status = "ok",
                version = ProductVersion.Current,
                store = rooms.Store.Kind,
                rooms = count,
                process = id.Id,
                workingSetBytes = process.WorkingSet64,
                managedBytes = GC.GetTotalMemory(false),
                runtime = RuntimeFigures.Now(process),
            });
        });
        return app;
    }

    /// <summary>What the forwarded-headers step trusts: only X-Forwarded-For, only its last hop, only from the
    /// given proxies; null when none are given. An entry that is neither an address nor a network stops the start.</summary>
    public static ForwardedHeadersOptions? ForwardedFrom(string trusted)
    {
        // Blank entries are dropped, so an empty setting or one of bare commas yields null and
        // Build leaves the forwarding step out.
        var entries = trusted.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (entries.Length == 0) return null;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // New options already trust the loopback; clearing both lists leaves the given entries as
        // the whole of what is trusted.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in entries)
        {
            // An entry with a slash that does not parse as a network fails the address test as
            // well, and so reaches the throw.
            if (entry.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(entry, out var network))
                options.KnownIPNetworks.Add(network);
            else if (System.Net.IPAddress.TryParse(entry, out var address))
                options.KnownProxies.Add(address);
            else
                throw new InvalidDataException("Rooms:TrustedProxies: \"" + entry + "\" is neither an address nor a network");
        }
        return options;
    }
}

/// <summary>Runs what rooms have due: the computer's turns, seats that did not come back, rooms nobody uses.
/// Rooms are served side by side, so one whose sends are slow holds up no other; nothing ends the loop
/// but the server's end.</summary>
public sealed class DueWorker(RoomService rooms, ILogger<DueWorker> log) : BackgroundService
{
    /// <summary>
    /// The most codes taken in one poll; a full batch is read as a sign that more are waiting.
    /// </summary>
    const int Batch = 256;
    // Rooms being served now; a room is served once at a time.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _running = new();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        int failures = 0;
        while (!stoppingToken.IsCancellationRequested)
        {
            int found = 0;
            try
            {
                var due = await rooms.Store.Due(RoomService.Now, Batch);
                found = due.Length;
                // A room still being served can come up as due again; TryAdd then fails and it is
                // skipped until Serve removes it. The task is not awaited, so a slow room does not
                // delay the poll.
                foreach (var code in due)
                    if (_running.TryAdd(code, 0)) _ = Serve(code);
                failures = 0;
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                // Logs the 1st, 51st, 101st failure in a row and so on, so a long outage does not
                // flood the log. A successful poll resets the count.
                if (failures++ % 50 == 0) log.DueNotServed(e.Message);
            }
            try
            {
                // After failures the wait doubles: 40 ms, 80, 160, 320, 640, then 1280 cut to
                // 1000. Capping the shift at 6 keeps it from overflowing in a long outage.
                // Otherwise it is 1 ms after a full batch and 20 ms after a smaller one.
                int wait = failures > 0 ? Math.Min(1000, 20 << Math.Min(failures, 6)) : found == Batch ? 1 : 20;
                await Task.Delay(wait, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    async Task Serve(string code)
    {
        // Returns to the polling loop at once, so that work Tick does before its first await does
        // not hold up the other rooms.
        await Task.Yield();
        try
        {
            await rooms.Tick(code);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nobody awaits this task, so a failure is logged here or it would go unseen.
            log.DueNotServed(e.Message);
        }
        finally
        {
            // Runs after a failure too; a code left in the set would keep its room from being
            // served again.
            _running.TryRemove(code, out _);
        }
    }
}

/// <summary>What the runtime spent so far, for an operator (and the load bench) to tell a busy process from a
/// starved or collecting one: processor time, garbage collections and their pauses, the thread pool.</summary>
public sealed record RuntimeFigures(long CpuMs, bool GcServer, long GcPauseMs, int GcGen0, int GcGen1, int GcGen2,
    long HeapBytes, long CommittedBytes, long AllocatedBytes, int PoolThreads, long PoolQueued, long LockContentions)
{
    public static RuntimeFigures Now(System.Diagnostics.Process process)
    {
        // Heap and committed sizes here date from the last collection, not from this moment. The
        // counts and times below are totals since the process started, so a rate needs two
        // readings. A collection of a higher generation also counts in the lower ones.
        var gc = GC.GetGCMemoryInfo();
        return new RuntimeFigures((long)process.TotalProcessorTime.TotalMilliseconds, System.Runtime.GCSettings.IsServerGC,
            (long)GC.GetTotalPauseDuration().TotalMilliseconds, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            gc.HeapSizeBytes, gc.TotalCommittedBytes, GC.GetTotalAllocatedBytes(), ThreadPool.ThreadCount, ThreadPool.PendingWorkItemCount, Monitor.LockContentionCount);
    }

    /// <summary>
    /// For callers without a Process at hand; the other overload leaves disposing to its caller.
    /// </summary>
    public static RuntimeFigures Now()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return Now(process);
    }
}
