namespace Kerlo.Core;

using System.Numerics;

/// <summary>
/// One figure as the board shows it: the field-by-field path of a move with its hop, its sounds, the flight home
/// when captured, and its mark. Its progress is the match's (<see cref="shifted"/> reads the table); the figure
/// keeps only where it is drawn, which follows the match once its animation has played.
/// </summary>
public sealed class FigureController : Component
{
    /// <summary>Step time rate: 1/k seconds per field.</summary>
    const float STEP_RATE = 4f, FAST_STEP_RATE = 12f;
    const float HOP_HEIGHT = 1.5f;
    const float HALF_STEP = 0.125f;
    internal const float SAME_POSITION = 9.99999944e-11f;

    public int player;
    public int number;
    /// <summary>0 and 1: step sounds; 2: sent home.</summary>
    public AudioClip[] audioClip = Array.Empty<AudioClip>();
    public GameController? gameController;
    public Vector3 initPos;
    /// <summary>The figure's progress in the match: 0 at home, 1..F on the track, F+1..F+T in the target house.</summary>
    public int shifted => InMatch ? Controller.table.State.Progress(player, number) : _drawn;
    /// <summary>Its place in the match: -1 at home, the track field, or its progress in the target house.</summary>
    public int currentPosition => Board.PlaceOf(player, shifted);
    public bool moveExec;
    public float moveStartTime;
    public Vector3 moveStartPos;
    public List<Vector3> movePositions = new();
    public float moveTimeElapsed;
    public bool returningBack;
    public FigureController? opponentFigure;

    bool _initialised;
    // The progress the board shows: where the figure is drawn, or the end of the way it is being drawn on.
    int _drawn;
    // The figure this one captured, sent home by its touch at the latest when this one arrives.
    FigureController? _victim;

    bool InMatch => Board.IsSeat(player) && Board.IsFigure(number);

    /// <summary>The progress where the figure is drawn (or on its way to), which the match may be ahead of.</summary>
    internal int DrawnProgress => _drawn;

    /// <summary>The place where the figure is drawn.</summary>
    internal int DrawnPlace => Board.PlaceOf(player, _drawn);

    public int Shifted => shifted;
    public bool InStartHouse => shifted == 0;
    public bool InTargetHouse => Board.InTarget(shifted);
    public bool OnStartPosition => shifted == 1;

    BoardFacts Board => Controller.Board;

    GameController Controller
    {
        get
        {
            EnsureInitialised();
            return gameController ?? throw new InvalidOperationException("No object tagged GameController with a controller.");
        }
    }

    public override void Start() => EnsureInitialised();

