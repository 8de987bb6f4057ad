namespace Kerlo.Core;

using System.Globalization;
using System.Numerics;

/// <summary>
/// The last finished game played again on its board from its record: the figures go where the record says, the die
/// shows the recorded number, nothing is thrown anew. Play and pause, a move forward or back, ×1/×2/×4, a slider
/// over the moves; Escape (or "Back") returns to the results, or to the statistics when it was opened from there.
/// </summary>
public sealed class ReplayScreen : Component
{
    public const string PLAY = "Play", PAUSE = "Pause", STEP_BACK = "« Move", STEP_FORWARD = "Move »", TITLE = "Replay";
    public static readonly int[] Speeds = { 1, 2, 4 };

    /// <summary>Seconds a move takes at ×1, and the pause after it while playing.</summary>
    public const float MOVE_SECONDS = 0.45f, PAUSE_SECONDS = 0.35f;

    public Texture? BackTex;

    GameController? _gc;
    ReplayTimeline? _timeline;
    bool _fromStats;
    int _index;
    float _clock;
    // The figures' spots when the shown step began, and how far it has come (1 = arrived).
    readonly Dictionary<FigureController, Vector3> _from = new();
    float _stepProgress = 1;
    bool _dragging;
    int _openedFrame = -1;

    /// <summary>The game being replayed, or null.</summary>
    public ReplayTimeline? Timeline => _timeline;
    /// <summary>Moves shown so far: 0 at the start, <see cref="ReplayTimeline.Count"/> at the end.</summary>
    public int Index => _index;
    public bool Playing { get; private set; }
    /// <summary>A step's glide is under way.</summary>
    public bool Animating => _stepProgress < 1;
    public int Speed { get; private set; } = 1;
    /// <summary>The position on the board now (the one after move <see cref="Index"/>).</summary>
    public MatchState Shown => _timeline?.After(_index) ?? default;

    /// <summary>Asked for from the statistics screen: the game scene opens straight into the replay.</summary>
    public static bool requested { get => Requested.Value; set => Requested.Value = value; }

    static readonly ThreadLocal<bool> Requested = new();

    /// <summary>Opens the replay of the last finished game from the statistics: loads its board's scene.</summary>
    public static bool OpenFromStats()
    {
        var t = LastGame.Load();
        if (t == null) return false;
        var gm = GameManager.Instance;
        var type = BoardMap.Type(t.Record.Board.Kind);
        // A request no scene takes up would turn the next game into a replay.
        if (GameManager.GameSceneName(type) is not { } scene || !SceneManager.IsRegistered(scene)) return false;
        gm.AreaType = type;
        requested = true;
        gm.StartGame();
        return true;
    }

    /// <summary>In a freshly loaded game scene: the replay asked for from the statistics takes over from the setup.</summary>
    internal static bool TryTakeOver(GameController gc)
    {
        if (!requested) return false;
        requested = false;
        var t = LastGame.Load();
        var replay = gc.GetComponent<ReplayScreen>();
        if (t == null || replay == null || t.Record.Board != gc.Board) return false;
        replay.Open(t, fromStats: true);
        return true;
    }

    /// <summary>Starts the replay of the game: the board shows its first position and play begins.</summary>
    public void Open(ReplayTimeline timeline, bool fromStats)
    {
        _gc = GetComponent<GameController>();
        var gc = _gc;
        // Figures of another board have no places in this record.
        if (gc == null || timeline.Record.Board != gc.Board) return;
        _timeline = timeline;
        _fromStats = fromStats;
        var record = timeline.Record;
        for (int p = 1; p <= gc.players.Length && p <= record.Seats.Count; p++)
        {
            var seat = record.Seats[p - 1];
            gc.SetPlayerActive(p, seat.Playing);
            gc.SetAI(p, seat.Computer);
            gc.SetPlayerName(p, seat.Name);
            gc.ChangePlayerColor(p, Color.FromBytes(seat.Colour.R, seat.Colour.G, seat.Colour.B));
        }
        if (fromStats)
        {
            foreach (var c in sceneObject.components)
                if (c is StartScreen or QuitScreen) c.enabled = false;
            GameManager.Instance.State = GameManager.GameState.Finished;
            gc.enabled = false;
        }
        var finished = GetComponent<FinishedScreen>();
        if (finished != null) finished.enabled = false;
        // The game's last message is not the replay's.
        var toast = GetComponent<Toast>();
        if (toast != null) toast.enabled = false;
        if (gc.dice != null) gc.dice.Visible = true;
        Speed = 1;
        Seek(0);
        Playing = true;
        _clock = PAUSE_SECONDS;
        enabled = true;
    }

