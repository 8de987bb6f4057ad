using System.Globalization;
using System.Security.Cryptography;

namespace Kerlo.Protocol;

/// <summary>
/// Room codes: seven characters from an alphabet without look-alikes (no 0/O, 1/I/L, U/V): 29^7 = 1.7·10^10
/// codes, so with the server full (20,000 rooms) a guess finds a room once in 860,000 tries, about 60 days for
/// one address at the misses it is allowed (<see cref="Limits.JoinMissesPerMinute"/>) — far longer than a room lives.
/// </summary>
public static class RoomCodes
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTWXYZ";
    public const int Length = 7;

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

/// <summary>
/// Seat names, one rule for the server and the game's own name field: 1 to 10 characters (UTF-16 code units),
/// no spaces at the ends, nothing that steers or hides text (control and format characters, direction
/// overrides and isolates, private-use characters, noncharacters, unpaired surrogates, the markup sign '&lt;'),
/// at least one visible character, at most 2 combining marks on one letter, and not a computer seat's name.
/// </summary>
public static class SeatNames
{
    public const int MaxLength = 10;
    public const int MaxMarks = 2;

    public const string LengthProblem = "a name has 1 to 10 characters";
    public const string SpaceProblem = "no spaces at a name's ends";
    public const string CharacterProblem = "no hidden signs in a name";
    public const string InvisibleProblem = "a name needs a visible letter";
    public const string MarksProblem = "at most 2 marks on a letter";
    public const string ComputerProblem = "that is a computer's name";
    public const string TakenProblem = "another seat has that name";

    public static bool IsValid(string? name) => Problem(name) == null;

    /// <summary>What is wrong with the name, in the words the player sees; null when it is fine.</summary>
    public static string? Problem(string? name)
    {
        if (name == null || name.Length is < 1 or > MaxLength) return LengthProblem;
        if (name.Trim().Length != name.Length) return SpaceProblem;
        bool visible = false;
        int marks = 0;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            int cp = c;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) return CharacterProblem;
                cp = char.ConvertToUtf32(c, name[++i]);
            }
            else if (char.IsLowSurrogate(c)) return CharacterProblem;
            if (cp == '<' || IsNoncharacter(cp)) return CharacterProblem;
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            switch (category)
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse
                    or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    return CharacterProblem;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                    if (++marks > MaxMarks) return MarksProblem;
                    continue;
                case UnicodeCategory.SpaceSeparator:
                    marks = 0;
                    continue;
            }
            marks = 0;
            if (!IsBlankLetter(cp)) visible = true;
        }
        if (!visible) return InvisibleProblem;
        if (SpellsComputer(name)) return ComputerProblem;
        return null;
    }

    // Letters that draw as nothing: the Hangul fillers and the blank Braille pattern.
    static bool IsBlankLetter(int cp) => cp is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;

    static bool IsNoncharacter(int cp) => cp is >= 0xFDD0 and <= 0xFDEF || (cp & 0xFFFE) == 0xFFFE;

    /// <summary>"Computer 3", "computer3", "COMPUTER  3": a human may not pass for a computer seat.</summary>
    static bool SpellsComputer(string name)
    {
        var letters = new System.Text.StringBuilder();
        foreach (char c in name) if (!char.IsWhiteSpace(c)) letters.Append(char.ToLowerInvariant(c));
        string s = letters.ToString();
        const string Word = "computer";
        return s.Length > Word.Length && s.StartsWith(Word, StringComparison.Ordinal) && s[Word.Length..].All(char.IsAsciiDigit);
    }

    /// <summary>Two seats of a room may not share a name (letter case aside).</summary>
    public static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    public static string Computer(int seat) => "Computer " + seat.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The protocol's boards, with their facts from the rules model's <see cref="Kerlo.Rules.BoardFacts"/>.</summary>
public static class Boards
{
    public static bool IsKnown(Board b) => b is Board.normal4player or Board.normal6player or Board.short4player;

    public static Kerlo.Rules.BoardFacts Facts(Board b) => Kerlo.Rules.BoardFacts.For(Kind(b));

    /// <summary>The rules' board of a wire board; an unknown one throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static Kerlo.Rules.BoardKind Kind(Board b) => b switch
    {
        Board.normal4player => Kerlo.Rules.BoardKind.Normal4,
        Board.normal6player => Kerlo.Rules.BoardKind.Normal6,
        Board.short4player => Kerlo.Rules.BoardKind.Short4,
        _ => throw new ArgumentOutOfRangeException(nameof(b), b, "no such board"),
    };

    /// <summary>The wire board of a rules' board; an unknown one throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static Board Of(Kerlo.Rules.BoardKind kind) => kind switch
    {
        Kerlo.Rules.BoardKind.Normal4 => Board.normal4player,
        Kerlo.Rules.BoardKind.Normal6 => Board.normal6player,
        Kerlo.Rules.BoardKind.Short4 => Board.short4player,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such board"),
    };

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
    /// <summary>Events a room keeps; a catch-up from before them gets the room's snapshot and these.</summary>
    public const int EventTail = 256;
    /// <summary>Members without a seat a room takes at most.</summary>
    public const int Watchers = 8;
    /// <summary>Frames (requests, pings, anything) a connection may send in a second before it is closed.</summary>
    public const int FramesPerSecond = 100;
    /// <summary>Open connections from one address.</summary>
    public const int ConnectionsPerAddress = 50;
    /// <summary>Rooms one address may create in a minute.</summary>
    public const int RoomsPerAddressPerMinute = 20;
    /// <summary>Joins with a code that finds no room, per address and minute; each miss past a few waits longer.</summary>
    public const int JoinMissesPerMinute = 10;
    /// <summary>A connection that has joined no room after this long is closed.</summary>
    public const int IdleConnectionSeconds = 60;
}
