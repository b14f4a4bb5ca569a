using System.Numerics;
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Ranking;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Menu 2, the main screen: the felt table with its drifting suits, and on it the game node run by
/// <see cref="GestionGame"/> (lives, score, the card container, the guess and start buttons, the two
/// game-over panels) and the in-game tutorial's node.
/// </summary>
internal static class MainScreen
{
    /// <summary>
    /// Scale of the card container. With it, a card's place at x −57.27 lies at the table's centre and
    /// the 6-unit-a-second slide covers the last 500 design units in about 0.43 s.
    /// </summary>
    public const float CardScale = 5f;

    /// <summary>Where on the design surface a card lies on the table.</summary>
    public static readonly Vector2 TableSpot = new(0, 110);

    /// <summary>Where the card lies on a landscape table, and how much smaller than in portrait it is drawn there.</summary>
    public static readonly Vector2 LandscapeTableSpot = new(0, -70);

    public const float LandscapeCardFactor = 0.72f;

    /// <summary>The guesses' row under the card on a landscape table: LESS, EQUAL and MORE side by side.</summary>
    private const float LandscapeGuessY = -395;
    private const float LandscapeGuessScale = 0.75f;

    /// <summary>The game's band under the user bar: lives, score, buy a life, the card count.</summary>
    private const float BandY = 640;
    private const float BandHeight = 220;

    private static readonly Vector2 CardCounter = new(250, BandY - 62);
    private static readonly Vector2 GuessSize = new(460, 180);
    private const float GuessSpacing = 262;
    private static readonly Vector2 GlowSize = new(900, 1140);
    private static readonly Vector2 RimWidth = new(44, 44);


    public sealed record Parts(
        Node Screen, GestionGame Game, Node Tutorial, ActionBoutonGame Buttons, BuyLifePanel.Parts BuyLife, LancerPartie Start, ContinuerPartie Continue,
        Node ContinueOffer, TableSides.Parts Sides);