    /// <summary>Back to where the replay was opened from; the board shows how the game ended.</summary>
    public void Close()
    {
        if (_timeline != null) Place(_timeline.Count);
        if (_gc != null)
            for (int p = 1; p <= _gc.players.Length; p++)
                foreach (var f in _gc.GetPlayerFigures(p)) f.SetMark(false);
        Playing = false;
        enabled = false;
        if (_fromStats)
        {
            StatsScreen.openOnDice = true;
            GameManager.Instance.ShowStats();
            return;
        }
        var finished = GetComponent<FinishedScreen>();
        if (finished != null) finished.enabled = true;
    }

    public override void OnEnable() => _openedFrame = Time.frameCount;

    /// <summary>Pauses and moves the replay on by n moves (back when negative), animating a single step.</summary>
    public void Step(int n)
    {
        if (_timeline == null || n == 0) return;
        Playing = false;
        int to = Math.Clamp(_index + n, 0, _timeline.Count);
        if (Math.Abs(to - _index) == 1) Animate(to);
        else Seek(to);
    }

    /// <summary>Shows the position after move n at once.</summary>
    public void Seek(int n)
    {
        if (_timeline == null) return;
        Place(Math.Clamp(n, 0, _timeline.Count));
        _stepProgress = 1;
    }

    public void SetPlaying(bool play)
    {
        if (_timeline == null) return;
        if (play && _index == _timeline.Count) Seek(0);
        Playing = play;
        _clock = 0;
    }

    public void SetSpeed(int speed) => Speed = Speeds.Contains(speed) ? speed : 1;

