using System.Numerics;
using Velmora.Client.Game;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>The table's felt: its light, two strips of suit motifs drifting down and a slow ring of suits.</summary>
internal static class TableBackground
{
    private const float RingRadius = 420;
    private const float StripWorldHeight = 5.2f;
    private const int StripRows = 5;

    public static void Build(Node screen, Vector2 tableSpot, Vector2 landscapeSpot)
    {
        Landscape.Fill(Ui.Image(screen, "Tapis", at: Vector2.Zero, size: DesignSurface.Size, Palette.Felt).Node);
        Landscape.Place(Ui.Image(screen, "Lumiere", at: tableSpot, size: new(1500, 1500), Palette.FeltLight.WithAlpha(0.55f), Ui.GlowPicture),
            at: landscapeSpot, size: new(1500, 1100));

        // Two strips, one above the other, drifting down and wrapping in world units.
        // The drift and the ring are decoration: they may be shown at a lower rate than the game runs.
        var motifs = Ui.Node(screen, "Motifs", at: Vector2.Zero, size: Vector2.Zero);
        motifs.Ambient = true;
        motifs.LocalScale = new Vector3(DesignSurface.WorldUnit, DesignSurface.WorldUnit, 1);
        Strip(motifs, "MotifA", MotifMove.Top.Y - StripWorldHeight);
        Strip(motifs, "MotifB", MotifMove.Top.Y);

        // Landscape: the strips are drawn larger, to cover the wider surface.
        Landscape.Place(motifs, at: Vector2.Zero, scale: 1.5f);
        var ring = Ui.Node(screen, "Anneau", at: tableSpot, size: Vector2.Zero);
        Landscape.Place(ring, at: landscapeSpot, scale: 0.72f);
        ring.Ambient = true;
        ring.AddComponent<GestionRotation>().vitesse = 0.12f;
        string[] suits = ["♠", "♥", "♦", "♣", "♠", "♥", "♦", "♣"];
        for (var i = 0; i < suits.Length; i++)
        {
            var angle = i * MathF.Tau / suits.Length;
            var color = i % 2 == 1 ? Palette.Red.WithAlpha(0.22f) : Palette.Cream.WithAlpha(0.16f);
            Ui.Text(ring, "Couleur" + i, at: new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * RingRadius, size: new(120, 120),
                suits[i], new TextStyle(90, color));
        }
    }

    private static void Strip(Node motifs, string name, float y)
    {
        // The strip moves in world units; its rows are laid out in design units under a child that
        // undoes the world scale, every other row offset.
        var strip = motifs.CreateChild(name);
        strip.LocalPosition = new Vector3(MotifMove.Top.X, y, 0);
        strip.AddComponent<MotifMove>();
        var content = strip.CreateChild("Contenu");
        content.LocalScale = new Vector3(1 / DesignSurface.WorldUnit, 1 / DesignSurface.WorldUnit, 1);
        var stripHeight = StripWorldHeight * DesignSurface.WorldUnit;
        var rowHeight = stripHeight / StripRows;
        for (var row = 0; row < StripRows; row++)
        {
            var label = Ui.Text(content, "Rang" + row, at: new(row % 2 == 0 ? 0 : 86, stripHeight / 2 - rowHeight * (row + 0.5f)),
                size: new(1700, rowHeight), "♣      ♦      ♥      ♠      ♣      ♦      ♥      ♠", new TextStyle(80, Palette.Motif));
            label.Wrap = false;
            label.ShrinkToFit = false;
        }
    }
}
