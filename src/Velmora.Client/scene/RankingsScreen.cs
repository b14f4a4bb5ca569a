using System.Numerics;
using Velmora.Client.Core;
using Velmora.Client.Ranking;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Menu 4, the rankings: three tabs (best earnings, best card counts, best scores) over a page of up to
/// eight rows, then the running period's podium with its countdown and the winners of the last period.
/// </summary>
internal static class RankingsScreen
{
    private const float TabsY = 500;
    private const float PageTitleY = 400;
    /// <summary>
    /// Rows are 70 high, so a pitch of 80 leaves 10 between them. The pitch also sets the height of
    /// the rows node and its centre: with eight rows, 400 - 60 - 320 = 20, so the block runs from
    /// 340 down to -300, above the podium box that starts at -375.
    /// </summary>
    private const float RowPitch = 80;

    /// <summary>The page's centre: its eight rows start under the page title.</summary>
    private const float RowsY = PageTitleY - 60 - RowPitch * PageClassement.MaxRows / 2;
    private const float PodiumY = -500;
    private const float WinnersY = -770;
    private static readonly Vector2 TabSize = new(320, 120);
    private static readonly Vector2 RowSize = new(940, 70);
    private static readonly Vector2 BadgeSize = new(70, 70);

    /// <summary>The page a first visit shows: best scores, the one the countdown is about.</summary>
    private const int FirstPage = PageClassement.BestScores;

    public static Node Build(Node lesMenu, Node templates, GagnantClassement ranking)
    {
        var screen = ScreenFrame.Build(lesMenu, "Classement", Phrase.Ranking, underUserBar: true);

        var tabs = Ui.Node(screen, "Onglets", at: new(0, TabsY), size: new(DesignSurface.Width, TabSize.Y));
        int[] titles = [Phrase.BestEarnings, Phrase.BestCardCount, Phrase.BestScore];
        var tabButtons = new Button[3];
        for (var i = 0; i < titles.Length; i++)
            tabButtons[i] = Ui.Button(tabs, "Onglet" + i, at: new((i - 1) * (TabSize.X + 20), 0), size: TabSize, titles[i],
                new ButtonStyle(ModeClassement.NotChosen, Palette.Ink, FontSize: 28));
        tabButtons[FirstPage].TargetImage!.Color = ModeClassement.Chosen;
        // The landscape page is drawn smaller: its tabs' captions a size up to read there.
        foreach (var tab in tabButtons)
            Landscape.Place(tab.Node.GetChild(0), at: new(0, 3), size: TabSize - new Vector2(10, 10)).FontSize = 32;
        foreach (var tab in tabButtons)
            TabMark.Add(tab, ModeClassement.Chosen, Palette.Ink);

        var title = Ui.Text(screen, "TitrePage", at: new(0, PageTitleY), size: new(940, 70), "", TextStyle.Title with { Size = 46 });
        var rows = Ui.Node(screen, "Lignes", at: new(0, RowsY), size: new(RowSize.X, RowPitch * PageClassement.MaxRows));
        var page = rows.AddComponent<PageClassement>();
        page.generationScore = RowTemplate(templates);
        page.scriptDesScore = ranking.Node;
        page.coupe = Badges.Of("cup");
        page.cochon = Badges.Of("piggy");
        page.carte = Badges.Of("card");
        page.mode = FirstPage;
        page.rowPitch = RowPitch;
        page.textMenuClassement = title;

        for (var i = 0; i < tabButtons.Length; i++)
        {
            var tab = tabButtons[i].Node.AddComponent<ModeClassement>();
            tab.parentBouton = tabs;
            tab.changerModeClassement = rows;
            tab.numeroBouton = i;
            tabButtons[i].AddListener(tab.choisir);
        }

        var empty = Ui.Text(screen, "PageVide", at: new(0, RowsY), size: new(900, 120), "", TextStyle.Caption with { Size = 34 }).Node;
        var emptyText = empty.AddComponent<BilingualText>();
        emptyText.french = RankingHints.EmptyPageFr;
        emptyText.english = RankingHints.EmptyPageEn;

        var (pseudos, scores) = Podium(screen, ranking);
        LastWinners(screen, ranking);
        // Landscape: the page at the left, the running period and the last winners at the right.
        ScreenFrame.InColumns(screen, node => node.LocalPosition.Y > PodiumY + 100 ? 0 : 1, top: ScreenFrame.UnderBarTop);
        var hints = screen.AddComponent<RankingHints>();
        hints.lignes = rows;
        hints.pageVide = empty;
        hints.pseudos = pseudos;
        hints.scores = scores;
        return screen;
    }

