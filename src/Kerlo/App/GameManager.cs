namespace Kerlo.App;


/// <summary>
/// The one object that outlives scenes: mode, board type, state, the five settings,
/// the scene flow and the advertising.
/// </summary>
public sealed partial class GameManager
{
    public enum GameMode
    {
        SinglePlayer = 0,
        InternetGame = 1,
    }

    public enum GameType
    {
        normal4player = 0,
        normal6player = 1,
        short4player = 2,
    }

    public enum GameState
    {
        Menu = 0,
        SettingUp = 1,
        Playing = 2,
        Finished = 3,
        Connecting = 4,
        RoomSetup = 5,
        SetupFailed = 6,
        Aborted = 7,
        Declined = 8,
    }

    GameMode mGameMode;
    GameType mGameType;
    GameState mGameState;
    int mInitScreenWidth;
    int mInitScreenHeight;
    bool mBannerShowed;
    IBannerView? mBannerView;
    IInterstitialAd? mInterstitialAd;
    int mBannerLoadTries;
    int mInterstitialLoadTries;
    bool mBannerLoaded;
    bool mServerMessageVisible;
    bool mRateAppVisible;
    bool mDataUsageInfoVisible;
    bool mLoadGame;
    bool mSound;
    bool mDiceAnimationDisabled;
    bool mFastAnimations;
    bool mAutomaticDiceRoll;
    bool mAutomaticFigureMove;
    bool mStrongAI;
    bool mColorblindAid;

    public const string MENU_SCENE = "Menu";
    public const string GAME_SCENE = "Game";
    public const string GAME_6_PLAYERS_SCENE = "Game6Players";
    public const string GAME_SHORT_SCENE = "GameShort";

    /// <summary>The one manager of the current game (one a host), created on first use.</summary>
    public static GameManager Instance => EngineContext.Current.Service(static _ => new GameManager());

    /// <summary>
    /// Makes a new manager the current game's, as the program would have it when started again on the same
    /// preferences: it reads them anew, and the menu's prompts count this start. Adverts come from
    /// <see cref="AdSdkFactory"/> unless an SDK is given.
    /// </summary>
    internal static GameManager StartNewRun() => Install(new GameManager());

    /// <summary>As <see cref="StartNewRun()"/>, with adverts served by the given SDK (none: adverts off).</summary>
    internal static GameManager StartNewRun(IAdSdk? adSdk) => Install(new GameManager(adSdk));

    static GameManager Install(GameManager gm)
    {
        EngineContext.Current.SetService(gm);
        return gm;
    }

    /// <summary>The menu's prompts had their turn in this run (see <see cref="Kerlo.Screens.Prompts"/>).</summary>
    internal bool menuPromptsDone;

    GameManager() : this(CreateAdSdk())
    {
    }

    GameManager(IAdSdk? adSdk)
    {
        mAdSdk = adSdk;
        InitializeAds();
        mBannerShowed = false;
        mBannerLoaded = false;
        mBannerLoadTries = 0;
        mInterstitialLoadTries = 0;
        Application.targetFrameRate = 60;
        mServerMessageVisible = false;
        mRateAppVisible = false;
        mDataUsageInfoVisible = false;
        mAutomaticFigureMove = false;
        mStrongAI = false;
        mColorblindAid = false;
        mSound = true;
        mDiceAnimationDisabled = true;
        mFastAnimations = false;
        mAutomaticDiceRoll = false;
        mLoadGame = false;
        mInitScreenWidth = Screen.width;
        mInitScreenHeight = Screen.height;
        Kerlo.Core.SavedGameSlot.KeepTogether();
        LoadPrefs();
    }

    public GameMode Mode
    {
        get => mGameMode;
        set => mGameMode = value;
    }

    public GameType AreaType
    {
        get => mGameType;
        set => mGameType = value;
    }

    public GameState State
    {
        get => mGameState;
        set => mGameState = value;
    }

    public bool Sound
    {
        get => mSound;
        set => Store(ref mSound, GameConsts.Pref.SOUND, value);
    }

    /// <summary>The die is thrown by physics. Stored inverted, so a first start has it off.</summary>
    public bool DiceAnimation
    {
        get => !mDiceAnimationDisabled;
        set => Store(ref mDiceAnimationDisabled, GameConsts.Pref.DICE_ANIMATION_DISABLED, !value);
    }

    public bool FastAnimations
    {
        get => mFastAnimations;
        set => Store(ref mFastAnimations, GameConsts.Pref.FAST_ANIMATIONS, value);
    }

