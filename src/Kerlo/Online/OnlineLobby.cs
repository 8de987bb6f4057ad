using GameState = Kerlo.App.GameManager.GameState;

namespace Kerlo.Online;

/// <summary>
/// Entering a room from the menu, as the online screen and the automation do it: the state is
/// <c>Connecting</c> while the server is reached, <c>RoomSetup</c> in the room until the board's scene is
/// loaded in the <c>InternetGame</c> mode, <c>SetupFailed</c> when the server cannot be reached, and
/// <c>Declined</c> when the room is unknown or full.
/// </summary>
public static partial class OnlineLobby
{
    internal const string UNKNOWN_BOARD = "The room is on a board this game does not know";

    sealed class Attempt
    {
        public string? message;
    }

    /// <summary>What the last attempt came to, for the player.</summary>
    public static string? message
    {
        get => EngineContext.Current.Service<Attempt>().message;
        set => EngineContext.Current.Service<Attempt>().message = value;
    }

    static GameManager Manager => GameManager.Instance;

    /// <summary>Uses this server address from now on (stored as the preference "online_server").</summary>
    public static void UseServer(string address)
    {
        address = address.Trim();
        if (address == OnlineSession.ServerAddress) return;
        OnlineSession.serverOverride = null;
        PreferenceStore.SetString(OnlineSession.PREF_SERVER, address);
    }

    public static void CreateRoom(Board board, Action? done = null)
    {
        var s = Begin();
        if (s == null) { done?.Invoke(); return; }
        message = "Connecting to " + s.ServerText + "...";
        s.Create(board, () => Entered(s, done));
    }

    public static void JoinRoom(string code, Action? done = null)
    {
        var normal = RoomCodes.Normalize(code);
        if (normal == null)
        {
            Manager.State = GameState.Declined;
            message = "A room code has six letters and digits";
            done?.Invoke();
            return;
        }
        var s = Begin();
        if (s == null) { done?.Invoke(); return; }
        message = "Connecting to " + s.ServerText + "...";
        s.Join(normal, () => Entered(s, done));
    }

    static OnlineSession? Begin(string? servers = null)
    {
        var s = servers == null ? OnlineSession.Begin() : OnlineSession.BeginWith(servers);
        var problem = s.AddressProblem();
        if (problem != null)
        {
            OnlineSession.End();
            Manager.State = GameState.SetupFailed;
            message = char.ToUpperInvariant(problem[0]) + problem[1..];
            return null;
        }
        Manager.State = GameState.Connecting;
        return s;
    }

    static void Entered(OnlineSession s, Action? done)
    {
        var gm = Manager;
        // Given up meanwhile (the back key while connecting).
        if (OnlineSession.Current != s || gm.State != GameState.Connecting)
        {
            if (OnlineSession.Current == s) OnlineSession.End();
            done?.Invoke();
            return;
        }
        if (s.state == OnlineState.InRoom && !BoardMap.TryType(s.board, out _))
        {
            // A room on a board this game does not know (the server is newer, or not ours): nothing to show it on.
            gm.State = GameState.SetupFailed;
            message = UNKNOWN_BOARD;
            OnlineSession.End();
        }
        else if (s.state == OnlineState.InRoom)
        {
            message = null;
            gm.Mode = GameManager.GameMode.InternetGame;
            gm.AreaType = BoardMap.Type(s.board);
            gm.State = GameState.RoomSetup;
            gm.StartGame();
        }
        else
        {
            bool declined = s.errorCode is ErrorCode.RoomNotFound or ErrorCode.RoomFull or ErrorCode.WrongPhase;
            gm.State = declined ? GameState.Declined : GameState.SetupFailed;
            message = Sentence(s.error ?? "the server refused");
            OnlineSession.End();
        }
        done?.Invoke();
    }

    static string Sentence(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
