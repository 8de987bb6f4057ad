using System.Numerics;

namespace Kerlo.Content.Boards;

/// <summary>What <see cref="BoardBuilder.Build"/> made, for the step that attaches the game's components.
/// Seat arrays are indexed by player number - 1, figure arrays by [player - 1][figure number - 1].</summary>
public sealed class BoardParts
{
    public BoardKind kind;
    public BoardGeometry geometry = null!;
    /// <summary>Seats on the board (4 or 6), track length F, target fields and figures per seat T.</summary>
    public int seats, F, T;

    /// <summary>Empty object tagged "GameController".</summary>
    public SceneObject controllerObject = null!;
    /// <summary>"Fields": its children are exactly "Field0".."Field{F-1}".</summary>
    public SceneObject fields = null!;
    /// <summary>"Player{p}": children "Figures", "TargetHouses", "StartHouses", "GUIPos", "Arrow", "Name".</summary>
    public SceneObject[] players = null!;
    /// <summary>Figure objects ("Figure1".."FigureT", tag "Figure"): pawn renderer, trigger sphere, kinematic body, sound source.</summary>
    public SceneObject[][] figures = null!;
    /// <summary>The "Mark" child of every figure, inactive.</summary>
    public SceneObject[][] figureMarks = null!;
    /// <summary>Per seat the "StartHouses" object (children "Field0".."Field{T-1}", figure n rests on Field{n-1}).</summary>
    public SceneObject[] startHouses = null!;
    /// <summary>Per seat the "TargetHouses" object (children "Field0".."Field{T-1}" in the order entered).</summary>
    public SceneObject[] targetHouses = null!;
    public SceneObject[] guiPos = null!;
    public SceneObject[] arrows = null!;
    /// <summary>The seats' name labels ("Player 1"...).</summary>
    public SceneText[] labels = null!;

    /// <summary>"Dice", tag "Dice": renderer, rigid body, box collider, sound source.</summary>
    public SceneObject dice = null!;
    /// <summary>Where the die waits for each seat's throw.</summary>
    public Vector3[] dicePlayerPositions = null!;

    /// <summary>The board plate, tag "Ground": its static box collider (top at y = 0) also covers the throw area.</summary>
    public SceneObject ground = null!;
    /// <summary>Invisible static boxes round the board and the throw area.</summary>
    public SceneObject[] walls = null!;
    /// <summary>"Wood": the table quad under the board; the layout sets its position, scale and rotation.</summary>
    public SceneObject wood = null!;
    public Camera camera = null!;

    /// <summary>The seats' shared materials: figures, coloured fields (start field, houses), arrow.</summary>
    public Material[] figureMaterials = null!, fieldMaterials = null!, arrowMaterials = null!;
    /// <summary>Shared by every figure's mark (unlit): a pulse can drive its colour.</summary>
    public Material markMaterial = null!;
    public Material dieMaterial = null!;
}
