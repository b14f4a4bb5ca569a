/*
 * Builds the node tree of the advert screen and moves it between a portrait and a landscape
 * layout. Build creates the nodes at their portrait coordinates, registers the ones that must move
 * through Place, hands those the view fills to a HouseAdvertView, and leaves the root hidden. The
 * overlay then calls Arrange with the surface size, which replays the registered list; the view
 * changes texts, colours and visibility but no positions, so the two don't interfere. Build has to
 * run before View is read and before Arrange has anything to move.
 */
using System.Numerics;
using Velmora.Engine;
using EnginePicture = Velmora.Engine.Picture;

namespace Velmora.Desktop.Ads;

/// <summary>
/// The house advert's nodes, in the game's look: the felt table, cream and gold type, the table's
/// buttons. Built once, filled by <see cref="HouseAdvertView"/> for each advert. World units, y up,
/// origin at the centre of the 1080 × 1920 surface. On a landscape surface (1080 tall, as wide as the
/// window's shape asks) <see cref="Arrange"/> lays it out in two halves: the title and the fan with the
/// skip control at the left, the prizes, the exchange rate and the tip at the right.
/// </summary>
internal sealed class HouseAdvertScene(HouseAdvertising adverts) : SceneDefinition
{
    private const float Width = DesktopHost.DesignWidth;
    private const float Height = DesktopHost.DesignHeight;

    /// <summary>
    /// Shared with HouseAdvertView, which recolours the dismiss button from these for each advert.
    /// </summary>
    internal static readonly Color Felt = Color.Hex("#0B5D3B");
    internal static readonly Color FeltDark = Color.Hex("#063823");
    internal static readonly Color FeltLight = Color.Hex("#2E9C68");
    internal static readonly Color Gold = Color.Hex("#F2C14E");
    internal static readonly Color Cream = Color.Hex("#FFF6E0");
    internal static readonly Color Ink = Color.Hex("#1B1B1B");
    private static readonly Color Panel = Color.Hex("#0E2A1EEB");
    private static readonly Color Track = Color.Hex("#00000066");
    /// <summary>
    /// Indexed by rank in Build's loop over three places, so it needs an entry for each.
    /// </summary>
    private static readonly Color[] Medals = [Gold, Color.Hex("#D5DAE1"), Color.Hex("#D7925A")];

    private static readonly EnginePicture ButtonPicture = new("ui/button");
    private static readonly EnginePicture PanelPicture = new("ui/panel");
    private static readonly EnginePicture RoundedPicture = new("ui/rounded");
    private static readonly EnginePicture CirclePicture = new("ui/circle");
    private static readonly EnginePicture GlowPicture = new("ui/glow");
    private static readonly EnginePicture ShadowPicture = new("ui/shadow");

    /// <summary>Ace of spades, king of hearts, queen of diamonds: suit × 13 + rank − 1.</summary>
    private static readonly int[] FanCards = [39, 38, 24];

    /// <summary>
    /// Null until Build has run; AdvertOverlay reads it straight after constructing the host with
    /// this definition.
    /// </summary>
    public HouseAdvertView View { get; private set; } = null!;

    /// <summary>A node's portrait place and, from the landscape surface's width, its landscape one.</summary>
    private sealed record Placed(Node Node, Vector3 At, Vector2 Size, Func<float, (Vector2 At, Vector2 Size, float Scale)> Landscape);

    /// <summary>
    /// Filled during Build and only read by Arrange; a node missing here keeps its place relative
    /// to its parent in both layouts.
    /// </summary>
    private readonly List<Placed> placed = [];
    /// <summary>
    /// Starts at the portrait size because Build already uses those coordinates, so a first Arrange
    /// with 1080 × 1920 has nothing to do.
    /// </summary>
    private Vector2 arranged = new(Width, Height);

