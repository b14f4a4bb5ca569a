using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Turns queued input into widget events, in the order it came. A click is a press and a release on the
/// same widget (so a press that slides off is no click); presses focus fields; an open drop-down list,
/// then the top modal panel, take the input before anything under them.
/// </summary>
internal sealed partial class WidgetInput
{
    private readonly List<InputEvent> events = [];
    private Node? pressed;
    private int pressedRow = -1;

    /// <summary>Called when Escape finds nothing to close and the scene has no listener for it.</summary>
    public Action? UnhandledEscape { get; set; }

    public void Dispatch(Scene scene, InputQueue queue)
    {
        DropWhatWentAway(scene);
        KeepFocus(scene);
        if (queue.Count == 0)
            return;
        queue.Drain(events);
        try
        {
            foreach (var e in events)
            {
                switch (e.Kind)
                {
                    case InputKind.PointerDown:
                        PointerDown(scene, e.Point);
                        break;
                    case InputKind.PointerUp:
                        PointerUp(scene, e.Point);
                        break;
                    case InputKind.PointerMove:
                        if (HitTesting.OpenList(scene) is { } open && HitTesting.RowUnder(open, e.Point) is >= 0 and var row)
                            open.HighlightedIndex = row;
                        break;
                    case InputKind.ClickNode:
                        ClickNode(scene, e.Target);
                        break;
                    case InputKind.Text:
                        if (scene.Focused is InputField { IsUsable: true } typedInto && HitTesting.OpenList(scene) is null)
                            Contain(scene, typedInto, "OnValueChanged", e.Text ?? "", static (f, t) => f.Insert(t));
                        else if (e.Text == "?" && HitTesting.OpenList(scene) is null)
                            scene.RaiseHelp();
                        break;
                    case InputKind.Paste:
                        if (scene.Focused is InputField { IsUsable: true } pastedInto && HitTesting.OpenList(scene) is null)
                            Contain(scene, pastedInto, "OnValueChanged", e.Text ?? "", static (f, t) => f.Paste(t));
                        break;
                    case InputKind.Key:
                        KeyPressed(scene, e);
                        break;
                }
            }
        }
        finally
        {
            events.Clear();
        }
    }

    /// <summary>Forgets a focus, press or open list whose widget was hidden, destroyed or covered by a modal panel.</summary>
    private void DropWhatWentAway(Scene scene)
    {
        if (scene.OpenDropdown is { } open && (!open.IsOpen || HitTesting.IsBlocked(scene, open.Node)))
            scene.OpenDropdown = null;
        if (pressed is not null && !Node.IsAlive(pressed))
            pressed = null;
    }

    private void PointerDown(Scene scene, Vector2 point)
    {
        pressedRow = -1;
        scene.FocusVisible = false;
        if (HitTesting.OpenList(scene) is { } open)
        {
            var row = HitTesting.RowUnder(open, point);
            if (row >= 0)
            {
                open.HighlightedIndex = row;
                pressedRow = row;
                pressed = open.Node;
            }
            else if (HitTesting.Contains(open.Node, point))
            {
                pressed = open.Node;
            }
            else
            {
                // A press beside the open list only closes it.
                open.Close();
                pressed = null;
            }
            return;
        }
        var hit = HitTesting.WidgetAt(scene, point);
        pressed = hit;
        // A press focuses a field; pressing anything else leaves Enter to the screen's main button.
        scene.SetFocus(hit?.GetComponent<InputField>() is { IsUsable: true } field ? field : null);
    }

    private void PointerUp(Scene scene, Vector2 point)
    {
        var target = pressed;
        pressed = null;
        if (target is null || !Node.IsAlive(target))
            return;
        if (HitTesting.OpenList(scene) is { } open)
        {
            if (!ReferenceEquals(open.Node, target))
                return;
            // The row under the release is the one picked: pressed on row 1 and released on row 3
            // picks 3. A press on a row released off the rows does nothing, and the list stays
            // open.
            var row = HitTesting.RowUnder(open, point);
            if (pressedRow >= 0 && row >= 0)
                Contain(scene, open, "OnValueChanged", row, static (d, r) => d.Pick(r));
            else if (pressedRow < 0 && HitTesting.Contains(open.Node, point))
                open.Close();
            return;
        }
        if (ReferenceEquals(HitTesting.WidgetAt(scene, point), target))
            Activate(scene, target);
    }

    private static void ClickNode(Scene scene, Node? target)
    {
        if (!Node.IsAlive(target) || !target.ActiveInHierarchy)
            return;
        if (HitTesting.OpenList(scene) is { } open)
        {
            // As with the pointer: the open list takes the click, and closes.
            open.Close();
            return;
        }
        if (HitTesting.IsBlocked(scene, target))
            return;
        scene.SetFocus(target.GetComponent<InputField>() is { IsUsable: true } field ? field : null);
        Activate(scene, target);
    }

    internal static void Activate(Scene scene, Node node)
    {
        if (!node.ActiveInHierarchy)
            return;
        if (node.GetComponent<Button>() is { } button)
        {
            if (button.IsClickable)
                button.Press(scene);
            return;
        }
        if (node.GetComponent<Toggle>() is { } toggle)
        {
            if (toggle.IsClickable)
                Contain(scene, toggle, "OnValueChanged", 0, static (t, _) => t.IsOn = !t.IsOn);
            return;
        }
        if (node.GetComponent<Dropdown>() is { IsClickable: true } dropdown)
            dropdown.Open();
    }

    /// <summary>Forgets everything of the old scene (a reload).</summary>
    public void Reset()
    {
        shownFingerprint = 0;
        shown.Clear();
        shownModal = null;
        focusWentAway = false;
        covered.Clear();
        pressed = null;
        pressedRow = -1;
    }

    /// <summary>
    /// A throwing action is reported under the widget's node name and the remaining events still
    /// run. The argument is passed separately so the lambdas can be static and capture nothing.
    /// </summary>
    private static void Contain<T, TArg>(Scene scene, T widget, string hook, TArg arg, Action<T, TArg> action) where T : Component
    {
        try
        {
            action(widget, arg);
        }
        catch (Exception ex)
        {
            scene.ReportFailure(widget.Node.Name, hook, ex);
        }
    }
}
