/*
 * Drives the real screens without a window: it loads a scene, runs frames, finds what was drawn by
 * component, kind and text, and clicks the middle of a rectangle. The lookups read Gui.lastFrame,
 * so they show the state of the last frame run, and a change is visible only after another one.
 * That record, the active scene, GameManager.Instance and Links.opener are static, so two
 * harnesses alive together would share them.
 */
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Content.Menu;
using Kerlo.Core;
using Kerlo.Screens;
using Kerlo.Tests.Fixtures;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

/// <summary>
/// A fresh engine with the real "Menu" and "Stats" scenes, and test boards whose controller object carries
/// the player setup screen as a game scene does.
/// </summary>
public sealed class ScreensHarness : IDisposable
{
    public Harness harness { get; }
    public List<string> opened { get; } = new();

    public HeadlessHost host => harness.host;
    public static GameManager gm => GameManager.Instance;

    public ScreensHarness(int width = 1280, int height = 720)
    {
        harness = new Harness(width, height);
        MenuScene.Register();
        foreach (var t in new[] { GameType.normal4player, GameType.normal6player, GameType.short4player })
        {
            var type = t;
            SceneManager.Register(TestBoard.SceneName(type), s =>
            {
                var b = TestBoard.BuildInto(s, type);
                GameScreens.Attach(b.gc.sceneObject);
            });
        }
        // Opened links are collected in the list instead of reaching a browser, so tests can
        // compare the addresses and their order.
        Links.opener = url =>
        {
            opened.Add(url);
            return true;
        };
    }

    public void Dispose() => harness.Dispose();

    // ---------------------------------------------------------------- scenes

    public MainMenuGui LoadMenu()
    {
        // The frame after loading draws the menu; without it Click would search a record that does
        // not hold the menu's controls yet.
        var scene = SceneManager.LoadSceneNow(MenuScene.Name);
        host.Frame();
        return scene.FindComponent<MainMenuGui>()!;
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: a component missing from the active scene
    /// comes back as null and fails at its first use.
    /// </summary>
    public T Menu<T>() where T : class => SceneManager.activeScene!.FindComponent<T>()!;

    /// <summary>Opens the board the game's own way and runs until the stored seats are applied.</summary>
    public TestBoard LoadBoard(GameType type)
    {
        // The board type goes in before StartGame, because the scene that opens follows from it;
        // the assertion below checks that it did.
        gm.AreaType = type;
        gm.StartGame();
        host.Frame();
        Assert.Equal(TestBoard.SceneName(type), SceneManager.activeScene!.name);
        var b = TestBoard.FromScene(SceneManager.activeScene, type);
        host.Frames(2);
        return b;
    }

    public StartScreen Start(TestBoard b) => b.gc.GetComponent<StartScreen>()!;

    // ---------------------------------------------------------------- the GUI record

    public static IEnumerable<GuiRecord> Drawn(string component) =>
        Gui.lastFrame.Where(r => r.componentName == component);

    /// <summary>
    /// Fails on a duplicate as well as on a missing control. Disabled controls count too, so
    /// callers can check the record's enabled flag.
    /// </summary>
    public static GuiRecord One(string component, GuiKind kind, string text)
    {
        var found = Drawn(component).Where(r => r.kind == kind && r.text == text).ToList();
        Assert.True(found.Count == 1, $"expected one {kind} \"{text}\" of {component}, found {found.Count}");
        return found[0];
    }

    public static bool Has(string component, GuiKind kind, string text) =>
        Drawn(component).Any(r => r.kind == kind && r.text == text);

    public static void AssertRect(Rect expected, Rect actual)
    {
        // The third argument is a number of decimal places, so rounding noise below a thousandth
        // passes.
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    public static void AssertRect(float x, float y, float w, float h, Rect actual) => AssertRect(new Rect(x, y, w, h), actual);

    // ---------------------------------------------------------------- input

    /// <summary>Clicks the control the way a script's <c>click "TEXT"</c> does.</summary>
    public void Click(string text)
    {
        Assert.True(ScriptRunner.TryFindControl(Gui.lastFrame, text, out var r), $"no enabled control \"{text}\"");
        Click(r);
    }

    public void Click(Rect r) => host.Click(r.x + r.width / 2, r.y + r.height / 2);

    public void Escape() => host.Key(KeyCode.Escape);
}
