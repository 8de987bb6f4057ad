using GameState = Kerlo.App.GameManager.GameState;

namespace Kerlo.Online;

/// <summary>
/// "Quick match" on the online screen, below the room code: a button for each board. While the server looks
/// for players the message line says how many wait, and "Cancel" gives the wait up.
/// </summary>
public sealed class QuickMatchScreen : Component
{
    public const string TITLE = "Quick match";
    public const string CANCEL = "Cancel";

    public GuiSkin? skin;
    MainMenuGui? _menu;

    public override void Start() => _menu = GetComponent<MainMenuGui>();

    bool Shown => _menu != null && _menu.enabled && _menu.InternetGameScreen;

    static OnlineSession? Waiting => OnlineSession.Current is { quickBoard: not null } s ? s : null;

    public override void Update()
    {
        // The message line counts the players who wait.
        if (Waiting is { } s && GameManager.Instance.State == GameState.Connecting) OnlineLobby.message = OnlineLobby.LookingText(s.quickWaiting);
    }

    /// <summary>The row's label and its three buttons, below the online screen's message line.</summary>
    public static (Rect label, Rect[] boards) ComputeLayout(GuiStyle button)
    {
        var l = OnlineScreen.ComputeLayout();
        float h = Gu.Dim(80), gap = Gu.Dim(16);
        float y = l.message.yMax + Gu.Dim(10);
        button.fontSize = Gu.Dim(32);
        var widths = OnlineScreen.BoardCaptions.Select(c => button.CalcSize(c).X + Gu.Dim(40)).ToArray();
        float labelW = Gu.Dim(250);
        float total = labelW + widths.Sum() + gap * widths.Length;
        float x = Screen.width / 2f - total / 2;
        var label = new Rect(x, y, labelW, h);
        x += labelW + gap;
        var boards = new Rect[widths.Length];
        for (int i = 0; i < widths.Length; i++)
        {
            boards[i] = new Rect(x, y, widths[i], h);
            x += widths[i] + gap;
        }
        return (label, boards);
    }

    public override void OnGui()
    {
        if (!Shown) return;
        if (skin != null) Gui.skin = skin;
        // Behind the online screen's own controls: a script's click on a board's caption still means that board's room.
        Gui.depth = 1;
        var s = Gui.skin;
        var (label, boards) = ComputeLayout(s.button);
        bool was = Gui.enabled;
        if (Waiting != null && GameManager.Instance.State == GameState.Connecting)
        {
            float w = Gu.Dim(260);
            if (Gui.Button(new Rect(Screen.width / 2f - w / 2, label.y, w, label.height), CANCEL)) GameManager.Instance.State = GameState.Menu;
            return;
        }
        bool busy = GameManager.Instance.State == GameState.Connecting;
        Gui.enabled = was && !busy;
        s.label.fontSize = Gu.Dim(38);
        s.label.alignment = TextAnchor.MiddleLeft;
        s.label.normal.textColor = Color.white;
        Gui.Label(label, TITLE);
        for (int i = 0; i < boards.Length; i++)
        {
            if (!Gui.Button(boards[i], OnlineScreen.BoardCaptions[i])) continue;
            OnlineLobby.UseServer(GetComponent<OnlineScreen>()?.serverText ?? OnlineSession.ServerAddress);
            OnlineLobby.QuickMatch((Board)i);
        }
        Gui.enabled = was;
    }
}
