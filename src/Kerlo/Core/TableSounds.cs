namespace Kerlo.Core;

/// <summary>
/// The sounds of what happens at the table, heard from its events: the rattle of the die as this device's die is
/// thrown. The sounds of the pictures stay with them: a figure's step as it lands on a field and the knock of a
/// captured figure as the mover reaches it belong to the moment the animation shows, which no event marks. A throw
/// the room draws sounds where its number arrives (the online die's flight, <see cref="DiceController.InternetGameRoll"/>).
/// </summary>
internal sealed class TableSounds
{
    readonly GameController _gc;

    internal TableSounds(GameController gc) => _gc = gc;

    internal void OnTable(in TableEvent e)
    {
        // Heard as the die leaves the hand, before it draws its flight or its number.
        if (e.Kind == TableEventKind.Step && e.Step == TableStep.DieInFlight && _gc.dice is { remoteThrow: null } dice)
            dice.PlayThrowSoundOnce();
    }
}
