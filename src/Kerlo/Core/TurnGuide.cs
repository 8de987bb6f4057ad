namespace Kerlo.Core;

using System.Globalization;
using System.Numerics;
using Kerlo.Rules;

/// <summary>
/// Whose turn it is, at a glance: the current seat's name glows on the board, a human seat gets a caption beside
/// the board saying what to do, the die is dimmed until it is thrown (its face is the last seat's number, not a new
/// result), and short messages tell of a 6, a capture, a turn without a move and a seat that finished.
/// </summary>
public sealed class TurnGuide : Component
{
    public const string CAPTION_THROW = "Your turn — click the die";
    public const string CAPTION_MOVE = "Choose a figure";
    // What to do, said to a player at the keyboard, and to one of several humans by name.
    public const string CAPTION_THROW_KEYS = "Your turn — click the die or press Space";
    public const string CAPTION_MOVE_KEYS = "Choose a figure: Tab, then Space";
    public const string THROW_WORDS = "click the die", THROW_WORDS_KEYS = "click the die or press Space";
    public const string MOVE_WORDS = "choose a figure", MOVE_WORDS_KEYS = "choose a figure: Tab, then Space";
    public const string THROW_AGAIN = "Throw again";
    public const string NO_MOVE = "No move possible";

    static readonly Color s_glow = new(1f, 0.86f, 0.3f, 1f);
    static readonly Color s_dimmed = new(0.55f, 0.55f, 0.58f, 1f);
    // Sized each frame for the screen: one a guide, never shared.
    readonly GuiStyle _caption = new()
    {
        name = "caption", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold, outline = true, wordWrap = true,
        normal = { textColor = Color.white },
    };
    static readonly GuiStyle s_captionBox = new() { name = "captionBox", look = GuiLook.Box };

    public GameController? gameController;
    /// <summary>Half the side of the board's plate with its rim in world units (the radius of a round one); the
    /// caption keeps off that square.</summary>
    public float plateExtent;
    /// <summary>The star's round plate: its names sit on the rim by design, and a long one grows inwards.</summary>
    public bool roundPlate;

    float[] _labelSizes = Array.Empty<float>();
    Vector3[] _labelHomes = Array.Empty<Vector3>();
    string?[] _fittedText = Array.Empty<string?>();
    Material? _dieMaterial;
    Color _dieColor = Color.white;
    Table? _listening;

    GameController? Gc => gameController ??= GetComponent<GameController>();

    /// <summary>The die's own colour, shown while it may be thrown.</summary>
    public Color DieColor => _dieColor;

    static GameManager Manager => GameManager.Instance;

    public override void Start()
    {
        var gc = Gc;
        if (gc == null) return;
        _labelSizes = gc.playerNameText.Select(t => t?.characterSize ?? 0).ToArray();
        _labelHomes = gc.playerNameText.Select(t => t?.transform.position ?? Vector3.Zero).ToArray();
        _fittedText = new string?[_labelSizes.Length];
        _dieMaterial = gc.dice?.GetComponent<MeshRenderer>()?.material;
        if (_dieMaterial != null) _dieColor = _dieMaterial.color;
        Listen(gc.table);
    }

    public override void OnDisable()
    {
        Listen(null);
        Restore();
    }

    public override void OnEnable()
    {
        if (Gc != null && _labelSizes.Length > 0) Listen(Gc.table);
    }

    // The messages come from the table's events, as they happen.
    void Listen(Table? table)
    {
        if (_listening != null) _listening.Happened -= OnTable;
        _listening = table;
        if (table != null) table.Happened += OnTable;
    }

    bool Playing => Gc is { enabled: true } && Manager.State == GameManager.GameState.Playing;

    /// <summary>The die waits for this seat's throw.</summary>
    public bool WaitingForThrow(GameController gc) => gc.DieReady || (gc.aiRollDice && gc.dice is { Rolling: false });

    public override void Update()
    {
        var gc = Gc;
        if (gc == null) return;
        FitNames(gc);
        if (!Playing)
        {
            Restore();
            return;
        }
        HighlightSeat(gc);
        bool waiting = WaitingForThrow(gc);
        if (_dieMaterial != null)
        {
            var c = waiting ? s_dimmed : _dieColor;
            if (!_dieMaterial.color.Equals(c)) _dieMaterial.color = c;
        }
    }

