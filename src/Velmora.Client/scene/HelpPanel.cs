using System.Numerics;
using System.Text;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>The keys overlay that F1 or "?" opens over any screen: the keys every screen knows, then the shown screen's own.</summary>
internal static class HelpPanel
{
    private static readonly Vector2 BoxSize = new(920, 1100);

    public static Node Build(Node parent)
    {
        var modal = Ui.Modal(parent, "Aide");
        var panel = modal.Node;
        var box = Ui.PanelBox(panel, "Cadre", at: Vector2.Zero, size: BoxSize);
        var title = Ui.Text(box, "Titre", at: new(0, 460), size: new(800, 90), "", TextStyle.Title);
        var lines = Ui.Text(box, "Touches", at: new(0, 20), size: new(820, 760), "", TextStyle.Body with { Size = 34 });
        lines.Align = TextAlign.Left;
        lines.VerticalAlign = VerticalAlign.Top;
        var close = Ui.TextButton(box, "Fermer", at: new(0, -450), size: new(460, 120), "", ButtonStyle.Gold with { FontSize = 46 });
        close.IsDefault = true;
        modal.CancelButton = close;
        var help = panel.AddComponent<KeyHelp>();
        help.panel = panel;
        help.title = title;
        help.lines = lines;
        help.closeCaption = close.Node.GetComponentInChildren<Label>()!;
        close.AddListener(help.Close);
        // The controller listens from its creation: the panel is hidden until asked for.
        parent.AddComponent<KeyHelpListener>().help = help;
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>Opens the keys overlay on F1 or "?", and closes it on a second press.</summary>
internal sealed class KeyHelpListener : Behaviour
{
    public KeyHelp help = null!;

    protected override void Awake() => Scene.HelpRequested += Toggle;

    protected override void OnDestroy() => Scene.HelpRequested -= Toggle;

    private void Toggle()
    {
        if (help.panel.Active)
            help.Close();
        else
            help.Open();
    }

    protected override void RemapReferences(CloneMap map) => help = map.Remap(help)!;
}

/// <summary>Writes the keys of the shown screen into the overlay when it opens.</summary>
internal sealed class KeyHelp : Behaviour
{
    public Node panel = null!;
    public Label title = null!;
    public Label lines = null!;
    public Label closeCaption = null!;

    public void Open()
    {
        // Read before the overlay shows: once shown, it covers the screen's buttons.
        lines.Text = Describe(Scene, Platform);
        title.Text = Language.Pick(Platform, OwnTexts.HelpTitle);
        closeCaption.Text = Language.Pick(Platform, OwnTexts.HelpClose);
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    /// <summary>The lines of the overlay: the screen's own keys first, then the ones every screen knows.</summary>
    public static string Describe(Scene scene, Platform platform)
    {
        var text = new StringBuilder();
        foreach (var button in scene.FindObjectsOfType<Button>())
        {
            if (!button.IsClickable || HitTesting.IsBlocked(scene, button.Node) || !button.TakesFocus)
                continue;
            if (button.Shortcuts.Count > 0)
            {
                var keys = string.Join(" ", button.Shortcuts.Select(k => Language.Pick(platform, OwnTexts.KeyName(k))));
                text.Append(keys).Append(" : ").Append(Caption(button)).Append('\n');
            }
        }
        if (TopDefault(scene) is { } main)
            text.Append(Language.Pick(platform, OwnTexts.HelpEnter)).Append(Caption(main)).Append('\n');
        foreach (var line in (OwnText[])[OwnTexts.HelpTab, OwnTexts.HelpArrows, OwnTexts.HelpPress, OwnTexts.HelpEscape, OwnTexts.HelpFullScreen, OwnTexts.HelpHelp])
            text.Append(Language.Pick(platform, line)).Append('\n');
        return text.ToString().TrimEnd('\n');
    }

    private static Button? TopDefault(Scene scene)
    {
        Button? found = null;
        foreach (var widget in FocusOrder.Of(scene))
        {
            if (widget is Button { IsDefault: true } button)
                found = button;
        }
        return found;
    }

    private static string Caption(Button button) =>
        button.Node.GetComponentInChildren<Label>()?.Text.Replace('\n', ' ').Trim() ?? button.Node.Name;

    protected override void RemapReferences(CloneMap map)
    {
        panel = map.Remap(panel)!;
        title = map.Remap(title)!;
        lines = map.Remap(lines)!;
        closeCaption = map.Remap(closeCaption)!;
    }
}
