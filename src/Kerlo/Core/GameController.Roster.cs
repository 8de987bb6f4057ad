namespace Kerlo.Core;

// Seats on and off, human or computer, names and colours, and the board lookups.
public sealed partial class GameController
{
    /// <summary>Default seat colours (red, blue, green, yellow, orange, violet, chosen to stay apart for colour-blind
    /// viewers), as the board is built with them.</summary>
    public static Color DefaultPlayerColor(int player) => Content.Boards.BoardBuilder.DefaultSeatColours[player - 1];

    public bool IsPlaying(int player) => table.State.IsPlaying(player);

    public bool IsHuman(int player) => table.State.IsHuman(player);

    public bool IsAI(int player) => table.State.IsComputer(player);

    /// <summary>Switches a seat on or off; an off seat's figures and name disappear and take part in no rule.</summary>
    public void SetPlayerActive(int player, bool b)
    {
        playingPlayers[player - 1] = b;
        table.SetUp.SetPlaying(player, b);
        if (player <= players.Length) players[player - 1].Find(GameConsts.Names.FIGURES)?.SetActive(b);
        if (player <= playerNameText.Length && playerNameText[player - 1] != null) playerNameText[player - 1].enabled = b;
    }

    public void SetAI(int player, bool b)
    {
        AIPlayers[player - 1] = b;
        table.SetUp.SetComputer(player, b);
    }

    public string GetPlayerName(int player) =>
        player <= playerNameText.Length && playerNameText[player - 1] != null ? playerNameText[player - 1].text : "";

    public void SetPlayerName(int player, string name)
    {
        if (player <= playerNameText.Length && playerNameText[player - 1] != null) playerNameText[player - 1].text = name;
    }

    public Color GetPlayerColor(int player) =>
        player <= playersMaterial.Length && playersMaterial[player - 1] != null ? playersMaterial[player - 1].color : Color.white;

    /// <summary>One assignment per shared material recolours every figure, field and the arrow of the seat.</summary>
    public void ChangePlayerColor(int player, Color color)
    {
        SetColor(playersMaterial, player, color);
        SetColor(playersFieldsMaterial, player, color);
        SetColor(playersArrowMaterial, player, color);
    }

    static void SetColor(Material[] materials, int player, Color color)
    {
        if (player <= materials.Length && materials[player - 1] != null) materials[player - 1].color = color;
    }

    public void ResetPlayerColor(int player) => ChangePlayerColor(player, DefaultPlayerColor(player));

    // Board lookups. The hierarchy is fixed once the scene is built, so it is looked up once.
    SceneObject[]? _fieldObjects;
    SceneObject[][]? _targetObjects;
    FigureController[][]? _seatFigures;

    /// <summary>F, the number of track fields (the scene has one child of `fields` for each).</summary>
    public int FieldsCount => Board.TrackFields;

    /// <summary>T, the target fields (and figures) per seat.</summary>
    public int TargetHousesCount => Board.TargetFields;

    /// <summary>A track field for num below F, otherwise target field num - F - 1 of the seat.</summary>
    public System.Numerics.Vector3 GetFieldPosition(int player, int num)
    {
        int f = FieldsCount;
        if (num < f)
        {
            _fieldObjects ??= BuildFieldObjects();
            var field = _fieldObjects[num];
            return field.transform.position;
        }
        return GetPlayerTargetHouse(player, num - f - 1).transform.position;
    }

    SceneObject[] BuildFieldObjects()
    {
        int f = FieldsCount;
        var result = new SceneObject[f];
        for (int i = 0; i < f; i++)
            result[i] = fields!.Find(GameConsts.Names.Field(i)) ?? throw new InvalidOperationException("The board has no track field Field" + i + ".");
        return result;
    }

    public SceneObject GetPlayerTargetHouse(int player, int num)
    {
        _targetObjects ??= new SceneObject[players.Length][];
        var seat = _targetObjects[player - 1];
        if (seat == null)
        {
            var houses = players[player - 1].Find(GameConsts.Names.TARGET_HOUSES)
                         ?? throw new InvalidOperationException("Seat " + player + " has no TargetHouses.");
            seat = new SceneObject[houses.ChildCount];
            for (int i = 0; i < seat.Length; i++)
                seat[i] = houses.Find(GameConsts.Names.Field(i)) ?? throw new InvalidOperationException("Seat " + player + " has no target field Field" + i + ".");
            _targetObjects[player - 1] = seat;
        }
        return seat[num];
    }

    /// <summary>The seat's figures in scene order; only those active in the scene.</summary>
    public List<FigureController> GetPlayerFigures(int player)
    {
        var result = new List<FigureController>(4);
        foreach (var f in SeatFigures(player))
            if (Active(f)) result.Add(f);
        return result;
    }

    // Every figure of the seat, hidden ones included; rules filter with Active.
    internal FigureController[] SeatFigures(int player)
    {
        if (player < 1 || player > players.Length) return Array.Empty<FigureController>();
        _seatFigures ??= new FigureController[players.Length][];
        var seat = _seatFigures[player - 1];
        if (seat != null) return seat;
        var list = new List<FigureController>();
        var figures = players[player - 1].Find(GameConsts.Names.FIGURES);
        if (figures != null)
            for (int i = 0; i < figures.ChildCount; i++)
            {
                var fc = figures.GetChild(i).GetComponent<FigureController>();
                if (fc != null) list.Add(fc);
            }
        seat = list.ToArray();
        _seatFigures[player - 1] = seat;
        return seat;
    }

    static bool Active(FigureController f) => f.sceneObject.activeInHierarchy;
}