    // A long name ("Computer 2") moves in towards the board's middle until it stays inside the plate's edge even
    // at its largest glow; on the star it keeps no further out than the seat's default name does.
    void FitNames(GameController gc)
    {
        for (int p = 1; p <= gc.playerNameText.Length && p <= _labelSizes.Length; p++)
        {
            var t = gc.playerNameText[p - 1];
            if (t == null || t.text == _fittedText[p - 1]) continue;
            _fittedText[p - 1] = t.text;
            var home = _labelHomes[p - 1];
            float size = _labelSizes[p - 1] * GLOW_MAX * MathF.Abs(t.transform.lossyScale.Y);
            float half = WorldWidth(t.text, size) / 2;
            float outer = MathF.Abs(home.X) + half;
            float limit = roundPlate
                ? MathF.Abs(home.X) + WorldWidth(StartScreenDefaultName(p), size) / 2
                : plateExtent - 0.12f - 0.1f;
            float inward = Math.Clamp(outer - limit, 0f, 1.5f);
            t.transform.position = home with { X = home.X - MathF.Sign(home.X) * inward };
        }
    }

    static string StartScreenDefaultName(int player) => "Player " + player.ToString(CultureInfo.InvariantCulture);

    /// <summary>Width in world units of a bold label of this line height.</summary>
    public static float WorldWidth(string text, float lineHeight)
    {
        var measure = t_measure ??= new GuiStyle { name = "measure", fontStyle = FontStyle.Bold, wordWrap = false };
        measure.fontSize = 100;
        return measure.CalcSize(text).X / 100f * lineHeight;
    }

    /// <summary>How long the current seat's name pulses after its turn (or throw) begins; then it glows steadily, so a
    /// board that waits for a player draws nothing new.</summary>
    public const float PULSE_SECONDS = 4f;

    int _pulseSeat = -1;
    bool _pulseWaiting;
    float _pulseStart;

    void HighlightSeat(GameController gc)
    {
        bool waiting = WaitingForThrow(gc);
        if (gc.currentPlayer != _pulseSeat || waiting != _pulseWaiting)
        {
            (_pulseSeat, _pulseWaiting, _pulseStart) = (gc.currentPlayer, waiting, Time.time);
        }
        // The swing fades out over the last second.
        float fade = Math.Clamp(PULSE_SECONDS - (Time.time - _pulseStart), 0f, 1f);
        float pulse = GLOW_MAX - 0.06f - 0.06f * fade * MathF.Sin((Time.time - _pulseStart) * 4f);
        for (int p = 1; p <= gc.playerNameText.Length && p <= _labelSizes.Length; p++)
        {
            var label = gc.playerNameText[p - 1];
            if (label == null) continue;
            bool current = p == gc.currentPlayer;
            label.characterSize = current ? _labelSizes[p - 1] * pulse : _labelSizes[p - 1];
            var c = current ? s_glow : Color.white;
            label.color = c.WithAlpha(label.color.a);
        }
    }

    void Restore()
    {
        var gc = Gc;
        if (gc != null)
        {
            for (int p = 1; p <= gc.playerNameText.Length && p <= _labelSizes.Length; p++)
            {
                var label = gc.playerNameText[p - 1];
                if (label == null) continue;
                label.characterSize = _labelSizes[p - 1];
                label.color = Color.white.WithAlpha(label.color.a);
            }
        }
        if (_dieMaterial != null && !_dieMaterial.color.Equals(_dieColor)) _dieMaterial.color = _dieColor;
    }