    /// <summary>A row: the badge, the pseudo, the value, on a dark band.</summary>
    private static Node RowTemplate(Node templates)
    {
        var row = Ui.Image(templates, "LigneClassement", at: Vector2.Zero, size: RowSize, Palette.FeltDark.WithAlpha(0.7f), Ui.RoundedPicture).Node;
        // The badge spans -450 to -380, 20 in from the row's left edge at -470. The value's box
        // ends at 450, 20 in from the right, and right alignment keeps the ends of the values in
        // line whatever their length.
        Ui.Image(row, "Badge", at: new(-RowSize.X / 2 + 55, 0), size: BadgeSize, Color.White);
        var pseudo = Ui.Text(row, "Pseudo", at: new(-60, 0), size: new(540, 64), "", TextStyle.Body with { Size = 38 });
        pseudo.Align = TextAlign.Left;
        var value = Ui.Text(row, "Valeur", at: new(320, 0), size: new(260, 64), "", TextStyle.Body with { Size = 38, Color = Palette.Gold, Bold = true });
        value.Align = TextAlign.Right;
        return row;
    }

    /// <summary>The running period: its prize line with the countdown, the leader and places 1 to 3.</summary>
    private static (Label[] Pseudos, Label[] Scores) Podium(Node screen, GagnantClassement ranking)
    {
        var box = Ui.Image(screen, "Periode", at: new(0, PodiumY), size: new(980, 250), Palette.Panel, Ui.PanelPicture).Node;
        ranking.affichage2 = Ui.Text(box, "Affichage2", at: new(0, 70), size: new(920, 100), "", TextStyle.Caption with { Size = 30, Color = Palette.Gold });
        Landscape.Place(ranking.affichage2, at: new(0, 62), size: new(920, 116)).FontSize = 34;
        var pseudos = new Label[3];
        var scores = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * 310, -55);
            pseudos[i] = Ui.Text(box, "PseudoJ" + (i + 1), at: at + new Vector2(0, 22), size: new(290, 50), "", TextStyle.Caption with { Size = 32, Bold = true });
            scores[i] = Ui.Text(box, "ScoreJ" + (i + 1), at: at - new Vector2(0, 28), size: new(290, 50), "", TextStyle.Caption with { Size = 32, Color = Palette.Gold });
        }
        (ranking.pseudoJ1, ranking.pseudoJ2, ranking.pseudoJ3) = (pseudos[0], pseudos[1], pseudos[2]);
        (ranking.scoreJ1, ranking.scoreJ2, ranking.scoreJ3) = (scores[0], scores[1], scores[2]);
        return (pseudos, scores);
    }

    /// <summary>The winners of the last closed period, first place first.</summary>
    private static void LastWinners(Node screen, GagnantClassement ranking)
    {
        var box = Ui.Image(screen, "DerniersGagnants", at: new(0, WinnersY), size: new(980, 250), Palette.Panel, Ui.PanelPicture).Node;
        Ui.PhraseLabel(box, "Titre", at: new(0, 80), size: new(900, 60), Phrase.Winners, TextStyle.Caption with { Size = 36, Color = Palette.Gold, Bold = true });
        var badges = Badges.Of("cup");
        var pseudos = new Label[3];
        var scores = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * 310, -30);
            Ui.Image(box, "Badge" + (i + 1), at: at + new Vector2(0, 40), size: new(56, 56), Color.White, badges[i]);
            pseudos[i] = Ui.Text(box, "Pseudo" + (i + 1), at: at - new Vector2(0, 14), size: new(290, 46), "", TextStyle.Caption with { Size = 30, Bold = true });
            scores[i] = Ui.Text(box, "Score" + (i + 1), at: at - new Vector2(0, 60), size: new(290, 46), "", TextStyle.Caption with { Size = 30, Color = Palette.Gold });
            // The landscape page is drawn smaller: the winners a size up to read there.
            Landscape.Place(pseudos[i], at: at - new Vector2(0, 12), size: new(290, 48)).FontSize = 34;
            Landscape.Place(scores[i], at: at - new Vector2(0, 60), size: new(290, 46)).FontSize = 34;
        }
        (ranking.winner1_pseudo, ranking.winner2_pseudo, ranking.winner3_pseudo) = (pseudos[0], pseudos[1], pseudos[2]);
        (ranking.winner1_score, ranking.winner2_score, ranking.winner3_score) = (scores[0], scores[1], scores[2]);
    }
}
