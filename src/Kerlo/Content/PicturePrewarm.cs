using Kerlo.Platform;

namespace Kerlo.Content;

/// <summary>
/// Makes the generated pictures on worker threads as the program starts, the first screen's first, while the
/// window opens; whoever asks for one before it is ready waits for that one only.
/// </summary>
public static class PicturePrewarm
{
    static int s_started;

    /// <summary>Starts the work once per run; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) == 1) return;
        Func<Texture>[] menu =
        [
            () => MenuPictures.PaleWood(),
            () => Pictures.Wood(),
            () => BoardThumbnails.For(BoardKind.Normal4),
            () => BoardThumbnails.For(BoardKind.Normal6),
            () => BoardThumbnails.For(BoardKind.Short4),
            () => MenuPictures.BlueButton(MenuPictures.Face.Normal),
            () => MenuPictures.BlueButton(MenuPictures.Face.Hover),
            () => MenuPictures.BlueButton(MenuPictures.Face.Pressed),
            () => Pictures.BackArrow(),
            () => MenuPictures.Veil(MenuScene.PromptVeil),
        ];
        Func<Texture>[] game =
        [
            () => BoardPictures.WoodSource(),
            () => Pictures.ColorPicker(),
            () => MenuPictures.Veil(GameScreens.SetupVeil),
            () => MenuPictures.Veil(GameScreens.SettingsVeil),
            () => MenuPictures.CheckBox(false),
            () => MenuPictures.CheckBox(false, hover: true),
            () => MenuPictures.CheckBox(true),
        ];
        foreach (var make in menu) Queue(make);
        foreach (var make in game) Queue(make);
    }

    static void Queue(Func<Texture> make) =>
        ThreadPool.QueueUserWorkItem(static m =>
        {
            try { m().PrepareUpload(); }
            // The frame makes the picture itself then, and reports what went wrong where it matters.
            catch (Exception) { }
        }, make, preferLocal: false);
}
