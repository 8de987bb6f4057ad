using Kerlo.Protocol;
using Kerlo.Testing;
using StackExchange.Redis;

namespace Kerlo.Server.Tests;

/// <summary>The Redis store on one process: what it keeps of a room between requests.</summary>
public sealed class RedisStoreTests
{
    static Room PlayingRoom(RoomOptions options)
    {
        var room = Room.Create("ABCDEFG", Board.short4player, 4, 1000);
        room.options = options;
        room.now = 1000;
        var anna = room.AddMember("c1", "p1", out _);
        Assert.Equal(ErrorCode.None, room.ClaimSeat(anna, 1, "Anna", 0xFF0000, out _));
        Assert.Equal(ErrorCode.None, room.SetReady(anna, true, out _));
        Assert.Equal(ErrorCode.None, room.FillComputer(anna, 0, out _));
        Assert.Equal(ErrorCode.None, room.Start(anna, 1000, options, out _));
        return room;
    }

    [Fact]
    public async Task Two_updates_of_one_room_at_once_never_step_the_same_match()
    {
        using var redis = await RedisHost.Start();
        await using var mux = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        await using var store = new RedisRoomStore(mux, "p1", _ => 0);
        var room = PlayingRoom(new RoomOptions());
        Assert.True(await store.TryAdd(room, 0));

        // The first update holds the room while a second one reads and works on it.
        using var holding = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        ServerMatch? first = null, second = null;
        var held = Task.Run(() => store.Update(room.Code, r =>
        {
            first = r.LiveMatch();
            holding.Release();
            release.Wait();
            return new Change<bool>(true, false);
        }));
        await holding.WaitAsync(TimeSpan.FromSeconds(30));
        await store.Update(room.Code, r =>
        {
            second = r.LiveMatch();
            return new Change<bool>(true, false);
        });
        release.Release();
        await held;
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        // Each still has the whole match: the same seat to throw.
        Assert.Equal(first!.Current, second!.Current);
    }
}
