/*
 * Holds a plain record describing one drawn control, and a list of such records that is always
 * empty.
 */
namespace Kerlo.Platform;

// Temporary until the GUI lands.
public readonly record struct GuiRecord(Component component, string componentName, string kind, string text, Rect rect, bool enabled, int depth, bool? value);

public static partial class GuiShim
{
}

internal static class GuiLast
{
    public static IReadOnlyList<GuiRecord> records => Array.Empty<GuiRecord>();
}
