/*
 * Builds the game table as a tree of nodes and hands its live parts to one GestionGame controller.
 * Build lays the background first, then the top band, the card container, the buttons and the two
 * hidden panels, and only then adds the controller, because its fields point at nodes made
 * earlier. Positions are design units, except inside the card container and the motif strips,
 * where a scale applies and coordinates are converted. OfflineGame.Bind receives the filled
 * controller and the buttons last, and the caller gets the controller back.
 */
using System.Numerics;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The game screen: the felt table with its drifting suit motifs, the lives and score, the card
/// container run by <see cref="GestionGame"/>, the guess buttons and the start button, and the two
/// game-over panels.
/// </summary>
internal static class GameScreen
{
    /// <summary>
    /// Design units per unit inside the card container: multiply by it to go from container
    /// coordinates to the surface, divide to go back.
    /// </summary>
    private const float CardScale = VelmoraScene.CardScale;

    /// <summary>Where on the design surface a card lies on the table.</summary>
    public static readonly Vector2 TableSpot = new(0, 110);

    /// <summary>
    /// Serves both as the anchor of the card-count label and as the end point of a won card's move,
    /// so changing it shifts the two together.
    /// </summary>
    private static readonly Vector2 CardCounter = new(250, 772);

    public static GestionGame Build(Node screen, Node templates)
    {
        screen.Size = new Vector2(VelmoraScene.Width, VelmoraScene.Height);
        Background(screen);

        // This group sits at the origin, so its children's positions read as surface positions.
        // CardCounter relies on that: it places a label in here and is also measured against
        // TableSpot below.
        var top = Ui.Node(screen, "Haut", 0, 0, VelmoraScene.Width, VelmoraScene.Height);
        Ui.Image(top, "Bandeau", 0, 850, VelmoraScene.Width, 220, Palette.FeltDark);
        var retour = Ui.Button(top, "Retour", -405, 885, 210, 96, Palette.FeltLight, 23, 34, Palette.Cream);
        Ui.Text(top, "Coeur", -190, 878, 90, 110, "♥", 86, Palette.Red);
        var vies = Ui.Text(top, "NbrVie", -60, 878, 170, 110, "X", 70, Palette.Cream, bold: true);
        vies.Align = TextAlign.Left;
        Ui.Phrase(top, "VotreScore", 330, 920, 380, 50, 18, 30, Palette.Gold);
        var score = Ui.Text(top, "NbrScore", 330, 852, 380, 90, "", 80, Palette.Cream, bold: true);
        var achatVie = Ui.Button(top, "AcheterVie", -300, 777, 420, 70, Palette.Red, 54, 28, Palette.Cream);
        Ui.Phrase(top, "NbrCartes", CardCounter.X + 80, CardCounter.Y, 440, 60, 2, 28, Palette.Cream, custom: true);

        // Offsets the container so that local x PositionTable, once scaled, falls on TableSpot.X:
        // the subtracted PositionTable * CardScale cancels out. The slot can then use
        // PositionTable itself as its x.
        var cards = Ui.Node(screen, "Cartes", TableSpot.X - GestionGame.PositionTable * CardScale, TableSpot.Y, 0, 0);
        cards.LocalScale = new Vector3(CardScale, CardScale, 1);
        var slot = Ui.Image(cards, "Emplacement", GestionGame.PositionTable, 0, CardTemplate.Width + 6, CardTemplate.Height + 6, Palette.Motif, Ui.RoundedPicture);

        // From table to counter is (250 - 0, 772 - 110) = (250, 662) on the surface; dividing by
        // CardScale turns that into container units, which the container's scale multiplies back.
        var wonMove = new Vector3((CardCounter.X - TableSpot.X) / CardScale, (CardCounter.Y - TableSpot.Y) / CardScale, 0);
        var carte = CardTemplate.Build(templates, wonMove);

        // The two buttons are placed relative to this node, so y 0 inside it is -610 on the
        // surface. At 460 wide and 262 off centre, they leave a gap of 64 between them.
        var plusMoins = Ui.Node(screen, "BoutonsPlusMoins", 0, -610, VelmoraScene.Width, 200);
        var moins = Ui.Button(plusMoins, "Moins", -262, 0, 460, 180, Palette.Red, 50, 64, Palette.Cream);
        var plus = Ui.Button(plusMoins, "Plus", 262, 0, 460, 180, Palette.Green, 49, 64, Palette.Cream);
        var egale = Ui.Button(screen, "Egale", 0, -800, 560, 130, Palette.Gold, 48, 54, Palette.Ink);
        var lancer = Ui.Button(screen, "LancerPartie", 0, -700, 760, 210, Palette.Gold, 58, 60, Palette.Ink);
        // The start button spans y -805 to -595 and overlaps both the guess pair and Egale, so
        // those start hidden while it shows.
        plusMoins.SetActive(false);
        egale.Node.SetActive(false);

        var son = Ui.Image(screen, "Son", -400, -905, 240, 62, Palette.FeltDark, Ui.RoundedPicture).Node;
        var sonLabel = Ui.Text(son, "Texte", 0, 0, 220, 50, "", 28, Palette.Cream, bold: true);
        var sonSwitch = sonLabel.Node.AddComponent<ActivationSon>();
        // The button is added by hand to the frame's node, so its image has to be assigned here.
        // The switch sits on the label's node and is reached through the listener.
        var sonButton = son.AddComponent<Button>();
        sonButton.TargetImage = son.GetComponent<Image>();
        sonButton.AddListener(sonSwitch.ChangeSound);

        var fin = MessageDeFin(screen, out var continuer, out var quitter);
        var relancer = RelancerPartie(screen, out var scoreDeFin);

        // The controller lives on the card container itself. Continuer and quitter are not
        // assigned to it; they reach the game through Bind.
        var game = cards.AddComponent<GestionGame>();
        game.carte = carte;
        game.elementParent = slot.Node;
        game.boutonPlus = plus.Node;
        game.boutonMoins = moins.Node;
        game.boutonEgale = egale.Node;
        game.boutonLancerPartie = lancer.Node;
        game.messageDeFin = fin;
        game.relancerPartie = relancer;
        game.nbr_vie = vies;
        game.nbr_score = score;
        game.score_de_fin = scoreDeFin;
        game.menuButton.Add(retour);
        game.achatVie = achatVie;

        OfflineGame.Bind(game, lancer, plus, moins, egale, continuer, quitter);
        return game;
    }

