namespace Velmora.Engine;

public sealed partial class Scene
{
    private Component? focused;

    /// <summary>
    /// The control the keyboard works on: a button, tick box, drop-down or input field, or null. Tab and
    /// Shift+Tab move it through <see cref="FocusOrder.Of"/>; Space and Enter press it; a field takes
    /// the typing. A control that is hidden, destroyed or covered by a modal panel loses it, and a screen
    /// that opens gives it to its first field or, lacking one, to its default button.
    /// </summary>
    public Component? Focused =>
        focused is not null && FocusOrder.IsShown(focused) ? focused : null;

    internal Component? FocusedRaw => focused;

    /// <summary>
    /// Whether the focus should be drawn: true once a key was pressed, false after a pointer press, so a
    /// player at the mouse is not shown a ring they did not ask for.
    /// </summary>
    public bool FocusVisible { get; internal set; } = true;

    /// <summary>Raised on F1, or on "?" typed with no field focused: the game shows the keys of the screen.</summary>
    public event Action? HelpRequested;

    /// <summary>Gives the focus to a control (null: to none); a control that cannot take it is ignored.</summary>
    public void Focus(Component? widget)
    {
        if (widget is not null && !FocusOrder.CanFocus(widget))
            return;
        SetFocus(widget);
    }

    /// <summary>Focuses the field to mend with its whole text selected, so the next keys replace it.</summary>
    public void FocusToMend(InputField field)
    {
        if (!FocusOrder.CanFocus(field))
            return;
        SetFocus(field);
        field.SelectAll();
    }

    internal void SetFocus(Component? widget)
    {
        if (ReferenceEquals(widget, focused))
            return;
        if (focused is InputField old && !old.IsDestroyed)
        {
            old.IsFocused = false;
            old.ClearSelection();
        }
        focused = widget;
        if (widget is InputField field)
            field.IsFocused = true;
    }

    internal void RaiseHelp()
    {
        var handlers = HelpRequested;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                ReportFailure(handler.Target?.GetType().Name ?? nameof(Scene), handler.Method.Name, ex);
            }
        }
    }
}
