namespace Kerlo.Core;

using System.Globalization;
using System.Numerics;
using Kerlo.App;
using Kerlo.Platform;
using Kerlo.Ui;

/// <summary>
/// Whose turn it is, at a glance: the current seat's name glows on the board, a human seat gets a caption by the
/// die saying what to do, the die is dimmed until it is thrown (its face is the last seat's number, not a new
/// result), and short messages tell of a 6, a capture, a turn without a move and a seat that finished.
/// </summary>
public sealed class TurnGuide : Component, IGameEventListener
{
    public const string CAPTION_THROW = "Your turn — click the die";
    public const string CAPTION_MOVE = "Choose a figure";
    public const string THROW_AGAIN = "Throw again";
    public const string NO_MOVE = "No move possible";

    static readonly Color s_glow = new(1f, 0.86f, 0.3f, 1f);
    static readonly Color s_dimmed = new(0.55f, 0.55f, 0.58f, 1f);
    static readonly GuiStyle s_caption = new()
    {
        name = "caption", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold, outline = true,
        normal = { textColor = Color.white },
    };

    public GameController? gameController;
    /// <summary>Behind the caption, so it reads on the board and on the wood.</summary>
    public Texture? captionBackground;

    float[] _labelSizes = Array.Empty<float>();
    Material? _dieMaterial;
    Color _dieColor = Color.white;
    bool _sixPending;
    int _sixPlayer;
    bool _wasWaitingForThrow;

    GameController? Gc => gameController ??= GetComponent<GameController>();

    static GameManager Manager => GameManager.Instance;

    public override void Start()
    {
        var gc = Gc;
        if (gc == null) return;
        _labelSizes = gc.playerNameText.Select(t => t?.characterSize ?? 0).ToArray();
        _dieMaterial = gc.dice?.GetComponent<MeshRenderer>()?.material;
        if (_dieMaterial != null) _dieColor = _dieMaterial.color;
        GameTrace.listener = this;
    }

    public override void OnDisable()
    {
        if (ReferenceEquals(GameTrace.listener, this)) GameTrace.listener = null;
        Restore();
    }

    public override void OnEnable()
    {
        if (Gc != null && _labelSizes.Length > 0) GameTrace.listener = this;
    }

    bool Playing => Gc is { enabled: true } && Manager.State == GameManager.GameState.Playing;

    /// <summary>The die waits for this seat's throw.</summary>
    public bool WaitingForThrow(GameController gc) => (gc.rollEnabled || gc.aiRollDice) && gc.dice is { Rolling: false };

    public override void Update()
    {
        var gc = Gc;
        if (gc == null) return;
        if (!Playing)
        {
            Restore();
            return;
        }
        HighlightSeat(gc);
        JudgeThrow(gc);
        bool waiting = WaitingForThrow(gc);
        if (_dieMaterial != null)
        {
            var c = waiting ? s_dimmed : _dieColor;
            if (!_dieMaterial.color.Equals(c)) _dieMaterial.color = c;
        }
        // The extra throw a 6 earned is offered now.
        if (waiting && !_wasWaitingForThrow && _sixPending && gc.currentPlayer == _sixPlayer)
        {
            _sixPending = false;
            if (gc.IsHuman(_sixPlayer)) gc.ShowToast(THROW_AGAIN, Toast.DURATION_SHORT);
        }
        _wasWaitingForThrow = waiting;
    }

