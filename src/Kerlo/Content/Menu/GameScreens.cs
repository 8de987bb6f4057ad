namespace Kerlo.Content.Menu;

/// <summary>The screens of a game scene that come from the screens' side: the player setup and the
/// pictures and skin of the in-game settings.</summary>
public static class GameScreens
{
    /// <summary>The light veil under the setup controls: the board stays visible, black text stays readable.</summary>
    public static readonly Color SetupVeil = new(1f, 0.98f, 0.94f, 0.35f);

    /// <summary>The veil over the board behind the in-game settings: strong enough for black captions.</summary>
    public static readonly Color SettingsVeil = new(0.99f, 0.95f, 0.87f, 0.82f);

    /// <summary>
    /// Adds the player setup screen to the controller's object and fills its fields; also gives the
    /// settings screen there (if any) its skin, veil and back arrow where they are not set.
    /// </summary>
    public static StartScreen Attach(SceneObject controller)
    {
        var start = controller.AddComponent<StartScreen>();
        start.skin = ScreenSkins.Screen();
        start.squareSkin = ScreenSkins.Square();
        start.transparentTex = MenuPictures.Veil(SetupVeil);
        start.colorPickerTex = Pictures.ColorPicker();
        start.fitColorPickerToScreen = true;

        var settings = controller.GetComponent<SettingsScreen>();
        if (settings != null)
        {
            settings.skin ??= ScreenSkins.Screen();
            settings.BackTex ??= Pictures.BackArrow();
            settings.transparentTex ??= MenuPictures.Veil(SettingsVeil);
        }
        return start;
    }
}
