/*
 * Checks the immediate-mode GUI's rules for clicks, focus, windows, scrolling, records and
 * painting by running headless frames. A test builds a GuiScene, adds components that call Gui,
 * sends input and then checks captured locals, Gui.lastFrame or a RecordingPainter. A frame calls
 * OnGui for input and then for repaint, so a local written in both holds the repaint's value.
 * Press, Release, MoveMouse and Wheel wait for the next frame, while Click, Type and Key run
 * frames themselves. Gui's statics speak to the host made last, so the GuiScene must exist before
 * they are read.
 */
using System.Numerics;

namespace Kerlo.Platform.Tests;

public class GuiInputTests
{
    /// <summary>
    /// A covers x 10 to 110 and y 10 to 50, B covers x 200 to 300 on the same rows. The points in
    /// the tests are picked against these numbers.
    /// </summary>
    static readonly Rect A = new(10, 10, 100, 40), B = new(200, 10, 100, 40);

    [Theory]
    [InlineData(60, 30, 60, 30, 1, 0)]    // press and release on A
    [InlineData(60, 30, 250, 30, 0, 0)]   // press on A, release on B
    [InlineData(250, 30, 60, 30, 0, 0)]   // press on B, release on A
    [InlineData(500, 300, 60, 30, 0, 0)]  // press on nothing, release on A
    [InlineData(60, 30, 500, 300, 0, 0)]  // press on A, dragged off and released outside
    [InlineData(109, 49, 10, 10, 1, 0)]   // both corners of A are inside it
    [InlineData(110, 30, 110, 30, 0, 0)]  // the right edge is outside
    public void ClickIsAPressAndAReleaseOnTheSameControl(float px, float py, float rx, float ry, int clicksA, int clicksB)
    {
        var g = new GuiScene();
        int a = 0, b = 0;
        g.Add("screen", 0, () =>
        {
            if (Gui.Button(A, "A")) a++;
            if (Gui.Button(B, "B")) b++;
        });
        g.host.Frame();
        g.host.Press(px, py);
        g.host.Frame();
        g.host.Release(rx, ry);
        g.host.Frame();
        // Two idle frames more show that a click is neither repeated nor delivered late.
        g.host.Frames(2);
        Assert.Equal(clicksA, a);
        Assert.Equal(clicksB, b);
    }

    [Fact]
    public void PressAndReleaseInOneFrameIsOneClick()
    {
        var g = new GuiScene();
        int a = 0;
        g.Add("screen", 0, () => { if (Gui.Button(A, "A")) a++; });
        g.host.Frame();
        g.host.Press(50, 30);
        g.host.Release(50, 30);
        // Both edges reach the GUI in this one frame; a button that needed them in separate frames
        // would miss the click.
        g.host.Frame();
        g.host.Frame();
        Assert.Equal(1, a);
    }

    [Fact]
    public void ButtonReportsTheClickOnlyInTheInputPass()
    {
        var g = new GuiScene();
        var results = new List<(bool input, bool clicked)>();
        g.Add("screen", 0, () => results.Add((Gui.isInputPass, Gui.Button(A, "A"))));
        g.host.Frame();
        results.Clear();
        g.host.Click(50, 30);
        // A click is a press frame and a release frame, each with an input and a repaint pass: 2 x
        // 2 = 4 entries. Only the third, the input pass of the release frame, returns true, so the
        // code behind a button runs once per click.
        Assert.Equal(4, results.Count);
        Assert.Equal(new[] { (true, false), (false, false), (true, true), (false, false) }, results);
    }

    [Theory]
    [InlineData(0, 2, "first")]   // lower depth is in front
    [InlineData(2, 0, "second")]
    [InlineData(-3, 7, "first")]
    [InlineData(1, 1, "second")]  // equal depth: the one later in the scene is drawn later, so in front
    public void FrontMostComponentTakesTheClickOnOverlappingButtons(int firstDepth, int secondDepth, string winner)
    {
        var g = new GuiScene();
        var clicks = new List<string>();
        g.Add("first", firstDepth, () => { if (Gui.Button(A, "first")) clicks.Add("first"); });
        g.Add("second", secondDepth, () => { if (Gui.Button(A, "second")) clicks.Add("second"); });
        // Depth is assigned inside OnGui, so this frame lets both components state theirs before a
        // click has to choose between them.
        g.host.Frame();
        g.host.Click(50, 30);
        Assert.Equal(new[] { winner }, clicks);
    }

