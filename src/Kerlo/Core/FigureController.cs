namespace Kerlo.Core;

using System.Numerics;
using Kerlo.App;
using Kerlo.Rules;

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
    // The progress the board shows: behind the match while a move or a flight home is being played.
    int _drawn;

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

    /// <summary>Carries out a move; from home the figure enters whatever the number (the rules allow it only on a 6).</summary>
    public void Move(int diceNum)
    {
        EnsureInitialised();
        // A figure sent home a moment ago may still be in the air: it lands at home first,
        // or its flight would swallow the report of this move.
        if (returningBack) LandAtHome();
        if (_drawn == 0) PutToStartPosition();
        else PutToPosition(diceNum);
    }

    // A figure moved by hand (a set-up, a test) rather than by the table: the match follows the board.
    void Follow(int progress)
    {
        if (InMatch && shifted != progress && Board.IsProgress(progress)) Controller.PlaceFigure(this, progress);
    }

    public void PutToStartPosition()
    {
        EnsureInitialised();
        if (returningBack) LandAtHome();
        if (_drawn != 0) return;
        _drawn = 1;
        Follow(1);
        SetMovement(GetStartPositionNumber(), 1);
    }

    void PutToPosition(int diceNum)
    {
        _drawn += diceNum;
        Follow(_drawn);
        SetMovement(DrawnPlace, diceNum);
    }

    /// <summary>Queues one target per step (the places of the progress values passed); -1 is the flight home.</summary>
    void SetMovement(int endPosition, int steps)
    {
        var gc = Controller;
        float y = transform.position.Y;
        if (endPosition == -1)
        {
            movePositions.Add(initPos);
        }
        else
        {
            for (int k = 1; k <= steps; k++)
            {
                var field = gc.GetFieldPosition(player, Board.PlaceOf(player, _drawn - steps + k));
                movePositions.Add(new Vector3(field.X, y, field.Z));
            }
        }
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
        Controller.HandleFigureMoveDone(this);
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
        transform.position = initPos;
    }

    /// <summary>Sends the figure home: at once without an opponent, else when the opponent touches it.</summary>
    public void ReturnToStartHouse(FigureController? opponentFig)
    {
        EnsureInitialised();
        if (opponentFig == null) PutToStartHouse();
        else opponentFigure = opponentFig;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (opponentFigure != null && other.sceneObject == opponentFigure.sceneObject) PutToStartHouse();
    }

    void PutToStartHouse()
    {
        if (GameManager.Instance.Sound) Play(2);
        _drawn = 0;
        Follow(0);
        returningBack = true;
        // One step home from wherever it stands.
        movePositions.Clear();
        moveTimeElapsed = 0;
        SetMovement(-1, 1);
        opponentFigure = null;
    }

    public void SetMark(bool b) => sceneObject.Find(GameConsts.Names.MARK)?.SetActive(b);

    public bool MarkShown => sceneObject.Find(GameConsts.Names.MARK)?.activeSelf ?? false;

    public Vector3 GetFieldPosition(int player, int num) => Controller.GetFieldPosition(player, num);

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
