using System.Numerics;
using Velmora.Client.Core;
using Velmora.Client.Ranking;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// What a landscape table shows in the room beside it, so the player need not leave it: at the left the
/// running ranking (its countdown, the leader, the distance to them, and places 1 to 3), at the right the
/// winners of the last period. The trial game's panel takes the right side while it runs.
/// </summary>
internal static class TableSides
{
    public static readonly Vector2 PanelSize = new(380, 820);
    private const float PanelY = -60;
    private const float RowWidth = 340;
    private static readonly TextStyle Heading = TextStyle.Caption with { Size = 34, Color = Palette.Gold, Bold = true };

    public sealed record Parts(Node Left, Node Right, Label[] Podium, Label[] Winners);

    /// <summary>The two panels, built under the table so that the table's own lines draw over them.</summary>
    public static Parts Build(Node screen)
    {
        var left = Side(screen, "CoteGauche", Edge.LeftSide, Phrase.Ranking);
        var podium = Places(left.GetChild(0), top: -104, badges: null);
        var right = Side(screen, "CoteDroit", Edge.RightSide, Phrase.Winners);
        var winners = Places(right.GetChild(0), top: 230, badges: Badges.Of("cup"));
        return new Parts(left, right, podium, winners);
    }

    /// <summary>The table's ranking lines (countdown, leader, distance) move into the left panel's top, one under the other.</summary>
    public static void PlaceLines(Node lines)
    {
        Landscape.Place(lines, at: new(0, PanelY + 118), size: new(RowWidth + 20, 360), from: Edge.LeftSide);
        Landscape.Place(lines.GetChild(0), at: new(0, 125), size: new(RowWidth, 120));
        Landscape.Place(lines.GetChild(1), at: new(0, 15), size: new(RowWidth, 90));
        Landscape.Place(lines.GetChild(1).GetChild(0), at: Vector2.Zero, size: new(RowWidth, 90));
        Landscape.Place(lines.GetChild(2), at: new(0, -85), size: new(RowWidth, 80));
        Landscape.Place(lines.GetChild(3), at: new(0, -150), size: new(RowWidth, 46));
    }

    /// <summary>The trial game's panel has the right side to itself while it runs.</summary>
    public static void YieldTo(Parts sides, Node tutorial)
    {
        // On the right side itself: nothing runs for it on a portrait table.
        var follow = sides.Right.AddComponent<ShownWith>();
        follow.Source = tutorial;
        follow.Target = sides.Right.GetChild(0);
        follow.Opposite = true;
    }

    /// <summary>The side's panel: its heading over a gold rule, and a holder for its rows.</summary>
    private static Node Side(Node screen, string name, Edge edge, int heading)
    {
        // No backing the height of the table: under a software renderer each blended pixel of the idle
        // table's redraws costs, and the felt reads well under these texts. A gold rule heads each side.
        var side = Ui.Node(screen, name, at: new(0, PanelY), size: PanelSize);
        Landscape.Place(side, at: new(0, PanelY), from: edge);
        Landscape.Only(side);
        var content = Ui.Node(side, "Contenu", at: Vector2.Zero, size: PanelSize);
        Ui.PhraseLabel(content, "Titre", at: new(0, PanelSize.Y / 2 - 50), size: new(RowWidth, 60), heading, Heading);
        Ui.Image(content, "Filet", at: new(0, PanelSize.Y / 2 - 86), size: new(RowWidth, 3), Palette.Gold.WithAlpha(0.6f));
        return side;
    }

    /// <summary>Three places, each a pseudo over its figure, from <paramref name="top"/> down.</summary>
    private static Label[] Places(Node holder, float top, List<Picture>? badges)
    {
        var labels = new Label[6];
        for (var i = 0; i < 3; i++)
        {
            var y = top - i * 130;
            if (badges is not null)
                Ui.Image(holder, "Badge" + i, at: new(-RowWidth / 2 + 28, y - 22), size: new(48, 48), Color.White, badges[i]);
            var indent = badges is null ? 0 : 30;
            labels[2 * i] = Ui.Text(holder, "Pseudo" + i, at: new(indent, y), size: new(RowWidth - 2 * indent, 50), "",
                TextStyle.Caption with { Size = 32, Bold = true });
            labels[2 * i + 1] = Ui.Text(holder, "Score" + i, at: new(indent, y - 46), size: new(RowWidth - 2 * indent, 44), "",
                TextStyle.Caption with { Size = 30, Color = Palette.Gold });
        }
        return labels;
    }

    /// <summary>The side rows repeat the rankings screen's podium and last winners, pseudo then figure.</summary>
    public static void Mirror(Parts sides, GagnantClassement ranking)
    {
        Label?[] sources =
        [
            ranking.pseudoJ1, ranking.scoreJ1, ranking.pseudoJ2, ranking.scoreJ2, ranking.pseudoJ3, ranking.scoreJ3,
            ranking.winner1_pseudo, ranking.winner1_score, ranking.winner2_pseudo, ranking.winner2_score, ranking.winner3_pseudo, ranking.winner3_score,
        ];
        Label[] targets = [.. sides.Podium, .. sides.Winners];
        // On the left side: it runs only while the landscape table shows.
        var mirror = sides.Left.AddComponent<MirrorText>();
        for (var i = 0; i < sources.Length; i++)
        {
            // The service pads the running ranking to three places with an empty pseudo and "0".
            var place = i < sides.Podium.Length && i % 2 == 1 ? sources[i - 1] : null;
            if (sources[i] is { } source)
                mirror.Pairs.Add((source, targets[i], place));
        }
    }
}