    // The figure may be hidden (its seat off) when the scene starts and be used before its own Start,
    // for instance by a restore: its start-house place is taken on first use, whichever comes first.
    void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        initPos = transform.position;
        _drawn = 0;
        movePositions = new List<Vector3>();
        returningBack = false;
        gameController ??= SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<GameController>()
                           ?? FindController();
    }

    GameController? FindController()
    {
        foreach (var c in sceneObject.scene.components)
            if (c is GameController gc && gc.tag == GameConsts.Tag.GAME_CONTROLLER) return gc;
        return null;
    }

    /// <summary>The track field where this seat's figures enter.</summary>
    public int GetStartPositionNumber() => Board.StartField(player);

    /// <summary>The place the figure would have after a throw d; 0 from home without a 6 (no move).</summary>
    public int GetNewPosition(int diceNum)
    {
        EnsureInitialised();
        return Board.LandingPlace(player, shifted, diceNum);
    }

    /// <summary>
    /// Carries out a move by hand (a set-up, a test): the match takes the figure on by d, or from home onto the start
    /// position whatever the number, and the figure is drawn there (<see cref="ShowMatch"/>). The table moves the
    /// match itself and only has the figure drawn.
    /// </summary>
    public void Move(int diceNum)
    {
        EnsureInitialised();
        int from = shifted, to = from == 0 ? 1 : from + diceNum;
        Follow(to);
        Show(InMatch ? shifted : to);
    }

    // A figure moved by hand (a set-up, a test) rather than by the table: the match follows the board.
    void Follow(int progress)
    {
        if (InMatch && shifted != progress && Board.IsProgress(progress)) Controller.PlaceFigure(this, progress);
    }

    /// <summary>From home onto the start position (by hand, as <see cref="Move"/>).</summary>
    public void PutToStartPosition()
    {
        EnsureInitialised();
        if (returningBack) LandAtHome();
        if (_drawn != 0) return;
        Follow(1);
        Show(InMatch ? shifted : 1);
    }

    /// <summary>
    /// Draws the figure on its way from where it is drawn to where the match has it: field by field forward, reporting
    /// its arrival after the last step, or home in one flight, reporting nothing. A figure still waiting for the touch
    /// of the one that captured it, or still flying home, lands at home first.
    /// </summary>
    internal void ShowMatch()
    {
        EnsureInitialised();
        Show(shifted);
    }

    void Show(int to)
    {
        if (to == 0)
        {
            if (_drawn != 0) FlyHome();
            return;
        }
        if (to == _drawn) return;
        // Still in the air home, or still waiting for its captor's touch: it lands at home first, or the flight
        // would swallow the report of this move.
        if (returningBack || opponentFigure != null || to < _drawn) LandAtHome();
        var gc = Controller;
        float y = transform.position.Y;
        // One target per step, on from the end of the way it is drawn on; from home the first is the start position.
        for (int k = _drawn + 1; k <= to; k++)
        {
            var field = gc.GetFieldPosition(player, Board.PlaceOf(player, k));
            movePositions.Add(new Vector3(field.X, y, field.Z));
        }
        _drawn = to;
        StartMovement();
    }

    void StartMovement()
    {
        moveStartTime = Time.time;
        moveStartPos = transform.position;
        moveExec = true;
    }

    public override void Update()
    {
        if (!moveExec || movePositions.Count == 0) return;
        Application.RequestFrame();
        var target = movePositions[0];
        var start = moveStartPos;
        float fromY, toY, k;
        if (GameManager.Instance.FastAnimations)
        {
            k = FAST_STEP_RATE;
            fromY = start.Y;
            toY = target.Y;
        }
        else
        {
            k = STEP_RATE;
            moveTimeElapsed += Time.deltaTime;
            if (moveTimeElapsed < HALF_STEP)
            {
                fromY = start.Y;
                toY = HOP_HEIGHT;
            }
            else
            {
                fromY = HOP_HEIGHT;
                toY = target.Y;
            }
        }
        float c = Mathf.Clamp01(k * (Time.time - moveStartTime));
        var pos = new Vector3(start.X + (target.X - start.X) * c, fromY + (toY - fromY) * c, start.Z + (target.Z - start.Z) * c);
        transform.position = pos;
        if (Vector3.DistanceSquared(pos, target) >= SAME_POSITION) return;

        movePositions.RemoveAt(0);
        if (GameManager.Instance.Sound) Play(GameRandom.Range(0, 2));
        moveTimeElapsed = 0;
        if (movePositions.Count > 0)
        {
            moveStartTime = Time.time;
            moveStartPos = pos;
            return;
        }
        moveExec = false;
        if (returningBack)
        {
            returningBack = false;
            return;
        }
        TouchVictim();
        Controller.HandleFigureMoveDone(this);
    }

    /// <summary>Standing on the field of the figure it captured is the touch: that one flies home now if the physics
    /// has not reported the contact yet.</summary>
    internal void TouchVictim()
    {
        var victim = _victim;
        _victim = null;
        if (victim != null && victim.opponentFigure == this) victim.PutToStartHouse();
    }

    void Play(int clip)
    {
        if (clip >= audioClip.Length || audioClip[clip] == null) return;
        GetComponent<AudioSource>()?.PlayOneShot(audioClip[clip]);
    }

    void LandAtHome()
    {
        movePositions.Clear();
        moveExec = false;
        moveTimeElapsed = 0;
        returningBack = false;
        opponentFigure = null;
        _drawn = 0;
        transform.position = initPos;
    }

    /// <summary>Sends the figure home: at once without an opponent, else when the opponent touches it.</summary>
    public void ReturnToStartHouse(FigureController? opponentFig)
    {
        EnsureInitialised();
        if (opponentFig == null)
        {
            PutToStartHouse();
            return;
        }
        opponentFigure = opponentFig;
        opponentFig._victim = this;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (opponentFigure != null && other.sceneObject == opponentFigure.sceneObject) PutToStartHouse();
    }

    void PutToStartHouse()
    {
        if (GameManager.Instance.Sound) Play(2);
        // By hand the match follows; sent home by the rules, the match has it home already.
        Follow(0);
        opponentFigure = null;
        Show(InMatch ? shifted : 0);
    }

    // One step home from wherever it stands.
    void FlyHome()
    {
        opponentFigure = null;
        _drawn = 0;
        returningBack = true;
        movePositions.Clear();
        moveTimeElapsed = 0;
        movePositions.Add(initPos);
        StartMovement();
    }

    public void SetMark(bool b) => sceneObject.Find(GameConsts.Names.MARK)?.SetActive(b);

    public bool MarkShown => sceneObject.Find(GameConsts.Names.MARK)?.activeSelf ?? false;

    public Vector3 GetFieldPosition(int player, int num) => Controller.GetFieldPosition(player, num);

    /// <summary>Draws the figure at this progress at once (0: at home), ending any walk or flight home under way and
    /// forgetting a capture it waited for; the match is not touched (it is being set from elsewhere).</summary>
    internal void ShowAt(int progress)
    {
        EnsureInitialised();
        if (!Board.IsProgress(progress)) return;
        movePositions.Clear();
        moveExec = false;
        moveTimeElapsed = 0;
        returningBack = false;
        opponentFigure = null;
        _drawn = progress;
        if (progress == 0)
        {
            transform.position = initPos;
            return;
        }
        var field = GetFieldPosition(player, DrawnPlace);
        transform.position = new Vector3(field.X, initPos.Y, field.Z);
    }

    /// <summary>Places the figure directly, without animation or sound (a restored game).</summary>
    public void LoadPosition(int shifted)
    {
        EnsureInitialised();
        if (shifted <= 0 || !Board.IsProgress(shifted)) return;
        Controller.PlaceFigure(this, shifted);
        _drawn = shifted;
        var field = GetFieldPosition(player, DrawnPlace);
        var pos = transform.position;
        transform.position = new Vector3(field.X, pos.Y, field.Z);
    }
}