    /// <summary>
    /// Builds menu 2; <paramref name="recompense"/> is the manager's reward node, which gets the rewarded adverts,
    /// and <paramref name="ranking"/> writes the table's ranking lines.
    /// </summary>
    public static Parts Build(Node lesMenu, Node templates, Node recompense, GameOptions options, GagnantClassement ranking)
    {
        var screen = Ui.Node(lesMenu, "Principal", at: Vector2.Zero, size: DesignSurface.Size);
        Landscape.Fill(screen);
        TableBackground.Build(screen, TableSpot, LandscapeTableSpot);
        var sides = TableSides.Build(screen);
        var jeu = Ui.Node(screen, "ScriptGestionJeu", at: Vector2.Zero, size: DesignSurface.Size);
        Landscape.Fill(jeu);

        // The game's own band sits under the user bar.
        var top = Ui.Node(jeu, "Haut", at: new(0, BandY), size: new(DesignSurface.Width, BandHeight));
        Landscape.Place(top, at: new(0, 263), size: new(1060, BandHeight), scale: 0.86f);
        Landscape.Place(Ui.Image(top, "Bandeau", at: Vector2.Zero, size: top.Size, Palette.FeltDark.WithAlpha(0.75f)), at: Vector2.Zero, size: new(1060, BandHeight));
        Ui.Text(top, "Coeur", at: new(-190, 32), size: new(90, 110), "♥", new TextStyle(86, Palette.Red));
        var vies = Ui.Text(top, "NbrVie", at: new(-60, 32), size: new(170, 110), "X", TextStyle.Figure);
        vies.Align = TextAlign.Left;
        var votreScore = Ui.PhraseLabel(top, "VotreScore", at: new(330, 70), size: new(380, 50), Phrase.YourScore, TextStyle.Caption with { Color = Palette.Gold });
        Landscape.Place(votreScore, at: new(330, 77), size: new(380, 44));
        var score = Ui.Text(top, "NbrScore", at: new(330, 8), size: new(380, 90), "", TextStyle.Figure with { Size = 80 });
        var achatVie = Ui.Button(top, "AcheterVie", at: new(-300, -62), size: new(420, 70), Phrase.BuyLife, ButtonStyle.Red with { FontSize = 28 });
        Ui.PhraseLabel(top, "NbrCartes", at: CardCounter - new Vector2(0, BandY) + new Vector2(80, 0), size: new(440, 60), CustomMessage.CardCount,
            TextStyle.Caption with { Size = 28 }, custom: true);
        // The landscape band is drawn smaller: its lines keep apart there.
        Landscape.Place(top.Children.First(n => n.Name == "NbrCartes"), at: new(330, -67), size: new(440, 50));

        // Behind the cards: the glow that tells a right or a wrong guess.
        var glow = Ui.Image(jeu, "Eclat", at: TableSpot, size: GlowSize, Palette.Cream, Ui.GlowPicture);
        glow.Node.SetActive(false);
        // The glow's scale is the feedback's pulse: landscape changes its size instead.
        Landscape.Place(glow, at: LandscapeTableSpot, size: GlowSize * LandscapeCardFactor);
        var rim = Ui.Image(jeu, "Lisere", at: TableSpot, size: new Vector2(CardTemplate.Width, CardTemplate.Height) * CardScale + RimWidth,
            Palette.Cream, Ui.RoundedPicture);
        Landscape.Place(rim, at: LandscapeTableSpot, size: new Vector2(CardTemplate.Width, CardTemplate.Height) * CardScale * LandscapeCardFactor + RimWidth);
        rim.Node.SetActive(false);
        var feedback = glow.Node.AddComponent<CardFeedback>();
        feedback.glow = glow;
        feedback.rim = rim;
        // Above the card, with the rim around it: where the table goes, the verdict goes.
        var plate = Ui.Image(rim.Node, "Verdict", at: new(0, rim.Node.Size.Y / 2 + 48), size: new(400, 84), Palette.StatusPlate, Ui.RoundedPicture);
        feedback.plate = plate;
        feedback.verdict = Ui.Text(plate.Node, "Texte", at: Vector2.Zero, size: new(370, 74), "", new TextStyle(48, Palette.Cream, Bold: true));
        plate.Node.SetActive(false);
        // Landscape: the verdict beside the card, on its right, clear of the guesses under it.
        Landscape.Place(plate, at: new(330, LandscapeTableSpot.Y), scale: 0.68f);

        var cards = Ui.Node(jeu, "Cartes", at: new(TableSpot.X - GestionGame.TablePosition * CardScale, TableSpot.Y), size: Vector2.Zero);
        cards.LocalScale = new Vector3(CardScale, CardScale, 1);
        Landscape.Place(cards, at: new(LandscapeTableSpot.X - GestionGame.TablePosition * CardScale * LandscapeCardFactor, LandscapeTableSpot.Y),
            scale: LandscapeCardFactor);
        var slot = Ui.Image(cards, "Emplacement", at: new(GestionGame.TablePosition, 0),
            size: new(CardTemplate.Width + 6, CardTemplate.Height + 6), Palette.Motif, Ui.RoundedPicture);
        var wonMove = new Vector3((CardCounter - TableSpot) / CardScale, 0);
        var carte = CardTemplate.Build(templates, wonMove);

        var plusMoins = Ui.Node(jeu, "BoutonsPlusMoins", at: new(0, -610), size: new(DesignSurface.Width, 200));
        var moins = Ui.Button(plusMoins, "Moins", at: new(-GuessSpacing, 0), size: GuessSize, Phrase.Less, ButtonStyle.Red with { FontSize = 64 });
        var plus = Ui.Button(plusMoins, "Plus", at: new(GuessSpacing, 0), size: GuessSize, Phrase.More, ButtonStyle.Green with { FontSize = 64 });
        var egale = Ui.Button(jeu, "Egale", at: new(0, -800), size: new(560, 130), Phrase.Equal, ButtonStyle.Gold with { FontSize = 54 });
        var lancer = Ui.Button(jeu, "LancerPartie", at: new(0, -700), size: new(760, 210), Phrase.StartGame, ButtonStyle.Gold with { FontSize = 60 });
        // EQUAL between LESS and MORE, so the row fits under the card.
        Landscape.Place(plusMoins, at: new(0, LandscapeGuessY), scale: LandscapeGuessScale);
        var guessX = (300 / 2 + 24 + GuessSize.X / 2) / LandscapeGuessScale * LandscapeGuessScale;
        Landscape.Place(moins, at: new(-guessX, 0));
        Landscape.Place(plus, at: new(guessX, 0));
        Landscape.Place(egale, at: new(0, LandscapeGuessY), size: new(300, 130), scale: LandscapeGuessScale);
        Landscape.Place(egale.Node.GetChild(0), at: new(0, 3), size: new(260, 100));
        Landscape.Place(lancer, at: new(0, LandscapeGuessY), scale: LandscapeGuessScale);
        moins.AddShortcut(Key.Left, Key.Down);
        plus.AddShortcut(Key.Right, Key.Up);
        egale.AddShortcut(Key.Space, Key.E);
        lancer.IsDefault = true;
        Ui.KeyHint(moins, OwnTexts.LessKeys);
        Ui.KeyHint(plus, OwnTexts.MoreKeys);
        Ui.KeyHint(egale, OwnTexts.EqualKeys);
        plusMoins.SetActive(false);
        egale.Node.SetActive(false);

        TableSides.PlaceLines(RankingLines.Build(jeu, ranking));
        RankingLines.Ticker(jeu);

        var fin = GameOverPanels.MessageDeFin(jeu, TableSpot, out var continuer, out var quitter);
        var relancer = GameOverPanels.RelancerPartie(jeu, TableSpot, out var scoreDeFin);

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
        game.achatVie = achatVie;
        game.feedback = feedback;

        var (start, carryOn) = RewardedAdverts(recompense, game, options, plusMoins, egale.Node, lancer.Node, fin);
        var buyLife = BuyLifePanel.Build(jeu, TableSpot);

        var buttons = jeu.AddComponent<ActionBoutonGame>();
        buttons.scriptGestionJeu = jeu;
        buttons.retour = fin;
        buttons.scriptLancerPartie = recompense;
        buttons.messageAcheter = buyLife.Panel;
        buttons.boutonVie = achatVie;
        buttons.boutonLancer = lancer;
        buttons.boutonContinuer = continuer;
        buttons.storePage = options.StorePageAddress;
        plus.AddListener(buttons.boutonPlus);
        moins.AddListener(buttons.boutonMoins);
        egale.AddListener(buttons.boutonEgale);
        lancer.AddListener(buttons.visionnerPubliciteLancementPartie);
        continuer.AddListener(buttons.visionnerPubliciteContinuerPartie);
        quitter.AddListener(buttons.retourMessage);
        achatVie.AddListener(buttons.acheterVie);

        var tutorial = TrialGameNode.Build(screen, new TrialGameNode.Table(Game: jeu, PlusMoins: plusMoins, Start: lancer.Node,
            Plus: plus, Moins: moins, Egale: egale, Recompense: recompense));
        TableSides.YieldTo(sides, tutorial);
        screen.SetActive(false);
        return new Parts(screen, game, tutorial, buttons, buyLife, start, carryOn, fin, sides);
    }

    /// <summary>The start and continue adverts on the reward node, both dealing on the table's game.</summary>
    private static (LancerPartie, ContinuerPartie) RewardedAdverts(Node recompense, GestionGame game, GameOptions options, Node plusMoins, Node egale, Node lancer, Node offer)
    {
        var lancerPartie = recompense.AddComponent<LancerPartie>();
        lancerPartie.scriptLancerPartie = game.Node;
        lancerPartie.boutonPlus_moins = plusMoins;
        lancerPartie.boutonEgale = egale;
        lancerPartie.boutonCommencerPartie = lancer;
        lancerPartie.gameId = options.AdvertisingGameId;

        var continuerPartie = recompense.AddComponent<ContinuerPartie>();
        continuerPartie.scriptLancerPartie = game.Node;
        continuerPartie.continuerPartie = offer;
        continuerPartie.gameId = options.AdvertisingGameId;
        return (lancerPartie, continuerPartie);
    }
}
