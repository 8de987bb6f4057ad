namespace Kerlo.App;

using GameType = GameManager.GameType;

/// <summary>
/// The three names of one board: the manager's <see cref="GameType"/> (whose number the saved game stores), the
/// rules' <see cref="BoardKind"/> and the wire's <see cref="Board"/>. The game converts between them here and
/// nowhere else; the wire and the rules meet in <see cref="Boards"/>. An unknown value throws
/// <see cref="ArgumentOutOfRangeException"/>, or gives false in the Try forms, which take outside input.
/// </summary>
public static class BoardMap
{
    public static BoardKind Kind(GameType type) => type switch
    {
        GameType.normal4player => BoardKind.Normal4,
        GameType.normal6player => BoardKind.Normal6,
        GameType.short4player => BoardKind.Short4,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such board"),
    };

    public static GameType Type(BoardKind kind) => kind switch
    {
        BoardKind.Normal4 => GameType.normal4player,
        BoardKind.Normal6 => GameType.normal6player,
        BoardKind.Short4 => GameType.short4player,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such board"),
    };

    public static BoardKind Kind(Board board) => Boards.Kind(board);

    public static Board Wire(BoardKind kind) => Boards.Of(kind);

    public static Board Wire(GameType type) => Wire(Kind(type));

    public static GameType Type(Board board) => Type(Kind(board));

    /// <summary>The manager's type of a board that came over the wire; false for a board this game does not know.</summary>
    public static bool TryType(Board board, out GameType type)
    {
        type = default;
        if (!Boards.IsKnown(board)) return false;
        type = Type(board);
        return true;
    }

    /// <summary>The rules' facts of the manager's board type.</summary>
    public static BoardFacts Facts(GameType type) => BoardFacts.For(Kind(type));
}