    /// <summary>Lays the advert out for the surface the game shows now; nothing changes while its shape stays.</summary>
    public void Arrange(Vector2 surface)
    {
        // A zero surface has no shape to lay out for, so the last arrangement stays.
        if (surface == arranged || surface == Vector2.Zero)
            return;
        arranged = surface;
        // A square surface counts as portrait.
        var landscape = surface.X > surface.Y;
        foreach (var (node, at, size, place) in placed)
        {
            // Going back restores the position and size captured by Place. The scale returns to
            // one because the nodes are built unscaled.
            if (!landscape)
            {
                (node.LocalPosition, node.Size, node.LocalScale) = (at, size, Vector3.One);
                continue;
            }
            var (where, wide, scale) = place(surface.X);
            node.LocalPosition = new Vector3(where, 0);
            // A zero size from the landscape function means "keep the portrait size"; such nodes
            // are fitted by their scale alone, which keeps their children in proportion.
            node.Size = wide == Vector2.Zero ? size : wide;
            node.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    /// <summary>
    /// Captures the node's position and size at the moment of the call, so it must come after both
    /// have their portrait values. A later change made directly to the node would be lost at the
    /// next change of shape.
    /// </summary>
    private void Place(Node node, Func<float, (Vector2, Vector2, float)> landscape) =>
        placed.Add(new Placed(node, node.LocalPosition, node.Size, landscape));

    /// <summary>Landscape: the left half's middle and the right half's, for a surface <paramref name="width"/> wide.</summary>
    private static float Left(float width) => -width / 4 - 40;

    /// <summary>
    /// For a surface 1920 wide this gives 480, while Left gives -520: the left column sits 40 units
    /// further out than the middle of its half.
    /// </summary>
    private static float Right(float width) => width / 4;

    private const float LandscapeHeight = 1080;
    private const float Bar = 110;
    /// <summary>
    /// Brings the 960-wide panels down to 816 units, which fits the 960 of half a 1920-wide
    /// surface. The skip button at the left uses it too.
    /// </summary>
    private const float RightScale = 0.85f;

    public override void Build(Scene scene)
    {
        var root = scene.CreateNode("Publicite");
        root.Size = new Vector2(Width, Height);
        // The advert takes the whole window and every press on it.
        var felt = Image(root, "Tapis", 0, 0, Width, Height, Felt);
        felt.RaycastTarget = true;
        Place(root, w => (Vector2.Zero, new(w, LandscapeHeight), 1));
        Place(felt.Node, w => (Vector2.Zero, new(w, LandscapeHeight), 1));
        Place(Image(root, "Lumiere", 0, 330, 1500, 1500, FeltLight.WithAlpha(0.55f), GlowPicture).Node, w => (new(Left(w), 60), new(1500, 1500), 1));

        // The bar touches the top edge: 540 - 55 = 485 is its centre.
        const float barY = LandscapeHeight / 2 - Bar / 2;
        Place(Image(root, "Bandeau", 0, 860, Width, 200, FeltDark).Node, w => (new(0, barY), new(w, Bar), 1));
        var badge = Image(root, "Etiquette", -360, 870, 280, 80, Gold, RoundedPicture).Node;
        // 40 is the margin and 140 half the badge's width, so its left edge stays 40 units from
        // the surface's edge at any width.
        Place(badge, w => (new(-w / 2 + 40 + 140, barY), Vector2.Zero, 1));
        var badgeText = Text(badge, "Texte", 0, 0, 250, 60, 32, Ink, bold: true);
        var clock = Image(root, "Chrono", 390, 870, 130, 130, FeltLight, CirclePicture).Node;
        // Scaled to 0.76, the 130-unit clock is about 99 units across and fits inside the 110-unit
        // bar; 50 is roughly its half, after a margin of 40.
        Place(clock, w => (new(w / 2 - 40 - 50, barY), Vector2.Zero, 0.76f));
        var seconds = Text(clock, "Secondes", 0, 2, 110, 90, 64, Cream, bold: true);
        // Centred 6 units below the bar's lower edge, half its own height of 12, so it hangs
        // directly under the bar.
        Place(Image(root, "Piste", 0, 754, Width, 12, Track).Node, w => (new(0, barY - Bar / 2 - 6), new(w, 12), 1));
        // Must keep the same rectangle as the track in both layouts, since the view shows progress
        // by changing only FillAmount.
        var progress = Image(root, "Progression", 0, 754, Width, 12, Gold);
        Place(progress.Node, w => (new(0, barY - Bar / 2 - 6), new(w, 12), 1));

        var title = Text(root, "Titre", 0, 620, 960, 150, 140, Gold, bold: true);
        title.Text = "VELMORA";
        Place(title.Node, w => (new(Left(w), 320), Vector2.Zero, 1));
        var headline = Text(root, "Accroche", 0, 505, 960, 60, 36, Cream, bold: true);
        Place(headline.Node, w => (new(Left(w), 215), Vector2.Zero, 1));
        Place(Fan(root), w => (new(Left(w), 0), Vector2.Zero, 0.9f));

        var ranking = Image(root, "Classement", 0, -60, 960, 350, Panel, PanelPicture).Node;
        // Only the panel is registered; its medals and labels are its children and follow its
        // position and scale.
        Place(ranking, w => (new(Right(w), 215), Vector2.Zero, RightScale));
        var rankingTitle = Text(ranking, "Titre", 0, 135, 900, 56, 40, Gold, bold: true);
        var rankingLine = Text(ranking, "Ligne", 0, 82, 900, 44, 30, Cream);
        var places = new Label[3];
        var units = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            // Columns at -300, 0 and 300.
            var x = (i - 1) * 300f;
            var medal = Image(ranking, "Place" + (i + 1), x, -10, 96, 96, Medals[i], CirclePicture).Node;
            places[i] = Text(medal, "Rang", 0, 0, 86, 60, 34, Ink, bold: true);
            // Prize amounts are written once here, whereas the rank and unit labels are kept for
            // the view to fill in the advert's language.
            Text(ranking, "Gain" + (i + 1), x, -102, 280, 70, 62, Cream, bold: true).Text = HouseAdvertTexts.Prizes[i];
            units[i] = Text(ranking, "Unite" + (i + 1), x, -150, 280, 40, 30, Cream);
        }

        var rate = Image(root, "Echange", 0, -390, 960, 250, Panel, PanelPicture).Node;
        Place(rate, w => (new(Right(w), -110), Vector2.Zero, RightScale));
        var rateTitle = Text(rate, "Taux", 0, 52, 900, 90, 70, Gold, bold: true);
        var rateLine = Text(rate, "Ligne", 0, -52, 860, 100, 32, Cream);

        var tipTitle = Text(root, "Astuce", 0, -570, 900, 46, 34, Gold, bold: true);
        var tip = Text(root, "Conseil", 0, -635, 900, 90, 36, Cream);
        Place(tipTitle.Node, w => (new(Right(w), -275), Vector2.Zero, RightScale));
        Place(tip.Node, w => (new(Right(w), -335), Vector2.Zero, RightScale));

        var note = Text(root, "Note", 0, -742, 960, 46, 30, Cream);
        // Gets a narrower box than in portrait: at 1920 wide it spans -900 to -140, while 960
        // units would start at -1000, beyond the edge at -960.
        Place(note.Node, w => (new(Left(w), -260), new(760, 46), 1));
        var skip = Image(root, "Passer", 0, -852, 640, 140, FeltLight, ButtonPicture);
        Place(skip.Node, w => (new(Left(w), -380), Vector2.Zero, RightScale));
        var skipButton = skip.Node.AddComponent<Button>();
        skipButton.TargetImage = skip;
        var skipText = Text(skip.Node, "Caption", 0, 3, 600, 120, 56, Cream, bold: true);

        View = new HouseAdvertView(adverts, scene.Platform.Settings)
        {
            Root = root,
            Badge = badgeText,
            Clock = clock,
            Seconds = seconds,
            Progress = progress,
            Headline = headline,
            RankingTitle = rankingTitle,
            RankingLine = rankingLine,
            Places = places,
            Units = units,
            Rate = rateTitle,
            RateLine = rateLine,
            TipTitle = tipTitle,
            Tip = tip,
            Note = note,
            Dismiss = skipButton,
            DismissImage = skip,
            DismissCaption = skipText,
        };
        // Needs View to be assigned first, as the handler is bound to that instance. Presses that
        // come too early are harmless to the advert's state: HouseAdvertising.Dismiss ignores them
        // until CanDismiss is true.
        skipButton.AddListener(View.OnDismiss);
        // Escape skips a rewarded advert, or closes an interstitial once it may be closed.
        scene.EscapePressed += View.OnDismiss;
        // Stays hidden until the view's Refresh finds an advert showing.
        root.SetActive(false);
    }

    /// <summary>Three of the game's cards fanned out, as a hand held over the table.</summary>
    private static Node Fan(Node root)
    {
        // A sizeless parent that lets Arrange move and scale the three cards as one.
        var fan = Node(root, "Eventail", 0, 315, 0, 0);
        for (var i = 0; i < FanCards.Length; i++)
        {
            // Gives 14, 0 and -14 degrees. The i - 1 here and in the card's offset centres exactly
            // three cards; another count would leave the fan lopsided.
            var angle = (i - 1) * -14f;
            var card = Node(fan, "Carte" + i, (i - 1) * 140f, i == 1 ? 20 : 0, 0, 0);
            card.LocalEulerAngles = new Vector3(0, 0, angle);
            // Larger than the 200 × 280 face and shifted right and down, so that it shows around
            // the card's edge.
            Image(card, "Ombre", 8, -12, 228, 312, Color.Black.WithAlpha(0.45f), ShadowPicture);
            Image(card, "Face", 0, 0, 200, 280, Color.White, new EnginePicture("card/" + FanCards[i]));
        }
        return fan;
    }

    private static Node Node(Node parent, string name, float x, float y, float width, float height)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(x, y, 0);
        node.Size = new Vector2(width, height);
        return node;
    }

    private static Image Image(Node parent, string name, float x, float y, float width, float height, Color color, EnginePicture? picture = null)
    {
        var image = Node(parent, name, x, y, width, height).AddComponent<Image>();
        image.Color = color;
        image.Picture = picture;
        return image;
    }

    private static Label Text(Node parent, string name, float x, float y, float width, float height, float size, Color color, bool bold = false)
    {
        var label = Node(parent, name, x, y, width, height).AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Wrap = true;
        return label;
    }
}
