using Kerlo.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Kerlo.Server;

/// <summary>
/// The room server: one SignalR hub on http://127.0.0.1:5170 (or --urls), rooms in memory, or with
/// --redis HOST:PORT (configuration key "Redis") shared through Redis by any number of processes.
/// </summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5170";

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
            return Build(args);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error = "cannot read the configuration: " + e.Message.ReplaceLineEndings(" ");
            return null;
        }
    }

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // --config FILE (the package's /etc/kerlo/server.json): its settings lie under the environment and the command line.
        if (builder.Configuration["config"] is { Length: > 0 } file)
        {
            builder.Configuration.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false);
            builder.Configuration.AddEnvironmentVariables();
            builder.Configuration.AddCommandLine(args);
        }
        builder.WebHost.UseUrls(builder.Configuration["urls"] is { Length: > 0 } urls ? urls : DefaultUrl);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.Configure<RoomOptions>(builder.Configuration.GetSection(RoomOptions.Section));
        builder.Services.AddSingleton(sp => sp.GetRequiredService<IOptions<RoomOptions>>().Value);
        builder.Services.AddSingleton<ServerIdentity>();
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<HubGuard>();

        var signalR = builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = Limits.MaxMessageBytes;
            o.MaximumParallelInvocationsPerClient = 1;
            o.EnableDetailedErrors = false;
            o.AddFilter<HubGuard>();
        });

        string? redis = builder.Configuration["Redis"];
        if (!string.IsNullOrWhiteSpace(redis))
        {
            var options = ConfigurationOptions.Parse(redis);
            options.AbortOnConnectFail = false;
            var multiplexer = ConnectionMultiplexer.Connect(options);
            builder.Services.AddSingleton(multiplexer);
            builder.Services.AddSingleton<IRoomStore>(sp => new RedisRoomStore(multiplexer, sp.GetRequiredService<ServerIdentity>().Id,
                room => RoomService.DueOf(room, sp.GetRequiredService<RoomOptions>(), checkProcesses: true)));
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration.ChannelPrefix = RedisChannel.Literal("kerlo");
                o.ConnectionFactory = _ => Task.FromResult<IConnectionMultiplexer>(multiplexer);
            });
        }
        else
        {
            builder.Services.AddSingleton<IRoomStore>(sp =>
                new MemoryRoomStore(room => RoomService.DueOf(room, sp.GetRequiredService<RoomOptions>(), checkProcesses: false)));
        }
        builder.Services.AddSingleton<RoomService>();
        builder.Services.AddHostedService<DueWorker>();
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseWebSockets();
        app.MapHub<RoomsHub>(RoomHub.Path, o => o.Transports = HttpTransportType.WebSockets);
        app.MapGet("/health", async (RoomService rooms, ServerIdentity id) =>
        {
            long count;
            try
            {
                count = await rooms.Store.Count();
            }
            catch (RedisException e)
            {
                return Results.Json(new { status = "unhealthy", error = e.Message }, statusCode: 503);
            }
            var process = System.Diagnostics.Process.GetCurrentProcess();
            return Results.Json(new
            {
                status = "ok",
                version = ProductVersion.Current,
                store = rooms.Store.Kind,
                rooms = count,
                process = id.Id,
                workingSetBytes = process.WorkingSet64,
                managedBytes = GC.GetTotalMemory(false),
            });
        });
        return app;
    }
}

/// <summary>Runs what rooms have due: the computer's turns, seats that did not come back, rooms nobody uses.</summary>
public sealed class DueWorker(RoomService rooms, ILogger<DueWorker> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            string[] due;
            try
            {
                due = await rooms.Store.Due(RoomService.Now, 256);
                foreach (var code in due) await rooms.Tick(code);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or InvalidOperationException)
            {
                log.DueNotServed(e.Message);
                due = Array.Empty<string>();
            }
            try
            {
                await Task.Delay(due.Length == 256 ? 1 : 20, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }
}
