namespace Kerlo.Core;

/// <summary>"Play again" of a game played with others over a room: the room decides when the next game begins.</summary>
public interface IRemoteRematch
{
    /// <summary>This game is one of a room's: "Play again" asks the room instead of starting here.</summary>
    bool Active { get; }

    /// <summary>The button may be pressed (not pressed yet, or pressed by the one who may start without the others).</summary>
    bool CanPlayAgain { get; }

    /// <summary>What the room waits for, shown below the results; null for nothing.</summary>
    string? Status { get; }

    void PlayAgain();
}
