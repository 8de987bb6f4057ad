namespace Kerlo.Core;

// The computer's move: the table chooses (Kerlo.Rules.ComputerPlayer or StrongPlayer) after its delay.
public sealed partial class GameController
{
    /// <summary>Chooses a figure of the current seat and moves it, or passes when none may move.</summary>
    public void AI()
    {
        SyncMode();
        table.ComputerMove();
    }
}
