using Kerlo.Protocol;

namespace Kerlo.Server;

/// <summary>Settings of the rooms, from the configuration section "Rooms" (for instance --Rooms:ReconnectSeconds 5).</summary>
public sealed class RoomOptions
{
    public const string Section = "Rooms";

    /// <summary>How long a dropped seat waits for its holder to come back.</summary>
    public double ReconnectSeconds { get; set; } = Limits.ReconnectSeconds;
    /// <summary>A room with nobody connected for this long is removed.</summary>
    public double EmptyRoomMinutes { get; set; } = Limits.EmptyRoomMinutes;
    /// <summary>A computer seat throws and moves this long after it is due, as a computer at the table does.</summary>
    public int ComputerDelayMs { get; set; } = 500;
    /// <summary>After a move the computer also waits this long per field the figure hops, so the players see it arrive.</summary>
    public int ComputerStepMs { get; set; } = 250;
    /// <summary>Computer seats choose with the rules model's strong player (a look-ahead) instead of the table's computer.</summary>
    public bool StrongComputer { get; set; }
    public int MessagesPerSecond { get; set; } = Limits.MessagesPerSecond;
    public int RoomsPerConnection { get; set; } = Limits.RoomsPerConnection;
    /// <summary>Rooms this server keeps at most; creating more is refused as busy.</summary>
    public int MaxRooms { get; set; } = 20000;
    /// <summary>Events a room keeps for catch-ups; older ones are covered by the room's snapshot.</summary>
    public int EventTail { get; set; } = Limits.EventTail;
    /// <summary>Members without a seat a room takes.</summary>
    public int Watchers { get; set; } = Limits.Watchers;
    /// <summary>Frames a connection may send in a second; more close it.</summary>
    public int FramesPerSecond { get; set; } = Limits.FramesPerSecond;
    public int ConnectionsPerAddress { get; set; } = Limits.ConnectionsPerAddress;
    /// <summary>Addresses the per-address limits do not apply to, separated by commas (a trusted proxy, a load test).</summary>
    public string UnlimitedAddresses { get; set; } = "";
    /// <summary>Proxies or balancers (addresses or networks such as 10.0.0.0/8, separated by commas) whose
    /// X-Forwarded-For names the player's address; from any other peer the header is ignored, so a player cannot
    /// pose as another address. Empty: no header is read.</summary>
    public string TrustedProxies { get; set; } = "";
    public int RoomsPerAddressPerMinute { get; set; } = Limits.RoomsPerAddressPerMinute;
    public int JoinMissesPerMinute { get; set; } = Limits.JoinMissesPerMinute;
    /// <summary>A connection in no room is closed after this long.</summary>
    public double IdleConnectionSeconds { get; set; } = Limits.IdleConnectionSeconds;
    /// <summary>A store request (Redis) that takes longer is answered as unavailable.</summary>
    public int StoreTimeoutMs { get; set; } = 900;
    /// <summary>The kernel's send buffer of each connection: what a member that stopped reading can hold up
    /// before its sends wait (and it is dropped); 0 leaves the system's own, which grows to megabytes.</summary>
    public int SocketSendBufferBytes { get; set; } = 64 * 1024;
    /// <summary>A connection whose sends have not gone out for this long is dropped.</summary>
    public double StuckSendSeconds { get; set; } = 3;

    /// <summary>Turn time in seconds of rooms whose creator chose none (0 off).</summary>
    public double TurnSeconds { get; set; } = TurnTimes.Default;
    /// <summary>A quick match that is not full starts this long after its second player arrived.</summary>
    public double QuickStartSeconds { get; set; } = 20;
    /// <summary>A finished room waits this long for every human to want a rematch before its creator may start without them.</summary>
    public double RematchSeconds { get; set; } = TurnTimes.RematchSeconds;

    public long ReconnectMs => (long)(ReconnectSeconds * 1000);
    public long EmptyRoomMs => (long)(EmptyRoomMinutes * 60_000);
}
