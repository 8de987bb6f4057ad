using Kerlo.Protocol;
using Kerlo.Rules;

namespace Kerlo.Server;

/// <summary>
/// A room's match in the shared rules model: the server is the authority, so every throw and move goes
/// through <see cref="Rules.Rules"/> here, and the computer seats choose with the model's computer player.
/// The match is a remote game without a local seat: the end rule is "one seat left", and the die is never
/// adjusted.
/// </summary>
public sealed class ServerMatch
{
    MatchState _s;

    /// <summary>The game ended because players departed.</summary>
    public bool Abandoned { get; private set; }

    ServerMatch(MatchState s) { _s = s; }

    public static ServerMatch Start(Board board, bool[] playing, bool[]? computer = null)
    {
        var s = MatchState.New(Boards.Facts(board));
        for (int p = 1; p <= playing.Length; p++)
        {
            s.SetPlaying(p, playing[p - 1]);
            s.SetComputer(p, computer != null && computer[p - 1]);
        }
        s.SetRemote(true, 0);
        var started = Rules.Rules.Start(ref s);
        if (!started.Ok) throw new InvalidOperationException("the match cannot start: " + started.Error);
        return new ServerMatch(s);
    }

    /// <summary>The match again from its log.</summary>
    public static ServerMatch Replay(Board board, MatchLog log)
    {
        var m = Start(board, log.Playing, log.Computer);
        foreach (int a in log.Actions)
        {
            if (a is >= 1 and <= 6) m.Throw(a);
            else if (a is > 100 and < 200) m.Move(a - 100);
            else if (a > 200) m.Depart(a - 200);
        }
        return m;
    }

    public MatchState State => _s;
    public int Current => _s.CurrentSeat;
    public int Number => _s.Number;
    public bool AwaitingThrow => _s.Phase == MatchPhase.AwaitingThrow;
    public bool AwaitingMove => _s.Phase == MatchPhase.AwaitingMove;
    public bool Over => _s.Phase == MatchPhase.Finished;

    /// <summary>Throws the number for the current seat; true when no figure may move and the turn passes.</summary>
    public bool Throw(int number)
    {
        var e = Rules.Rules.ApplyThrow(ref _s, number);
        if (!e.Ok) throw new InvalidOperationException("throw refused: " + e.Error);
        return e.Contains(MatchEventKind.TurnPassed);
    }

    public bool IsLegal(int figure) => Rules.Rules.CheckMove(_s, _s.CurrentSeat, figure, _s.Number) == MatchError.None;

    /// <summary>Fields the figure hops in this move (one out of the start house).</summary>
    public int Steps(int figure)
    {
        int from = _s.Progress(_s.CurrentSeat, figure);
        return from == 0 ? 1 : _s.Number;
    }

    /// <summary>Moves the current seat's figure; true when the move ends the turn.</summary>
    public bool Move(int figure)
    {
        var e = Rules.Rules.ApplyMove(ref _s, figure);
        if (!e.Ok) throw new InvalidOperationException("move refused: " + e.Error);
        return e.Contains(MatchEventKind.TurnPassed);
    }

    public void Depart(int seat)
    {
        var e = Rules.Rules.SeatLeaves(ref _s, seat);
        if (e.Contains(MatchEventKind.GameOver)) Abandoned = true;
    }

    /// <summary>The computer's figure for the number thrown: the table's computer player, or the strong one.</summary>
    public int ComputerChoice(bool strong) => strong ? StrongPlayer.Choose(_s, _s.Number) : ComputerPlayer.Choose(_s, _s.Number);

    /// <summary>Every figure's progress, seat by seat (see <see cref="RoomEvent.Figures"/>).</summary>
    public int[] Figures() => MatchFigures.Of(_s);
}