    [Fact]
    public void RepaintDrawsBackToFront()
    {
        var g = new GuiScene();
        g.Add("front", 0, () => Gui.Label(A, "front"));
        g.Add("middle", 1, () => Gui.Label(A, "middle"));
        g.Add("back", 5, () => Gui.Label(A, "back"));
        g.Add("front2", 0, () => Gui.Label(A, "front2"));
        // Records follow the painting order: falling depth, with equal depths in scene order. That
        // gives 5, 1, then the two at 0 as they were added.
        g.host.Frames(2);
        var texts = Gui.lastFrame.Select(r => r.text).ToArray();
        Assert.Equal(new[] { "back", "middle", "front", "front2" }, texts);
        Assert.Equal(new[] { 5, 1, 0, 0 }, Gui.lastFrame.Select(r => r.depth).ToArray());
    }

    [Fact]
    public void ActiveControlThatIsNotDrawnIsForgotten()
    {
        var g = new GuiScene();
        bool show = true;
        int clicks = 0;
        g.Add("screen", 0, () => { if (show && Gui.Button(A, "A")) clicks++; });
        g.host.Frame();
        g.host.Press(50, 30);
        g.host.Frame();
        // One frame without the button, between press and release, ends its hold on the press. It
        // is back under the pointer at the release, yet gets no click.
        show = false;
        g.host.Frame();
        show = true;
        g.host.Release(50, 30);
        g.host.Frame();
        Assert.Equal(0, clicks);
        // A fresh click still works.
        g.host.Click(50, 30);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressHeldByOneControlDoesNotClickAnotherOnRelease()
    {
        var g = new GuiScene();
        int a = 0, b = 0;
        g.Add("screen", 0, () => { if (Gui.Button(A, "A")) a++; if (Gui.Button(B, "B")) b++; });
        g.host.Frame();
        g.host.Press(50, 30);
        g.host.Frame();
        // The pointer spends a whole frame over B with the mouse button still down, and B must not
        // take over the press that A holds.
        g.host.MoveMouse(250, 30);
        g.host.Frame();
        g.host.Release(250, 30);
        g.host.Frame();
        Assert.Equal((0, 0), (a, b));
    }

    [Fact]
    public void DisabledControlsIgnoreInputAndAreRecordedDisabled()
    {
        var g = new GuiScene();
        int clicks = 0;
        bool toggle = false;
        string text = "abc";
        g.Add("screen", 0, () =>
        {
            // The flag applies to the controls called after it, so the next three are off and the
            // label after the reset is on.
            Gui.enabled = false;
            if (Gui.Button(A, "A")) clicks++;
            toggle = Gui.Toggle(new Rect(10, 100, 40, 40), toggle, "T");
            text = Gui.TextField(new Rect(10, 200, 200, 40), text, 10);
            Gui.enabled = true;
            Gui.Label(new Rect(10, 300, 100, 20), "on");
        });
        g.host.Frame();
        // The three points lie inside the button, the toggle and the field in turn. The last would
        // give an enabled field the focus, so the typing after it shows that a disabled one takes
        // none.
        g.host.Click(50, 30);
        g.host.Click(30, 120);
        g.host.Click(100, 220);
        g.host.Type("xyz");
        g.host.Key(KeyCode.Backspace);
        Assert.Equal(0, clicks);
        Assert.False(toggle);
        Assert.Equal("abc", text);
        Assert.False(Gui.hasKeyboardFocus);
        Assert.All(Gui.lastFrame.Where(r => r.text != "on"), r => Assert.False(r.enabled));
        Assert.True(g.Find(GuiKind.Label, "on").enabled);
    }

    [Fact]
    public void StateIsResetBeforeEachComponent()
    {
        var g = new GuiScene();
        var custom = new GuiSkin();
        GuiSkin? seenByB = null;
        Color seenColor = Color.clear;
        g.Add("a", 3, () =>
        {
            // What is set here must be gone when b runs; b assigns no skin, colour or enabled
            // state itself, so it sees only what the reset left.
            Gui.skin = custom;
            Gui.color = Color.red;
            Gui.enabled = false;
            Gui.Label(A, "a");
        });
        g.Add("b", 3, () =>
        {
            // Overwritten on each pass. The values checked come from the last repaint, where a at
            // depth 3 runs before b at depth 0, so a leak would show.
            seenByB = Gui.skin;
            seenColor = Gui.color;
            Gui.depth = 4;
            Gui.depth = 0; // the value at the end of the pass counts
            Gui.Label(A, "b");
        });
        g.host.Frames(2);
        Assert.NotSame(custom, seenByB);
        Assert.Equal(Color.white, seenColor);
        var b = g.Find(GuiKind.Label, "b");
        Assert.True(b.enabled);
        Assert.Equal(0, b.depth);
        Assert.Equal(3, g.Find(GuiKind.Label, "a").depth);
        // b ended its pass at depth 0, so it is now in front and drawn last.
        Assert.Equal("b", Gui.lastFrame[^1].text);
    }

    [Fact]
    public void ToggleFlipsOnClickAndReportsItsValue()
    {
        var g = new GuiScene();
        bool on = false;
        var rect = new Rect(10, 10, 200, 40);
        // The caller owns the value: it passes the current one and must store the result, or the
        // flip is lost.
        g.Add("screen", 0, () => on = Gui.Toggle(rect, on, "Sound"));
        g.host.Frame();
        Assert.False(g.Find(GuiKind.Toggle, "Sound").value);
        g.host.Click(20, 30);
        Assert.True(on);
        Assert.True(g.Find(GuiKind.Toggle, "Sound").value);
        // The caption belongs to the control too.
        g.host.Click(180, 30);
        Assert.False(on);
        Assert.False(g.Find(GuiKind.Toggle, "Sound").value);
    }

    // ------------------------------------------------------------ text fields

    [Theory]
    [InlineData("Player 1", 10, "Anna", "Player 1An")]
    [InlineData("", 3, "abcdef", "abc")]
    [InlineData("ab", -1, "cdefghijkl", "abcdefghijkl")]
    [InlineData("abcdefghi", 10, "\U0001F600", "abcdefghi")]     // a surrogate pair needs two code units
    [InlineData("abcdefgh", 10, "\U0001F600", "abcdefgh\U0001F600")]
    [InlineData("ab", 10, "c\nd\te\u0007f", "abcdef")]           // control characters are not typed
    [InlineData("abcdefghijkl", 5, "x", "abcde")]                // a longer text is cut to the maximum
    public void TextFieldKeepsAtMostItsMaximumLength(string start, int max, string typed, string expected)
    {
        // The limit counts UTF-16 code units: "Player 1" has 8, so only "An" of "Anna" fits in 10.
        // A surrogate pair is taken whole or not at all: 9 + 2 is over 10 and is dropped, 8 + 2
        // fits. A maximum of -1 sets no limit.
        var g = new GuiScene();
        string text = start;
        var rect = new Rect(10, 10, 300, 40);
        g.Add("screen", 0, () => text = Gui.TextField(rect, text, max));
        g.host.Frame();
        g.host.Click(100, 30);
        g.host.Type(typed);
        Assert.Equal(expected, text);
        Assert.True(max < 0 || text.Length <= max);
        Assert.Equal(expected, g.Find(GuiKind.TextField, expected).text);
    }

    [Fact]
    public void TextFieldTakesFocusByClickEditsAndLosesFocusOnClickOutside()
    {
        var g = new GuiScene();
        string text = "Anna";
        g.Add("screen", 0, () => text = Gui.TextField(new Rect(10, 10, 300, 40), text, 10));
        g.host.Frame();
        g.host.Type("x");
        Assert.Equal("Anna", text); // no focus yet
        g.host.Click(100, 30);
        Assert.True(Gui.hasKeyboardFocus);
        g.host.Key(KeyCode.Backspace);
        g.host.Key(KeyCode.Backspace);
        g.host.Type("ja");
        Assert.Equal("Anja", text);
        // The text grows to 4 + 2 = 6 code units and one Backspace brings it back to 4; removing a
        // single unit would leave half a pair.
        g.host.Type("\U0001F600");
        g.host.Key(KeyCode.Backspace); // removes the whole pair
        Assert.Equal("Anja", text);
        g.host.Click(500, 400);
        Assert.False(Gui.hasKeyboardFocus);
        g.host.Type("zz");
        g.host.Key(KeyCode.Backspace);
        Assert.Equal("Anja", text);
    }

    /// <summary>A field that appears before the focused one shifts the order of fields: in its own id scope the
    /// focused field keeps its focus and its typing; without one the focus moves to the newcomer.</summary>
    [Theory]
    [InlineData(true, "Annja", "")]
    [InlineData(false, "Ann", "a")]
    public void IdScopesKeepFocusWhenControlsAppearBefore(bool scoped, string second, string first)
    {
        var g = new GuiScene();
        bool firstShown = false;
        string a = "", b = "Anna";
        g.Add("screen", 0, () =>
        {
            // Without scopes the lower field is first in order while firstShown is false and
            // second afterwards, so the focus held by the first place passes to the newcomer. Each
            // PushId is matched by a PopId under the same condition, which keeps a scope around
            // one field only.
            if (firstShown)
            {
                if (scoped) Gui.PushId(1);
                a = Gui.TextField(new Rect(10, 10, 300, 40), a, 10);
                if (scoped) Gui.PopId();
            }
            if (scoped) Gui.PushId(2);
            b = Gui.TextField(new Rect(10, 100, 300, 40), b, 10);
            if (scoped) Gui.PopId();
        });
        g.host.Frame();
        g.host.Click(100, 120);
        g.host.Key(KeyCode.Backspace);
        // The Backspace has made "Anna" into "Ann". Scoped typing goes on there and gives "Annja";
        // unscoped typing lands in the new field as "a".
        firstShown = true;
        g.host.Frame();
        g.host.Type(scoped ? "ja" : "a");
        Assert.Equal(second, b);
        Assert.Equal(first, a);
    }

    [Fact]
    public void BackspaceOnAnEmptyFieldKeepsItEmpty()
    {
        var g = new GuiScene();
        string text = "a";
        g.Add("screen", 0, () => text = Gui.TextField(new Rect(10, 10, 300, 40), text, 10));
        g.host.Frame();
        g.host.Click(100, 30);
        g.host.Key(KeyCode.Backspace);
        // The text is already empty, so there is nothing to remove. The focus must survive as
        // well, since "b" is typed without another click.
        g.host.Key(KeyCode.Backspace);
        Assert.Equal("", text);
        g.host.Type("b");
        Assert.Equal("b", text);
    }

    [Fact]
    public void OnlyTheFocusedFieldGetsTypedCharacters()
    {
        var g = new GuiScene();
        string one = "", two = "";
        g.Add("screen", 0, () =>
        {
            one = Gui.TextField(new Rect(10, 10, 300, 40), one, 10);
            two = Gui.TextField(new Rect(10, 100, 300, 40), two, 10);
        });
        g.host.Frame();
        g.host.Click(100, 30);
        g.host.Type("a");
        // The second click moves the focus, so "b" must not reach the first field although both
        // fields run in each pass.
        g.host.Click(100, 120);
        g.host.Type("b");
        Assert.Equal(("a", "b"), (one, two));
    }

    // ------------------------------------------------------------ windows

    [Fact]
    public void ModalWindowBlocksEveryControlOutsideIt()
    {
        var g = new GuiScene();
        bool modal = true;
        int front = 0, elsewhere = 0, inside = 0;
        // In front by depth, yet behind the modal window.
        g.Add("hud", 0, () =>
        {
            // This button lies within the window's square from 50 to 350, the next one far outside
            // it, so covered and uncovered controls are both tested.
            if (Gui.Button(new Rect(100, 100, 100, 40), "under")) front++;
            if (Gui.Button(new Rect(600, 500, 100, 40), "elsewhere")) elsewhere++;
        });
        g.Add("prompt", 5, () =>
        {
            // Not calling ModalWindow is all it takes to close it; the test makes no separate
            // closing call.
            if (!modal) return;
            Gui.ModalWindow(2, new Rect(50, 50, 300, 300), _ =>
            {
                if (Gui.Button(new Rect(10, 200, 100, 40), "OK")) inside++;
            }, "");
        });
        g.host.Frame();
        g.host.Click(150, 120);
        g.host.Click(650, 520);
        // A quick click within one frame too.
        g.host.Press(150, 120);
        g.host.Release(150, 120);
        g.host.Frame();
        Assert.Equal((0, 0, 0), (front, elsewhere, inside));
        // Window content is placed from the window's corner: OK starts at (50 + 10, 50 + 200) on
        // screen and is 100 by 40, so (100, 270) is inside it.
        g.host.Click(100, 270);
        Assert.Equal(1, inside);

        modal = false;
        g.host.Frame();
        g.host.Click(150, 120);
        g.host.Click(650, 520);
        Assert.Equal((1, 1), (front, elsewhere));
    }

    [Fact]
    public void ModalWindowTakesKeyboardFocusAwayFromFieldsOutsideIt()
    {
        var g = new GuiScene();
        bool modal = false;
        string text = "";
        g.Add("screen", 0, () => text = Gui.TextField(new Rect(10, 10, 300, 40), text, 10));
        // The window stands well away from the field, so the focus is lost because the window is
        // modal, not because the field is covered.
        g.Add("prompt", 1, () => { if (modal) Gui.ModalWindow(1, new Rect(400, 300, 200, 200), _ => { }, ""); });
        g.host.Frame();
        g.host.Click(100, 30);
        g.host.Type("a");
        modal = true;
        g.host.Frames(2);
        g.host.Type("b");
        Assert.Equal("a", text);
        Assert.False(Gui.hasKeyboardFocus);
    }

    [Fact]
    public void WindowIsInFrontOfOtherControlsEvenFromABackComponent()
    {
        var g = new GuiScene();
        int under = 0, inWindow = 0;
        g.Add("hud", 0, () => { if (Gui.Button(new Rect(100, 100, 100, 40), "under")) under++; });
        // By depth alone 9 would put the panel behind the hud. Being a window outranks that, both
        // for clicks and for painting.
        g.Add("panel", 9, () => Gui.Window(1, new Rect(80, 80, 200, 200), _ =>
        {
            if (Gui.Button(new Rect(10, 150, 80, 30), "in")) inWindow++;
        }, "Panel"));
        g.host.Frame();
        g.host.Click(150, 120);   // on "under", but the window covers it
        g.host.Click(120, 245);   // the window's own button
        Assert.Equal((0, 1), (under, inWindow));
        // Painting order: the window and its content come after the HUD's button.
        var kinds = Gui.lastFrame.Select(r => r.kind.DumpName() + ":" + r.text).ToArray();
        Assert.Equal(new[] { "button:under", "window:Panel", "button:in" }, kinds);
    }

    [Fact]
    public void ControlsInsideAWindowAreRecordedInScreenCoordinates()
    {
        var g = new GuiScene();
        g.Add("prompt", 0, () => Gui.ModalWindow(2, new Rect(36, 424, 648, 432), _ =>
        {
            Gui.Label(new Rect(0, 28, 648, 216), "Rate this game");
            Gui.Button(new Rect(14, 336, 204, 86), "Cancel");
        }, ""));
        g.host.Frame();
        Assert.Equal(new Rect(36, 424, 648, 432), g.Find(GuiKind.Window, "").rect);
        // Records add the window's corner: the label is at (36 + 0, 424 + 28) = (36, 452) and
        // Cancel at (36 + 14, 424 + 336) = (50, 760). Cancel lies below the 600 high screen and is
        // recorded all the same.
        Assert.Equal(new Rect(36, 452, 648, 216), g.Find(GuiKind.Label, "Rate this game").rect);
        Assert.Equal(new Rect(50, 760, 204, 86), g.Find(GuiKind.Button, "Cancel").rect);
    }

    [Fact]
    public void DragWindowMovesTheWindowWithThePointer()
    {
        var g = new GuiScene();
        var rect = new Rect(100, 100, 200, 150);
        // Gui.Window returns the moved rectangle, and storing it is what carries the drag into the
        // next frame.
        g.Add("panel", 0, () => rect = Gui.Window(1, rect, _ =>
        {
            Gui.Button(new Rect(10, 100, 80, 30), "btn");
            Gui.DragWindow(new Rect(0, 0, 200, 30));
        }, "Drag me"));
        g.host.Frame();
        g.host.Press(150, 110);
        g.host.Frame();
        // Two moves of (30, 40) add up to (60, 80), so the window goes from (100, 100) to (160,
        // 180) and its button, at local (10, 100), ends at (170, 280).
        g.host.MoveMouse(180, 150);
        g.host.Frame();
        g.host.MoveMouse(210, 190);
        g.host.Frame();
        g.host.Release(210, 190);
        g.host.Frame();
        Assert.Equal(new Rect(160, 180, 200, 150), rect);
        Assert.Equal(new Rect(170, 280, 80, 30), g.Find(GuiKind.Button, "btn").rect);
        // Pressing outside the drag area does not move it.
        g.host.Press(300, 250);
        // The press is at local (140, 70), below the 30 high drag strip and on no button.
        g.host.Frame();
        g.host.MoveMouse(350, 300);
        g.host.Frame();
        g.host.Release(350, 300);
        g.host.Frame();
        Assert.Equal(new Rect(160, 180, 200, 150), rect);
    }

    // ------------------------------------------------------------ scroll views

    [Fact]
    public void ScrollViewScrollsWithTheWheelWithinItsRange()
    {
        var g = new GuiScene();
        var scroll = Vector2.Zero;
        g.Add("rules", 0, () =>
        {
            // The caller holds the offset, so the adjusted one that comes back has to be stored.
            scroll = Gui.BeginScrollView(new Rect(20, 100, 400, 300), scroll, new Rect(0, 0, 380, 1000));
            Gui.Label(new Rect(0, 0, 380, 1000), "long text");
            Gui.EndScrollView();
        });
        g.host.Frame();
        g.host.MoveMouse(200, 200);
        g.host.Wheel(-1);
        g.host.Frame();
        Assert.True(scroll.Y > 0);
        Assert.Equal(0, scroll.X);
        // The step is measured rather than assumed. This one and the 50 in the loop must still
        // cover the range of 700, so a step has to be at least 700 / 51, about 13.7.
        float one = scroll.Y;
        for (int i = 0; i < 50; i++) { g.host.Wheel(-1); g.host.Frame(); }
        Assert.Equal(700, scroll.Y); // content 1000 high in a view 300 high
        g.host.Wheel(2);
        g.host.Frame();
        // Two steps back from the end move exactly two steps: turns made after reaching 700 were
        // not saved up.
        Assert.Equal(700 - 2 * one, scroll.Y, 3);
        // The wheel outside the view does nothing.
        g.host.MoveMouse(600, 500);
        g.host.Wheel(-1);
        g.host.Frame();
        Assert.Equal(700 - 2 * one, scroll.Y, 3);
        // The record keeps the label's full height, moved up by the offset, not cut to the view.
        Assert.Equal(new Rect(20, 100 - scroll.Y, 380, 1000), g.Find(GuiKind.Label, "long text").rect);
    }

    [Fact]
    public void ScrollViewScrollsByDraggingItsContent()
    {
        var g = new GuiScene();
        var scroll = Vector2.Zero;
        int clicks = 0;
        g.Add("list", 0, () =>
        {
            scroll = Gui.BeginScrollView(new Rect(0, 0, 300, 200), scroll, new Rect(0, 0, 300, 600));
            Gui.Label(new Rect(0, 0, 300, 600), "content");
            if (Gui.Button(new Rect(0, 200, 100, 40), "item")) clicks++;
            Gui.EndScrollView();
        });
        g.host.Frame();
        // x 200 is to the right of the button, which ends at 100, so the press falls on plain
        // content and the label does not claim it.
        g.host.Press(200, 150);
        g.host.Frame();
        g.host.MoveMouse(200, 100);
        g.host.Frame();
        g.host.MoveMouse(200, 50);
        g.host.Frame();
        g.host.Release(200, 50);
        g.host.Frame();
        Assert.Equal(new Vector2(0, 100), scroll);
        Assert.Equal(new Rect(0, 100, 100, 40), g.Find(GuiKind.Button, "item").rect);
        // A press on a control inside is the control's, not a drag.
        g.host.Press(50, 120);
        g.host.Frame();
        // The pointer is still inside the button, now at y 100 to 140, so the release is a click.
        // Had the view taken the move as a drag, the offset would be 110.
        g.host.MoveMouse(60, 110);
        g.host.Frame();
        g.host.Release(60, 110);
        g.host.Frame();
        Assert.Equal(new Vector2(0, 100), scroll);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollViewClipsItsContentForInputAndRecord()
    {
        var g = new GuiScene();
        var scroll = new Vector2(0, 150);
        int hidden = 0, visible = 0;
        g.Add("list", 0, () =>
        {
            // Screen y is 50 + local y - 150, so the view, at screen y 50 to 250, shows local y
            // 150 to 350.
            scroll = Gui.BeginScrollView(new Rect(50, 50, 300, 200), scroll, new Rect(0, 0, 300, 800));
            if (Gui.Button(new Rect(0, 0, 300, 100), "scrolled away")) hidden++;       // screen y -100..0
            if (Gui.Button(new Rect(0, 190, 300, 100), "half shown")) visible++;       // screen y 90..190
            if (Gui.Button(new Rect(0, 500, 300, 100), "below")) hidden++;             // screen y 400..500
            Gui.EndScrollView();
            // Adds 100 rather than 1, so the total tells this button's click from clicks on the
            // two hidden ones.
            if (Gui.Button(new Rect(0, 0, 800, 45), "outside")) hidden += 100;        // unclipped, screen y 0..45
        });
        g.host.Frame();
        // A control wholly outside the clip leaves no record, so tests can use Has to ask whether
        // it is in view.
        Assert.False(g.Has(GuiKind.Button, "scrolled away"));
        Assert.False(g.Has(GuiKind.Button, "below"));
        Assert.Equal(new Rect(50, 90, 300, 100), g.Find(GuiKind.Button, "half shown").rect);
        // Over "below" on screen, but outside the view: the click lands on nothing.
        g.host.Click(100, 450);
        // The part of "half shown" above the view's top edge is cut off.
        g.host.Click(100, 30);
        Assert.Equal(100, hidden); // only the control outside the scroll view took that click
        g.host.Click(100, 150);
        Assert.Equal(1, visible);
    }

    [Fact]
    public void NestedClipsIntersect()
    {
        var g = new GuiScene();
        var painter = new RecordingPainter();
        g.Add("nested", 0, () =>
        {
            Gui.BeginGroup(new Rect(100, 100, 300, 300));
            Gui.BeginScrollView(new Rect(200, 50, 300, 100), Vector2.Zero, new Rect(0, 0, 300, 100));
            Gui.Label(new Rect(0, 0, 300, 30), "deep");
            // The view and the group are closed in the reverse order of opening. After both, the
            // clip is none again, which the "top" label checks.
            Gui.EndScrollView();
            Gui.EndGroup();
            Gui.Label(new Rect(0, 0, 100, 30), "top");
        });
        // Clips are checked through a painter, so the fixture's Frame is used. Begin empties the
        // lists, so Single counts the second frame alone.
        g.Frame(painter);
        g.Frame(painter);
        var deep = Assert.Single(painter.Texts("deep"));
        // Group (100..400, 100..400) meets view (300..600, 150..250).
        Assert.Equal(new Rect(300, 150, 100, 100), deep.clip);
        Assert.Equal(new Rect(300, 150, 300, 30), g.Find(GuiKind.Label, "deep").rect);
        Assert.Null(Assert.Single(painter.Texts("top")).clip);
        Assert.Equal("end", painter.calls[^1]);
    }

    // ------------------------------------------------------------ the record and drawing

    [Fact]
    public void LastFrameListsEveryKindWithItsValueText()
    {
        var g = new GuiScene();
        var picture = new Texture(4, 4);
        g.Add("screen", 2, () =>
        {
            Gui.Label(new Rect(0, 0, 10, 10), "Human");
            Gui.Toggle(new Rect(0, 10, 10, 10), true, "");
            Gui.TextField(new Rect(0, 20, 10, 10), "Player 1", 10);
            Gui.Button(new Rect(0, 30, 10, 10), picture);
            Gui.DrawTexture(new Rect(0, 40, 10, 10), picture);
            Gui.Button(new Rect(0, 50, 10, 10), "Start");
        });
        g.host.Frame();
        // Rows come in call order. Only the toggle has a value, picture controls have an empty
        // text, and the component goes by its class, not by the object name "screen".
        var rows = Gui.lastFrame.Select(r => (r.kind, r.text, r.value, r.depth, r.componentName)).ToArray();
        Assert.Equal(new (GuiKind, string, bool?, int, string)[]
        {
            (GuiKind.Label, "Human", null, 2, "GuiProbe"),
            (GuiKind.Toggle, "", true, 2, "GuiProbe"),
            (GuiKind.TextField, "Player 1", null, 2, "GuiProbe"),
            (GuiKind.Button, "", null, 2, "GuiProbe"),
            (GuiKind.Texture, "", null, 2, "GuiProbe"),
            (GuiKind.Button, "Start", null, 2, "GuiProbe"),
        }, rows);
    }

    [Fact]
    public void LastFrameIsOneListReusedEveryFrame()
    {
        var g = new GuiScene();
        bool second = false;
        g.Add("screen", 0, () => Gui.Label(A, second ? "two" : "one"));
        g.host.Frame();
        // The list is refilled in place, so this reference shows the next frame's records; a
        // caller that wants to keep a frame has to copy it.
        var list = Gui.lastFrame;
        second = true;
        g.host.Frame();
        Assert.Same(list, Gui.lastFrame);
        Assert.Equal("two", Assert.Single(list).text);
    }

    [Fact]
    public void DisabledControlsDrawAtHalfAlphaAndColourTints()
    {
        var g = new GuiScene();
        var painter = new RecordingPainter();
        g.Add("screen", 0, () =>
        {
            // With white text the drawn colour equals the tint, so the checks can compare against
            // Gui.color directly.
            Gui.skin.label.normal.textColor = Color.white;
            Gui.Label(new Rect(0, 0, 200, 30), "plain");
            Gui.color = new Color(1, 0, 0, 1);
            Gui.Label(new Rect(0, 40, 200, 30), "red");
            Gui.color = Color.white;
            Gui.enabled = false;
            Gui.Button(new Rect(0, 80, 200, 60), "grey");
        });
        g.Frame(painter);
        Assert.Equal(Color.white, painter.Texts("plain").Single().color);
        Assert.Equal(new Color(1, 0, 0, 1), painter.Texts("red").Single().color);
        Assert.Equal(0.5f, painter.Texts("grey").Single().color.a, 3);
        // The button's own shapes are greyed too.
        var shapes = painter.ops.Where(o => o.op is "rounded" or "stroke" && o.rect.y >= 80).ToList();
        // The pattern takes both ops and the y test applies to both, which leaves only the
        // button's shapes. An empty list would let the next check pass without looking at
        // anything.
        Assert.NotEmpty(shapes);
        Assert.All(shapes, o => Assert.True(o.color.a <= 0.5f + 1e-4f));
    }

    [Fact]
    public void PlainStyleDrawsNoBackgroundButSkinButtonDoes()
    {
        var g = new GuiScene();
        var painter = new RecordingPainter();
        g.Add("screen", 0, () =>
        {
            Gui.Button(new Rect(0, 0, 100, 50), "", GuiStyle.none);
            Gui.Button(new Rect(0, 100, 100, 50), "", new GuiStyle());
        });
        g.Frame(painter);
        // With no text and no background nothing reaches the painter, not even a clip, but both
        // buttons are still recorded.
        Assert.Equal(new[] { "begin", "end" }, painter.calls);
        Assert.Equal(2, Gui.lastFrame.Count);

        // The two plain buttons still paint nothing, so the shapes found come from this one, which
        // uses the skin's button style.
        g.Add("other", 0, () => Gui.Button(new Rect(0, 200, 100, 50), "Play"));
        g.Frame(painter);
        Assert.Contains("rounded", painter.calls);
        Assert.Contains("text 'Play' 14 bold", painter.calls);
    }

    [Fact]
    public void StyleChangesPersistInTheSkinAcrossFrames()
    {
        var g = new GuiScene();
        var skin = GuiSkins.CreateDefault();
        var painter = new RecordingPainter();
        bool set = true;
        g.Add("screen", 0, () =>
        {
            // The skin is reset before each component, so it is assigned in each pass; the font
            // size lives on in the skin object itself.
            Gui.skin = skin;
            if (set) skin.label.fontSize = 33;
            Gui.Label(new Rect(0, 0, 400, 50), "sized");
        });
        g.Frame(painter);
        // The second frame no longer sets the size. Begin has cleared the first frame's calls, so
        // the 33 found is the second frame's.
        set = false;
        g.Frame(painter);
        Assert.Contains("text 'sized' 33", painter.calls);
    }
}
