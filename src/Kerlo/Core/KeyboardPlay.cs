namespace Kerlo.Core;

using Kerlo.App;
using Kerlo.Platform;

/// <summary>
/// A game played from the keyboard: Space or Enter throws; Tab and the arrow keys go through the figures that may
/// move (shown as under the pointer), Space or Enter moves the chosen one, and 1 to 4 move a figure by its number.
/// Escape stays the back key. While a game runs with no overlay open the keys are the board's, not the buttons'.
/// </summary>
public sealed class KeyboardPlay : Component
{
    public GameController? gameController;
    public FigurePicker? picker;

    bool _keyboardUsed;

    /// <summary>The last thing the player pressed was a key of the game (not a mouse button or a touch).</summary>
    public bool keyboardLast { get; private set; }

    GameController? Gc => gameController ??= GetComponent<GameController>();
    FigurePicker? Picker => picker ??= GetComponent<FigurePicker>();

    bool Overlay()
    {
        var quit = GetComponent<QuitScreen>();
        var settings = GetComponent<Screens.SettingsScreen>();
        return quit is { enabled: true } || settings is { enabled: true };
    }

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.touchCount > 0) keyboardLast = false;
        var gc = Gc;
        if (gc == null || !gc.enabled || GameManager.Instance.State != GameManager.GameState.Playing || Overlay()) return;
        Gui.keysTakenByGame = true;
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        bool go = Input.GetKeyDown(KeyCode.Space) || (Input.GetKeyDown(KeyCode.Return) && !alt);
        bool number = false;
        for (int n = 1; n <= 4; n++) number |= Input.GetKeyDown(KeyCode.Alpha0 + n);
        if (go || Input.GetKeyDown(KeyCode.Tab) || Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow) ||
            Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow))
        {
            _keyboardUsed = true;
            keyboardLast = true;
        }
        if (number) keyboardLast = true;
        if (gc.rollEnabled || gc.KeepsDiePress)
        {
            // Before the die may be thrown (the figure still walks after a 6) the key is kept, as a click is.
            if (go) gc.PressDie();
            return;
        }
        if (!gc.moveEnabled || !gc.IsHuman(gc.currentPlayer)) return;
        var picker = Picker;
        if (picker == null) return;
        var movable = picker.Movable();
        if (movable.Count == 0) return;

        for (int n = 1; n <= 4; n++)
        {
            if (!Input.GetKeyDown(KeyCode.Alpha0 + n)) continue;
            var f = movable.Find(x => x.number == n);
            if (f != null)
            {
                picker.selected = null;
                gc.ExecuteMoveIfPossible(f.sceneObject);
            }
            return;
        }

        // Once the keyboard is in use the first movable figure is shown at once, ready for Enter.
        if (_keyboardUsed && picker.selected == null) picker.selected = movable[0];

        bool back = Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.UpArrow) ||
                    (Input.GetKeyDown(KeyCode.Tab) && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)));
        bool next = !back && (Input.GetKeyDown(KeyCode.Tab) || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.DownArrow));
        if (next || back)
        {
            int i = picker.selected == null ? -1 : movable.IndexOf(picker.selected);
            i = i < 0 ? (next ? 0 : movable.Count - 1) : (i + (next ? 1 : movable.Count - 1)) % movable.Count;
            picker.selected = movable[i];
            return;
        }
        if (go)
        {
            var f = picker.selected ?? movable[0];
            picker.selected = null;
            gc.ExecuteMoveIfPossible(f.sceneObject);
        }
    }
}
