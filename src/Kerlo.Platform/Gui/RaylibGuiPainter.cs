namespace Kerlo.Platform;

/// <summary>Draws the GUI with Raylib in the window host. Placeholder.</summary>
internal sealed class RaylibGuiPainter : IGuiPainter
{
}
