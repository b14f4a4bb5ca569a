using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The felt every screen but the table is laid on: the table's green with its light, a band of the four
/// suits and the screen's title in gold. Screens start hidden; the manager shows one at a time.
/// On a landscape surface a screen is either a form beside the game's emblem (<see cref="BesideEmblem"/>)
/// or columns side by side under its title (<see cref="InColumns"/>).
/// </summary>
internal static class ScreenFrame
{
    /// <summary>Where a screen's title sits, below the user bar.</summary>
    public static readonly Vector2 TitleAt = new(0, 640);

    public static readonly Vector2 TitleSize = new(940, 130);

    private static readonly Vector2 SuitsAt = new(0, 760);
    private static readonly Vector2 SuitsSize = new(700, 80);

    /// <summary>The landscape room between the surface's edges and what is laid on it.</summary>
    public const float Margin = 32;

    /// <summary>Below the user bar and its ticker, on a landscape surface.</summary>
    public const float UnderBarTop = 420;

    /// <summary>The fan of the emblem: an ace, a king and a queen, as a card table shows them.</summary>
    private static readonly int[] EmblemFaces = [0, 12, 11];

    /// <param name="underUserBar">The screen shows with the user bar, which covers the band of suits.</param>
    public static Node Build(Node lesMenu, string name, int title, bool underUserBar = false)
    {
        var screen = Ui.Node(lesMenu, name, at: Vector2.Zero, size: DesignSurface.Size);
        Landscape.Fill(screen);
        Landscape.Fill(Ui.Image(screen, "Tapis", at: Vector2.Zero, size: DesignSurface.Size, Palette.Felt).Node);
        Landscape.Place(Ui.Image(screen, "Lumiere", at: new(0, 150), size: new(1500, 1500), Palette.FeltLight.WithAlpha(0.45f), Ui.GlowPicture),
            at: new(0, 0), size: new(2200, 1500));
        if (!underUserBar)
            Ui.Text(screen, "Couleurs", SuitsAt, SuitsSize, "♠   ♥   ♦   ♣", new TextStyle(54, Palette.Gold.WithAlpha(0.55f)));
        Ui.PhraseLabel(screen, "Titre", TitleAt, TitleSize, title, TextStyle.Title);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>What a builder added to the screen after its frame, that no placement moves yet.</summary>
    private static List<Node> Content(Node screen)
    {
        var content = new List<Node>();
        foreach (var node in screen.Children)
        {
            if (node.GetComponent<Placement>() is null && node.Name is not ("Titre" or "Couleurs"))
                content.Add(node);
        }
        return content;
    }

    private static Node Child(Node screen, string name) => screen.Children.First(n => n.Name == name);

    /// <summary>
    /// Landscape: the screen's column of fields and buttons at the right, as large as the height allows,
    /// and at the left the title under a fan of cards, as a desktop game's sign-in shows its emblem.
    /// </summary>
    public static void BesideEmblem(Node screen, float most = 0.95f)
    {
        var content = Content(screen);
        var scale = Landscape.Fit(content, new(DesignSurface.Width, DesignSurface.LandscapeHeight - 2 * Margin), most);
        var width = DesignSurface.Width * scale;
        // A wider surface moves the column in by a quarter of the extra width, so the pair stays together.
        Landscape.Block(content, new(-Margin - width / 2, 0), scale, Edge.Right, drift: -0.25f);
        // The emblem stands in the middle of what the column leaves, whatever the surface's width.
        var emblemX = -(Margin + width) / 2;
        const float emblemDrift = -0.125f;
        Landscape.Place(Child(screen, "Lumiere"), at: new(emblemX, 60), size: new(1400, 1400)).Drift = emblemDrift;
        var title = Landscape.Place(Child(screen, "Titre"), at: new(emblemX, -170), size: new(720, 230));
        title.FontSize = 76;
        title.Drift = emblemDrift;
        if (screen.Children.FirstOrDefault(n => n.Name == "Couleurs") is { } suits)
            Landscape.Place(suits, at: new(emblemX, -340), size: new(600, 80)).Drift = emblemDrift;
        Landscape.Only(Emblem(screen, new(emblemX, 190))).GetComponent<Placement>()!.Drift = emblemDrift;
    }

    /// <summary>
    /// Landscape: the title over the top, and the screen's content in columns side by side, each column
    /// the nodes <paramref name="column"/> numbers alike (0 at the left), at one scale that fits them all.
    /// </summary>
    public static void InColumns(Node screen, Func<Node, int> column, float top, float most = 0.95f, float titleY = float.NaN)
    {
        var content = Content(screen);
        var columns = content.GroupBy(column).OrderBy(g => g.Key).Select(g => (IReadOnlyList<Node>)[.. g]).ToList();
        if (float.IsNaN(titleY))
            titleY = top - 50;
        Landscape.Place(Child(screen, "Titre"), at: new(0, titleY), size: new(1400, 90)).FontSize = 58;
        if (screen.Children.FirstOrDefault(n => n.Name == "Couleurs") is { } suits)
            Landscape.Place(suits, at: new(0, titleY + 80), size: new(600, 70));
        var roomTop = titleY - 60;
        var room = new Vector2((DesignSurface.LandscapeMinWidth - 2 * Margin - (columns.Count - 1) * Margin) / columns.Count,
            roomTop + DesignSurface.LandscapeHeight / 2 - Margin);
        var scale = columns.Min(c => Landscape.Fit(c, room, most));
        var widths = columns.Select(c => Landscape.Bounds(c).Size.X * scale).ToList();
        // The columns' tops line up; the tallest stands in the middle of the room below the title.
        var tallest = columns.Max(c => Landscape.Bounds(c).Size.Y) * scale;
        var columnsTop = roomTop - (room.Y - tallest) / 2;
        var x = -(widths.Sum() + (columns.Count - 1) * Margin * 2) / 2;
        for (var i = 0; i < columns.Count; i++)
        {
            var height = Landscape.Bounds(columns[i]).Size.Y * scale;
            // A wider surface spreads the columns apart by a fifth of the extra width between each two.
            var drift = (i - (columns.Count - 1) / 2f) * 0.2f;
            Landscape.Block(columns[i], new(x + widths[i] / 2, columnsTop - height / 2), scale, drift: drift);
            x += widths[i] + 2 * Margin;
        }
    }

    private static Node Emblem(Node screen, Vector2 at)
    {
        var fan = Ui.Node(screen, "Embleme", at, size: new(520, 300));
        for (var i = 0; i < EmblemFaces.Length; i++)
        {
            var offset = i - 1;
            var card = Ui.Image(fan, "Carte" + i, at: new(offset * 130, -MathF.Abs(offset) * 18), new(170, 238), Color.White,
                new Picture("card/" + EmblemFaces[i]));
            card.Node.LocalEulerAngles = new Vector3(0, 0, (360 - offset * 10) % 360);
        }
        return fan;
    }
}
