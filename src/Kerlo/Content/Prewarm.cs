using System.Collections.Concurrent;

namespace Kerlo.Content;

/// <summary>
/// Work done on worker threads as the program starts, while the window opens: the system font is looked up and
/// read, and the generated pictures are made, the first screen's first. Whoever needs one of them before it is
/// ready waits for that one only; a headless run never waits for pictures it does not read.
/// </summary>
public static class Prewarm
{
    static int s_started;

    /// <summary>Font sizes of the main menu's captions and labels, in units.</summary>
    static readonly int[] s_menuFontUnits = { (int)GameConsts.Menu.ITEM_FONT_SIZE, (int)GameConsts.Menu.SMALL_ITEM_FONT_SIZE, 45, 40 };

    /// <summary>Starts the work once per run, for a first screen of this size; returns at once. Without
    /// <paramref name="pictures"/> (headless) only the font is prepared: nobody draws the pictures there.</summary>
    public static void Start(int screenWidth, int screenHeight, bool pictures = true)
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
            () => BoardPictures.TableWood,
            () => Pictures.ColorPicker(),
            () => MenuPictures.Veil(GameScreens.SetupVeil),
            () => MenuPictures.Veil(GameScreens.SettingsVeil),
            () => MenuPictures.CheckBox(false),
            () => MenuPictures.CheckBox(false, hover: true),
            () => MenuPictures.CheckBox(true),
        ];
        ThreadPool.QueueUserWorkItem(static size =>
        {
            TextMetrics.Warm();
            foreach (int units in s_menuFontUnits)
            {
                int px = Gu.DimFor(units, size.w, size.h);
                TextMetrics.Prepare(px, false);
                TextMetrics.Prepare(px, true);
            }
        }, (w: screenWidth, h: screenHeight), preferLocal: false);
        if (!pictures) return;
        // A few workers, the first screen's pictures first: the main thread opening the window keeps its core.
        var all = menu.Concat(game).ToList();
        int workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        Task.Run(() => Parallel.ForEach(Partitioner.Create(all, EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = workers }, Make));
    }

    static void Make(Func<Texture> make)
    {
        try { make().PrepareUpload(); }
        // The frame makes the picture itself then, and meets whatever went wrong where it matters.
        catch (Exception) { }
    }
}
