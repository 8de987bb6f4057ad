namespace Kerlo.Core;

using System.Numerics;

/// <summary>
/// The one reader of board input: a click or a tap on the die or a figure, the figure under the pointer, and the
/// keys of keyboard play (Space or Enter throws; Tab and the arrows go through the figures that may move, Space or
/// Enter moves the chosen one, 1 to 4 move a figure by its number). What it reads becomes a command to the table
/// through the controller; the picker only draws what this reports (<see cref="Shown"/>).
/// </summary>
public sealed class BoardInput
{
    /// <summary>How far the pointer may move between press and release and still click what it pressed, in pixels.</summary>
    const float CLICK_SLOP = 8f;

    /// <summary>The keys of keyboard play, claimed from the GUI while the board has them.</summary>
    static readonly KeyCode[] BoardKeys =
    {
        KeyCode.Space, KeyCode.Return, KeyCode.Tab, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4,
    };

    readonly GameController _gc;
    SceneObject? _pressedObject;
    Vector3 _pressedAt;
    bool _keyboardUsed;

    /// <summary>The last thing the player pressed was a key of the game (not a mouse button or a touch).</summary>
    public bool keyboardLast { get; private set; }

    internal BoardInput(GameController gc) => _gc = gc;

    /// <summary>The figure chosen with the keyboard, until the move or the turn ends.</summary>
    public FigureController? selected { get; set; }

    /// <summary>The movable figure under the pointer in this frame.</summary>
    public FigureController? hovered { get; private set; }

    /// <summary>The figure to show as about to move: under the pointer, else the keyboard's choice.</summary>
    public FigureController? Shown => HumanChoosing() ? hovered ?? selected : null;

    static GameManager Manager => GameManager.Instance;

    bool HumanChoosing() =>
        _gc.enabled && _gc.moveEnabled && _gc.IsHuman(_gc.currentPlayer) && Manager.State == GameManager.GameState.Playing;

    /// <summary>The current seat's figures that may move (as the rules say), in scene order.</summary>
    public List<FigureController> Movable()
    {
        var list = new List<FigureController>(4);
        if (!_gc.moveEnabled) return list;
        var movable = _gc.table.MovableNow;
        foreach (var f in _gc.GetPlayerFigures(_gc.currentPlayer))
            if (movable.Contains(f.number)) list.Add(f);
        return list;
    }

    bool MayMove(FigureController f) => f.player == _gc.currentPlayer && _gc.table.MovableNow.Contains(f.number);

    // ------------------------------------------------------------------ pointer

    /// <summary>The pointer's clicks and taps, while a throw or a move is open; a press no longer watched is forgotten.</summary>
    internal void Pointer()
    {
        // A press on the die before it may be thrown is watched too: it may be kept for the seat's next throw.
        if (!_gc.rollEnabled && !_gc.moveEnabled && !_gc.KeepsDiePress)
        {
            _pressedObject = null;
            return;
        }
        if (SystemInfo.deviceType == DeviceType.Desktop) Mouse();
        else Touch();
    }

