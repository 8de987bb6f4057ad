namespace Kerlo.Protocol;

/// <summary>The room hub's address and the names of its methods and callbacks.</summary>
public static class RoomHub
{
    /// <summary>Path of the hub on the server; clients connect over WebSockets only, without negotiation.</summary>
    public const string Path = "/rooms";

    /// <summary>Address the server listens on and the game connects to when nothing else is said.</summary>
    public const string DefaultAddress = "127.0.0.1:5170";

    // Client to server; each returns a Reply (Create, Join and Resume a RoomReply).
    public const string CreateRoom = nameof(CreateRoom);
    public const string JoinRoom = nameof(JoinRoom);
    public const string Resume = nameof(Resume);
    public const string ClaimSeat = nameof(ClaimSeat);
    public const string ReleaseSeat = nameof(ReleaseSeat);
    public const string SetProfile = nameof(SetProfile);
    public const string SetReady = nameof(SetReady);
    public const string FillComputer = nameof(FillComputer);
    public const string ClearSeat = nameof(ClearSeat);
    public const string StartGame = nameof(StartGame);
    public const string Throw = nameof(Throw);
    public const string Move = nameof(Move);
    public const string Catchup = nameof(Catchup);
    public const string Leave = nameof(Leave);
    /// <summary>The creator removes a member (by its room number, <see cref="SeatInfo.Member"/>).</summary>
    public const string RemoveMember = nameof(RemoveMember);

    // Server to client.
    /// <summary>One numbered room event (<see cref="RoomEvent"/>), sent to every member of the room.</summary>
    public const string Event = nameof(Event);
    /// <summary>This connection is out of its room (<see cref="RoomNotice"/>): the room is lost, the seat was taken over, or it was removed.</summary>
    public const string Notice = nameof(Notice);

    /// <summary>The ws:// address of the hub for "host:port", "http://host:port" or "ws://host:port".</summary>
    public static Uri Address(string server)
    {
        var s = server.Trim();
        if (s.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) s = "ws://" + s[7..];
        else if (s.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) s = "wss://" + s[8..];
        else if (!s.StartsWith("ws://", StringComparison.OrdinalIgnoreCase) && !s.StartsWith("wss://", StringComparison.OrdinalIgnoreCase)) s = "ws://" + s;
        var b = new UriBuilder(s);
        if (b.Path is "" or "/") b.Path = Path;
        return b.Uri;
    }

    /// <summary>Parses a server address; false with a reason for anything that is not host[:port] (or an http/ws address).</summary>
    public static bool TryParseAddress(string? server, out Uri? uri, out string? error)
    {
        uri = null;
        error = null;
        if (string.IsNullOrWhiteSpace(server))
        {
            error = "no server address";
            return false;
        }
        if (server.Length > 200 || server.Any(char.IsControl) || server.Trim().Contains(' '))
        {
            error = "not a server address: " + Shorten(server);
            return false;
        }
        try
        {
            uri = Address(server);
        }
        catch (UriFormatException)
        {
            error = "not a server address: " + Shorten(server);
            return false;
        }
        if (uri.Scheme is not ("ws" or "wss") || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            error = "not a server address: " + Shorten(server);
            uri = null;
            return false;
        }
        return true;
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Several addresses separated by commas: the client tries them in turn.</summary>
    public static string[] SplitAddresses(string? servers) =>
        (servers ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
