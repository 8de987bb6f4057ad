namespace Kerlo.Core;

/// <summary>
/// Runs one game on the object tagged "GameController": whose turn it is, throws, moves, captures,
/// finishes, the computer seats, the saved game, statistics, layout, HUD and remote entry points.
/// One file per concern; this one holds the state and the frame update.
/// </summary>
public sealed partial class GameController : Component
{
    public SceneObject? fields;
    public DiceController? dice;
    public SceneObject[] players = Array.Empty<SceneObject>();
    public Material[] playersMaterial = Array.Empty<Material>();
    public Material[] playersFieldsMaterial = Array.Empty<Material>();
    public Material[] playersArrowMaterial = Array.Empty<Material>();
    public SceneText[] playerNameText = Array.Empty<SceneText>();
    public GuiSkin? guiSkin;
    public Texture? BackTex;
    public Texture[] medalTex = Array.Empty<Texture>();
    public SceneObject? wood;
    public bool[] playingPlayers = new bool[GameConsts.Game.MAX_PLAYERS];
    public bool[] AIPlayers = new bool[GameConsts.Game.MAX_PLAYERS];
    public bool[] playerFinished = new bool[GameConsts.Game.MAX_PLAYERS];
    public int[] playerMedal = new int[GameConsts.Game.MAX_PLAYERS];
    // The turn cycle's fields, as the table holds them: the match and its one pending step.
    public int currentPlayer => table.State.CurrentSeat;
    public int diceRollCount => table.State.ThrowsThisTurn;
    /// <summary>A tap on the die throws it. Setting it puts the table's pending step there (setting up a position).</summary>
    public bool rollEnabled { get => table.Step == TableStep.AwaitingThrow; set => SetUpStep(TableStep.AwaitingThrow, value); }
    /// <summary>A tap on a marked figure moves it.</summary>
    public bool moveEnabled { get => table.Step == TableStep.AwaitingMove; set => SetUpStep(TableStep.AwaitingMove, value); }
    public Countdown wait => table.Delay;
    /// <summary>When <see cref="wait"/> expires, the die is thrown.</summary>
    public bool aiRollDice { get => table.Step == TableStep.ThrowDelay; set => SetUpStep(TableStep.ThrowDelay, value); }
    /// <summary>When <see cref="wait"/> expires, the computer player chooses and moves.</summary>
    public bool aiMoveFigure { get => table.Step == TableStep.MoveDelay; set => SetUpStep(TableStep.MoveDelay, value); }
    /// <summary>A figure of this device's turn is moving and its report is awaited.</summary>
    public bool waitingForFigureMoveDone { get => table.Step == TableStep.FigureInFlight; set => SetUpStep(TableStep.FigureInFlight, value); }
    public int lastFigureNumber => table.LastFigure;
    public int myInternetPlayer;
    public bool[] internetPlayerDisabled = new bool[GameConsts.Game.MAX_PLAYERS];
    public bool[] internetPlayerDisconnected = new bool[GameConsts.Game.MAX_PLAYERS];
    public bool finishedStatsSaved;
    public bool bannerProcessed;
    public int roundsWithoutMove => table.State.RoundsWithoutMove;

    void SetUpStep(TableStep step, bool on)
    {
        if (on) table.SetUpStep(step);
        else if (table.Step == step) table.SetUpStep(TableStep.Idle);
    }

    public int RoundsWithoutMove => roundsWithoutMove;

    QuitScreen? QuitOverlay => GetComponent<QuitScreen>();
    SettingsScreen? SettingsOverlay => GetComponent<SettingsScreen>();

    public override void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        SetScreenLayout();

        const int n = GameConsts.Game.MAX_PLAYERS;
        playingPlayers = new bool[n];
        AIPlayers = new bool[n];
        playerFinished = new bool[n];
        internetPlayerDisabled = new bool[n];
        internetPlayerDisconnected = new bool[n];
        playerMedal = new int[n];
        // A new match on the scene's board: every seat off, every figure at home, nothing pending.
        table.Reset(Board);
        for (int p = 1; p <= players.Length; p++)
        {
            SetPlayerActive(p, false);
            SetAI(p, false);
            playerFinished[p - 1] = false;
            playerMedal[p - 1] = 0;
            internetPlayerDisabled[p - 1] = false;
            internetPlayerDisconnected[p - 1] = false;
        }

        myInternetPlayer = 0;
        finishedStatsSaved = bannerProcessed = false;

        if (dice != null)
        {
            dice.PutOnPlayerPosition(1);
            dice.Visible = false;
        }
    }

    public override void Update()
    {
        if (AdOverlay.GetBackKeyDown() && !BackKeySpent()) OnBackButton();
        LatchDie();

        input.Pointer();

        SyncMode();
        table.Tick(Time.deltaTime);

        FollowScreen();
        input.KeysAndHover();
    }

    // An overlay that already closed itself on this press has used it up: one press, one thing.
    bool BackKeySpent()
    {
        int frame = Time.frameCount;
        // A missing overlay gives null, which equals no frame number, so it does not use up the
        // press.
        return QuitOverlay?.closedByBackKeyFrame == frame || SettingsOverlay?.closedByBackKeyFrame == frame;
    }

    public override void OnApplicationQuit() => GameManager.Instance.CleanAd();
}
