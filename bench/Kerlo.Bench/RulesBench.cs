namespace Kerlo.Bench;

using System.Diagnostics;
using Kerlo.Rules;

/// <summary>The rules model alone: whole games per second, allocations per move, and the strong player's speed and results.</summary>
public static class RulesBench
{
    static readonly int[] SixSeatStar = { 1, 2, 4, 5 }, FourSeats = { 1, 2, 3, 4 };

    /// <summary>A small seeded generator for die numbers; a value, so drawing allocates nothing.</summary>
    struct Dice
    {
        ulong _state;
        public Dice(int seed) => _state = (ulong)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        public int Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 7;
            _state ^= _state << 17;
            return (int)(_state % 6) + 1;
        }
    }

    enum Brain : byte { Simple, Strong }

    /// <summary>The strong player's look-ahead under test (see Tune).</summary>
    static int s_lookAhead = StrongPlayer.DefaultLookAhead;

    /// <summary>Throws and moves taken by the rules in the games played so far.</summary>
    static long s_steps;

    /// <summary>Plays one game to its end; returns the number of moves, and fills `places` (entry p - 1 is seat p's place, 0 if none).</summary>
    static int Play(BoardSpec board, ReadOnlySpan<Brain> seats, int seed, Span<int> places, List<double>? decisionMs = null)
    {
        var s = MatchState.New(board);
        for (int p = 1; p <= seats.Length; p++)
        {
            if (seats[p - 1] == (Brain)255) continue;
            s.SetPlaying(p, true);
            s.SetComputer(p, true);
        }
        var dice = new Dice(seed);
        Rules.Start(ref s);
        int moves = 0;
        while (s.Phase != MatchPhase.Finished)
        {
            if (s.Phase == MatchPhase.AwaitingMove)
            {
                int figure;
                if (seats[s.CurrentSeat - 1] == Brain.Strong)
                {
                    long t0 = decisionMs != null ? Stopwatch.GetTimestamp() : 0;
                    figure = StrongPlayer.Choose(s, s.Number, s_lookAhead);
                    if (decisionMs != null && Rules.LegalMoves(s, s.Number).Count > 1)
                        decisionMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                else figure = ComputerPlayer.Choose(s, s.Number);
                Rules.ApplyMove(ref s, figure);
                moves++;
            }
            else Rules.ApplyThrow(ref s, dice.Next());
            s_steps++;
        }
        for (int p = 1; p <= seats.Length; p++) places[p - 1] = s.PlaceOfSeat(p);
        // The seat left over takes the last place.
        return moves;
    }

    public static void Run()
    {
        Speed();
        StrongDecisionTime();
        foreach (var board in BoardSpec.All)
        {
            Results(board, headsUp: true);
            Results(board, headsUp: false);
        }
    }

    /// <summary>How much each step of look-ahead is worth: results and decision time for look-ahead 0 to 3.</summary>
    public static void Tune()
    {
        for (int look = 0; look <= 3; look++)
        {
            s_lookAhead = look;
            Report.Line("tune_lookahead", look, "seats");
            StrongDecisionTime();
            foreach (var board in BoardSpec.All)
            {
                Results(board, headsUp: true, games: 600);
                Results(board, headsUp: false, games: 600);
            }
        }
        s_lookAhead = StrongPlayer.DefaultLookAhead;
    }

    public static void Speed()
    {
        var board = BoardSpec.Normal4;
        Span<Brain> seats = stackalloc Brain[] { Brain.Simple, Brain.Simple, Brain.Simple, Brain.Simple };
        Span<int> places = stackalloc int[4];
        for (int i = 0; i < 2000; i++) Play(board, seats, i, places);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s_steps = 0;
        var sw = Stopwatch.StartNew();
        int games = 0;
        long moves = 0;
        while (sw.Elapsed.TotalSeconds < 3)
        {
            moves += Play(board, seats, 10_000 + games, places);
            games++;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Report.Line("rules_games_per_second_normal4", games / sw.Elapsed.TotalSeconds, "games/s");
        Report.Line("rules_moves_per_game_normal4", moves / (double)games, "moves");
        Report.Line("rules_steps_per_second", s_steps / sw.Elapsed.TotalSeconds, "throws+moves/s");
        Report.Line("rules_bytes_per_move", bytes / (double)moves, "bytes/move");
    }

    static void StrongDecisionTime()
    {
        foreach (var board in BoardSpec.All)
        {
            var times = new List<double>();
            var seats = new Brain[board.Seats];
            Array.Fill(seats, Brain.Strong);
            var places = new int[board.Seats];
            for (int i = 0; i < 20; i++) Play(board, seats, 500 + i, places, times);
            times.Sort();
            Report.Line($"strong_decision_median_{board.Name}", times[times.Count / 2], "ms");
            Report.Line($"strong_decision_p99_{board.Name}", times[(int)(times.Count * 0.99)], "ms");
        }
    }

    /// <summary>
    /// 2,000 seeded games: heads-up, one strong seat against one simple seat (which of them sits first alternates);
    /// otherwise one strong seat among three simple ones (the strong seat goes round the four seats).
    /// </summary>
    static void Results(BoardSpec board, bool headsUp, int games = 2000)
    {
        int wins = 0;
        var sw = Stopwatch.StartNew();
        Parallel.For(0, games, () => 0, (i, _, local) =>
        {
            // Heads-up uses seats 1 and the one opposite; four-seat games seats 1..4 (on the star 1, 2, 4, 5).
            int[] used = headsUp ? new[] { 1, board.Seats / 2 + 1 } : board.Seats == 6 ? SixSeatStar : FourSeats;
            var seats = new Brain[board.Seats];
            Array.Fill(seats, (Brain)255);
            foreach (int p in used) seats[p - 1] = Brain.Simple;
            int strong = used[i % used.Length];
            seats[strong - 1] = Brain.Strong;
            var places = new int[board.Seats];
            Play(board, seats, 1_000_000 * (int)board.Kind + i * (headsUp ? 1 : 3), places);
            return local + (places[strong - 1] == 1 ? 1 : 0);
        }, local => Interlocked.Add(ref wins, local));
        double p = wins / (double)games;
        var (lo, hi) = Wilson(wins, games);
        string name = headsUp ? $"strong_vs_simple_1v1_{board.Name}" : $"strong_vs_three_simple_{board.Name}";
        Report.Line(name + "_wins", wins, "of " + games);
        Report.Line(name + "_win_rate", p * 100, "%");
        Report.Line(name + "_ci95_low", lo * 100, "%");
        Report.Line(name + "_ci95_high", hi * 100, "%");
        Report.Line(name + "_wall_time", sw.Elapsed.TotalSeconds, "s");
    }

    /// <summary>Wilson score interval at 95 %.</summary>
    static (double lo, double hi) Wilson(int k, int n)
    {
        const double z = 1.959964;
        double p = k / (double)n, d = 1 + z * z / n;
        double centre = (p + z * z / (2 * n)) / d;
        double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / d;
        return (centre - half, centre + half);
    }
}
