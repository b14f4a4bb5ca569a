/*
 * Builds a playable card table as a tree of nodes under one root, then connects it to a DemoTable
 * component. Build runs from back to front, because siblings created earlier are drawn beneath
 * later ones. The small helpers each add a node with its components and return what the caller
 * still has to position, shade or wire up. The labels, card template and table node are created
 * first, so that they can be handed to the controller, whose methods the guess buttons then call.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Demo;

/// <summary>
/// A small table built from engine nodes so the window shows a real game until the game's own scene
/// is wired in: a fan of cards, the deck, a card on the table and the three guesses.
/// </summary>
internal sealed class DemoScene : SceneDefinition
{
    private static readonly Color Felt = new(14, 84, 56);
    private static readonly Color Gold = new(242, 201, 76);
    /// <summary>
    /// Width to height is 5:7; each card below is a multiple of this, so the proportions hold at
    /// any scale.
    /// </summary>
    private static readonly Vector2 CardSize = new(300, 420);

    public override void Build(Scene scene)
    {
        var root = scene.CreateNode("table");
        root.Size = new Vector2(DesktopHost.DesignWidth, DesktopHost.DesignHeight);
        root.AddComponent<Image>().Color = Felt;
        AddPicture(root, "glow", "ui/glow", new Vector2(0, 80), new Vector2(1900, 1900), new Color(60, 170, 110, 150));
        // The glow picture is white, so a black tint turns it into a soft darkening behind the
        // lower part of the table.
        AddPicture(root, "glow-low", "ui/glow", new Vector2(0, -760), new Vector2(1400, 700), new Color(0, 0, 0, 90));

        AddLabel(root, "title", "VELMORA", new Vector2(0, 820), new Vector2(1000, 150), 118, Gold, bold: true);
        AddLabel(root, "subtitle", "Plus haut, plus bas ou égal ?", new Vector2(0, 720), new Vector2(1000, 70), 46, new Color(230, 245, 236, 220));

        var fan = root.CreateChild("fan");
        fan.LocalPosition = new Vector3(0, 380, 0);
        // Card indices run suit by suit, 13 to a suit: 39 / 13 = 3 is a spade, 25 / 13 = 1 a
        // diamond.
        int[] fanned = [39, 25, 23, 10, 34];
        for (var i = 0; i < fanned.Length; i++)
        {
            // Offset from the middle card, here -2 to 2. It spreads the cards sideways, drops the
            // outer ones along a parabola and tilts them outwards: t = -2 gives x = -240, y = -56
            // and an angle of 18 degrees, while t = 0 stays upright at the top.
            var t = i - (fanned.Length - 1) / 2f;
            var card = AddPicture(fan, "fan" + i, "card/" + fanned[i], new Vector2(t * 120, -t * t * 14), CardSize * 0.78f, Color.White);
            card.LocalEulerAngles = new Vector3(0, 0, -t * 9);
            // Must follow the rotation, since the shadow copies the card's angle and position as
            // they are now.
            Shadow(card);
        }

        var table = root.CreateChild("play");
        table.LocalPosition = new Vector3(90, -160, 0);
        table.Size = new Vector2(360, 504);
        // Each card sits 4 further left and 5 higher than the one below, which makes the pile look
        // thick. Only the bottom card gets a shadow; one per card would darken the cards beneath
        // it.
        for (var i = 0; i < 4; i++)
        {
            var deck = AddPicture(root, "deck" + i, "card/back", new Vector2(-300 - i * 4, -160 + i * 5), CardSize * 0.9f, Color.White);
            if (i == 0)
                Shadow(deck);
        }
        var first = AddPicture(table, "first", "card/19", Vector2.Zero, CardSize * 1.2f, Color.White);
        Shadow(first);

        var template = table.CreateChild("card");
        template.Size = CardSize * 1.2f;
        // The table node is at x = 90, so -390 puts the template at -300, level with the bottom
        // card of the deck.
        template.LocalPosition = new Vector3(-390, 0, 0);
        AddPicture(template, "back", "card/back", Vector2.Zero, template.Size, Color.White);
        AddPicture(template, "face", "card/0", Vector2.Zero, template.Size, Color.White).SetActive(false);
        // Kept inactive so the template itself does not show; its back is active and its face is
        // not, so it starts face down.
        template.SetActive(false);

        var lives = Counter(root, "lives", "♥", new Vector2(-330, 570), new Color(230, 70, 80));
        var score = Counter(root, "score", "★", new Vector2(330, 570), Gold);
        var verdict = AddLabel(root, "verdict", "À vous de jouer !", new Vector2(0, -500), new Vector2(1000, 90), 58, Color.White, bold: true);

        var controller = root.AddComponent<DemoTable>();
        controller.Template = template;
        controller.Table = table;
        controller.Lives = lives;
        controller.Score = score;
        controller.Verdict = verdict;

        // The controller has to exist before the buttons, because each one is bound to a method of
        // that instance.
        controller.Guesses.Add(GuessButton(root, "lower", "MOINS", new Vector2(-340, -660), new Color(214, 72, 64), controller.Lower));
        controller.Guesses.Add(GuessButton(root, "equal", "ÉGAL", new Vector2(0, -660), new Color(226, 166, 40), controller.Equal));
        controller.Guesses.Add(GuessButton(root, "higher", "PLUS", new Vector2(340, -660), new Color(46, 160, 90), controller.Higher));

        BottomBar(root);
    }

    /// <summary>
    /// The position is an offset from the parent's centre with y pointing up. The node always
    /// carries an Image, which is why callers can use GetComponent with a null-forgiving operator.
    /// </summary>
    private static Node AddPicture(Node parent, string name, string picture, Vector2 position, Vector2 size, Color color)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(position, 0);
        node.Size = size;
        var image = node.AddComponent<Image>();
        image.Picture = new Picture(picture);
        image.Color = color;
        return node;
    }

    /// <summary>
    /// Needs a card that already has its parent, position, angle and size; later changes to the
    /// card do not reach the shadow.
    /// </summary>
    private static void Shadow(Node card)
    {
        // The shadow is a sibling drawn first, a little down and to the right.
        var parent = card.Parent!;
        var shadow = parent.CreateChild(card.Name + "-shadow");
        shadow.LocalPosition = card.LocalPosition + new Vector3(10, -14, 0);
        shadow.LocalEulerAngles = card.LocalEulerAngles;
        // 20 larger on each side, because the shadow picture fades out before its own edge and
        // would otherwise stay mostly hidden behind the card.
        shadow.Size = card.Size + new Vector2(40, 40);
        var image = shadow.AddComponent<Image>();
        image.Picture = new Picture("ui/shadow");
        image.Color = new Color(0, 0, 0, 110);
        MoveBefore(shadow, card);
    }

    /// <summary>
    /// Expects both nodes under the same parent with the node after the sibling, as a newly created
    /// child is. For children a, card, shadow it collects card and appends it again, giving a,
    /// shadow, card.
    /// </summary>
    private static void MoveBefore(Node node, Node sibling)
    {
        // Re-append every later sibling so the node ends up just before the other one.
        var parent = sibling.Parent!;
        var after = new List<Node>();
        // Collect first and move afterwards: reparenting inside this loop would shift the indices
        // it walks over. The order of the collected siblings is kept.
        for (var i = sibling.SiblingIndex; i < parent.ChildCount; i++)
        {
            if (!ReferenceEquals(parent.GetChild(i), node))
                after.Add(parent.GetChild(i));
        }
        foreach (var n in after)
            n.SetParent(parent);
    }

    private static Label AddLabel(Node parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(position, 0);
        node.Size = size;
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// Returns only the value label, the part that changes during play; the sign and panel stay as
    /// built.
    /// </summary>
    private static Label Counter(Node parent, string name, string sign, Vector2 position, Color signColor)
    {
        var panel = AddPicture(parent, name, "ui/panel", position, new Vector2(300, 110), new Color(0, 0, 0, 110));
        panel.GetComponent<Image>()!.CornerRadius = 40;
        AddLabel(panel, "sign", sign, new Vector2(-90, 0), new Vector2(90, 90), 64, signColor);
        var value = AddLabel(panel, "value", "0", new Vector2(40, 0), new Vector2(170, 90), 62, Color.White, bold: true);
        // Left-aligned so the number grows to the right: its box starts at 40 - 85 = -45, exactly
        // where the sign's box ends.
        value.Align = TextAlign.Left;
        return value;
    }

    private static Button GuessButton(Node parent, string name, string text, Vector2 position, Color color, Action onClick)
    {
        var node = AddPicture(parent, name, "ui/button", position, new Vector2(300, 150), color);
        node.GetComponent<Image>()!.CornerRadius = 44;
        var button = node.AddComponent<Button>();
        button.TargetImage = node.GetComponent<Image>();
        button.AddListener(onClick);
        // Raised by 6 because the button picture has a darker lip along its bottom, which puts the
        // centre of its face above the middle of the node.
        AddLabel(node, "text", text, new Vector2(0, 6), new Vector2(260, 110), 54, Color.White, bold: true);
        return button;
    }

    private static void BottomBar(Node root)
    {
        var bar = AddPicture(root, "bar", "ui/panel", new Vector2(0, -860), new Vector2(1020, 130), new Color(0, 0, 0, 120));
        bar.GetComponent<Image>()!.CornerRadius = 40;

        var fieldNode = AddPicture(bar, "pseudo", "ui/rounded", new Vector2(-240, 0), new Vector2(500, 90), Color.White);
        fieldNode.GetComponent<Image>()!.CornerRadius = 24;
        var field = fieldNode.AddComponent<InputField>();
        field.CharacterLimit = 16;
        var text = AddLabel(fieldNode, "text", "", Vector2.Zero, new Vector2(450, 80), 40, new Color(34, 38, 46));
        text.Align = TextAlign.Left;
        // Same position, size and alignment as the text label, so typed text appears exactly where
        // the hint stood.
        var placeholder = AddLabel(fieldNode, "placeholder", "Votre pseudo…", Vector2.Zero, new Vector2(450, 80), 40, new Color(120, 126, 136));
        placeholder.Align = TextAlign.Left;
        field.TextLabel = text;
        field.Placeholder = placeholder;

        var sound = bar.CreateChild("sound");
        sound.LocalPosition = new Vector3(110, 0, 0);
        sound.Size = new Vector2(180, 80);
        var toggle = sound.AddComponent<Toggle>();
        toggle.IsOn = true;
        var soundText = AddLabel(sound, "text", "SON", new Vector2(45, 0), new Vector2(100, 70), 38, Color.White, bold: true);
        soundText.Align = TextAlign.Left;

        var language = AddPicture(bar, "language", "ui/rounded", new Vector2(355, 0), new Vector2(260, 90), Color.White);
        language.GetComponent<Image>()!.CornerRadius = 24;
        var dropdown = language.AddComponent<Dropdown>();
        dropdown.Options.Add("Français");
        dropdown.Options.Add("English");
        dropdown.FontSize = 36;
    }
}
