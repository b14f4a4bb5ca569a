/*
 * Checks the two text-based views of a scene: SceneTexts.FindPressable, which finds the widget a
 * player could press by the text it shows, and SceneTexts.Shown, which lists the visible texts.
 * Fixture builds one scene of competing and unreachable widgets for the finder tests, with a
 * dictionary that maps a text to the node expected for it. The listing test builds its own scene,
 * where each hidden or replaced text has its own reason to be left out.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

/// <summary>Finding a widget by what it reads, and listing what the scene shows.</summary>
public sealed class SceneTextsTests
{
    private static Label Text(Node parent, string text)
    {
        var label = parent.CreateChild("label").AddComponent<Label>();
        label.Text = text;
        return label;
    }

    private static Button Button(Scene s, string caption, float x, List<string> clicks, Node? parent = null)
    {
        var node = parent is null ? s.CreateNode(caption) : parent.CreateChild(caption);
        node.LocalPosition = new Vector3(x, 0, 0);
        node.Size = new Vector2(100, 50);
        var button = node.AddComponent<Button>();
        // The position is part of the entry so that two buttons with the same caption can be told
        // apart.
        button.AddListener(() => clicks.Add(caption + "@" + x));
        Text(node, caption);
        return button;
    }

    /// <summary>A scene with every case of the finder; the names say which node a text should find.</summary>
    private static (HeadlessHost Host, List<string> Clicks, Dictionary<string, Node> Nodes) Fixture()
    {
        var clicks = new List<string>();
        var nodes = new Dictionary<string, Node>();
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            // Two buttons read "Jouer": the later sibling is drawn on top.
            Button(s, "Jouer", -300, clicks);
            // Only the later of the two is stored, since it is the one the finder has to return.
            nodes["top Jouer"] = Button(s, "Jouer", 300, clicks).Node;
            Button(s, "Hidden", 0, clicks).Node.SetActive(false);
            Button(s, "Locked", 0, clicks).Interactable = false;
            // Covered by a blocking image drawn after it: a player cannot reach it.
            Button(s, "Covered", 600, clicks);
            var cover = s.CreateNode("cover");
            cover.LocalPosition = new Vector3(600, 0, 0);
            cover.Size = new Vector2(200, 200);
            // Without the raycast flag the image would not block the press and "Covered" would be
            // reachable.
            cover.AddComponent<Image>().RaycastTarget = true;

            var field = s.CreateNode("field");
            field.LocalPosition = new Vector3(0, 300, 0);
            field.Size = new Vector2(400, 80);
            var input = field.AddComponent<InputField>();
            // The field is empty, so its placeholder is the text it shows and the one it is found
            // by.
            input.Placeholder = Text(field, "Pseudo");
            input.TextLabel = Text(field, "");
            nodes["Pseudo"] = field;

            var toggle = s.CreateNode("toggle");
            toggle.LocalPosition = new Vector3(0, -300, 0);
            toggle.Size = new Vector2(400, 80);
            toggle.AddComponent<Toggle>();
            // The line break and the no-break space must both match an ordinary space in the
            // searched text.
            Text(toggle, "J’accepte\nles\u00A0conditions");
            nodes["J’accepte les conditions"] = toggle;

            // A panel button holding a button of its own: the inner caption names the inner button only.
            var panel = Button(s, "Panel", 0, clicks, null).Node;
            // Moves the panel away from the other widgets; the inner button moves with it because
            // its position is relative to the panel.
            panel.LocalPosition = new Vector3(0, 600, 0);
            panel.Size = new Vector2(600, 300);
            nodes["Inner"] = Button(s, "Inner", 0, clicks, panel).Node;
        }));
        host.RunFrame();
        return (host, clicks, nodes);
    }

    /// <summary>
    /// Spaces around the searched text are ignored but case counts, so "  Jouer " matches and
    /// "jouer" does not. Hidden, locked and covered widgets give null even though their caption
    /// matches exactly.
    /// </summary>
    [Theory]
    [InlineData("Jouer", "top Jouer")]
    [InlineData("  Jouer ", "top Jouer")]
    [InlineData("Pseudo", "Pseudo")]
    [InlineData("J’accepte les conditions", "J’accepte les conditions")]
    [InlineData("Inner", "Inner")]
    [InlineData("Hidden", null)]
    [InlineData("Locked", null)]
    [InlineData("Covered", null)]
    [InlineData("jouer", null)]
    [InlineData("", null)]
    public void TheTopMostReachableWidgetReadingTheTextIsFound(string text, string? expected)
    {
        var (host, _, nodes) = Fixture();

        var found = SceneTexts.FindPressable(host.Scene, text);

        Assert.Equal(expected is null ? null : nodes[expected], found);
    }

    [Fact]
    public void APressAtTheFoundWidgetsCentreRunsItsHandlerAndFocusesAField()
    {
        var (host, clicks, nodes) = Fixture();

        // Both presses are aimed and queued before the frame runs. The entry "Jouer@300" proves
        // that the centre belongs to the button on top, and the field takes the focus because it
        // is pressed last.
        host.Host.Input.PointerPress(SceneTexts.Centre(SceneTexts.FindPressable(host.Scene, "Jouer")!));
        host.Host.Input.PointerPress(SceneTexts.Centre(SceneTexts.FindPressable(host.Scene, "Pseudo")!));
        host.RunFrame();

        Assert.Equal(["Jouer@300"], clicks);
        Assert.Same(nodes["Pseudo"].GetComponent<InputField>(), host.Host.FocusedField);
    }

    [Fact]
    public void ShownTextsFollowDrawingOrderAsTheyAreDrawn()
    {
        Toggle? toggle = null;
        InputField? name = null;
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            var title = s.CreateNode("title");
            Text(title, "Bienvenue\n  à tous");
            // This label and the next two are active but show nothing: one is blank, one fully
            // transparent and one disabled.
            Text(title, "   ");
            Text(title, "faded").Color = Color.Clear;
            Text(title, "off").Enabled = false;
            var hidden = s.CreateNode("hidden");
            Text(hidden, "hidden");
            hidden.SetActive(false);

            var form = s.CreateNode("form");
            name = form.AddComponent<InputField>();
            name.Placeholder = Text(form, "Pseudo");
            // The label holds a text the field does not have. The list must follow the field's own
            // state, so the placeholder appears instead.
            name.TextLabel = Text(form, "stale label text");
            var password = form.CreateChild("password").AddComponent<InputField>();
            password.ContentType = InputContent.Password;
            password.Text = "s3cr€t";
            password.Placeholder = Text(password.Node, "Mot de passe");
            password.TextLabel = Text(password.Node, "");
            // With no label or placeholder attached, the field's text is still listed.
            form.CreateChild("bare").AddComponent<InputField>().Text = "bare text";

            toggle = s.CreateNode("toggle").AddComponent<Toggle>();
            // The mark counts as shown only while the toggle is on, so "✓" is missing from the
            // first list.
            toggle.Checkmark = toggle.Node.CreateChild("mark");
            Text(toggle.Checkmark, "✓");
            var languages = s.CreateNode("languages").AddComponent<Dropdown>();
            languages.Options.AddRange(["Français", "English"]);
            // Options count from zero, so 1 selects "English", and only the chosen option is
            // listed.
            languages.Value = 1;
        }));
        host.RunFrame();

        Assert.Equal(["Bienvenue à tous", "Pseudo", "••••••", "bare text", "English"], SceneTexts.Shown(host.Scene));

        // No frame runs between these changes and the second check, so the list has to read the
        // widgets' current state.
        name!.Text = "Zoé";
        toggle!.IsOn = true;
        Assert.Equal(["Bienvenue à tous", "Zoé", "••••••", "bare text", "✓", "English"], SceneTexts.Shown(host.Scene));
    }
}
