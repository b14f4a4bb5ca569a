using System.Numerics;
using Velmora.Client.Ranking;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The table's ranking lines under the card: the countdown to the period's prize, the leader, and how far
/// the player is behind; and the ticker band of the last winners at the top of the table.
/// </summary>
internal static class RankingLines
{
    private const float LinesY = -300;
    private const float TickerY = 474;
    private const float TickerHeight = 64;

    /// <summary>The ticker's own layout is half the design scale: it runs from x 1980 to −3000 in it.</summary>
    private const float TickerScale = 0.5f;

    /// <summary>Builds the lines' box and returns it.</summary>
    public static Node Build(Node table, GagnantClassement ranking)
    {
        var lines = Ui.Image(table, "LignesClassement", at: new(0, LinesY), size: new(980, 190), Palette.FeltDark.WithAlpha(0.6f), Ui.RoundedPicture).Node;
        ranking.affichage = Ui.Text(lines, "Affichage", at: new(0, 55), size: new(940, 56), "", TextStyle.Caption with { Size = 32, Color = Palette.Gold, Bold = true });
        var leader = Ui.Node(lines, "Tete", at: new(0, 0), size: new(940, 50));
        ranking.enTete = Ui.Text(leader, "EnTete", at: Vector2.Zero, size: leader.Size, "", TextStyle.Caption with { Size = 32 });
        // The distance line ends where the leader's pseudo begins; the gap between them stands for the blank
        // the phrases do not end with.
        ranking.point_different = Ui.Text(lines, "PointDifferent", at: new(-140, -55), size: new(680, 50), "", TextStyle.Caption with { Size = 28 });
        ranking.point_different.Align = TextAlign.Right;
        ranking.enTete2 = Ui.Text(lines, "EnTete2", at: new(352, -55), size: new(260, 50), "", TextStyle.Caption with { Size = 30, Color = Palette.Gold, Bold = true });
        ranking.enTete2.Align = TextAlign.Left;
        return lines;
    }

    public static DefilementScore Ticker(Node table)
    {
        // Added before the table's panels, so they draw over the band.
        var bande = Ui.Image(table, "Defilement", at: new(0, TickerY), size: new(DesignSurface.Width, TickerHeight), Palette.Ink.WithAlpha(0.55f));
        // Landscape: the band runs the surface's width under the user bar.
        Landscape.Place(bande, at: new(0, ScreenFrame.UnderBarTop - TickerHeight / 2 + 10), size: new(0, TickerHeight)).FillWidth = true;
        bande.Enabled = false;
        var band = bande.Node;
        var rail = Ui.Node(band, "Rail", at: new(0, -DefilementScore.StartPosition.Y * TickerScale), size: new(DesignSurface.Width / TickerScale, TickerHeight / TickerScale));
        rail.LocalScale = new Vector3(TickerScale, TickerScale, 1);
        // The text enters at the right edge, however wide the surface.
        Landscape.Place(rail, at: new(-DesignSurface.Width / 2, rail.LocalPosition.Y), from: Edge.Right);
        var mover = Ui.Node(rail, "DernierScore", at: DefilementScore.StartPosition, size: new(10, TickerHeight / TickerScale));
        // The text starts at the mover's left, so the first letters enter from the right edge.
        var text = Ui.Text(mover, "Texte", at: new(900, 0), size: new(3600, 100), "", TextStyle.Caption with { Size = 72, Color = Palette.Gold, Bold = true });
        text.Align = TextAlign.Left;
        text.Wrap = false;
        var ticker = mover.AddComponent<DefilementScore>();
        ticker.dernierScore = text;
        ticker.bande = bande;
        return ticker;
    }
}