    /// <summary>What the caption says now; null when there is nothing for a human to do. A lone human at the mouse
    /// reads "Your turn — click the die"; with more than one human the seat is named ("Anna — click the die"), and
    /// after a key the key is said too ("… or press Space").</summary>
    public string? Caption()
    {
        var gc = Gc;
        if (gc == null || !Playing || !gc.IsHuman(gc.currentPlayer)) return null;
        // Only once a click would throw: the caption never comes before the die is ready.
        bool throwing = gc.DieReady;
        if (!throwing && !gc.moveEnabled) return null;
        bool keys = gc.input.keyboardLast;
        if (HumanSeats(gc) <= 1)
            return throwing ? (keys ? CAPTION_THROW_KEYS : CAPTION_THROW) : (keys ? CAPTION_MOVE_KEYS : CAPTION_MOVE);
        return Named(gc.GetPlayerName(gc.currentPlayer), throwing ? (keys ? THROW_WORDS_KEYS : THROW_WORDS) : (keys ? MOVE_WORDS_KEYS : MOVE_WORDS));
    }

    /// <summary>Which step a human is asked for now (the seat, throwing or choosing, and the throw's count); 0 when
    /// none. A message ends when it changes.</summary>
    public int HumanStep()
    {
        var gc = Gc;
        if (gc == null || !Playing || !gc.IsHuman(gc.currentPlayer)) return 0;
        int what = gc.DieReady ? 1 : gc.moveEnabled ? 2 : 0;
        return what == 0 ? 0 : (gc.currentPlayer * 64) + (gc.diceRollCount * 4) + what;
    }

    static int HumanSeats(GameController gc)
    {
        int n = 0;
        for (int p = 1; p <= gc.players.Length; p++)
            if (gc.IsPlaying(p) && gc.IsHuman(p)) n++;
        return n;
    }

    string? _namedFor, _namedWords, _named;

    // Made once per name and words, not every pass: the caption's line breaking keeps its answer by reference.
    string Named(string name, string words)
    {
        if (name != _namedFor || !ReferenceEquals(words, _namedWords))
        {
            _namedFor = name;
            _namedWords = words;
            _named = name + " \u2014 " + words;
        }
        return _named!;
    }

