namespace Kerlo.Screens;

using System.Collections;
using System.Globalization;
using System.Numerics;
using GameMode = Kerlo.App.GameManager.GameMode;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

/// <summary>
/// The player setup over the board before a game: seats on and off, human or computer, names, colours,
/// and the play button. Choices go to the board at once and are remembered when the game starts.
/// </summary>
public sealed partial class StartScreen : Component
{
    public GuiSkin? skin;
    public GuiSkin? squareSkin;
    public Texture? transparentTex;
    public Texture? colorPickerTex;
    public GameController? gameController;
    public bool showColorPicker;
    public Color prevColor;
    public int playerColor;
    public bool internetGameReady;

    /// <summary>Remote play: the transport that takes the seat boxes' and the play button's requests.</summary>
    public Kerlo.Online.IRemoteSetup? remoteSetup;

    /// <summary>
    /// When set, the picker picture is replaced, each time the picker opens, by a generated colour field of
    /// exactly the size the sampling reaches on this screen, so the colour under the finger is the one taken.
    /// </summary>
    public bool fitColorPickerToScreen;

    public const string START_CAPTION = "Start";
    public const string WAIT = "Wait...";
    public const string READY = "Ready";
    public const string COLOR = "Color";
    public const string OK = "OK";
    public const string HINT = "Select players by checking the boxes";
    public const string REMOTE_HINT = "Select player by checking the box";
    public const string NEEDS_HUMAN = "Add a human seat to start";
    public const string NEEDS_SECOND = "Add a second seat to start";
    public const int NAME_MAX_LENGTH = 10;

    // The swatch of each seat is kept and repainted only when the seat's colour changes.
    readonly Texture?[] _swatches = new Texture?[GameConsts.Game.MAX_PLAYERS];
    readonly Color[] _swatchColors = new Color[GameConsts.Game.MAX_PLAYERS];

    static GameManager Manager => GameManager.Instance;

    // Why "Start" is greyed: white on the caption's dark box, under the button.
    static readonly GuiStyle s_note = new()
    {
        name = "startNote", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold, wordWrap = true, outline = true,
        normal = { textColor = Color.white },
    };
    static readonly GuiStyle s_noteBox = new() { name = "startNoteBox", look = GuiLook.Box };
    static readonly GuiStyle s_card = new() { name = "seatCard", look = GuiLook.Card };

    static bool SixSeats => Manager.AreaType == GameType.normal6player;

    /// <summary>Seats on this board: 4, or 6 on the six-player board (never more than the scene has).</summary>
    int SeatCount => Math.Min(SixSeats ? 6 : 4, gameController?.players.Length ?? 0);

    /// <summary>The in-game settings lie over this screen.</summary>
    bool Covered => GetComponent<SettingsScreen>() is { enabled: true };

    static bool Remote => Manager.Mode != GameMode.SinglePlayer;

    // The seat's name field shows the name while seats are chosen; the board's label would sit under the controls.
    void ShowNameLabels(bool show)
    {
        var labels = gameController?.playerNameText;
        if (labels == null) return;
        foreach (var label in labels)
        {
            if (label == null) continue;
            float a = show ? 1f : 0f;
            if (label.color.a != a) label.color = label.color.WithAlpha(a);
        }
    }

    public override void OnDisable() => ShowNameLabels(true);

    public override void Start()
    {
        var gm = Manager;
        gm.State = GameState.SettingUp;
        gameController = GetComponent<GameController>();
        showColorPicker = false;
        internetGameReady = false;
        if (gm.Mode == GameMode.SinglePlayer) StartRoutine(LoadPrefs());
    }

    // ------------------------------------------------------------------ stored seat choices

    static string Key(int player, string what) => "player" + player.ToString(CultureInfo.InvariantCulture) + what;

