using System.Globalization;
using System.Security.Cryptography;

namespace Kerlo.Protocol;

/// <summary>Room codes: six characters from an alphabet without look-alikes (no 0/O, 1/I/L, U/V).</summary>
public static class RoomCodes
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTWXYZ";
    public const int Length = 6;

    public static string New()
    {
        Span<char> c = stackalloc char[Length];
        for (int i = 0; i < Length; i++) c[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(c);
    }

    /// <summary>The code in capitals with spaces and dashes dropped, or null when it cannot be a room code.</summary>
    public static string? Normalize(string? text)
    {
        if (text == null || text.Length > 20) return null;
        Span<char> c = stackalloc char[Length];
        int n = 0;
        foreach (char ch in text)
        {
            if (ch is ' ' or '-') continue;
            char u = char.ToUpperInvariant(ch);
            if (n == Length || Alphabet.IndexOf(u) < 0) return null;
            c[n++] = u;
        }
        return n == Length ? new string(c) : null;
    }
}

/// <summary>Seat tokens: 128 random bits as 32 hexadecimal digits.</summary>
public static class Tokens
{
    public static string New() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    public static bool IsWellFormed(string? token) =>
        token is { Length: 32 } && token.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Compares in constant time, so a guess learns nothing from the reply's timing.</summary>
    public static bool Same(string a, string b) =>
        a.Length == b.Length && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(a), System.Text.Encoding.ASCII.GetBytes(b));
}

/// <summary>Seat names: 1 to 10 characters (UTF-16 code units), no control characters, no surrounding spaces.</summary>
public static class SeatNames
{
    public const int MaxLength = 10;

    public static bool IsValid(string? name) =>
        name != null && name.Length is >= 1 and <= MaxLength && name.Trim().Length == name.Length &&
        !name.Any(c => char.IsControl(c) || char.IsSurrogate(c) && !IsPaired(name, c)) && !name.Contains('<');

    static bool IsPaired(string s, char c)
    {
        int i = s.IndexOf(c);
        return char.IsHighSurrogate(c) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) : i > 0 && char.IsHighSurrogate(s[i - 1]);
    }

    public static string Computer(int seat) => "Computer " + seat.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The protocol's boards, with their facts from the rules model's <see cref="Kerlo.Rules.BoardFacts"/>.</summary>
public static class Boards
{
    public static bool IsKnown(Board b) => b is Board.normal4player or Board.normal6player or Board.short4player;

    public static Kerlo.Rules.BoardFacts Facts(Board b) => Kerlo.Rules.BoardFacts.For((Kerlo.Rules.BoardKind)(int)b);

    public static int Seats(Board b) => Facts(b).Seats;

    /// <summary>Parses "normal4player", "Game", "0" and the like.</summary>
    public static bool TryParse(string? text, out Board board)
    {
        board = Board.normal4player;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "normal4player" or "game" or "0" or "normal4": board = Board.normal4player; return true;
            case "normal6player" or "game6players" or "1" or "normal6": board = Board.normal6player; return true;
            case "short4player" or "gameshort" or "2" or "short4": board = Board.short4player; return true;
            default: return false;
        }
    }
}

/// <summary>What the server allows a connection.</summary>
public static class Limits
{
    /// <summary>Largest message the hub reads; a larger one closes the connection.</summary>
    public const int MaxMessageBytes = 4096;
    public const int MessagesPerSecond = 20;
    /// <summary>Rooms one connection may create.</summary>
    public const int RoomsPerConnection = 3;
    public const int ReconnectSeconds = 60;
    public const int EmptyRoomMinutes = 10;
    /// <summary>Events a catch-up returns at most; a client further behind asks again.</summary>
    public const int CatchupEvents = 500;
}
