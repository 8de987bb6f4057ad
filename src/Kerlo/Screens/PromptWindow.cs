namespace Kerlo.Screens;

/// <summary>What the rate prompt and the data-use notice share: a veil over the screen and a centred modal window.</summary>
public abstract class PromptComponent : Component
{
    public GuiSkin? skin;
    public GuiSkin? skinBold;
    public Texture? transpTex;
    public int windowWidth;
    public int windowHeight;

    Gui.WindowFunction? _drawWindow;

    /// <summary>The manager's flag that shows the prompt.</summary>
    protected abstract bool Visible { get; }

    public override void OnGui()
    {
        if (!Visible) return;
        if (skin != null) Gui.skin = skin;
        if (transpTex != null) Gui.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), transpTex);
        DrawModalWindow();
    }

    public void DrawModalWindow()
    {
        windowWidth = PromptWindow.Width;
        windowHeight = PromptWindow.Height;
        _drawWindow ??= DrawWindow;
        Gui.ModalWindow(PromptWindow.WindowId, PromptWindow.Centred(windowWidth, windowHeight), _drawWindow, "");
    }

    /// <summary>The window's content: title, text, buttons and their actions.</summary>
    public abstract void DrawWindow(int windowId);
}

/// <summary>Layout shared by the small modal prompts of the menu (rate the game, data use).</summary>
internal static class PromptWindow
{
    /// <summary>Identifier of the prompts' modal window.</summary>
    public const int WindowId = 2;
    public const string SIGNATURE = "Team Orvant";

    public static int Width => Gu.Dim(GameConsts.ServerMessage.WINDOW_WIDTH);
    public static int Height => 2 * Gu.Dim(GameConsts.ServerMessage.WINDOW_WIDTH) / 3;

    /// <summary>The window centred on the screen.</summary>
    public static Rect Centred(int width, int height) =>
        new(Screen.width / 2 - width / 2, Screen.height / 2 - height / 2, width, height);

    public static void Title(GuiSkin? skin, GuiSkin? bold, string title, int windowWidth)
    {
        if (bold != null) Gui.skin = bold;
        var label = Gui.skin.label;
        label.fontSize = Gu.Dim(55);
        label.alignment = TextAnchor.UpperCenter;
        label.fontStyle = FontStyle.Bold;
        Gui.Label(new Rect(0, Gu.Dim(40), windowWidth, Gu.Dim(300)), title);
        if (skin != null) Gui.skin = skin;
    }

    public static void Body(string text, int windowWidth, int windowHeight)
    {
        int m = Gu.Dim(GameConsts.ServerMessage.MARGIN);
        var label = Gui.skin.label;
        label.fontSize = Gu.Dim(50);
        label.alignment = TextAnchor.UpperLeft;
        label.fontStyle = FontStyle.Normal;
        label.wordWrap = true;
        var box = new Rect(m, Gu.Dim(150), windowWidth - 2 * m, windowHeight - Gu.Dim(300));
        // The text keeps its size where it fits; a long text on a narrow window shrinks rather than run under the buttons.
        while (label.fontSize > 10 && label.CalcHeight(text, box.width) > box.height) label.fontSize--;
        Gui.Label(box, text);
    }

    /// <summary>"Team Orvant" just above the buttons, lower right.</summary>
    public static void Signature(int windowWidth, int windowHeight)
    {
        int m = Gu.Dim(GameConsts.ServerMessage.MARGIN);
        var label = Gui.skin.label;
        label.alignment = TextAnchor.LowerRight;
        Gui.Label(new Rect(m, windowHeight - m / 2 - Gu.Dim(GameConsts.ServerMessage.BUTTON_HEIGHT) - 300, windowWidth - 2 * m, 300), SIGNATURE);
    }

    public static int ButtonTop(int windowHeight) =>
        windowHeight - Gu.Dim(GameConsts.ServerMessage.BUTTON_HEIGHT) - Gu.Dim(14);

    public static bool Button(float x, int width, int windowHeight, string text)
    {
        Gui.skin.button.fontSize = Gu.Dim(GameConsts.ServerMessage.BUTTON_FONT_SIZE);
        return Gui.Button(new Rect(x, ButtonTop(windowHeight), width, Gu.Dim(GameConsts.ServerMessage.BUTTON_HEIGHT)), text);
    }
}