    private static void Background(Node screen)
    {
        Ui.Image(screen, "Tapis", 0, 0, VelmoraScene.Width, VelmoraScene.Height, Palette.Felt);
        Ui.Image(screen, "Lumiere", TableSpot.X, TableSpot.Y, 1500, 1500, Palette.FeltLight.WithAlpha(0.55f), Ui.GlowPicture);

        // Two strips of suit motifs, one above the other, drifting down and wrapping in world units.
        var motifs = Ui.Node(screen, "Motifs", 0, 0, 0, 0);
        motifs.LocalScale = new Vector3(VelmoraScene.WorldUnit, VelmoraScene.WorldUnit, 1);
        // One strip height, 5.2 units, below MotifMove.Retour.Y. Two strips join without a gap or
        // an overlap only when they start exactly 5.2 apart, so keep both heights in step.
        Motif(motifs, "MotifA", MotifMove.Retour.Y - 5.2f);
        Motif(motifs, "MotifB", 6.68f);

        // A slow ring of the four suits around the card's place.
        var ring = Ui.Node(screen, "Anneau", TableSpot.X, TableSpot.Y, 0, 0);
        ring.AddComponent<GestionRotation>().vitesse = 0.12f;
        string[] suits = ["♠", "♥", "♦", "♣", "♠", "♥", "♦", "♣"];
        for (var i = 0; i < suits.Length; i++)
        {
            // Eight suits share a full turn, 45 degrees each: i = 0 lands at (420, 0) and i = 2 at
            // (0, 420), relative to the ring's centre.
            var angle = i * MathF.Tau / suits.Length;
            var color = i % 2 == 1 ? Palette.Red.WithAlpha(0.22f) : Palette.Cream.WithAlpha(0.16f);
            Ui.Text(ring, "Couleur" + i, MathF.Cos(angle) * 420, MathF.Sin(angle) * 420, 120, 120, suits[i], 90, color);
        }
    }

