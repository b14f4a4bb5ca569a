/*
 * Builds the settings modal once, hidden, and returns its node for the caller to show. Each
 * control gets two positions, a portrait one from Row and a landscape one from LandscapeRow, both
 * computed from the same row number. Buttons that act on the panel or the game share ActionBouton,
 * created by Action with the panel as retirerParent; the sound, full screen and reading choices
 * use their own switch components.
 */
using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Scenes;

/// <summary>
/// The settings panel that PARAMETRES opens over any screen: the sound switch, the full screen switch, the
/// language, the account, the tutorial, the support, quitting, and RETOUR to close it.
/// </summary>
internal static class SettingsPanel
{
    /// <summary>
    /// The height has to hold everything from TitleY down to AboutY: half of 1538 is 769, and the
    /// about line, 40 high at -741, ends at -761.
    /// </summary>
    private static readonly Vector2 BoxSize = new(860, 1538);
    private static readonly Vector2 HalfRowSize = new(320, 112);
    private static readonly Vector2 RowSize = new(660, 112);
    private const float TitleY = 669;
    private const float FirstRowY = 519;
    private const float RowSpacing = 138;
    private const float RowFont = 40;
    private const float AboutY = -741;

    public static Node Build(Node parent)
    {
        var modal = Ui.Modal(parent, "Parametres");
        var panel = modal.Node;
        var box = Ui.PanelBox(panel, "Cadre", at: Vector2.Zero, size: BoxSize);
        // A landscape window gets the rows in two columns, in the same order, under the title.
        Landscape.Place(box, Vector2.Zero, size: LandscapeBoxSize);
        Landscape.Place(Ui.PhraseLabel(box, "Titre", at: new(0, TitleY), size: new(760, 100), Phrase.Settings, TextStyle.Title), at: new(0, 410));

        var son = Ui.TextButton(box, "Son", Row(0), RowSize, "", ButtonStyle.Green with { FontSize = RowFont });
        Landscape.Place(son, LandscapeRow(0));
        // The switch sits on the button's first child, not on the button, so a child inserted
        // before it would receive the component instead. The caption is built empty here.
        var sonSwitch = son.Node.GetChild(0).AddComponent<ActivationSon>();
        son.AddListener(sonSwitch.ChangeSound);
        var pleinEcran = Ui.TextButton(box, "PleinEcran", Row(1), RowSize, "", ButtonStyle.Green with { FontSize = RowFont });
        var ecranSwitch = pleinEcran.Node.GetChild(0).AddComponent<FullScreenSwitch>();
        Landscape.Place(pleinEcran, LandscapeRow(1));
        pleinEcran.AddListener(ecranSwitch.Flip);

        var langue = Action(box, "Langue", 2, Phrase.ChangeLanguage, ButtonStyle.Quiet, panel);
        langue.Button.AddListener(langue.Action.changerLangue);
        var compte = Action(box, "Compte", 3, Phrase.ChangeAccount, ButtonStyle.Quiet, panel);
        compte.Button.AddListener(compte.Action.reloadScene);
        var tutoriel = Action(box, "Tutoriel", 4, Phrase.Tutorial, ButtonStyle.Quiet, panel);
        tutoriel.Button.AddListener(tutoriel.Action.lancerTutoriel);
        // A second listener on the same button closes the settings, so the tutorial is not started
        // underneath an open panel.
        tutoriel.Button.AddListener(tutoriel.Action.fermerParent);

        // Built by hand because Action takes a phrase number and this caption is literal text. It
        // therefore has to set retirerParent itself, or fermerParent would have no panel assigned.
        var support = Ui.TextButton(box, "Support", Row(5), RowSize, "SUPPORT", ButtonStyle.Quiet with { FontSize = RowFont });
        Landscape.Place(support, LandscapeRow(5));
        var versSupport = support.Node.AddComponent<ActionBouton>();
        versSupport.numeroMenu = Menu.Support;
        versSupport.UI_Active = true;
        versSupport.retirerParent = panel;
        support.AddListener(versSupport.afficherMenu);
        support.AddListener(versSupport.fermerParent);

        var quitter = Action(box, "Quitter", 6, Phrase.LeaveGame, ButtonStyle.Red, panel);
        quitter.Button.AddListener(quitter.Action.quitter);
        // The player's reading choices, side by side: motion and text size.
        Choice(box, "Animations", PlayerChoice.ReducedMotion, Row(7) - new Vector2(170, 0), LandscapeRow(6) + new Vector2(-170, -RowSpacing));
        // Two half rows share one row: centres at -170 and 170 with a width of 320 leave a gap of
        // 20 and span 660, the width of a full row. In landscape they are placed one spacing below
        // row 6, at Y -144, level with row 3, because LandscapeRow(7) is already the place of
        // RETOUR.
        Choice(box, "TailleTexte", PlayerChoice.LargeText, Row(7) + new Vector2(170, 0), LandscapeRow(6) + new Vector2(170, -RowSpacing));

        // Row 8.4 rather than 8 leaves extra space above RETOUR: 519 - 8.4 * 138 gives Y -640.2.
        // In landscape any row from 7 up lands at (0, -290).
        var retour = Action(box, "Retour", 8.4f, Phrase.Return, ButtonStyle.Gold, panel);
        retour.Button.AddListener(retour.Action.desactiverParent);
        retour.Button.IsDefault = true;
        // The modal's cancel action and the visible RETOUR share one button, so both close the
        // panel the same way.
        modal.CancelButton = retour.Button;

        // The about line: which build this is, for a player writing to the support.
        Landscape.Place(Ui.Text(box, "APropos", at: new(0, AboutY), size: new(760, 40), $"Velmora {AppVersion.Text}", TextStyle.Caption with { Size = 26 }),
            at: new(0, -400), size: new(760, 44)).FontSize = 30;

        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Fractions are allowed, and a larger row is lower: row 0 is at 519, row 1 at 381.
    /// </summary>
    private static Vector2 Row(float row) => new(0, FirstRowY - row * RowSpacing);

    /// <summary>
    /// Half the height is 500, which takes in the title at 410 and the about line at -400.
    /// </summary>
    private static readonly Vector2 LandscapeBoxSize = new(1520, 1000);

    /// <summary>Rows 0 to 3 at the left, 4 to 6 at the right, RETOUR under both.</summary>
    private static Vector2 LandscapeRow(float row) => row switch
    {
        < 4 => new(-360, 270 - row * RowSpacing),
        < 7 => new(360, 270 - (row - 4) * RowSpacing),
        _ => new(0, -290),
    };

    /// <summary>
    /// Adds a half-width button whose ChoiceSwitch flips the given player choice. The caption
    /// starts empty and its label is handed to the switch.
    /// </summary>
    private static void Choice(Node box, string name, PlayerChoice choice, Vector2 at, Vector2 landscape)
    {
        var button = Ui.TextButton(box, name, at, HalfRowSize, "", ButtonStyle.Quiet with { FontSize = 30 });
        Landscape.Place(button, landscape);
        var choiceSwitch = button.Node.AddComponent<ChoiceSwitch>();
        choiceSwitch.choice = choice;
        choiceSwitch.caption = button.Node.GetComponentInChildren<Label>()!;
        button.AddListener(choiceSwitch.Flip);
    }

    /// <summary>
    /// Adds a full-width row and returns the button with its ActionBouton. No listener is attached
    /// here, so the caller must add one or the button does nothing when pressed.
    /// </summary>
    private static (Button Button, ActionBouton Action) Action(Node box, string name, float row, int phrase, ButtonStyle style, Node panel)
    {
        var button = Ui.Button(box, name, Row(row), RowSize, phrase, style with { FontSize = RowFont });
        Landscape.Place(button, LandscapeRow(row));
        var action = button.Node.AddComponent<ActionBouton>();
        action.retirerParent = panel;
        return (button, action);
    }
}