    /// <summary>"Throw 2 of 3" while every figure of the seat is at home and it may throw.</summary>
    public string? ThrowCount()
    {
        var gc = Gc;
        if (gc == null || !gc.rollEnabled || !gc.AllFiguresInStartHouse(gc.currentPlayer)) return null;
        int tries = Rules.ThrowsWhileAllHome;
        int n = Math.Min(gc.table.State.ThrowsThisTurn + 1, tries);
        return "Throw " + n.ToString(CultureInfo.InvariantCulture) + " of " + tries.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Where the caption stands and how large it is drawn.</summary>
    public readonly record struct CaptionLayout(Rect box, string caption, int font, int small);

    /// <summary>The board's plate on screen (GUI coordinates): its square, or the square round the round one.</summary>
    public Rect PlateOnScreen(Camera cam)
    {
        float e = plateExtent;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            var p = cam.WorldToScreenPoint(new Vector3((corner & 1) == 0 ? -e : e, 0, (corner & 2) == 0 ? -e : e));
            float y = Screen.height - p.Y;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Largest size the current seat's name pulses to, against its own.</summary>
    public const float GLOW_MAX = 1.28f;

    // Sized for each label it measures: one a thread, so games side by side do not meet.
    [ThreadStatic] static GuiStyle? t_measure;

    /// <summary>A name label on screen (GUI coordinates), drawn at this line height in world units (its own when
    /// none is given); the board's labels are centred on their point.</summary>
    public static Rect LabelOnScreen(SceneText t, Camera cam, float? characterSize = null)
    {
        float ppu = cam.orthographicSize > 1e-6f ? Screen.height / (2f * cam.orthographicSize) : 0f;
        int px = Math.Max(1, (int)MathF.Round((characterSize ?? t.characterSize) * ppu * MathF.Abs(t.transform.lossyScale.Y)));
        var measure = t_measure ??= new GuiStyle { name = "measure", fontStyle = FontStyle.Bold, wordWrap = false };
        measure.fontSize = px;
        float w = measure.CalcSize(t.text).X, h = px * 1.15f;
        var p = cam.WorldToScreenPoint(t.transform.position);
        return new Rect(p.X - w / 2, Screen.height - p.Y - h / 2, w, h);
    }

    /// <summary>What the caption keeps off: the plate and every seat's name at its largest (some poke out of the
    /// round plate).</summary>
    Rect KeepOff(GameController gc, Camera cam)
    {
        var r = plateExtent > 0 ? PlateOnScreen(cam) : new Rect(Screen.width / 2f, Screen.height / 2f, 0, 0);
        for (int p = 0; p < gc.playerNameText.Length && p < _labelSizes.Length; p++)
        {
            var t = gc.playerNameText[p];
            if (t == null || string.IsNullOrEmpty(t.text) || !t.sceneObject.activeInHierarchy) continue;
            var l = LabelOnScreen(t, cam, _labelSizes[p] * GLOW_MAX);
            float x0 = MathF.Min(r.x, l.x), y0 = MathF.Min(r.y, l.y);
            r = new Rect(x0, y0, MathF.Max(r.xMax, l.xMax) - x0, MathF.Max(r.yMax, l.yMax) - y0);
        }
        return r;
    }

    /// <summary>
    /// Off the board, so it covers no field, figure or name: on the wood beside the board on the current seat's
    /// side in landscape, above or below the board (the seat's end first) in portrait; below the HUD's buttons,
    /// above the banner and, below the board, above the toasts. Only where the wood has no room for it does it
    /// go by the die.
    /// </summary>
    public CaptionLayout? Layout()
    {
        var gc = Gc;
        var caption = Caption();
        var cam = Camera.main;
        if (gc == null || caption == null || gc.dice == null || cam == null) return null;
        var count = ThrowCount();
        int font = Gu.Dim(40), small = Gu.Dim(34);
        float pad = Gu.Dim(16), margin = Gu.Dim(16);
        _caption.fontSize = font;
        float natural = _caption.CalcSize(caption).X;
        if (count != null)
        {
            _caption.fontSize = small;
            natural = MathF.Max(natural, _caption.CalcSize(count).X);
        }
        natural += 2 * pad;
        // Narrow: the line breaks after the dash, not before the last word.
        string Text(float width)
        {
            _caption.fontSize = font;
            return _caption.CalcSize(caption).X + 2 * pad > width ? Broken(caption) : caption;
        }
        float TextHeight(float width)
        {
            _caption.fontSize = font;
            float h = _caption.CalcHeight(Text(width), width - 2 * pad);
            if (count != null)
            {
                _caption.fontSize = small;
                h += _caption.CalcHeight(count, width - 2 * pad);
            }
            return h + pad;
        }

        int w = Screen.width, h = Screen.height;
        float banner = (int)Manager.BannerHeight();
        // The settings button ends 140 units down, the back label a little higher; toasts stand 200 units above the banner.
        float top = Gu.Dim(140) + margin, bottom = h - banner - margin, toastTop = h - banner - Gu.Dim(200) - margin;
        var plate = KeepOff(gc, cam);
        var seat = SeatPoint(gc, cam);

        if (w >= h)
        {
            bool leftFirst = seat.X < plate.center.X;
            for (int side = 0; side < 2; side++)
            {
                if (Beside((side == 0) == leftFirst, plate, margin, w, natural, font) is not { } b) continue;
                var (x0, x1, width) = b;
                float bh = TextHeight(width);
                if (bottom - top < bh) continue;
                float y = Math.Clamp(seat.Y - bh / 2, top, bottom - bh);
                return new CaptionLayout(new Rect(MathF.Round(x0 + (x1 - x0 - width) / 2), MathF.Round(y), MathF.Round(width), MathF.Ceiling(bh)), Text(width), font, small);
            }
        }
        else
        {
            bool aboveFirst = seat.Y < plate.center.Y;
            float width = MathF.Min(natural, w - 2 * margin);
            float bh = TextHeight(width);
            for (int side = 0; side < 2; side++)
            {
                bool above = (side == 0) == aboveFirst;
                float y0 = above ? top : plate.yMax + margin, y1 = above ? plate.y - margin : toastTop;
                if (y1 - y0 < bh) continue;
                float x = Math.Clamp(seat.X - width / 2, margin, w - margin - width);
                // Close to the board, where the eye is.
                float y = above ? y1 - bh : y0;
                return new CaptionLayout(new Rect(MathF.Round(x), MathF.Round(y), MathF.Round(width), MathF.Ceiling(bh)), Text(width), font, small);
            }
        }
        return ByTheDie(gc, cam, natural, TextHeight(natural), caption, font, small);
    }

    // The wood left or right of the board: its span and the width a box of the natural width takes there; null
    // where that is narrower than a word or two of text at the font.
    static (float x0, float x1, float width)? Beside(bool left, Rect plate, float margin, int w, float natural, int font)
    {
        float x0 = left ? margin : plate.xMax + margin, x1 = left ? plate.x - margin : w - margin;
        float width = MathF.Min(natural, x1 - x0);
        return width < 5 * font ? null : (x0, x1, width);
    }

    /// <summary>
    /// Where a message stands so that it meets no field, figure, house or seat name, nor the caption: by the caption's
    /// rule, off the board on the wood (beside the caption where there is room, else on the other side); null when the
    /// wood has no room anywhere. <paramref name="heightFor"/> gives the box's height at a width.
    /// </summary>
    public Rect? MessageBox(float natural, Func<float, float> heightFor)
    {
        var gc = Gc;
        var cam = Camera.main;
        if (gc == null || cam == null || gc.dice == null) return null;
        float margin = Gu.Dim(16);
        int w = Screen.width, h = Screen.height, font = Gu.Dim(40);
        float banner = (int)Manager.BannerHeight();
        float top = Gu.Dim(140) + margin, bottom = h - banner - margin;
        var plate = KeepOff(gc, cam);
        var seat = SeatPoint(gc, cam);
        Rect? caption = Layout()?.box;

        bool Free(Rect r) => r.y >= top && r.yMax <= bottom && r.x >= 0 && r.xMax <= w &&
                             !Meets(r, plate) && (caption is not { } c || !Meets(r, c));
        if (w >= h)
        {
            bool leftFirst = caption is { } c0 ? c0.center.X < plate.center.X : seat.X < plate.center.X;
            for (int side = 0; side < 2; side++)
            {
                bool left = (side == 0) == leftFirst;
                if (Beside(left, plate, margin, w, natural, font) is not { } b) continue;
                var (x0, x1, width) = b;
                float bh = heightFor(width);
                float x = MathF.Round(x0 + (x1 - x0 - width) / 2);
                var tries = new List<float>();
                if (caption is { } c && (c.center.X < plate.center.X) == left)
                {
                    tries.Add(c.yMax + margin);
                    tries.Add(c.y - margin - bh);
                }
                tries.Add(Math.Clamp(seat.Y - bh / 2, top, bottom - bh));
                tries.Add(bottom - bh);
                tries.Add(top);
                foreach (float y in tries)
                {
                    var r = new Rect(x, MathF.Round(y), MathF.Round(width), MathF.Ceiling(bh));
                    if (Free(r)) return r;
                }
            }
        }
        else
        {
            float width = MathF.Min(natural, w - 2 * margin);
            float bh = heightFor(width);
            float x = MathF.Round((w - width) / 2);
            bool aboveFirst = caption is { } c0 ? c0.center.Y < plate.center.Y : seat.Y < plate.center.Y;
            for (int side = 0; side < 2; side++)
            {
                bool above = (side == 0) == aboveFirst;
                float y0 = above ? top : plate.yMax + margin, y1 = above ? plate.y - margin : bottom;
                var tries = new List<float>();
                if (caption is { } c && (c.center.Y < plate.center.Y) == above)
                {
                    tries.Add(above ? c.y - margin - bh : c.yMax + margin);
                    tries.Add(above ? c.yMax + margin : c.y - margin - bh);
                }
                tries.Add(above ? y1 - bh : y0);
                foreach (float y in tries)
                {
                    if (y < y0 || y + bh > y1) continue;
                    var r = new Rect(x, MathF.Round(y), MathF.Round(width), MathF.Ceiling(bh));
                    if (Free(r)) return r;
                }
            }
        }
        return null;
    }

    static bool Meets(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    string? _brokenFrom, _broken;

    // Made once per caption, not every frame.
    string Broken(string caption)
    {
        if (!ReferenceEquals(caption, _brokenFrom))
        {
            _brokenFrom = caption;
            _broken = caption.Replace(" \u2014 ", " \u2014\n");
        }
        return _broken!;
    }

    /// <summary>The current seat's name on screen (GUI coordinates); the die's place when it has none.</summary>
    static Vector2 SeatPoint(GameController gc, Camera cam)
    {
        int p = gc.currentPlayer;
        var anchor = p >= 1 && p <= gc.playerNameText.Length && gc.playerNameText[p - 1] != null
            ? gc.playerNameText[p - 1].transform.position
            : gc.dice!.transform.position;
        var s = cam.WorldToScreenPoint(anchor);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    /// <summary>A screen with no wood to spare (nearly square): beside the die, on its side away from the seat's name.</summary>
    static CaptionLayout ByTheDie(GameController gc, Camera cam, float w, float h, string caption, int font, int small)
    {
        var s = cam.WorldToScreenPoint(gc.dice!.transform.position);
        float x = s.X, y = Screen.height - s.Y;
        float gap = Gu.Dim(60);
        float above = y - gap - h, below = y + gap;
        bool fitsAbove = above >= Gu.Dim(140), fitsBelow = below + h <= Screen.height - Gu.Dim(10);
        bool preferBelow = SeatPoint(gc, cam).Y < y;
        float top = preferBelow ? (fitsBelow ? below : above) : (fitsAbove ? above : below);
        float left = Math.Clamp(x - w / 2, Gu.Dim(10), Screen.width - w - Gu.Dim(10));
        return new CaptionLayout(new Rect(left, top, w, h), caption, font, small);
    }

    public override void OnGui()
    {
        Gui.depth = 2;
        if (Layout() is not { } l) return;
        var caption = l.caption;
        var count = ThrowCount();
        float pad = Gu.Dim(16);
        var box = l.box;
        Gui.Box(box, "", s_captionBox);
        _caption.fontSize = l.font;
        float inner = box.width - 2 * pad;
        float ch = _caption.CalcHeight(caption, inner);
        Gui.Label(new Rect(box.x + pad, box.y + pad / 2, inner, ch), caption, _caption);
        if (count != null)
        {
            _caption.fontSize = l.small;
            Gui.Label(new Rect(box.x + pad, box.y + pad / 2 + ch, inner, _caption.CalcHeight(count, inner)), count, _caption);
        }
    }

    // ------------------------------------------------------------------ messages

    static string Ordinal(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(CultureInfo.InvariantCulture) + "th",
    };

    bool Mine => sceneObject.scene == SceneManager.activeScene && isActiveAndEnabled && Gc != null;

    int _thrower;

    void OnTable(in TableEvent e)
    {
        var gc = Gc;
        if (!Mine || gc == null || e.Kind != TableEventKind.Match) return;
        var m = e.Match;
        switch (m.Kind)
        {
            case MatchEventKind.Thrown:
                _thrower = m.Seat;
                break;
            case MatchEventKind.ThrowAgain:
                // The extra throw a 6 earned; another throw with every figure at home is counted by the caption.
                if (m.EarnedBySix && gc.IsHuman(m.Seat)) gc.ShowToast(THROW_AGAIN, Toast.DURATION_SHORT);
                break;
            case MatchEventKind.TurnPassed:
                // A human's throw the rules passed on at once: it gave no move.
                if (e.Command is TableCommand.DieLanded or TableCommand.RemoteThrow && gc.IsHuman(_thrower))
                    gc.ShowToast(NO_MOVE, Toast.DURATION_SHORT);
                break;
            case MatchEventKind.Captured:
                if (m.By != m.Seat)
                    gc.ShowToast(gc.GetPlayerName(m.By) + " captured " + gc.GetPlayerName(m.Seat), Toast.DURATION_SHORT);
                break;
            case MatchEventKind.SeatFinished:
                gc.ShowToast(gc.GetPlayerName(m.Seat) + " finished " + Ordinal(m.Place), Toast.DURATION_LONG);
                break;
        }
    }
}
