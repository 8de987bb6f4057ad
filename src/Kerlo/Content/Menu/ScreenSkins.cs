
namespace Kerlo.Content.Menu;

/// <summary>The skins of the menu and the setup screens: the default look with a few touches.</summary>
public static class ScreenSkins
{
    /// <summary>The menu: amber buttons with white bold outlined captions; labels read on the wood.</summary>
    public static GuiSkin Menu()
    {
        var s = GuiSkins.CreateDefault();
        s.name = "menu";
        s.label.outline = true;
        s.label.normal.textColor = Color.white;
        return s;
    }

    /// <summary>The single-player screen's header: bold white with an outline.</summary>
    public static GuiSkin MenuBold()
    {
        var s = Menu();
        s.name = "menu bold";
        s.label.fontStyle = FontStyle.Bold;
        return s;
    }

    /// <summary>Blue buttons for the links out of the game (more games, rate, share).</summary>
    public static GuiSkin Links()
    {
        var s = Menu();
        s.name = "links";
        var b = s.button;
        b.normal.background = MenuPictures.BlueButton(MenuPictures.Face.Normal);
        b.hover.background = MenuPictures.BlueButton(MenuPictures.Face.Hover);
        b.active.background = MenuPictures.BlueButton(MenuPictures.Face.Pressed);
        b.normal.textColor = Color.white;
        return s;
    }

    /// <summary>Settings, statistics, rules and the player setup: dark text with a light halo.</summary>
    public static GuiSkin Screen()
    {
        var s = GuiSkins.CreateDefault();
        s.name = "screen";
        s.label.outline = true;
        var t = s.toggle;
        t.normal.background = MenuPictures.CheckBox(false);
        t.hover.background = MenuPictures.CheckBox(false, hover: true);
        t.onNormal.background = MenuPictures.CheckBox(true);
        return s;
    }

    /// <summary>The colour picker's two buttons: amber with small corners, so they sit edge to edge.</summary>
    public static GuiSkin Square()
    {
        var s = GuiSkins.CreateDefault();
        s.name = "square";
        var b = s.button;
        b.normal.background = MenuPictures.SquareButton(MenuPictures.Face.Normal);
        b.hover.background = MenuPictures.SquareButton(MenuPictures.Face.Hover);
        b.active.background = MenuPictures.SquareButton(MenuPictures.Face.Pressed);
        return s;
    }
}
