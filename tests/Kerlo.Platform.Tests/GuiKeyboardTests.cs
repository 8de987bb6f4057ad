
namespace Kerlo.Platform.Tests;

/// <summary>Tab and the arrows move a visible focus through the controls in drawing order; Enter or Space activates.</summary>
public class GuiKeyboardTests
{
    static readonly Rect A = new(10, 10, 100, 40), B = new(200, 10, 100, 40), C = new(400, 10, 100, 40);

    sealed class Screen3
    {
        public int a;
        public bool on;
        public string text = "";
    }

    static (GuiScene g, Screen3 s) Three()
    {
        var g = new GuiScene();
        var s = new Screen3();
        g.Add("screen", 0, () =>
        {
            if (Gui.Button(A, "A")) s.a++;
            s.on = Gui.Toggle(B, s.on, "B");
            s.text = Gui.TextField(C, s.text, 5);
            // A greyed button cannot take the focus.
            Gui.enabled = false;
            Gui.Button(new Rect(600, 10, 50, 40), "off");
            Gui.enabled = true;
        });
        g.host.Frame();
        return (g, s);
    }

    static string Focused() => Gui.lastFrame.FirstOrDefault(r => r.focused).text ?? "";

    [Theory]
    [InlineData("tab", "A")]
    [InlineData("tab tab", "B")]
    [InlineData("tab tab tab tab", "A")] // wraps round, past the greyed button
    [InlineData("down right", "B")]
    [InlineData("up", "")] // the text field: the last control, its text is empty
    [InlineData("tab up", "")]
    public void NavigationKeysMoveTheFocus(string keys, string focused)
    {
        var (g, _) = Three();
        Assert.DoesNotContain(Gui.lastFrame, r => r.focused);
        foreach (var k in keys.Split(' ')) g.host.Key(ScriptRunner.ParseKey(k));
        g.host.Frame();
        Assert.Equal(focused, Focused());
        Assert.Contains(Gui.lastFrame, r => r.focused);
    }

    [Fact]
    public void EnterAndSpaceActivate_TypingGoesToAFocusedTextField()
    {
        var (g, s) = Three();
        g.host.Key(KeyCode.Tab);
        g.host.Key(KeyCode.Return);
        g.host.Key(KeyCode.Space);
        Assert.Equal(2, s.a);
        g.host.Key(KeyCode.Tab);
        g.host.Key(KeyCode.Space);
        Assert.True(s.on);
        g.host.Key(KeyCode.Tab);
        g.host.Type("ab c");
        g.host.Key(KeyCode.Space);
        Assert.Equal("ab c", s.text);
        // Enter in a text field goes on to the next control instead of activating anything.
        g.host.Key(KeyCode.Return);
        g.host.Frame();
        Assert.Equal("A", Focused());
        Assert.Equal(2, s.a);
    }

    [Fact]
    public void APointerPressMovesTheFocusWithoutTheRing_TabGoesOnFromThere()
    {
        var (g, s) = Three();
        g.host.Click(250, 30);
        Assert.True(s.on);
        // The ring is for the keyboard: a click shows none.
        Assert.DoesNotContain(Gui.lastFrame, r => r.focused);
        g.host.Key(KeyCode.Tab);
        g.host.Frame();
        Assert.Equal("", Focused()); // the text field after B
    }

    /// <summary>Claims these keys in its update, every frame, as the board played from the keyboard does.</summary>
    sealed class KeyClaimer : Component
    {
        public KeyCode[] keys = Array.Empty<KeyCode>();
        public bool claimed;
        public override void Update() => claimed = Input.ClaimKeys(keys);
    }

    static KeyClaimer Claimer(GuiScene g, params KeyCode[] keys)
    {
        using (g.scene.Build())
        {
            var c = new SceneObject("claimer").AddComponent<KeyClaimer>();
            c.keys = keys;
            return c;
        }
    }

    [Fact]
    public void WhenTheGameClaimsTheKeys_TheFocusStays_AndOnlyTheClaimedOnesAreTaken()
    {
        var (g, s) = Three();
        var claimer = Claimer(g, KeyCode.Tab, KeyCode.Return, KeyCode.Space);
        g.host.Key(KeyCode.Tab);
        g.host.Frame();
        Assert.True(claimer.claimed);
        Assert.DoesNotContain(Gui.lastFrame, r => r.focused);

        // A key nobody claimed still moves the focus; a claimed one does not activate what has it.
        g.host.Key(KeyCode.RightArrow);
        g.host.Frame();
        Assert.Equal("A", Focused());
        g.host.Key(KeyCode.Return);
        g.host.Key(KeyCode.Space);
        Assert.Equal(0, s.a);

        // Claims last one frame: once nobody claims, the keys are the buttons' again.
        claimer.keys = Array.Empty<KeyCode>();
        g.host.Key(KeyCode.Return);
        Assert.Equal(1, s.a);
    }

    [Fact]
    public void AModalWindowOrAFocusedTextField_KeepsItsKeys_NoClaimIsGiven()
    {
        var g = new GuiScene();
        int inside = 0;
        bool modal = true;
        string text = "";
        g.Add("screen", 0, () =>
        {
            if (modal)
                Gui.ModalWindow(1, new Rect(100, 100, 300, 200), _ =>
                {
                    if (Gui.Button(new Rect(10, 40, 100, 40), "inside")) inside++;
                }, "window");
            else text = Gui.TextField(new Rect(10, 10, 200, 40), text, 10);
        });
        var claimer = Claimer(g, KeyCode.Tab, KeyCode.Return, KeyCode.Space);
        g.host.Frames(2);
        Assert.False(claimer.claimed);
        Assert.True(Gui.holdsKeyboard);
        g.host.Key(KeyCode.Tab);
        g.host.Key(KeyCode.Space);
        Assert.Equal(1, inside);
        Assert.False(Input.IsClaimed(KeyCode.Space));

        // Without the window the keys may be claimed, until a text field takes the focus: then it types a space.
        modal = false;
        g.host.Frames(2);
        Assert.False(Gui.holdsKeyboard);
        Assert.True(claimer.claimed);
        g.host.Key(KeyCode.Tab);
        Assert.DoesNotContain(Gui.lastFrame, r => r.focused);
        claimer.keys = Array.Empty<KeyCode>();
        g.host.Key(KeyCode.Tab);
        g.host.Frame();
        Assert.True(Gui.holdsKeyboard);
        claimer.keys = new[] { KeyCode.Space };
        g.host.Type(" ");
        g.host.Key(KeyCode.Space);
        g.host.Frame();
        Assert.False(claimer.claimed);
        Assert.Equal(" ", text);
    }

    [Fact]
    public void AModalWindowKeepsTheFocusInside()
    {
        var g = new GuiScene();
        int inside = 0;
        g.Add("screen", 0, () =>
        {
            Gui.Button(A, "behind");
            Gui.ModalWindow(1, new Rect(100, 100, 300, 200), _ =>
            {
                if (Gui.Button(new Rect(10, 40, 100, 40), "inside")) inside++;
            }, "window");
        });
        g.host.Frames(2);
        g.host.Key(KeyCode.Tab);
        g.host.Key(KeyCode.Tab);
        g.host.Key(KeyCode.Return);
        Assert.Equal("inside", Focused());
        Assert.Equal(1, inside);
    }
}