    public static string DefaultName(int player) => "Player " + player.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored name as the name field allows it: at most <see cref="NAME_MAX_LENGTH"/> characters (a
    /// file edited by hand may hold any length), never half of a surrogate pair.</summary>
    internal static string StoredName(string name)
    {
        if (name.Length <= NAME_MAX_LENGTH) return name;
        int n = NAME_MAX_LENGTH;
        if (char.IsHighSurrogate(name[n - 1])) n--;
        return name[..n];
    }

    /// <summary>Applies the stored seat choices one frame after start, then restores a saved game or, on
    /// the very first run, seats one human against one computer.</summary>
    public IEnumerator LoadPrefs()
    {
        yield return null;
        var gc = gameController;
        // A game that began in the meantime (started straight away by automation) is not re-seated.
        if (gc == null || Manager.State != GameState.SettingUp) yield break;
        int seats = SeatCount;
        for (int n = 1; n <= seats; n++)
        {
            gc.SetPlayerActive(n, PreferenceStore.GetInt(Key(n, "_enabled"), 0) == 1);
            if (gc.IsPlaying(n)) gc.SetAI(n, PreferenceStore.GetInt(Key(n, "_human"), 0) != 1);
            gc.SetPlayerName(n, StoredName(PreferenceStore.GetString(Key(n, "_name"), DefaultName(n))));
            var d = GameController.DefaultPlayerColor(n);
            gc.ChangePlayerColor(n, new Color(
                PreferenceStore.GetFloat(Key(n, "_color_r"), d.r),
                PreferenceStore.GetFloat(Key(n, "_color_g"), d.g),
                PreferenceStore.GetFloat(Key(n, "_color_b"), d.b),
                1f));
        }
        // The statistics asked for the last game's replay.
        if (ReplayScreen.TryTakeOver(gc)) yield break;
        if (Manager.LoadGame)
        {
            gc.LoadGame();
            yield break;
        }
        // "Play again" after a game: the same seats, straight into play.
        if (Rematch.TryApply(gc))
        {
            StartGame();
            yield break;
        }
        if (gc.GetPlayingPlayersCount() == 0)
        {
            gc.SetPlayerActive(1, true);
            gc.SetAI(1, false);
            gc.SetPlayerActive(2, true);
            gc.SetAI(2, true);
        }
    }

    /// <summary>Remembers the seats for the next game on any board; seats 5 and 6 only from the six-player board.</summary>
    public void SavePrefs()
    {
        var gc = gameController;
        if (gc == null) return;
        SaveSeats(gc, 1, 4);
        if (SeatCount == 6) SaveSeats(gc, 5, 6);
    }

    static void SaveSeats(GameController gc, int first, int last)
    {
        for (int n = first; n <= last; n++) PreferenceStore.SetInt(Key(n, "_enabled"), gc.IsPlaying(n) ? 1 : 0);
        for (int n = first; n <= last; n++) PreferenceStore.SetInt(Key(n, "_human"), gc.IsAI(n) ? 0 : 1);
        for (int n = first; n <= last; n++) PreferenceStore.SetString(Key(n, "_name"), gc.GetPlayerName(n));
        for (int n = first; n <= last; n++)
        {
            var c = gc.GetPlayerColor(n);
            PreferenceStore.SetFloat(Key(n, "_color_r"), c.r);
            PreferenceStore.SetFloat(Key(n, "_color_g"), c.g);
            PreferenceStore.SetFloat(Key(n, "_color_b"), c.b);
        }
    }

    // ------------------------------------------------------------------ frame update and the picker

    public override void Update()
    {
        if (Manager.State != GameState.SettingUp)
        {
            enabled = false;
            return;
        }
        ShowNameLabels(false);
        if (!showColorPicker || Covered) return;
        if (SystemInfo.deviceType == DeviceType.Desktop && Input.GetMouseButton(0))
        {
            var p = Input.mousePosition;
            GetColorPickerColor((int)p.X, (int)p.Y);
        }
        else if (Input.touchCount > 0)
        {
            var p = Input.GetTouch(0).position;
            GetColorPickerColor((int)p.X, (int)p.Y);
        }
    }

    /// <summary>Side of the picker picture on screen, in pixels.</summary>
    public static int PickerSide() => Gu.Dim(GameConsts.ColorPicker.SIZE);

    /// <summary>Height of the picker's buttons, in pixels.</summary>
    public static int PickerButtonHeight() => Gu.Dim(GameConsts.ColorPicker.BUTTON_HEIGHT);

    /// <summary>Picture pixels per screen pixel of the picker: 2 on screens with a side of at most 720 pixels.</summary>
    public static bool DoubleScale() => Screen.width <= 720 || Screen.height <= 720;

    /// <summary>The largest pixel offset the sampling reads on this screen.</summary>
    public static int SampledExtent()
    {
        int a = PickerSide();
        return DoubleScale() ? a * 2 : (int)(a * 1.5f);
    }

    /// <summary>Takes the colour under a screen point (whole pixels, y from the bottom) for the edited seat;
    /// points outside the picture are ignored.</summary>
    public void GetColorPickerColor(int touchX, int touchY)
    {
        int w = Screen.width, h = Screen.height, a = PickerSide(), b = PickerButtonHeight();
        int row = touchY + a / 2 - b / 2 - h / 2;
        if (row > a) return;
        int column = touchX + a / 2 - w / 2;
        if (column > a || row < 0 || column < 0) return;
        if (DoubleScale())
        {
            column *= 2;
            row *= 2;
        }
        else
        {
            column = (int)(column * 1.5f);
            row = (int)(row * 1.5f);
        }
        if (colorPickerTex == null || gameController == null) return;
        gameController.ChangePlayerColor(playerColor, colorPickerTex.GetPixel(column, row));
    }

    public void PrepareForColorPicker(int player)
    {
        showColorPicker = true;
        playerColor = player;
        prevColor = gameController?.GetPlayerColor(player) ?? Color.white;
        if (fitColorPickerToScreen) colorPickerTex = Pictures.ColorPicker(SampledExtent() + 1);
    }

    public bool IsAnyPlayingHuman()
    {
        var gc = gameController;
        if (gc == null) return false;
        for (int p = 1; p <= GameConsts.Game.MAX_PLAYERS; p++)
            if (gc.IsPlaying(p) && gc.IsHuman(p)) return true;
        return false;
    }

    /// <summary>The seat's 25 × 25 swatch: its colour inside a black frame one pixel wide.</summary>
    public Texture GetPlayerColorTexture(int player)
    {
        var c = (gameController?.GetPlayerColor(player) ?? Color.white).WithAlpha(1f);
        ref var tex = ref _swatches[player - 1];
        if (tex != null && _swatchColors[player - 1].Equals(c)) return tex;
        const int n = 25;
        tex ??= new Texture(n, n) { filterPoint = true };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                tex.SetPixel(x, y, x == 0 || y == 0 || x == n - 1 || y == n - 1 ? Color.black : c);
        tex.Apply();
        _swatchColors[player - 1] = c;
        return tex;
    }

    // ------------------------------------------------------------------ GUI pass

    public override void OnGui()
    {
        var gm = Manager;
        if (gm.LoadGame) return;
        Gui.depth = 2;
        if (skin != null) Gui.skin = skin;
        int w = Screen.width, h = Screen.height;
        // Under the settings screen nothing here takes a click: the veil is not a wall for the pointer.
        if (Covered) Gui.enabled = false;

        if (showColorPicker)
        {
            DrawColorPicker(w, h);
            return;
        }

        var s = Gui.skin;
        s.label.normal.textColor = Color.black;
        s.label.alignment = TextAnchor.UpperLeft;
        s.label.fontSize = Gu.Dim(45);
        s.textField.fontSize = Gu.Dim(50);
        s.button.fontSize = Gu.Dim(50);
        if (transparentTex != null) Gui.DrawTexture(new Rect(0, 0, w, h), transparentTex);

        if (DrawPlayButton())
        {
            if (!Remote)
            {
                if (CanStart()) StartGame();
            }
            else remoteSetup?.ReadyPressed();
        }

        DrawStartNote();

        var gc = gameController;
        if (gc == null) return;
        DrawSeatCards(gc);
        for (int p = 1; p <= SeatCount; p++) ApplySeatToggle(gc, p, DrawPlayerToggle(p));
        for (int p = 1; p <= SeatCount; p++)
        {
            if (!gc.IsPlaying(p)) continue;
            // A seat's own ids: a seat switched on before it (by another device online) keeps its name field's focus.
            Gui.PushId(p);
            if (DrawPlayerHumanToggle(p) != gc.IsHuman(p)) gc.SetAI(p, !gc.IsAI(p));
            string name = DrawPlayerName(p);
            if (name != gc.GetPlayerName(p)) gc.SetPlayerName(p, name);
            if (DrawPlayerColor(p)) PrepareForColorPicker(p);
            Gui.PopId();
        }

        DrawHint(w, h);
    }

    bool CanStart() => IsAnyPlayingHuman() && gameController != null && gameController.GetPlayingPlayersCount() >= 2 && NameProblem() == null;

    /// <summary>What is wrong with a human seat's name by the one rule for names (the server's), or null. Online only
    /// this device's seat counts; the others' names are the server's.</summary>
    public string? NameProblem()
    {
        var gc = gameController;
        if (gc == null) return null;
        for (int p = 1; p <= SeatCount; p++)
        {
            if (!gc.IsPlaying(p) || (Remote ? gc.myInternetPlayer != p : !gc.IsHuman(p))) continue;
            if (SeatNames.Problem(gc.GetPlayerName(p)) is { } problem) return problem;
        }
        return null;
    }

    /// <summary>Why "Start" is greyed, or null when it is not (online: only a name that breaks the rule).</summary>
    public string? StartNote()
    {
        if (gameController == null) return null;
        if (NameProblem() is { } name) return name;
        if (Remote || CanStart()) return null;
        return IsAnyPlayingHuman() ? NEEDS_SECOND : NEEDS_HUMAN;
    }

    /// <summary>Where the note under "Start" stands; kept free of seats whether it shows or not.</summary>
    public static Rect StartNoteRect(float lift)
    {
        var play = PlayButtonRect(lift);
        float width = play.width + Gu.Dim(160), pad = Gu.Dim(12);
        s_note.fontSize = Gu.Dim(34);
        float text = MathF.Max(s_note.CalcHeight(NEEDS_HUMAN, width - 2 * pad), s_note.CalcHeight(NEEDS_SECOND, width - 2 * pad));
        return new Rect(MathF.Round(play.center.X - width / 2), play.yMax + Gu.Dim(10), width, MathF.Ceiling(text + pad));
    }

    void DrawStartNote()
    {
        if (StartNote() is not { } note) return;
        var r = StartNoteRect(Lift());
        s_note.fontSize = Gu.Dim(34);
        float pad = Gu.Dim(12);
        // The box keeps its place (the seats stay clear of it): a longer note, a name's problem, takes a smaller size.
        while (s_note.fontSize > Gu.Dim(20) && s_note.CalcHeight(note, r.width - 2 * pad) > r.height - pad) s_note.fontSize--;
        // Twice: the caption's box alone lets the board show through too much behind small words.
        Gui.Box(r, "", s_noteBox);
        Gui.Box(r, "", s_noteBox);
        Gui.Label(new Rect(r.x + pad, r.y, r.width - 2 * pad, r.height), note, s_note);
    }

    // Each playing seat's controls on a soft card in its colour, so they read as one group.
    void DrawSeatCards(GameController gc)
    {
        var seats = Arranged();
        var was = Gui.color;
        for (int p = 1; p <= seats.Length; p++)
        {
            if (!gc.IsPlaying(p)) continue;
            var c = gc.GetPlayerColor(p);
            Gui.color = Color.Lerp(c.WithAlpha(1f), Color.white, 0.5f).WithAlpha(0.7f * was.a);
            Gui.Box(seats[p - 1].Card(CardPad(seats[p - 1])), "", s_card);
        }
        Gui.color = was;
    }

    static float CardPad(SeatLayout l) => Math.Max(2, Gu.Dim(6)) * l.scale;

    /// <summary>The hint's rectangle: centred at the top, between the back arrow and the settings button.</summary>
    public Rect HintRect()
    {
        int w = Screen.width;
        float x0 = MathF.Max(w / 4, GameController.BackButtonRect().xMax + Gu.Dim(16));
        float x1 = MathF.Min(w / 4 + w / 2, GameController.SettingsButtonRect().x - Gu.Dim(16));
        float half = MathF.Min(w / 2f - x0, x1 - w / 2f);
        var label = (skin ?? Gui.skin).label;
        int was = label.fontSize;
        bool wrap = label.wordWrap;
        label.fontSize = Gu.Dim(45);
        label.wordWrap = true;
        float height = label.CalcHeight(HINT, 2 * half);
        label.fontSize = was;
        label.wordWrap = wrap;
        return new Rect(MathF.Round(w / 2f - half), Gu.Dim(30), MathF.Round(2 * half), MathF.Ceiling(height));
    }

    static bool HintShown() => !Remote && !(SixSeats && Screen.orientation != ScreenOrientation.Portrait);

    void StartGame()
    {
        SavePrefs();
        gameController?.StartGame();
    }

    void DrawColorPicker(int w, int h)
    {
        int a = PickerSide(), b = PickerButtonHeight(), bw = Gu.Dim(GameConsts.ColorPicker.BUTTON_WIDTH);
        if (colorPickerTex != null) Gui.DrawTexture(new Rect(w / 2 - a / 2, h / 2 - a / 2 - b / 2, a, a), colorPickerTex);
        if (squareSkin != null) Gui.skin = squareSkin;
        Gui.skin.button.fontSize = Gu.Dim(GameConsts.ColorPicker.BUTTON_FONT_SIZE);
        if (DrawColorPickerCancelButton())
        {
            showColorPicker = false;
            gameController?.ChangePlayerColor(playerColor, prevColor);
        }
        if (DrawColorPickerConfirmButton()) showColorPicker = false;
        DrawColourWarning(w, h, a, b);
    }

    /// <summary>"Player 1 and Player 3 look alike to green-blind (deuteranopia) viewers", for the first pair of seats in
    /// play that a viewer with a colour-vision deficiency would confuse; null when every pair stays apart.</summary>
    public static string? ColourWarning(GameController gc, int seats)
    {
        var colours = new Rgb[seats];
        var inPlay = new bool[seats];
        for (int p = 1; p <= seats; p++)
        {
            var c = gc.GetPlayerColor(p);
            colours[p - 1] = Rgb.FromUnit(c.r, c.g, c.b);
            inPlay[p - 1] = gc.IsPlaying(p);
        }
        var clashes = ColourVision.Clashes(colours, inPlay);
        if (clashes.Count == 0) return null;
        var first = clashes[0];
        string text = $"{Named(gc, first.SeatA)} and {Named(gc, first.SeatB)} look alike to {ColourVision.Describe(first.Kind)} viewers";
        if (clashes.Count > 1) text += $" (and {clashes.Count - 1} more pair{(clashes.Count > 2 ? "s" : "")})";
        return text + ". Pick another colour, or switch on the colour-blind aid in the settings.";

        static string Named(GameController gc, int p)
        {
            string n = gc.GetPlayerName(p);
            return string.IsNullOrWhiteSpace(n) ? "Player " + p.ToString(System.Globalization.CultureInfo.InvariantCulture) : n;
        }
    }

    static readonly GuiStyle s_warningBox = new() { name = "colourWarningBox", look = GuiLook.Box };
    [ThreadStatic] static GuiStyle? t_warning;

    // Above the picture, on a dark box so it reads on the wood and the board.
    void DrawColourWarning(int w, int h, int a, int b)
    {
        var gc = gameController;
        if (gc == null) return;
        string? text = ColourWarning(gc, SeatCount);
        if (text == null) return;
        var style = t_warning ??= new GuiStyle
        {
            name = "colourWarning", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold, wordWrap = true, outline = true,
            normal = { textColor = new Color(1f, 0.9f, 0.55f, 1f) },
        };
        style.fontSize = Gu.Dim(34);
        float top = h / 2f - a / 2f - b / 2f;
        float boxW = Math.Min(w - 2 * Gu.Dim(20), Math.Max(a + Gu.Dim(200), Gu.Dim(900)));
        float pad = Gu.Dim(14);
        float textH = style.CalcHeight(text, boxW - 2 * pad);
        float boxH = textH + 2 * pad;
        var box = new Rect(MathF.Round((w - boxW) / 2), MathF.Round(Math.Max(0, top - boxH - Gu.Dim(10))), MathF.Round(boxW), MathF.Round(boxH));
        Gui.Box(box, "", s_warningBox);
        Gui.Label(new Rect(box.x + pad, box.y + pad, box.width - 2 * pad, textH), text, style);
    }

    public bool DrawColorPickerCancelButton()
    {
        int w = Screen.width, h = Screen.height, a = PickerSide(), b = PickerButtonHeight();
        return Gui.Button(new Rect(w / 2 - Gu.Dim(256), a / 2 + h / 2 - b / 2, Gu.Dim(256), b), Strings.CANCEL);
    }

    public bool DrawColorPickerConfirmButton()
    {
        int w = Screen.width, h = Screen.height, a = PickerSide(), b = PickerButtonHeight();
        return Gui.Button(new Rect(w / 2 + 1, h / 2 + a / 2 - b * 0.5f, Gu.Dim(256), b), OK);
    }

    /// <summary>Half the banner height when a banner is shown on a landscape screen.</summary>
    static float Lift()
    {
        var gm = Manager;
        return gm.BannerVisible && Screen.width > Screen.height ? gm.BannerHeight() / 2f : 0f;
    }

    /// <summary>The play button's rectangle, lifted above a banner by <paramref name="lift"/> pixels.</summary>
    public static Rect PlayButtonRect(float lift)
    {
        int bw = Gu.Dim(300), bh = Gu.Dim(150);
        return new Rect(Screen.width / 2 - bw * 0.5f, Screen.height / 2 - bh * 0.5f - lift, bw, bh);
    }

    public bool DrawPlayButton()
    {
        var gc = gameController;
        bool usable;
        string caption;
        if (!Remote)
        {
            usable = CanStart();
            caption = START_CAPTION;
        }
        else
        {
            int mine = gc?.myInternetPlayer ?? 0;
            // A name the server would refuse is not sent: the seat cannot be made ready with it.
            usable = mine != 0 && (internetGameReady || NameProblem() == null);
            caption = mine != 0 && internetGameReady ? WAIT : READY;
        }
        bool was = Gui.enabled;
        Gui.enabled = was && usable;
        bool clicked = Gui.Button(PlayButtonRect(Lift()), caption);
        Gui.enabled = was;
        return clicked;
    }

    void DrawHint(int w, int h)
    {
        // Under the settings screen the hint would run through its title.
        if (Covered) return;
        var label = Gui.skin.label;
        label.normal.textColor = Color.black;
        label.alignment = TextAnchor.UpperCenter;
        label.fontSize = Gu.Dim(45);
        if (!Remote)
        {
            if (!HintShown()) return;
            bool wrap = label.wordWrap;
            label.wordWrap = true;
            Gui.Label(HintRect(), HINT);
            label.wordWrap = wrap;
        }
        else if ((gameController?.myInternetPlayer ?? 0) == 0)
        {
            Gui.Label(new Rect(Gu.Dim(10), h / 2 - Gu.Dim(150) - Lift(), w, 200), REMOTE_HINT);
        }
    }

    // ------------------------------------------------------------------ seat controls

    SeatLayout Layout(int player) => Arranged()[player - 1];

    /// <summary>Where the seat's controls are drawn now.</summary>
    public SeatLayout SeatLayoutOf(int player) => Arranged()[player - 1];

    SeatLayout[]? _arranged;
    Vector2[] _arrangedAnchors = Array.Empty<Vector2>();
    (int w, int h, bool six, float lift, bool remote, float word) _arrangedFor;

    // Worked out for every seat of the board, on or off, so switching a seat moves no other; again only when the
    // screen, the banner or the board's place changes.
    SeatLayout[] Arranged()
    {
        var gc = gameController!;
        var anchors = new Vector2[SeatCount];
        for (int p = 1; p <= anchors.Length; p++)
        {
            var a = gc.GetGUIPosition(p);
            anchors[p - 1] = new Vector2(a.X, Screen.height - a.Y);
        }
        var key = (Screen.width, Screen.height, SixSeats, Lift(), Remote, Measure(Strings.HUMAN, Gu.Dim(45)).X);
        if (_arranged != null && key == _arrangedFor && anchors.AsSpan().SequenceEqual(_arrangedAnchors)) return _arranged;
        var obstacles = new List<Rect> { PlayButtonRect(Lift()), GameController.BackButtonRect(), GameController.SettingsButtonRect() };
        if (!Remote) obstacles.Add(StartNoteRect(Lift()));
        if (HintShown()) obstacles.Add(HintRect());
        var cam = Camera.main;
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        if (cam != null)
        {
            var o = cam.WorldToScreenPoint(Vector3.Zero);
            centre = new Vector2(o.X, Screen.height - o.Y);
        }
        _arranged = ArrangeSeats(anchors, SixSeats, Gu.Dim(45), Measure, obstacles, centre);
        _arrangedFor = key;
        _arrangedAnchors = anchors;
        return _arranged;
    }

    Vector2 Measure(string text, int fontSize)
    {
        var label = (skin ?? Gui.skin).label;
        int was = label.fontSize;
        label.fontSize = fontSize;
        var size = label.CalcSize(text);
        label.fontSize = was;
        return size;
    }

    static int Scaled(int size, SeatLayout l) => Math.Max(1, (int)MathF.Round(size * l.scale));

    // Remote play: nothing is editable once the game is ready; seats played elsewhere keep their own choices.
    bool Locked(int player) => internetGameReady || (Remote && gameController!.IsPlayerDisabled(player));

    /// <summary>The seat's on/off check box; returns its new state.</summary>
    public bool DrawPlayerToggle(int player)
    {
        if (gameController == null) return false;
        bool was = Gui.enabled;
        if (Locked(player)) Gui.enabled = false;
        bool chosen = Gui.Toggle(Layout(player).seatToggle, gameController.IsPlaying(player), "");
        Gui.enabled = was;
        return chosen;
    }

    /// <summary>"Human" and its check box; returns the new state.</summary>
    public bool DrawPlayerHumanToggle(int player)
    {
        if (gameController == null) return false;
        var l = Layout(player);
        // The room's computer seats: a badge, not a greyed box that reads "Human".
        if (Remote && remoteSetup?.IsComputerSeat(player) == true)
        {
            DrawComputerBadge(l);
            return gameController.IsHuman(player);
        }
        bool was = Gui.enabled;
        if (internetGameReady || Remote) Gui.enabled = false;
        var label = Gui.skin.label;
        int font = label.fontSize;
        bool wrap = label.wordWrap;
        // Its rectangle is the word's own: a rounding of the font must not break it.
        label.wordWrap = false;
        label.fontSize = Scaled(Gu.Dim(45), l);
        Gui.Label(l.humanLabel, Strings.HUMAN);
        label.fontSize = font;
        label.wordWrap = wrap;
        bool chosen = Gui.Toggle(l.humanToggle, gameController.IsHuman(player), l.humanLabel);
        Gui.enabled = was;
        return chosen;
    }

    public const string COMPUTER_BADGE = "Computer";

    static readonly GuiStyle s_badge = new()
    {
        name = "computerBadge", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold, outline = true,
        normal = { textColor = Color.white },
    };

    // Where "Human" and its box stand: one dark badge over both.
    static void DrawComputerBadge(SeatLayout l)
    {
        var a = l.humanLabel;
        var b = l.humanToggle;
        float x0 = MathF.Min(a.x, b.x), y0 = MathF.Min(a.y, b.y);
        var r = new Rect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
        s_badge.fontSize = Scaled(Gu.Dim(40), l);
        float w = MathF.Min(r.width, s_badge.CalcSize(COMPUTER_BADGE).X + Gu.Dim(40) * l.scale);
        float h = MathF.Min(r.height, s_badge.fontSize * 1.6f);
        var badge = new Rect(MathF.Round(r.center.X - w / 2), MathF.Round(r.center.Y - h / 2), MathF.Round(w), MathF.Round(h));
        Gui.Box(badge, "", s_noteBox);
        Gui.Label(badge, COMPUTER_BADGE, s_badge);
    }

    /// <summary>The name field; returns the edited text (at most ten characters).</summary>
    public string DrawPlayerName(int player)
    {
        if (gameController == null) return "";
        bool was = Gui.enabled;
        if (Locked(player)) Gui.enabled = false;
        var l = Layout(player);
        var field = Gui.skin.textField;
        int font = field.fontSize;
        field.fontSize = Scaled(Gu.Dim(50), l);
        string edited = Gui.TextField(l.name, gameController.GetPlayerName(player), NAME_MAX_LENGTH);
        field.fontSize = font;
        Gui.enabled = was;
        return edited;
    }

    /// <summary>"Color" and the seat's swatch under an invisible button; true when the swatch was clicked.</summary>
    public bool DrawPlayerColor(int player)
    {
        if (gameController == null) return false;
        var l = Layout(player);
        bool was = Gui.enabled;
        if (Locked(player)) Gui.enabled = false;
        var label = Gui.skin.label;
        int font = label.fontSize;
        bool wrap = label.wordWrap;
        // Its rectangle is the word's own: a rounding of the font must not break it.
        label.wordWrap = false;
        label.fontSize = Scaled(Gu.Dim(45), l);
        Gui.Label(l.colorLabel, COLOR);
        label.fontSize = font;
        label.wordWrap = wrap;
        Gui.DrawTexture(l.swatch, GetPlayerColorTexture(player));
        bool clicked = Gui.Button(l.swatch, "", ScreenGui.Invisible);
        Gui.enabled = was;
        return clicked;
    }

    void ApplySeatToggle(GameController gc, int player, bool chosen)
    {
        if (chosen == gc.IsPlaying(player)) return;
        if (Remote)
        {
            remoteSetup?.SeatToggled(player, chosen);
            return;
        }
        // A seat added next to a human is a computer opponent; a seat switched off is human again.
        if (!gc.IsPlaying(player) && IsAnyPlayingHuman()) gc.SetAI(player, true);
        gc.SetPlayerActive(player, !gc.IsPlaying(player));
        if (!gc.IsPlaying(player)) gc.SetAI(player, false);
    }
}