    void NextSpeed() => SetSpeed(Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length]);

    public override void Update()
    {
        if (_timeline == null) return;
        _gc?.FollowScreen();
        if (ScreenGui.BackKeyDown && _openedFrame != Time.frameCount)
        {
            Close();
            return;
        }
        // The pause between moves shows nothing new: without asking, a still window would sleep through it.
        if (Playing || Animating) Application.RequestFrame();
        float dt = Time.deltaTime * Speed;
        if (_stepProgress < 1)
        {
            _stepProgress = Math.Min(1, _stepProgress + dt / MOVE_SECONDS);
            Tween();
            return;
        }
        if (!Playing) return;
        _clock += dt;
        if (_clock < PAUSE_SECONDS) return;
        _clock = 0;
        if (_index < _timeline.Count) Animate(_index + 1);
        else Playing = false;
    }

    void Animate(int to)
    {
        var gc = _gc;
        if (gc == null) return;
        _from.Clear();
        for (int p = 1; p <= gc.players.Length; p++)
            foreach (var f in gc.GetPlayerFigures(p)) _from[f] = f.transform.position;
        Place(to, move: false);
        _stepProgress = 0;
        Tween();
    }

    // Figures that change place glide there with a hop; the rest stand.
    void Tween()
    {
        var gc = _gc;
        if (gc == null || _timeline == null) return;
        var s = _timeline.After(_index);
        float t = _stepProgress;
        float eased = t * t * (3 - 2 * t);
        foreach (var (f, from) in _from)
        {
            if (!f.sceneObject.activeInHierarchy) continue;
            var to = Spot(gc, s, f);
            if (Vector3.DistanceSquared(from, to) < 1e-8f) continue;
            var at = Vector3.Lerp(from, to, eased);
            at.Y += MathF.Sin(t * MathF.PI) * 0.8f;
            f.transform.position = t >= 1 ? to : at;
        }
    }

    // The board after move n: every figure at its spot, the die on the mover's side showing the number thrown.
    void Place(int n, bool move = true)
    {
        var gc = _gc;
        if (gc == null || _timeline == null) return;
        _index = n;
        var s = _timeline.After(n);
        if (move)
            for (int p = 1; p <= gc.players.Length; p++)
                foreach (var f in gc.GetPlayerFigures(p)) f.transform.position = Spot(gc, s, f);
        // The figure that made this move wears its ring, so the eye finds it.
        var mover = n > 0 ? _timeline.Moves[n - 1] : default;
        for (int p = 1; p <= gc.players.Length; p++)
            foreach (var f in gc.GetPlayerFigures(p)) f.SetMark(n > 0 && f.player == mover.Seat && f.number == mover.Figure);
        var dice = gc.dice;
        if (dice == null) return;
        if (n > 0)
        {
            var m = _timeline.Moves[n - 1];
            dice.LoadNumber(m.Number);
            dice.PutOnPlayerPosition(m.Seat);
        }
        else if (s.CurrentSeat > 0) dice.PutOnPlayerPosition(s.CurrentSeat);
    }

    /// <summary>Where a figure stands at a progress: its start-house place at home, else its field.</summary>
    public static Vector3 Spot(GameController gc, in MatchState s, FigureController f)
    {
        if (!s.Board.IsSeat(f.player) || !s.Board.IsFigure(f.number)) return f.transform.position;
        int progress = s.Progress(f.player, f.number);
        if (progress == 0) return f.initPos;
        var field = gc.GetFieldPosition(f.player, s.Board.PlaceOf(f.player, progress));
        return new Vector3(field.X, f.initPos.Y, field.Z);
    }

    // ------------------------------------------------------------------ the controls

    static readonly GuiStyle s_bar = new() { name = "replayBar", look = GuiLook.Window };
    [ThreadStatic] static GuiStyle? t_caption, t_heading;
    static Texture? s_white;

    /// <summary>The controls: beside the board on the wood in landscape (when the wood is wide enough), else in a bar
    /// under it. Heading, caption, slider, then the four buttons (in a row in the bar, two by two beside the board).</summary>
    public readonly record struct BarLayout(Rect bar, Rect heading, Rect caption, Rect slider, Rect back, Rect play, Rect forward, Rect speed);

    public static BarLayout Layout(float captionHeight = 0)
    {
        int w = Screen.width, h = Screen.height;
        float m = Gu.Dim(16), pad = Gu.Dim(20), gap = Gu.Dim(14), bh = Gu.Dim(96);
        float headingH = Gu.Dim(70), sliderH = Gu.Dim(56);
        // The board fills about the screen's height in landscape; the wood beside it is free.
        float boardRight = (w + h * 0.97f) / 2;
        float side = w - boardRight - 2 * m;
        Rect bar;
        float inner, x0;
        if (w > h && side >= Gu.Dim(330))
        {
            float captionH = captionHeight > 0 ? captionHeight : Gu.Dim(100);
            float barH = pad + headingH + captionH + sliderH + gap + 2 * bh + gap + pad;
            bar = new Rect(MathF.Round(boardRight + m), MathF.Round((h - barH) / 2), MathF.Round(side), MathF.Round(barH));
            inner = bar.width - 2 * pad;
            x0 = bar.x + pad;
            var heading = new Rect(x0, bar.y + pad, inner, headingH);
            var caption = new Rect(x0, heading.yMax, inner, captionH);
            var slider = new Rect(x0, caption.yMax, inner, sliderH);
            float each = (inner - gap) / 2, by = slider.yMax + gap;
            Rect G(int i) => new(MathF.Round(x0 + i % 2 * (each + gap)), MathF.Round(by + i / 2 * (bh + gap)), MathF.Round(each), MathF.Round(bh));
            return new BarLayout(bar, heading, caption, slider, G(0), G(1), G(2), G(3));
        }
        float bw = Gu.Dim(210);
        float barW = Math.Min(w - 2 * m, 4 * bw + 3 * gap + 2 * pad);
        float lineH = Gu.Dim(56);
        float height = pad + headingH + lineH + sliderH + gap + bh + pad;
        bar = new Rect(MathF.Round((w - barW) / 2), MathF.Round(h - height - m - GameManager.Instance.BannerHeight()), MathF.Round(barW), MathF.Round(height));
        inner = bar.width - 2 * pad;
        x0 = bar.x + pad;
        var head = new Rect(x0, bar.y + pad, inner, headingH);
        var line = new Rect(x0, head.yMax, inner, lineH);
        var track = new Rect(x0, line.yMax, inner, sliderH);
        float w4 = (inner - 3 * gap) / 4, y4 = track.yMax + gap;
        Rect B(int i) => new(MathF.Round(x0 + i * (w4 + gap)), MathF.Round(y4), MathF.Round(w4), MathF.Round(bh));
        return new BarLayout(bar, head, line, track, B(0), B(1), B(2), B(3));
    }

    /// <summary>"Move 12 of 340 · Anna threw 1, 6" (or "Start" before the first move).</summary>
    public string Caption()
    {
        if (_timeline == null) return "";
        if (_index == 0) return $"Start · {_timeline.Count.ToString(CultureInfo.InvariantCulture)} moves";
        var m = _timeline.Moves[_index - 1];
        string who = _gc?.GetPlayerName(m.Seat) ?? "";
        if (string.IsNullOrWhiteSpace(who)) who = "Player " + m.Seat.ToString(CultureInfo.InvariantCulture);
        return $"Move {_index.ToString(CultureInfo.InvariantCulture)} of {_timeline.Count.ToString(CultureInfo.InvariantCulture)} · {who} threw {(m.Throws.Length > 0 ? m.Throws : m.Number.ToString(CultureInfo.InvariantCulture))}";
    }

    public override void OnGui()
    {
        if (_timeline == null) return;
        Gui.depth = 1;
        if (ScreenGui.BackButton(BackTex))
        {
            Close();
            return;
        }
        var caption = t_caption ??= new GuiStyle { name = "replayCaption", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold, wordWrap = true };
        var heading = t_heading ??= new GuiStyle { name = "replayHeading", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold };
        var ink = new Color(0.24f, 0.13f, 0.05f, 1);
        caption.normal.textColor = heading.normal.textColor = ink;
        caption.fontSize = Gu.Dim(36);
        heading.fontSize = Gu.Dim(56);
        string text = Caption();
        var l = Layout();
        // Beside the board the caption wraps: two lines' room.
        if (l.speed.y > l.back.y) l = Layout(Math.Max(caption.CalcHeight(text, l.caption.width), Gu.Dim(60)));
        Gui.Box(l.bar, "", s_bar);
        Gui.Label(l.heading, TITLE, heading);
        Gui.Label(l.caption, text, caption);
        DrawSlider(l.slider);

        var button = Gui.skin.button;
        int font = button.fontSize;
        button.fontSize = Gu.Dim(40);
        if (Gui.Button(l.back, STEP_BACK)) Step(-1);
        if (Gui.Button(l.play, Playing ? PAUSE : PLAY)) SetPlaying(!Playing);
        if (Gui.Button(l.forward, STEP_FORWARD)) Step(1);
        if (Gui.Button(l.speed, "×" + Speed.ToString(CultureInfo.InvariantCulture))) NextSpeed();
        button.fontSize = font;
    }

    // A track with a knob; pressing or dragging anywhere on it seeks there.
    void DrawSlider(Rect r)
    {
        if (_timeline == null) return;
        s_white ??= DieTable.White();
        float trackH = Math.Max(4, r.height * 0.18f), knob = r.height * 0.7f;
        var track = new Rect(r.x + knob / 2, r.y + (r.height - trackH) / 2, r.width - knob, trackH);
        var was = Gui.color;
        Gui.color = new Color(0.45f, 0.30f, 0.17f, 1);
        Gui.DrawTexture(track, s_white);
        float share = _timeline.Count == 0 ? 0 : _index / (float)_timeline.Count;
        Gui.color = new Color(0.93f, 0.62f, 0.22f, 1);
        Gui.DrawTexture(new Rect(track.x, track.y, track.width * share, track.height), s_white);
        float kx = track.x + track.width * share;
        Gui.color = new Color(0.24f, 0.13f, 0.05f, 1);
        Gui.DrawTexture(new Rect(kx - knob / 2 - 2, r.y + (r.height - knob) / 2 - 2, knob + 4, knob + 4), s_white);
        Gui.color = new Color(1f, 0.93f, 0.75f, 1);
        Gui.DrawTexture(new Rect(kx - knob / 2, r.y + (r.height - knob) / 2, knob, knob), s_white);
        Gui.color = was;
        if (!Gui.isInputPass) return;
        var mouse = Input.guiMousePosition;
        bool inside = r.Contains(mouse);
        if (Input.GetMouseButtonDown(0) && inside) _dragging = true;
        if (!Input.GetMouseButton(0)) _dragging = false;
        if (_dragging && track.width > 0)
        {
            Playing = false;
            int n = (int)MathF.Round(Math.Clamp((mouse.X - track.x) / track.width, 0, 1) * _timeline.Count);
            if (n != _index) Seek(n);
        }
    }
}
