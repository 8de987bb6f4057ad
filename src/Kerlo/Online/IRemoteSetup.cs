namespace Kerlo.Online;

/// <summary>What the player setup screen asks of the transport in an online room, where its seat boxes and
/// its play button change nothing themselves.</summary>
public interface IRemoteSetup
{
    /// <summary>The seat's box was clicked: claim a free seat, or give up the own one.</summary>
    void SeatToggled(int player, bool playing);

    /// <summary>"Ready" (or "Wait...") was clicked.</summary>
    void ReadyPressed();

    /// <summary>The room's computer plays this seat.</summary>
    bool IsComputerSeat(int player);
}