    private static void Motif(Node motifs, string name, float y)
    {
        // The strip moves in world units; its rows are laid out in design units under a child that
        // undoes the world scale: 5 rows over 5.2 world units, every other row offset.
        var strip = motifs.CreateChild(name);
        strip.LocalPosition = new Vector3(MotifMove.Retour.X, y, 0);
        strip.AddComponent<MotifMove>();
        var content = strip.CreateChild("Contenu");
        content.LocalScale = new Vector3(1 / VelmoraScene.WorldUnit, 1 / VelmoraScene.WorldUnit, 1);
        var stripHeight = 5.2f * VelmoraScene.WorldUnit;
        var rowHeight = stripHeight / 5;
        for (var row = 0; row < 5; row++)
        {
            // Rows are centred on the strip: with row height h, row 0 sits at 2.5h - 0.5h = 2h and
            // row 4 at -2h.
            var label = Ui.Text(content, "Rang" + row, row % 2 == 0 ? 0 : 86, stripHeight / 2 - rowHeight * (row + 0.5f), 1700, rowHeight,
                "♣      ♦      ♥      ♠      ♣      ♦      ♥      ♠", 80, Palette.Motif);
            // Wrapping or shrinking would break the row in two or change its size, and the pattern
            // would no longer match from row to row.
            label.Wrap = false;
            label.ShrinkToFit = false;
        }
    }

    /// <summary>
    /// Both answers are returned without a listener; Build passes them on to OfflineGame.Bind.
    /// </summary>
    private static Node MessageDeFin(Node screen, out Button continuer, out Button quitter)
    {
        var panel = Ui.Image(screen, "MessageDeFin", TableSpot.X, TableSpot.Y, 920, 760, Palette.Panel, Ui.PanelPicture).Node;
        panel.GetComponent<Image>()!.RaycastTarget = true;
        Ui.Text(panel, "Coeurs", 0, 270, 600, 110, "♥  ♥  ♥", 84, Palette.Red);
        Ui.Phrase(panel, "Question", 0, 80, 800, 280, 45, 40, Palette.Cream);
        continuer = Ui.Button(panel, "Continuer", 0, -140, 640, 130, Palette.Gold, 21, 50, Palette.Ink);
        quitter = Ui.Button(panel, "Retour", 0, -290, 440, 100, Palette.FeltLight, 23, 38, Palette.Cream);
        panel.SetActive(false);
        return panel;
    }

    private static Node RelancerPartie(Node screen, out Label scoreDeFin)
    {
        // As large as the end-of-game message and opaque: it covers that one when both are up.
        var panel = Ui.Image(screen, "RelancerPartie", TableSpot.X, TableSpot.Y, 920, 760, Palette.FeltDark, Ui.PanelPicture).Node;
        panel.GetComponent<Image>()!.RaycastTarget = true;
        Ui.Text(panel, "Couleurs", 0, 230, 700, 120, "♠  ♥  ♦  ♣", 80, Palette.Gold);
        // Starts empty and goes back to Build, which stores it in the controller's score_de_fin.
        scoreDeFin = Ui.Text(panel, "ScoreDeFin", 0, 0, 820, 220, "", 64, Palette.Cream, bold: true);
        Ui.Phrase(panel, "Relancer", 0, -230, 820, 80, 58, 34, Palette.Gold);
        panel.SetActive(false);
        return panel;
    }
}
