namespace Kerlo.Core;

using System.Numerics;

/// <summary>
/// The die: thrown by physics and read from the face pointing up, or drawn at once with the
/// animation off; glides between the seats' waiting spots and the centre.
/// </summary>
public sealed class DiceController : Component
{
    const float GLIDE_RATE = 5f, FAST_GLIDE_RATE = 12f;

    public GameController? gameController;
    /// <summary>Entry p - 1: where the die waits for player p.</summary>
    public Vector3[] dicePlayerPositions = Array.Empty<Vector3>();
    /// <summary>Entries 0 to 2: throw sounds.</summary>
    public AudioClip[] audioClip = Array.Empty<AudioClip>();
    public int number;
    public bool getNumber;
    public bool onGround;
    public List<Vector3> lastPos = new();
    public Vector3 centerPosition = new(0, 0.5f, -0.2f);
    public bool moveExec;
    public float moveStartTime;
    public Vector3 moveStartPos;
    public Vector3 moveEndPos;

    bool _initialised;
    RigidBody? _body;

    public int Number => number;

    /// <summary>Set in an online game: the local seat's throw asks the server for its number instead of drawing one.</summary>
    public Action? remoteThrow;

    /// <summary>A physical throw is waiting for the die to rest.</summary>
    public bool Rolling => getNumber;

    public override void Start() => EnsureInitialised();

