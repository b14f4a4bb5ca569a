/*
 * Checks how keyboard focus moves through a scene and what keys do to the focused control. The
 * constructor builds one screen with a mix of control types, runs a frame so that the opening
 * focus is settled, and leaves the controls in fields for the tests. Tests then set a focus, send
 * keys through the headless host and read back the scene's focus, the controls' state or the
 * shared click list. Button names enter that list through the listener that the Button builder
 * adds.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

/// <summary>The keyboard reaches every control: order, arrows, presses, a screen's opening focus, mending.</summary>
public sealed class FocusTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty and keeps the order of
    /// presses.
    /// </summary>
    private readonly List<string> clicks = [];
    private readonly HeadlessHost host;
    /// <summary>
    /// The scene delegate in the constructor assigns these, which is why they can start as null!.
    /// </summary>
    private Button lower = null!, higher = null!, start = null!, tabA = null!, tabB = null!, hiddenButton = null!;
    private Toggle terms = null!;
    private Dropdown language = null!;
    private InputField password = null!;

    public FocusTests()
    {
        host = new TestPlatform().Host(new DelegateScene(s =>
        {
            // Created out of screen order; a row of two tabs, a drop-down beside a tick box, a field, a row of guesses.
            start = s.Button("start", 0, -400, clicks);
            start.IsDefault = true;
            lower = s.Button("lower", -300, -200, clicks);
            // The guesses carry the arrow keys as shortcuts, which compete with moving the focus
            // by arrows.
            lower.AddShortcut(Key.Left);
            higher = s.Button("higher", 300, -190, clicks);
            higher.AddShortcut(Key.Right);
            tabB = s.Button("tabB", 200, 800, clicks);
            // tabA is 5 units higher than tabB and made after it, yet both must count as one row
            // read from left to right.
            tabA = s.Button("tabA", -200, 805, clicks);
            terms = s.At("terms", 300, 400).AddComponent<Toggle>();
            language = s.At("language", -300, 400).AddComponent<Dropdown>();
            language.Options.AddRange(["Français", "English", "Deutsch"]);
            password = s.Field("password", 0, 100);
            hiddenButton = s.Button("hidden", 0, 0, clicks);
            hiddenButton.Node.SetActive(false);
            var area = s.Button("tap area", 0, 600, clicks);
            // The tap area can still be clicked but must be missing from the focus order, just
            // like the inactive button.
            area.TakesFocus = false;
        }));
        host.RunFrame();
    }

    /// <summary>
    /// Presses the key the given number of times and notes the focused node's name after each
    /// press, or an empty string when nothing has the focus.
    /// </summary>
    private List<string> Walk(int presses, Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var seen = new List<string>();
        for (var i = 0; i < presses; i++)
        {
            host.PressKey(key, modifiers);
            seen.Add(host.Scene.Focused?.Node.Name ?? "");
        }
        return seen;
    }

    [Fact]
    public void TabWalksEveryKindOfControlInRowsTopToBottomAndShiftTabBack()
    {
        Assert.Equal(["tabA", "tabB", "language", "terms", "password", "lower", "higher", "start"],
            FocusOrder.Of(host.Scene).ConvertAll(c => c.Node.Name));
        // The screen opened on its field.
        Assert.Same(password, host.Scene.Focused);
        // From the password field four presses pass the last control, start, and wrap round to
        // tabA. Two presses back then cross the same end the other way.
        Assert.Equal(["lower", "higher", "start", "tabA"], Walk(4, Key.Tab));
        Assert.Equal(["start", "higher"], Walk(2, Key.Tab, KeyModifiers.Shift));
    }

    [Fact]
    public void ArrowsMoveAlongARowAndToTheNearestControlAboveOrBelowWhereNoButtonCarriesThem()
    {
        // Between games the guesses cannot be pressed: their arrows are free to move the focus.
        lower.Interactable = higher.Interactable = false;
        host.Scene.Focus(tabB);
        // The second Left finds no control further along the row, so tabA is listed twice. Down
        // from tabA (x -200) picks language (x -300) rather than terms (x 300), and the last Down
        // skips the disabled guesses to reach start.
        Assert.Equal(["tabA", "tabA", "language", "terms", "password", "start"], [
            .. Walk(2, Key.Left), .. Walk(1, Key.Down), .. Walk(1, Key.Right), .. Walk(2, Key.Down)]);

        // In a game Left and Right belong to the guesses: they press, the focus stays.
        lower.Interactable = higher.Interactable = true;
        host.Scene.Focus(lower);
        Walk(1, Key.Right);
        Assert.Equal(["higher"], clicks);
        Assert.Same(lower, host.Scene.Focused);
        // Neither guess carries Down, so that arrow still moves the focus while the guesses are
        // live.
        Assert.Equal(["start"], Walk(1, Key.Down));
    }

    [Fact]
    public void SpaceAndEnterPressTheFocusedControlAndADropDownOpensAndPicksByKeys()
    {
        host.Scene.Focus(terms);
        host.PressKey(Key.Space);
        Assert.True(terms.IsOn);
        host.PressKey(Key.Enter);
        Assert.False(terms.IsOn);

        host.Scene.Focus(tabA);
        host.PressKey(Key.Space);
        host.PressKey(Key.Enter);
        Assert.Equal(["tabA", "tabA"], clicks);

        // Three separate ways to open the list; Escape closes it again so that the next round
        // starts from a closed list.
        foreach (var (key, modifiers) in new[] { (Key.Space, KeyModifiers.None), (Key.Enter, KeyModifiers.None), (Key.Down, KeyModifiers.Alt) })
        {
            host.Scene.Focus(language);
            host.PressKey(key, modifiers);
            Assert.True(language.IsOpen, $"{modifiers} {key} opens the list");
            host.PressKey(Key.Escape);
        }
        // Escape closed the list without taking the focus off the drop-down, so Enter opens it
        // again. From index 0 the keys go to 1, 2 and back to 1, which Enter picks.
        host.PressKey(Key.Enter);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.PressKey(Key.Up);
        host.PressKey(Key.Enter);
        Assert.False(language.IsOpen);
        Assert.Equal(1, language.Value);
        Assert.Same(language, host.Scene.Focused);
    }

    [Fact]
    public void WithNothingFocusedEnterPressesTheDefaultButtonAndAPointerPressHidesTheRingUntilAKey()
    {
        host.PressKey(Key.Escape);
        Assert.Null(host.Scene.Focused);
        host.PressKey(Key.Enter);
        Assert.Equal(["start"], clicks);

        Assert.True(host.Scene.FocusVisible);
        // This point lies between the two tabs, so the click presses no button and only the change
        // from keys to pointer is tested.
        host.ClickAt(new Vector2(0, 800));
        Assert.False(host.Scene.FocusVisible);
        host.PressKey(Key.Tab);
        Assert.True(host.Scene.FocusVisible);
    }

    [Fact]
    public void AScreenThatOpensFocusesItsFieldElseItsDefaultButtonButAControlThatAppearsTakesNothing()
    {
        host.Scene.Focus(tabB);
        // One control appearing on a screen already in use is not a new screen, so the focus must
        // stay on tabB.
        hiddenButton.Node.SetActive(true);
        host.RunFrame();
        Assert.Same(tabB, host.Scene.Focused);

        // Another screen: everything shown before goes, a new set of controls comes.
        foreach (var root in host.Scene.RootNodes)
            root.SetActive(false);
        Button? next = null;
        var screen = host.Scene.At("next screen", 0, 0);
        host.Scene.Button("back", 0, 300, clicks, screen);
        // The new screen has no field, so its default button wins over back, which stands higher.
        next = host.Scene.Button("next", 0, -300, clicks, screen);
        next.IsDefault = true;
        host.RunFrame();
        Assert.Same(next, host.Scene.Focused);
    }

    [Fact]
    public void APanelTakesTheFocusAndGivesItBackWhereItWasWhenItCloses()
    {
        host.Scene.Focus(tabB);
        var panel = host.Scene.Modal("panel");
        var ok = host.Scene.Button("ok", 0, 0, clicks, panel.Node);
        ok.IsDefault = true;
        ok.AddListener(() => panel.Node.SetActive(false));
        panel.CancelButton = ok;
        host.RunFrame();
        Assert.Same(ok, host.Scene.Focused);

        // Escape presses the panel's cancel button, whose listener hides the panel; the following
        // frame returns the focus to tabB.
        host.PressKey(Key.Escape);
        host.RunFrame();
        Assert.Same(tabB, host.Scene.Focused);
    }

    [Fact]
    public void AFieldToMendHasItsTextSelectedSoTypingReplacesIt()
    {
        host.Type(password, "wrong");
        host.Scene.Focus(tabA);
        host.Scene.FocusToMend(password);
        Assert.True(password.IsAllSelected);
        // Two pieces of input in one frame: the first replaces the selection, the second must be
        // added after it, giving "right".
        host.Host.Input.Type("r");
        host.Host.Input.Type("ight");
        host.RunFrame();
        Assert.Equal("right", password.Text);

        host.Scene.FocusToMend(password);
        host.PressKey(Key.Backspace);
        Assert.Equal("", password.Text);
        host.Type(password, "abc");
        host.Scene.FocusToMend(password);
        // Left drops the selection and moves one step from the end, from caret 3 to 2, so X lands
        // between b and c.
        host.PressKey(Key.Left);
        host.Host.Input.Type("X");
        host.RunFrame();
        Assert.Equal("abXc", password.Text);
    }

    [Fact]
    public void F1OrAQuestionMarkOutsideAFieldAsksForHelp()
    {
        var asked = 0;
        host.Scene.HelpRequested += () => asked++;
        host.Host.Input.Type("?");
        host.RunFrame();
        Assert.Equal("?", password.Text);
        host.PressKey(Key.F1);
        // Escape leaves the password field; otherwise the second question mark would be typed into
        // it like the first. F1 counted even inside the field, which makes two requests.
        host.PressKey(Key.Escape);
        host.Host.Input.Type("?");
        host.RunFrame();
        Assert.Equal(2, asked);
    }
}
