namespace Kerlo.Screens;

// The per-seat drawing operations under their seat names: part of the screen's published surface, though the
// screen itself draws each seat through DrawPlayerToggle and its siblings. Kept together here so they are not
// taken for leftovers.
public sealed partial class StartScreen
{
    public bool DrawPlayer1Toggle() => DrawPlayerToggle(1);
    public bool DrawPlayer2Toggle() => DrawPlayerToggle(2);
    public bool DrawPlayer3Toggle() => DrawPlayerToggle(3);
    public bool DrawPlayer4Toggle() => DrawPlayerToggle(4);
    public bool DrawPlayer5Toggle() => DrawPlayerToggle(5);
    public bool DrawPlayer6Toggle() => DrawPlayerToggle(6);
    public bool DrawPlayer1HumanToggle() => DrawPlayerHumanToggle(1);
    public bool DrawPlayer2HumanToggle() => DrawPlayerHumanToggle(2);
    public bool DrawPlayer3HumanToggle() => DrawPlayerHumanToggle(3);
    public bool DrawPlayer4HumanToggle() => DrawPlayerHumanToggle(4);
    public bool DrawPlayer5HumanToggle() => DrawPlayerHumanToggle(5);
    public bool DrawPlayer6HumanToggle() => DrawPlayerHumanToggle(6);
    public string DrawPlayer1Name() => DrawPlayerName(1);
    public string DrawPlayer2Name() => DrawPlayerName(2);
    public string DrawPlayer3Name() => DrawPlayerName(3);
    public string DrawPlayer4Name() => DrawPlayerName(4);
    public string DrawPlayer5Name() => DrawPlayerName(5);
    public string DrawPlayer6Name() => DrawPlayerName(6);
    public bool DrawPlayer1Color() => DrawPlayerColor(1);
    public bool DrawPlayer2Color() => DrawPlayerColor(2);
    public bool DrawPlayer3Color() => DrawPlayerColor(3);
    public bool DrawPlayer4Color() => DrawPlayerColor(4);
    public bool DrawPlayer5Color() => DrawPlayerColor(5);
    public bool DrawPlayer6Color() => DrawPlayerColor(6);
}