    public bool AutomaticDiceRoll
    {
        get => mAutomaticDiceRoll;
        set => Store(ref mAutomaticDiceRoll, GameConsts.Pref.AUTOMATIC_DICE_ROLL, value);
    }

    public bool AutomaticFigureMove
    {
        get => mAutomaticFigureMove;
        set => Store(ref mAutomaticFigureMove, GameConsts.Pref.AUTOMATIC_FIGURE_MOVE, value);
    }

    /// <summary>Every computer seat plays the stronger, looking-ahead player; off by default.</summary>
    public bool StrongAI
    {
        get => mStrongAI;
        set => Store(ref mStrongAI, GameConsts.Pref.STRONG_AI, value);
    }

    /// <summary>Seat symbols on figures, houses, lanes and names, for players who cannot tell some colours apart; off by default.</summary>
    public bool ColorblindAid
    {
        get => mColorblindAid;
        set => Store(ref mColorblindAid, GameConsts.Pref.COLORBLIND_AID, value);
    }

    public bool ServerMessageVisible
    {
        get => mServerMessageVisible;
        set => mServerMessageVisible = value;
    }

    public bool RateAppVisible
    {
        get => mRateAppVisible;
        set => mRateAppVisible = value;
    }

    public bool DataUsageInfoVisible
    {
        get => mDataUsageInfoVisible;
        set => mDataUsageInfoVisible = value;
    }

    public bool LoadGame
    {
        get => mLoadGame;
        set => mLoadGame = value;
    }

    public int ScreenWidth => mInitScreenWidth;
    public int ScreenHeight => mInitScreenHeight;

    public bool BannerVisible
    {
        get => mBannerShowed;
        set => mBannerShowed = value;
    }

    // Written every time, also when unchanged; the store flushes at its own time.
    static void Store(ref bool field, string key, bool value)
    {
        field = value;
        PreferenceStore.SetInt(key, value ? 1 : 0);
    }

    // Only exactly 1 counts as set.
    static bool ReadFlag(string key, int defaultValue) => PreferenceStore.GetInt(key, defaultValue) == 1;

    public void LoadPrefs()
    {
        mSound = ReadFlag(GameConsts.Pref.SOUND, 1);
        mDiceAnimationDisabled = ReadFlag(GameConsts.Pref.DICE_ANIMATION_DISABLED, 1);
        mFastAnimations = ReadFlag(GameConsts.Pref.FAST_ANIMATIONS, 0);
        mAutomaticDiceRoll = ReadFlag(GameConsts.Pref.AUTOMATIC_DICE_ROLL, 0);
        mAutomaticFigureMove = ReadFlag(GameConsts.Pref.AUTOMATIC_FIGURE_MOVE, 0);
        mStrongAI = ReadFlag(GameConsts.Pref.STRONG_AI, 0);
        mColorblindAid = ReadFlag(GameConsts.Pref.COLORBLIND_AID, 0);
    }

    /// <summary>The scene of a board type, or null for a value outside the three boards.</summary>
    public static string? GameSceneName(GameType type) => type switch
    {
        GameType.normal4player => GAME_SCENE,
        GameType.normal6player => GAME_6_PLAYERS_SCENE,
        GameType.short4player => GAME_SHORT_SCENE,
        _ => null,
    };

    public void StartGame()
    {
        mGameState = GameState.SettingUp;
        var scene = GameSceneName(mGameType);
        if (scene != null) LoadSceneIfKnown(scene);
    }

    public void ShowMainMenu()
    {
        LoadSceneIfKnown(MENU_SCENE);
        ShowBanner();
    }

    public void QuitToMenu()
    {
        if (mGameState != GameState.RoomSetup) ShowInterstitialAd();
        ShowMainMenu();
    }

    public void ShowStats() => LoadSceneIfKnown(Strings.STATS);

    // A scene nobody registered (a trimmed build, a test without content) leaves the current one in place.
    internal static void LoadSceneIfKnown(string name)
    {
        if (SceneManager.IsRegistered(name)) SceneManager.LoadScene(name);
    }

    /// <summary>True once per change of the screen size; then the banner is made anew.</summary>
    public bool checkOrientationChange()
    {
        int w = Screen.width, h = Screen.height;
        if (w == mInitScreenWidth && h == mInitScreenHeight) return false;
        mInitScreenWidth = w;
        mInitScreenHeight = h;
        mBannerShowed = false;
        mBannerLoaded = false;
        if (mBannerView != null)
        {
            HideBanner();
            DestroyBanner();
            mBannerView = null;
        }
        LoadBanner();
        return true;
    }
}