    internal void Mouse()
    {
        var cam = Camera.main;
        if (cam == null) return;
        if (Input.GetMouseButtonDown(0))
        {
            _pressedObject = Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var down) ? down.collider.sceneObject : null;
            _pressedAt = Input.mousePosition;
        }
        if (!Input.GetMouseButtonUp(0)) return;
        var pressed = _pressedObject;
        _pressedObject = null;
        if (Touched(cam.ScreenPointToRay(Input.mousePosition))) return;
        // The board moved under a still pointer since the press (a banner arrived and the layout made room for
        // it): the click belongs to what the player pressed.
        if (pressed != null && Vector3.Distance(Input.mousePosition, _pressedAt) <= CLICK_SLOP) Touched(pressed);
    }

    /// <summary>At most one tap a frame: the first touch in order that ended.</summary>
    internal void Touch()
    {
        var cam = Camera.main;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Ended) continue;
            if (cam != null) Touched(cam.ScreenPointToRay(new Vector3(t.position, 0)));
            return;
        }
    }

    /// <summary>True when the ray hit the die or a figure that could be used now.</summary>
    internal bool Touched(Ray ray) => Physics.Raycast(ray, out var hit) && Touched(hit.collider.sceneObject);

    /// <summary>What a tap on this object does: throw the die, or move a figure that may move. False when it is
    /// neither the die that may be thrown nor a figure while a move is open.</summary>
    internal bool Touched(SceneObject o)
    {
        if (o.tag == GameConsts.Tag.DICE && (_gc.rollEnabled || _gc.KeepsDiePress)) _gc.PressDie();
        else if (o.tag == GameConsts.Tag.FIGURE && _gc.moveEnabled) _gc.ExecuteMoveIfPossible(o);
        else return false;
        return true;
    }

    // ------------------------------------------------------------------ keys and hover

    /// <summary>Keyboard play and the figure under the pointer, once a frame after the turn cycle has run.</summary>
    internal void KeysAndHover()
    {
        Keys();
        Hover();
    }

    bool Overlay()
    {
        var quit = _gc.GetComponent<QuitScreen>();
        var settings = _gc.GetComponent<Screens.SettingsScreen>();
        return quit is { enabled: true } || settings is { enabled: true };
    }

    void Keys()
    {
        var gc = _gc;
        if (Input.GetMouseButtonDown(0) || Input.touchCount > 0) keyboardLast = false;
        if (!gc.enabled || Manager.State != GameManager.GameState.Playing || Overlay()) return;
        // While a game runs with no overlay open the keys are the board's, not the buttons'; a modal window or a
        // text field that has them keeps them.
        if (!Input.ClaimKeys(BoardKeys)) return;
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
        var movable = Movable();
        if (movable.Count == 0) return;

        for (int n = 1; n <= 4; n++)
        {
            if (!Input.GetKeyDown(KeyCode.Alpha0 + n)) continue;
            var f = movable.Find(x => x.number == n);
            if (f != null)
            {
                selected = null;
                gc.ExecuteMoveIfPossible(f.sceneObject);
            }
            return;
        }

        // Once the keyboard is in use the first movable figure is shown at once, ready for Enter.
        if (_keyboardUsed && selected == null) selected = movable[0];

        bool back = Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.UpArrow) ||
                    (Input.GetKeyDown(KeyCode.Tab) && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)));
        bool next = !back && (Input.GetKeyDown(KeyCode.Tab) || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.DownArrow));
        if (next || back)
        {
            int i = selected == null ? -1 : movable.IndexOf(selected);
            i = i < 0 ? (next ? 0 : movable.Count - 1) : (i + (next ? 1 : movable.Count - 1)) % movable.Count;
            selected = movable[i];
            return;
        }
        if (go)
        {
            var f = selected ?? movable[0];
            selected = null;
            gc.ExecuteMoveIfPossible(f.sceneObject);
        }
    }

    // The pointer turns into a hand over the die when it may be thrown and over a figure that may move.
    void Hover()
    {
        var gc = _gc;
        hovered = null;
        bool pointerOverDie = false;
        var cam = Camera.main;
        if (cam != null && gc.enabled && (gc.rollEnabled || gc.moveEnabled) && SystemInfo.deviceType == DeviceType.Desktop &&
            Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit))
        {
            var o = hit.collider.sceneObject;
            if (o.tag == GameConsts.Tag.DICE) pointerOverDie = gc.DieReady;
            else if (o.tag == GameConsts.Tag.FIGURE && HumanChoosing())
            {
                var f = GameController.FigureOf(o);
                if (f != null && MayMove(f)) hovered = f;
            }
        }
        if (pointerOverDie || hovered != null) Cursor.Request(CursorShape.Hand);
        if (!HumanChoosing() || (selected != null && !MayMove(selected))) selected = null;
    }
}
