using System.Numerics;

namespace Velmora.Engine;

/// <summary>Turns queued input into widget events: clicks, focus, typing.</summary>
internal sealed class WidgetInput
{
    private readonly List<InputEvent> events = [];
    private InputField? focused;

    public InputField? Focused => Component.IsAlive(focused) && focused.IsUsable ? focused : null;

    public void Dispatch(Scene scene, InputQueue queue)
    {
        if (queue.Count == 0)
            return;
        queue.Drain(events);
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputKind.PointerPress:
                    var hit = HitTesting.TopMost(scene, e.Point);
                    if (hit is null)
                        Focus(null);
                    else
                        Activate(scene, hit);
                    break;
                case InputKind.ClickNode:
                    if (Node.IsAlive(e.Target))
                        Activate(scene, e.Target);
                    break;
                case InputKind.Text:
                    var typed = e.Text ?? "";
                    if (Focused is { } typedInto)
                        Contain(scene, typedInto, "OnValueChanged", f => f.Insert(typed));
                    break;
                case InputKind.Backspace:
                    if (Focused is { } erased)
                        Contain(scene, erased, "OnValueChanged", static f => f.Backspace());
                    break;
                case InputKind.Tab:
                    FocusNext(scene);
                    break;
                case InputKind.Enter:
                    var field = Focused;
                    if (field is not null)
                        Contain(scene, field, "OnSubmit", f => f.Submit());
                    break;
                case InputKind.Escape:
                    Focus(null);
                    break;
            }
        }
        events.Clear();
    }

    private void Activate(Scene scene, Node node)
    {
        if (!node.ActiveInHierarchy)
            return;
        var button = node.GetComponent<Button>();
        if (button is not null)
        {
            Focus(null);
            if (button.IsClickable)
                button.Press(scene);
            return;
        }
        var field = node.GetComponent<InputField>();
        if (field is not null)
        {
            Focus(field.IsUsable ? field : null);
            return;
        }
        var toggle = node.GetComponent<Toggle>();
        if (toggle is not null)
        {
            Focus(null);
            if (toggle.IsClickable)
                Contain(scene, toggle, "OnValueChanged", t => t.IsOn = !t.IsOn);
            return;
        }
        var dropdown = node.GetComponent<Dropdown>();
        if (dropdown is not null)
        {
            Focus(null);
            if (dropdown.IsClickable && dropdown.Options.Count > 0)
                Contain(scene, dropdown, "OnValueChanged", d => d.Value = (d.Value + 1) % d.Options.Count);
        }
    }

    public void Focus(InputField? field)
    {
        if (Component.IsAlive(focused))
            focused.IsFocused = false;
        focused = field;
        if (field is not null)
            field.IsFocused = true;
    }

    private void FocusNext(Scene scene)
    {
        var fields = new List<InputField>();
        foreach (var root in scene.RootNodes)
            Collect(root, fields);
        if (fields.Count == 0)
            return;
        var index = Focused is { } current ? fields.IndexOf(current) : -1;
        Focus(fields[(index + 1) % fields.Count]);
    }

    private static void Collect(Node node, List<InputField> into)
    {
        if (!node.Active || node.IsDestroyed)
            return;
        var field = node.GetComponent<InputField>();
        if (field is not null && field.IsUsable)
            into.Add(field);
        foreach (var child in node.Children)
            Collect(child, into);
    }

    private static void Contain<T>(Scene scene, T widget, string hook, Action<T> action) where T : Component
    {
        try
        {
            action(widget);
        }
        catch (Exception ex)
        {
            scene.ReportFailure(widget.Node.Name, hook, ex);
        }
    }
}
