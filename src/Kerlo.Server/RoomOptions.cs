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

    /// <summary>Turn time in seconds of rooms whose creator chose none (0 off).</summary>
    public double TurnSeconds { get; set; } = TurnTimes.Default;

    public long ReconnectMs => (long)(ReconnectSeconds * 1000);
    public long EmptyRoomMs => (long)(EmptyRoomMinutes * 60_000);
}