    void HighlightSeat(GameController gc)
    {
        float pulse = 1.22f + 0.06f * MathF.Sin(Time.time * 4f);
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

    /// <summary>What the caption says now; null when there is nothing for a human to do.</summary>
    public string? Caption()
    {
        var gc = Gc;
        if (gc == null || !Playing || !gc.IsHuman(gc.currentPlayer)) return null;
        if (gc.rollEnabled && gc.dice is { Rolling: false }) return CAPTION_THROW;
        if (gc.moveEnabled) return CAPTION_MOVE;
        return null;
    }

    /// <summary>"Throw 2 of 3" while every figure of the seat is at home and it may throw.</summary>
    public string? ThrowCount()
    {
        var gc = Gc;
        if (gc == null || !gc.rollEnabled || !gc.AllFiguresInStartHouse(gc.currentPlayer)) return null;
        int n = Math.Min(gc.diceRollCount + 1, GameConsts.Game.MAX_DICE_ROLL);
        return "Throw " + n.ToString(CultureInfo.InvariantCulture) + " of " +
               GameConsts.Game.MAX_DICE_ROLL.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnGui()
    {
        Gui.depth = 2;
        var gc = Gc;
        var caption = Caption();
        if (gc == null || caption == null || gc.dice == null) return;
        var count = ThrowCount();
        var cam = Camera.main;
        if (cam == null) return;
        var s = cam.WorldToScreenPoint(gc.dice.transform.position);
        float x = s.X, y = Screen.height - s.Y;

        int font = Gu.Dim(40), small = Gu.Dim(34);
        s_caption.fontSize = font;
        float w = s_caption.CalcSize(caption).X;
        if (count != null)
        {
            s_caption.fontSize = small;
            w = MathF.Max(w, s_caption.CalcSize(count).X);
        }
        float pad = Gu.Dim(16);
        float lineH = Fonts.LineHeight(font), smallH = Fonts.LineHeight(small);
        float h = lineH + (count != null ? smallH : 0) + pad;
        w += 2 * pad;
        // On the die's side away from the seat's glowing name, so both read; on the other side when the screen
        // ends there (the HUD's buttons take the top).
        float gap = Gu.Dim(60);
        float above = y - gap - h, below = y + gap;
        bool fitsAbove = above >= Gu.Dim(140), fitsBelow = below + h <= Screen.height - Gu.Dim(10);
        var name = gc.currentPlayer >= 1 && gc.currentPlayer <= gc.playerNameText.Length ? gc.playerNameText[gc.currentPlayer - 1] : null;
        float nameY = name != null ? Screen.height - cam.WorldToScreenPoint(name.transform.position).Y : Screen.height / 2f;
        bool preferBelow = nameY < y;
        float top = preferBelow ? (fitsBelow ? below : above) : (fitsAbove ? above : below);
        float left = Math.Clamp(x - w / 2, Gu.Dim(10), Screen.width - w - Gu.Dim(10));
        var box = new Rect(left, top, w, h);
        if (captionBackground != null) Gui.DrawTexture(box, captionBackground);
        s_caption.fontSize = font;
        Gui.Label(new Rect(left, top + pad / 2, w, lineH), caption, s_caption);
        if (count != null)
        {
            s_caption.fontSize = small;
            Gui.Label(new Rect(left, top + pad / 2 + lineH, w, smallH), count, s_caption);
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

    public void OnTurn(int player) => _sixPending = false;

    public void OnThrow(int player, int number, int count)
    {
        var gc = Gc;
        if (!Mine || gc == null) return;
        if (number == 6)
        {
            _sixPending = true;
            _sixPlayer = player;
        }
        // What the throw led to is known once the rules have dealt with it: looked at in the next frame update.
        if (gc.IsHuman(player) && number != 6) _throwToJudge = player;
    }

    int _throwToJudge;

    /// <summary>A human throw without a 6 that gave no move and passed the turn; another throw of the same turn
    /// (every figure at home) is counted by the caption instead.</summary>
    void JudgeThrow(GameController gc)
    {
        int player = _throwToJudge;
        if (player == 0) return;
        _throwToJudge = 0;
        bool moving = gc.moveEnabled || gc.aiMoveFigure || gc.waitingForFigureMoveDone;
        if (!moving && gc.currentPlayer != player) gc.ShowToast(NO_MOVE, Toast.DURATION_SHORT);
    }

    public void OnCapture(int player, int figure)
    {
        var gc = Gc;
        if (!Mine || gc == null || gc.currentPlayer == player) return;
        gc.ShowToast(gc.GetPlayerName(gc.currentPlayer) + " captured " + gc.GetPlayerName(player), Toast.DURATION_SHORT);
    }

    public void OnFinish(int player, int place)
    {
        var gc = Gc;
        if (!Mine || gc == null) return;
        gc.ShowToast(gc.GetPlayerName(player) + " finished " + Ordinal(place), Toast.DURATION_LONG);
    }
}

/// <summary>Hears the game's events as the trace writes them.</summary>
public interface IGameEventListener
{
    void OnTurn(int player);
    void OnThrow(int player, int number, int count);
    void OnCapture(int player, int figure);
    void OnFinish(int player, int place);
}
