/*
 * Checks that an open modal panel keeps pointer, keys and focus away from what lies under it, and
 * that Escape finds its way from panels to the scene and the host. The constructor builds a screen
 * with a button and a field, a panel over them and a top bar drawn over the panel, then hides the
 * panel. Tests show it by activating its node, send input through the headless host and read the
 * shared click list and the focus.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public sealed class ModalPanelTests
{
    private readonly List<string> clicks = [];
    private readonly TestPlatform platform = new();
    private readonly HeadlessHost host;
    private Button play = null!, yes = null!, no = null!, topBar = null!;
    private InputField name = null!, amount = null!;
    private ModalPanel panel = null!;

    public ModalPanelTests()
    {
        host = platform.Host(new DelegateScene(s =>
        {
            play = s.Button("play", 0, 300, clicks);
            play.AddShortcut(Key.Space);
            play.IsDefault = true;
            name = s.Field("name", 0, 500);
            // The Modal builder gives the panel a zero size, so blocking cannot depend on the
            // pointer being inside its bounds.
            panel = s.Modal("panel");
            yes = s.Button("yes", -150, 0, clicks, panel.Node);
            yes.IsDefault = true;
            no = s.Button("no", 150, 0, clicks, panel.Node);
            panel.CancelButton = no;
            amount = s.Field("amount", 0, 200, panel.Node);
            // Drawn after the panel, so over it: still live.
            topBar = s.Button("top bar", 0, 900, clicks);
            // Hidden before the first frame, so the screen opens as usual and its own field gets
            // the focus.
            panel.Node.SetActive(false);
        }));
        host.RunFrame();
    }

    [Fact]
    public void WhileShownNothingUnderThePanelCanBePressedFocusedOrReachedByKeys()
    {
        panel.Node.SetActive(true);
        host.RunFrame();
        // The panel that opens takes the focus to its first field.
        Assert.Same(amount, host.Host.FocusedField);

        host.ClickAt(new Vector2(0, 300));
        // The covered button is tried by position, by node and by its shortcut, and the covered
        // field by typing; none may get through.
        host.Click(play.Node);
        host.PressKey(Key.Space);
        host.Type(name, "lost");
        Assert.Null(HitTesting.TopMost(host.Scene, new Vector2(0, 300))?.GetComponent<Button>());
        Assert.Empty(clicks);
        Assert.Equal("", name.Text);

        host.ClickAt(new Vector2(-150, 0));
        // Enter gives the second "yes"; play is a default button too but lies under the panel.
        host.PressKey(Key.Enter);
        host.ClickAt(new Vector2(0, 900));
        Assert.Equal(["yes", "yes", "top bar"], clicks);
        // Tab stays among the panel's controls and what is drawn over it.
        var reached = new List<Component?>();
        // Four controls can be reached, so the fifth press shows the wrap back to the top bar.
        for (var i = 0; i < 5; i++)
        {
            host.PressKey(Key.Tab);
            reached.Add(host.Scene.Focused);
        }
        Assert.Equal<Component?>([topBar, amount, yes, no, topBar], reached);

        panel.Node.SetActive(false);
        host.ClickAt(new Vector2(0, 300));
        Assert.Equal("play", clicks[^1]);
    }

    [Fact]
    public void AFocusedFieldUnderAPanelThatOpensLosesTheFocusToThePanel()
    {
        host.Type(name, "Zoé");
        // With its only field locked, the panel has nothing to type in and must fall back on its
        // default button.
        amount.Interactable = false;
        panel.Node.SetActive(true);
        // The letter arrives in the same frame as the panel opens, and must already be lost to the
        // field underneath.
        host.Host.Input.Type("x");
        host.RunFrame();

        Assert.Null(host.Host.FocusedField);
        Assert.False(name.IsFocused);
        Assert.Equal("Zoé", name.Text);
        // Without a field, the panel's default button has the focus.
        Assert.Same(yes, host.Scene.Focused);
    }

    [Fact]
    public void EscapePressesTheTopPanelsCancelAndOtherwiseGoesToTheGameThenToTheHost()
    {
        var escapes = new List<string>();
        host.Host.UnhandledEscape += () => escapes.Add("host");
        no.AddListener(() => panel.Node.SetActive(false));
        panel.Node.SetActive(true);
        // Created after the first panel, so it is on top and its cancel button answers first.
        var second = host.Scene.Modal("second");
        var close = host.Scene.Button("close", 0, 0, clicks, second.Node);
        second.CancelButton = close;

        host.PressKey(Key.Escape);
        Assert.Equal(["close"], clicks);
        // The close button has no listener that hides its panel, so the test does it to expose the
        // first one.
        second.Node.SetActive(false);
        host.PressKey(Key.Escape);
        Assert.Equal(["close", "no"], clicks);
        Assert.False(panel.Node.Active);

        // Back on the screen, its first field has the focus: Escape leaves it, the next one goes on.
        host.PressKey(Key.Escape);
        Assert.Null(host.Host.FocusedField);
        host.PressKey(Key.Escape);
        Assert.Equal(["host"], escapes);
        // Once the scene has a listener, Escape stops there: the host's entry is not added a
        // second time.
        host.Scene.EscapePressed += () => escapes.Add("game");
        host.PressKey(Key.Escape);
        Assert.Equal(["host", "game"], escapes);
    }

    [Fact]
    public void APanelWithoutACancelButtonIgnoresEscape()
    {
        var escapes = 0;
        host.Host.UnhandledEscape += () => escapes++;
        panel.CancelButton = null;
        panel.Node.SetActive(true);
        // The panel swallows the key: it stays open, presses nothing and passes nothing on to the
        // host.
        host.PressKey(Key.Escape);

        Assert.True(panel.Node.Active);
        Assert.Empty(clicks);
        Assert.Equal(0, escapes);
    }
}
