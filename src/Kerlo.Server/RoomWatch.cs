namespace Kerlo.Server;

/// <summary>
/// The server's upkeep, every second: closes connections that joined no room in time, forgets quiet
/// addresses, and mends what a store outage left (<see cref="RoomService.Mend"/>); after an outage that may
/// have made the other processes take this one for dead, its members are put back. Nothing ends the loop
/// but the server's end: a failure is logged and the work tried again, a little later each time.
/// </summary>
public sealed class RoomWatch(RoomService rooms, AddressLimits limits, ILogger<RoomWatch> log, RedisRoomStore? redis = null) : BackgroundService
{
    volatile bool _revive;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (redis != null) redis.Revived += () => _revive = true;
        int delay = 1000;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                foreach (var idle in rooms.Local.IdleLongerThan((long)(rooms.Options.IdleConnectionSeconds * 1000)))
                {
                    log.ConnectionClosed(idle.Context.ConnectionId, "joined no room");
                    rooms.Local.Gone(idle.Context.ConnectionId);
                    idle.Context.Abort();
                }
                limits.Sweep();
                if (_revive)
                {
                    _revive = false;
                    await rooms.Revive();
                }
                await rooms.Mend();
                delay = 1000;
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                log.BackgroundFailed(nameof(RoomWatch), e.Message);
                delay = Math.Min(delay * 2, 8000);
            }
            try
            {
                await Task.Delay(delay, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }
}
