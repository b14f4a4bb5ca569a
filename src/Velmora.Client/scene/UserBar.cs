using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The user bar at the top of the table, the rankings and the exchange: the card count and money won,
/// the tabs GAME, CLASSEMENT and ECHANGE, and PARAMETRES, which opens the settings panel.
/// </summary>
internal static class UserBar
{
    public const float BandY = 860;
    public const float BandHeight = 200;

    /// <summary>
    /// Both rows fit the band, which spans 760 to 960: figures cover 874 to 950 and tabs 766 to
    /// 858, leaving 16 units between them.
    /// </summary>
    private const float FiguresY = 912;
    private const float TabsY = 812;
    private const float TabSpacing = 268;
    private static readonly Vector2 TabSize = new(256, 92);
    private static readonly Vector2 FigureSize = new(440, 76);

    /// <summary>The tabs, in bar order, with the menu each shows.</summary>
    private static readonly (string Name, int Phrase, int Menu)[] Tabs =
    [
        ("Game", Phrase.Game, Menu.Main),
        ("Classement", Phrase.Ranking, Menu.Rankings),
        ("Echange", Phrase.Exchange, Menu.Exchange),
    ];

    /// <summary>Builds the bar and returns its tab buttons.</summary>
    public static IReadOnlyList<Button> Build(Node bar, Node settingsPanel)
    {
        bar.Size = DesignSurface.Size;
        Landscape.Fill(bar);
        // Landscape: one slim band over the whole width, the figures at its left and the tabs at its right.
        Landscape.Place(Ui.Image(bar, "Bandeau", at: new(0, BandY), size: new(DesignSurface.Width, BandHeight), Palette.FeltDark),
            at: new(0, LandscapeBandY), size: new(0, LandscapeBandHeight)).FillWidth = true;
        Landscape.Place(Ui.Image(bar, "Filet", at: new(0, BandY - BandHeight / 2), size: new(DesignSurface.Width, 4), Palette.Gold.WithAlpha(0.6f)),
            at: new(0, LandscapeBandY - LandscapeBandHeight / 2), size: new(0, 4)).FillWidth = true;

        Landscape.Place(Figure(bar, "Cartes", at: new(-290, FiguresY), AfficherInfoUser.CardCount, TextAlign.Left, Palette.Gold),
            at: new(ScreenFrame.Margin + LandscapeFigureSize.X / 2, LandscapeBandY), size: LandscapeFigureSize, from: Edge.Left).FontSize = 44;
        Landscape.Place(Figure(bar, "Argent", at: new(290, FiguresY), AfficherInfoUser.MoneyWon, TextAlign.Right, Palette.Cream),
            at: new(LandscapeFigureEnd + ArrowRoom + LandscapeFigureSize.X / 2, LandscapeBandY), size: LandscapeFigureSize, from: Edge.Left).FontSize = 44;

        var tabs = new List<Node>(Tabs.Length);
        var style = new ButtonStyle(ActionBouton.Plain, Palette.Cream, FontSize: 30);
        for (var j = 0; j < Tabs.Length; j++)
        {
            var button = Ui.Button(bar, Tabs[j].Name, at: new(TabX(j), TabsY), TabSize, Tabs[j].Phrase, style);
            button.Node.AddComponent<LayoutElement>().Enabled = false;
            Landscape.Place(button, LandscapeTab(j), scale: LandscapeTabScale, from: Edge.Right);
            tabs.Add(button.Node);
        }
        for (var j = 0; j < Tabs.Length; j++)
        {
            var action = tabs[j].AddComponent<ActionBouton>();
            action.numeroMenu = j;
            action.numero = Tabs[j].Menu;
            action.UI_Active = true;
            action.buttonUI = tabs;
            tabs[j].GetComponent<Button>()!.AddListener(action.afficherUiMenu);
        }
        tabs[0].GetComponent<Image>()!.Color = ActionBouton.Selected;
        foreach (var tab in tabs)
            TabMark.Add(tab.GetComponent<Button>()!, ActionBouton.Selected, Palette.Cream);
        tabs[0].GetComponent<LayoutElement>()!.Enabled = true;

        var settings = Ui.Button(bar, "Parametres", at: new(TabX(Tabs.Length), TabsY), TabSize, Phrase.Settings, ButtonStyle.Gold with { FontSize = 30 });
        Landscape.Place(settings, LandscapeTab(Tabs.Length), scale: LandscapeTabScale, from: Edge.Right);
        var open = settings.Node.AddComponent<ActionBouton>();
        open.topMenu = settingsPanel;
        settings.AddListener(open.afficherTopMenuUi);
        bar.SetActive(false);
        return [.. tabs.Select(t => t.GetComponent<Button>()!)];
    }

    /// <summary>
    /// Centres four slots, three tabs and the settings button: x is -402, -134, 134 and 402.
    /// Another tab needs a new 1.5.
    /// </summary>
    private static float TabX(int j) => (j - 1.5f) * TabSpacing;

    public const float LandscapeBandY = 485;
    public const float LandscapeBandHeight = 110;
    private const float LandscapeTabScale = 0.85f;
    private static readonly Vector2 LandscapeFigureSize = new(300, 70);

    /// <summary>Room between the figures, where the trial game's arrow points at the card count.</summary>
    public const float ArrowRoom = 108;

    /// <summary>Where the card count ends on a landscape bar, for what points at it.</summary>
    public static float LandscapeFigureEnd => ScreenFrame.Margin + LandscapeFigureSize.X;

    /// <summary>Tab <paramref name="j"/> from the bar's right edge, PARAMETRES last.</summary>
    private static Vector2 LandscapeTab(int j) =>
        new(-ScreenFrame.Margin - TabSize.X * LandscapeTabScale / 2 - (Tabs.Length - j) * (TabSize.X * LandscapeTabScale + 12), LandscapeBandY);

    private static Label Figure(Node bar, string name, Vector2 at, int afficher, TextAlign align, Color color)
    {
        var label = Ui.Text(bar, name, at, FigureSize, "", new TextStyle(50, color, Bold: true));
        label.Align = align;
        var info = label.Node.AddComponent<AfficherInfoUser>();
        info.afficher = afficher;
        info.element = label;
        return label;
    }
}