    // The controller sends the die gliding when it starts, which may come before the die's own Start.
    void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        number = 0;
        getNumber = false;
        onGround = false;
        lastPos = new List<Vector3>();
        centerPosition = new Vector3(0, 0.5f, -0.2f);
        moveExec = false;
        gameController ??= SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<GameController>();
    }

    RigidBody? Body => _body ??= GetComponent<RigidBody>();

    /// <summary>The last throw's number was given by the catch-up rule.</summary>
    internal bool lastThrowHelped;

    public void Roll()
    {
        EnsureInitialised();
        number = 0;
        lastThrowHelped = false;
        if (remoteThrow != null)
        {
            remoteThrow();
            return;
        }
        // The throw is heard from the table's events (TableSounds), not here.
        var gm = GameManager.Instance;
        if (!gm.DiceAnimation)
        {
            // The table applies the catch-up rule of the lone human to the number drawn.
            var table = gameController?.table;
            number = table != null ? table.InstantNumber(GameRandom.Range, out lastThrowHelped) : GameRandom.Range(1, 7);
            transform.eulerAngles = GetNumberRotation(number);
            gameController?.HandleRollDiceDone();
            return;
        }
        _throwStart = Time.time;
        ThrowPhysically();
        getNumber = true;
    }

    float _throwStart;

    /// <summary>One physical throw, drawn in this order: the start point off the near edge, the push onto the
    /// board along +z, the spin. The table's die and the online die throw the same way.</summary>
    internal static (Vector3 start, Vector3 push, Vector3 spin) DrawThrow()
    {
        Vector3 min = BoardGeometry.ThrowAreaMin, max = BoardGeometry.ThrowAreaMax;
        var start = new Vector3(GameRandom.Range(min.X, max.X), GameRandom.Range(min.Y, max.Y), GameRandom.Range(min.Z, max.Z));
        var push = new Vector3(0, 0, GameRandom.Range(THROW_PUSH_MIN, THROW_PUSH_MAX));
        var spin = new Vector3(GameRandom.Range(-THROW_SPIN, THROW_SPIN), GameRandom.Range(-THROW_SPIN, THROW_SPIN), GameRandom.Range(-THROW_SPIN, THROW_SPIN));
        return (start, push, spin);
    }

    const float THROW_PUSH_MIN = 4f, THROW_PUSH_MAX = 8f, THROW_SPIN = 100f;

    // A physical throw from off the near edge, pushed onto the board.
    void ThrowPhysically()
    {
        moveExec = false;
        var (start, push, spin) = DrawThrow();
        transform.position = start;
        var body = Body;
        if (body != null)
        {
            body.WakeUp();
            body.AddImpulse(push);
            body.AddAngularImpulse(spin);
        }
    }

    /// <summary>One of the throw sounds, when sound is on.</summary>
    internal void PlayThrowSoundOnce()
    {
        if (GameManager.Instance.Sound) PlayThrowSound();
    }

    void PlayThrowSound()
    {
        int i = GameRandom.Range(0, 3);
        if (i >= audioClip.Length || audioClip[i] == null) return;
        GetComponent<AudioSource>()?.PlayOneShot(audioClip[i]);
    }

    public override void Update()
    {
        // A throw is judged frame by frame until the die is read, a glide until it arrives.
        if (getNumber || moveExec) Application.RequestFrame();
        if (getNumber)
        {
            var pos = transform.position;
            lastPos.Add(pos);
            if (lastPos.Count > 3) lastPos.RemoveAt(0);
            var body = Body;
            bool still = lastPos.Count == 3 && Same(lastPos[0], lastPos[1]) && Same(lastPos[0], lastPos[2]) &&
                         (body?.IsSleeping() ?? true);
            // Every throw ends: at rest anywhere it is read, however the contacts were reported.
            switch (DieSettling.Judge(pos, still, Time.time - _throwStart))
            {
                case DieSettling.Verdict.Read when body != null && Balancing():
                    // A die that fell asleep balanced on an edge would pop flat; tip it over instead.
                    body.WakeUp();
                    var axis = Vector3.Normalize(new Vector3(GameRandom.Range(-1f, 1f), 0, GameRandom.Range(-1f, 1f)) + new Vector3(0.01f, 0, 0));
                    body.angularVelocity = axis * TIP_SPEED;
                    lastPos.Clear();
                    break;
                case DieSettling.Verdict.Read:
                    ReportRest();
                    break;
                case DieSettling.Verdict.Wake:
                    body?.WakeUp();
                    lastPos.Clear();
                    break;
                case DieSettling.Verdict.Settle:
                    transform.position = DieSettling.SettledPosition(pos);
                    if (body != null) body.velocity = body.angularVelocity = Vector3.Zero;
                    ReportRest();
                    break;
                case DieSettling.Verdict.Rethrow:
                    ThrowPhysically();
                    lastPos.Clear();
                    break;
            }
        }
        if (moveExec)
        {
            float k = GameManager.Instance.FastAnimations ? FAST_GLIDE_RATE : GLIDE_RATE;
            float c = Mathf.Clamp01(k * (Time.time - moveStartTime));
            var p = moveStartPos + (moveEndPos - moveStartPos) * c;
            transform.position = p;
            // A glide carries the die; nothing the physics did meanwhile should carry over.
            var body = Body;
            if (body != null)
            {
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }
            if (Same(p, moveEndPos)) moveExec = false;
        }
    }

    void ReportRest()
    {
        getNumber = false;
        number = GetNumber();
        // A die leaning slightly shows its number squarely.
        transform.eulerAngles = GetNumberRotation(number);
        gameController?.HandleRollDiceDone();
    }

    /// <summary>Angular speed that tips a die off an edge it came to rest on.</summary>
    const float TIP_SPEED = 3f;

    /// <summary>True when no face points clearly up: the die stands on an edge or a corner.</summary>
    bool Balancing()
    {
        var t = transform;
        float m = MathF.Max(MathF.Abs(t.right.Y), MathF.Max(MathF.Abs(t.up.Y), MathF.Abs(t.forward.Y)));
        return m < 0.9f;
    }

    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < FigureController.SAME_POSITION;

    /// <summary>The face pointing up; at exact ties the later axis test wins.</summary>
    public int GetNumber()
    {
        var t = transform;
        float a = Vector3.Dot(Vector3.UnitY, t.right);
        float b = Vector3.Dot(Vector3.UnitY, t.up);
        float c = Vector3.Dot(Vector3.UnitY, t.forward);
        return FaceUp(a, b, c);
    }

    internal static int FaceUp(float a, float b, float c)
    {
        if (MathF.Abs(a) > MathF.Abs(b))
        {
            if (MathF.Abs(a) > MathF.Abs(c)) return a > 0 ? 4 : 3;
        }
        else if (MathF.Abs(b) > MathF.Abs(c))
        {
            return b > 0 ? 1 : 6;
        }
        return c > 0 ? 5 : 2;
    }

    /// <summary>Euler angles in degrees that turn the face of this number up.</summary>
    public static Vector3 GetNumberRotation(int num) => num switch
    {
        2 => new Vector3(90, 0, 0),
        3 => new Vector3(0, 0, 270),
        4 => new Vector3(0, 0, 90),
        5 => new Vector3(270, 0, 0),
        6 => new Vector3(180, 0, 0),
        _ => Vector3.Zero,
    };

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.otherTag == GameConsts.Tag.GROUND) onGround = true;
    }

    public override void OnCollisionExit(Collision collision)
    {
        if (collision.otherTag == GameConsts.Tag.GROUND) onGround = false;
    }

    public void PutOnPlayerPosition(int player)
    {
        if (player < 1 || player > dicePlayerPositions.Length) return;
        GlideTo(dicePlayerPositions[player - 1]);
    }

    public void PutToCenter()
    {
        EnsureInitialised();
        GlideTo(centerPosition);
    }

    void GlideTo(Vector3 end)
    {
        EnsureInitialised();
        moveStartTime = Time.time;
        moveStartPos = transform.position;
        moveEndPos = end;
        moveExec = true;
    }

    /// <summary>Shows a restored number without throwing, sound or movement.</summary>
    public void LoadNumber(int number)
    {
        EnsureInitialised();
        this.number = number;
        transform.eulerAngles = GetNumberRotation(number);
    }

    /// <summary>Shows a remote player's number without throwing the die.</summary>
    public void InternetGameRoll(int number)
    {
        EnsureInitialised();
        if (GameManager.Instance.Sound) PlayThrowSound();
        this.number = number;
        transform.eulerAngles = GetNumberRotation(number);
    }

    /// <summary>The die and its pips are drawn.</summary>
    public bool Visible
    {
        get => sceneObject.GetComponentInChildren<MeshRenderer>()?.enabled ?? false;
        set => Ui.Util.ShowObject(sceneObject, value);
    }
}
