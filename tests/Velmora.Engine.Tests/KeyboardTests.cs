/*
 * Checks which field, form or button receives a key press in a headless scene. Each test builds
 * its own small scene, sends keys through the host and compares the focus, the submitted texts or
 * the recorded clicks. PressKey and Type serve for ordinary input, while Host.Input.Key is called
 * directly where the repeat flag matters, and those calls are followed by RunFrame before the
 * result is read. Creation order counts in several scenes, because a node created later is drawn
 * over the earlier ones.
 */
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public sealed class KeyboardTests
{
    [Fact]
    public void TabAndShiftTabGoThroughTheUsableFieldsTopToBottomThenLeftToRight()
    {
        var fields = new Dictionary<string, InputField>();
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            // Created out of screen order, one of them under a moved parent.
            var form = s.At("form", 0, 100, 0, 0);
            // Positions are relative to the form, so mail and pseudo end up at y 100, password at
            // -100 and confirm at -200.
            foreach (var (name, x, y) in new[] { ("confirm", 0f, -300f), ("mail", 200f, 0f), ("pseudo", -200f, 0f), ("password", 0f, -200f) })
                fields[name] = s.Field(name, x, y, form);
            // The hidden and locked fields stand above the rest, so either would come first in the
            // order if it were wrongly counted.
            fields["hidden"] = s.Field("hidden", 0, 300);
            fields["hidden"].Node.SetActive(false);
            fields["locked"] = s.Field("locked", 0, 350);
            fields["locked"].Interactable = false;
        }));
        host.RunFrame();

        // The screen opens on its first field.
        var seen = new List<string> { host.Host.FocusedField!.Node.Name };
        // Four presses over four usable fields come back to the start, which proves the wrap after
        // confirm.
        for (var i = 0; i < 4; i++)
        {
            host.PressKey(Key.Tab);
            seen.Add(host.Host.FocusedField!.Node.Name);
        }
        // From pseudo the first step back wraps to confirm and the second reaches password; only
        // the latter is recorded.
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        seen.Add(host.Host.FocusedField!.Node.Name);

        Assert.Equal(["pseudo", "mail", "password", "confirm", "pseudo", "password"], seen[..5].Append(seen[^1]));
    }

    [Fact]
    public void ShiftTabWithNothingFocusedStartsFromTheLastField()
    {
        InputField? last = null;
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            s.Field("first", 0, 100);
            last = s.Field("last", 0, -100);
        }));
        // Going backwards enters the order from its end, so the lower field is expected and not
        // the first one.
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Same(last, host.Host.FocusedField);
    }

    [Fact]
    public void EnterSubmitsTheFocusedFormElsePressesTheTopDefaultButton()
    {
        var clicks = new List<string>();
        var submitted = new List<string>();
        InputField? login = null, note = null;
        Button? connect = null, later = null;
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            login = s.Field("login", 0, 100);
            login.AddSubmitListener(submitted.Add);
            // This field has no submit listener, so Enter typed in it falls through to the default
            // button.
            note = s.Field("note", 0, 0);
            connect = s.Button("connect", 0, -100, clicks);
            connect.IsDefault = true;
            // A second default button made after connect lies on top of it, although it stands
            // lower on the screen. It starts hidden, so connect answers until it is shown.
            later = s.Button("later", 0, -200, clicks);
            later.IsDefault = true;
            later.Node.SetActive(false);
        }));

        host.Type(login!, "zoe");
        host.PressKey(Key.Enter);
        host.Type(note!, "hi");
        host.PressKey(Key.Enter);
        host.PressKey(Key.Escape);
        host.PressKey(Key.Enter);
        later!.Node.SetActive(true);
        host.PressKey(Key.Enter);
        later.Interactable = false;
        host.PressKey(Key.Enter);

        Assert.Equal(["zoe"], submitted);
        // In order: Enter from the note, Enter with no focus, Enter once later is shown, and Enter
        // once later is disabled, which hands the key back to connect.
        Assert.Equal(["connect", "connect", "later", "connect"], clicks);
    }

    /// <summary>
    /// Shift does not stop a shortcut, but Control does, and so does a repeat from a held key. A
    /// null expectation means that no button is pressed.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, KeyModifiers.None, false, "lower")]
    [InlineData(Key.Down, KeyModifiers.None, false, "lower")]
    [InlineData(Key.Up, KeyModifiers.Shift, false, "higher")]
    [InlineData(Key.E, KeyModifiers.None, false, "equal")]
    [InlineData(Key.Space, KeyModifiers.None, false, "equal")]
    [InlineData(Key.E, KeyModifiers.Control, false, null)]
    [InlineData(Key.Left, KeyModifiers.None, true, null)]
    [InlineData(Key.Q, KeyModifiers.None, false, null)]
    public void AShortcutPressesTheButtonThatCarriesIt(Key key, KeyModifiers modifiers, bool repeat, string? expected)
    {
        var clicks = new List<string>();
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            s.Button("lower", -300, 0, clicks).AddShortcut(Key.Left, Key.Down);
            s.Button("higher", 300, 0, clicks).AddShortcut(Key.Right, Key.Up);
            s.Button("equal", 0, 0, clicks).AddShortcut(Key.Space, Key.E);
        }));
        host.Host.Input.Key(key, modifiers, repeat);
        host.RunFrame();

        Assert.Equal(expected is null ? [] : [expected], clicks);
    }

    [Fact]
    public void AShortcutPressesOnlyTheTopClickableButtonThatCarriesIt()
    {
        var clicks = new List<string>();
        Button? locked = null, hiddenTop = null;
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            // Four buttons share one key. The two made last are locked and hidden, so the search
            // must pass over them and stop at middle, without also pressing under.
            s.Button("under", 0, 0, clicks).AddShortcut(Key.Space);
            s.Button("middle", 0, 100, clicks).AddShortcut(Key.Space);
            locked = s.Button("locked", 0, 200, clicks);
            locked.AddShortcut(Key.Space);
            locked.Interactable = false;
            hiddenTop = s.Button("hidden", 0, 300, clicks);
            hiddenTop.AddShortcut(Key.Space);
            hiddenTop.Node.SetActive(false);
        }));

        host.PressKey(Key.Space);
        Assert.Equal(["middle"], clicks);
    }

    [Fact]
    public void AHeldKeyRepeatsOnlyToEraseAndMoveNeverToSubmitOrEscape()
    {
        var submitted = 0;
        var escapes = 0;
        InputField? field = null;
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            field = s.Field("name", 0, 0);
            field.AddSubmitListener(_ => submitted++);
        }));
        host.Host.UnhandledEscape += () => escapes++;
        host.Type(field!, "abcd");

        // Backspace turns "abcd" into "abc" and Left moves the caret from 3 to 2. The repeated
        // Enter, Tab and Escape must neither submit, move on nor leave the field.
        foreach (var key in new[] { Key.Backspace, Key.Left, Key.Enter, Key.Tab, Key.Escape })
            host.Host.Input.Key(key, repeat: true);
        host.RunFrame();
        Assert.Equal("abc", field!.Text);
        Assert.Equal(2, field.CaretIndex);
        Assert.Same(field, host.Host.FocusedField);
        Assert.Equal(0, submitted);

        // A real press takes the focus away; the repeat that follows finds no field to leave, and
        // must still not reach the host as an unhandled Escape.
        host.PressKey(Key.Escape);
        host.Host.Input.Key(Key.Escape, repeat: true);
        host.RunFrame();
        Assert.Equal(0, escapes);
    }
}
