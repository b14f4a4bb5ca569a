namespace Velmora.Engine;

internal sealed partial class WidgetInput
{
    private const KeyModifiers Commands = KeyModifiers.Control | KeyModifiers.Alt | KeyModifiers.Super;

    /// <summary>
    /// A key goes, in this order, to the open list, then to the focused field, then to the screen:
    /// Tab moves the focus, Enter presses the focused control (a field submits its form, else the
    /// default button), Escape closes the top modal panel (or is raised to the game), a key a shown
    /// button carries presses it, Space presses the focused control, and the arrows move the focus
    /// where no button carries them.
    /// </summary>
    private void KeyPressed(Scene scene, in InputEvent e)
    {
        // A held key repeats only where repeating means something: erasing, moving the caret or the highlight.
        if (e.IsRepeat && e.Key is not (Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down))
            return;
        scene.FocusVisible = true;
        if (HitTesting.OpenList(scene) is { } open)
        {
            ListKey(scene, open, e.Key);
            return;
        }
        var focused = scene.Focused;
        switch (e.Key)
        {
            case Key.F1:
                scene.RaiseHelp();
                return;
            case Key.Tab:
                MoveFocus(scene, backwards: (e.Modifiers & KeyModifiers.Shift) != 0);
                return;
            case Key.Enter:
                if (focused is InputField { OnSubmit.Count: > 0 } form && form.IsUsable)
                    Contain(scene, form, "OnSubmit", 0, static (f, _) => f.Submit());
                else if (focused is not (null or InputField) && FocusOrder.CanFocus(focused))
                    Activate(scene, focused.Node);
                else if (TopButton(scene, Key.None, isDefault: true) is { } fallback)
                    fallback.Press(scene);
                return;
            case Key.Escape:
                Escape(scene);
                return;
            case Key.Down when (e.Modifiers & KeyModifiers.Alt) != 0 && focused is Dropdown dropdown:
                dropdown.Open();
                return;
        }
        if (focused is InputField field)
        {
            if (e.Key is Key.Up or Key.Down)
                MoveFocusSpatially(scene, e.Key);
            else
                FieldKey(scene, field, e.Key);
            return;
        }
        if (e.IsRepeat && e.Key is Key.Left or Key.Right or Key.Up or Key.Down)
            return;
        if ((e.Modifiers & Commands) == 0 && TopButton(scene, e.Key, isDefault: false) is { } button)
        {
            button.Press(scene);
            return;
        }
        if (e.Key == Key.Space && focused is not null && FocusOrder.CanFocus(focused))
            Activate(scene, focused.Node);
        else if (e.Key is Key.Left or Key.Right or Key.Up or Key.Down)
            MoveFocusSpatially(scene, e.Key);
    }

    private static void ListKey(Scene scene, Dropdown open, Key key)
    {
        switch (key)
        {
            case Key.Up:
                open.HighlightedIndex = Math.Max(0, open.HighlightedIndex - 1);
                break;
            case Key.Down:
                open.HighlightedIndex = Math.Min(open.Options.Count - 1, open.HighlightedIndex + 1);
                break;
            case Key.Home:
                open.HighlightedIndex = 0;
                break;
            case Key.End:
                open.HighlightedIndex = open.Options.Count - 1;
                break;
            case Key.Enter or Key.Space:
                Contain(scene, open, "OnValueChanged", open.HighlightedIndex, static (d, r) => d.Pick(r));
                break;
            case Key.Escape or Key.Tab:
                open.Close();
                break;
        }
    }

    private static void FieldKey(Scene scene, InputField field, Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                Contain(scene, field, "OnValueChanged", 0, static (f, _) => f.Backspace());
                break;
            case Key.Delete:
                Contain(scene, field, "OnValueChanged", 0, static (f, _) => f.Delete());
                break;
            case Key.Left:
                field.MoveLeft();
                break;
            case Key.Right:
                field.MoveRight();
                break;
            case Key.Home:
                field.MoveHome();
                break;
            case Key.End:
                field.MoveEnd();
                break;
        }
    }

    private void Escape(Scene scene)
    {
        if (HitTesting.TopModal(scene) is { } modal)
        {
            // A panel without a cancel button must be answered; Escape does nothing there.
            if (modal.CancelButton is { IsClickable: true } cancel)
            {
                scene.SetFocus(null);
                cancel.Press(scene);
            }
            return;
        }
        // Escape leaves a field (the next one asks to quit); a focused button is no reason to stay.
        if (scene.Focused is InputField)
        {
            scene.SetFocus(null);
            return;
        }
        if (!scene.RaiseEscape())
            UnhandledEscape?.Invoke();
    }

    /// <summary>The clickable button drawn last, not under a modal panel, that carries the key (or is a default button).</summary>
    private static Button? TopButton(Scene scene, Key key, bool isDefault)
    {
        Button? found = null;
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++)
            FindButton(roots[i], key, isDefault, ref found);
        return found;
    }

    private static void FindButton(Node node, Key key, bool isDefault, ref Button? found)
    {
        if (!node.IsDrawn)
            return;
        if (HitTesting.ModalOf(node) is not null)
            found = null;
        if (node.GetComponent<Button>() is { IsClickable: true } button
            && (isDefault ? button.IsDefault : Carries(button, key)))
            found = button;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            FindButton(children[i], key, isDefault, ref found);
    }

    private static bool Carries(Button button, Key key)
    {
        var keys = button.Shortcuts;
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
                return true;
        }
        return false;
    }
}
