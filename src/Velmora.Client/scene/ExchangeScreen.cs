/*
 * Builds the exchange screen and its confirmation panel, and connects them to two kinds of
 * controller. One GestionRetrait on the screen node holds the amount, the conversion text and the
 * account field. Each button that acts on the exchange carries its own ButtonRetrait, and these
 * handlers meet only through the nodes and labels gathered in Parts. Build therefore creates the
 * widgets and the confirmation panel first, then Parts, then the handlers. The return button
 * stands apart and just shows the main menu.
 */
using System.Numerics;
using Velmora.Client.Core;
using Velmora.Client.Withdrawal;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Menu 3, the exchange of cards for money: the amount in steps of 300, PayPal or bank transfer, the
/// account, and a confirmation panel with the summary.
/// </summary>
internal static class ExchangeScreen
{
    /// <summary>
    /// Portrait positions from the surface's centre, y up: the rows run down from the rate at 545
    /// to the return button at -610.
    /// </summary>
    private static readonly Vector2 RateAt = new(0, 545);
    private static readonly Vector2 BalanceAt = new(0, 480);
    private const float AmountRow = 340;
    /// <summary>
    /// With centres at x -350 and 350, the step buttons end 240 units from the middle and the
    /// amount's box 190, which leaves a gap of 50 on each side.
    /// </summary>
    private static readonly Vector2 StepSize = new(220, 150);
    private static readonly Vector2 AmountSize = new(380, 150);
    private static readonly Vector2 ConverterAt = new(0, 175);
    /// <summary>
    /// This row and the account's at -140 lie on either side of the -60 split that Build uses for
    /// the landscape columns. A row moved across that value changes column.
    /// </summary>
    private const float ModeRow = 20;
    private static readonly Vector2 ModeSize = new(430, 130);
    private static readonly Vector2 AccountAt = new(0, -140);
    private static readonly Vector2 AccountSize = new(900, 130);
    private static readonly Vector2 StatusAt = new(0, -290);
    private static readonly Vector2 StatusSize = new(940, 130);
    private static readonly Vector2 ValidateAt = new(0, -450);
    private static readonly Vector2 ValidateSize = new(600, 140);
    private static readonly Vector2 BackAt = new(0, -610);
    private static readonly Vector2 BackSize = new(420, 110);
    private static readonly Vector2 PanelSize = new(940, 720);

    /// <summary>The faces that flash red: white at rest, as the flash leaves them.</summary>
    private static readonly ButtonStyle Plain = new(ButtonRetrait.White, Palette.Ink, FontSize: 50);

    /// <summary>
    /// Both languages are kept here because this caption is not taken from Phrase:
    /// BuildConfirmation gives the pair to a BilingualText.
    /// </summary>
    public const string CancelFrench = "ANNULER";
    public const string CancelEnglish = "CANCEL";

    /// <summary>
    /// What every handler needs from the screen. Screen doubles as the way to the GestionRetrait,
    /// which is a component of that node.
    /// </summary>
    private sealed record Parts(Node Screen, Node Paypal, Node Virement, Node Panel, Label Status, Label Summary);

    public static Node Build(Node lesMenu)
    {
        var screen = ScreenFrame.Build(lesMenu, "Echange", Phrase.Exchange, underUserBar: true);
        Ui.PhraseLabel(screen, "Taux", RateAt, size: new(940, 60), Phrase.ExchangeRate, TextStyle.Caption with { Bold = true });
        Ui.PhraseLabel(screen, "Solde", BalanceAt, size: new(940, 60), CustomMessage.CardCount, TextStyle.Caption, custom: true);

        // Added to the screen node itself, since the handlers receive that node as script_gestion
        // rather than the component.
        var gestion = screen.AddComponent<GestionRetrait>();
        var moins = Ui.TextButton(screen, "Moins300", at: new(-350, AmountRow), StepSize, "-300", Plain with { FontSize = 60 });
        var plus = Ui.TextButton(screen, "Plus300", at: new(350, AmountRow), StepSize, "+300", Plain with { FontSize = 60 });
        gestion.text_nbr_card = Ui.Text(screen, "NombreCartes", at: new(0, AmountRow), AmountSize, "0", new TextStyle(96, Palette.Cream, Bold: true));
        gestion.convertisseur = Ui.Text(screen, "Convertisseur", ConverterAt, size: new(800, 150), "", new TextStyle(52, Palette.Gold, Bold: true));

        // The pair in one size: the bank transfer's longer caption sets it.
        var paypal = Ui.TextButton(screen, "Paypal", at: new(-235, ModeRow), ModeSize, "PAYPAL", Plain with { FontSize = 40 });
        var virement = Ui.Button(screen, "Virement", at: new(235, ModeRow), ModeSize, Phrase.BankTransfer, Plain with { FontSize = 40 });

        // No placeholder is asked for here because the prompt made below takes that role.
        var compte = Ui.Field(screen, "Compte", AccountAt, AccountSize, placeholder: null);
        compte.CharacterLimit = 254;
        // Inset by 28 units at the sides and 14 above and below: 844 × 102 inside the 900 × 130
        // field. It starts empty, and GestionRetrait holds it as textInputField.
        var prompt = Ui.Text(compte.Node, "Indication", at: Vector2.Zero, size: AccountSize - new Vector2(56, 28), "", new TextStyle(40, Palette.Hint));
        prompt.Align = TextAlign.Left;
        compte.Placeholder = prompt;
        // The same label must also be the marks' hint, or its colour would not follow the field's
        // tint and could become unreadable on red. This relies on Ui.Field having put a FieldMarks
        // on the node.
        compte.Node.GetComponent<FieldMarks>()!.hint = prompt;
        gestion.leCompte = compte;
        gestion.textInputField = prompt;

        // A dark band under the status line, so that its red and green read on the felt.
        var band = Ui.Image(screen, "FondErreur", StatusAt, StatusSize, Palette.StatusPlate, Ui.RoundedPicture);
        // Same centre as the band but 40 narrower and 10 lower, so the text keeps a margin inside
        // it.
        var status = Ui.Text(screen, "Erreur", StatusAt, StatusSize - new Vector2(40, 10), "", TextStyle.Body with { Bold = true });
        // The component sits on the label's node and is given the band's node, which ties the
        // plate to the status text.
        status.Node.AddComponent<StatusBand>().band = band.Node;
        var valider = Ui.Button(screen, "Valider", ValidateAt, ValidateSize, Phrase.Validate, ButtonStyle.Gold with { FontSize = 54 });
        valider.IsDefault = true;

        var retour = Ui.Button(screen, "Retour", BackAt, BackSize, Phrase.Return, ButtonStyle.Quiet with { FontSize = 40 });
        var back = retour.Node.AddComponent<ActionBouton>();
        // The target menu is set before the click is connected, so that afficherMenu finds it.
        back.numeroMenu = Menu.Main;
        back.UI_Active = true;
        retour.AddListener(back.afficherMenu);

        // Built before Parts, because the handlers need the panel and its summary label.
        var (panel, summary, confirmer, annuler) = BuildConfirmation(screen);
        // Landscape: the amount and the way of payment at the left, the account and the answer at the right.
        ScreenFrame.InColumns(screen, node => node.LocalPosition.Y > -60 ? 0 : 1, top: ScreenFrame.UnderBarTop);
        var parts = new Parts(screen, paypal.Node, virement.Node, panel, status, summary);
        // Seven buttons, seven separate ButtonRetrait instances: a value kept in a field of one is
        // not seen by the others, so anything shared has to go through the nodes in Parts.
        plus.AddListener(Handler(plus, parts).addCard);
        moins.AddListener(Handler(moins, parts).removeCard);
        paypal.AddListener(Handler(paypal, parts).payementPaypal);
        virement.AddListener(Handler(virement, parts).payementVirement);
        valider.AddListener(Handler(valider, parts).confirmationPaiement);
        confirmer.AddListener(Handler(confirmer, parts).validerPayement);
        annuler.AddListener(Handler(annuler, parts).annulerPaiement);
        return screen;
    }

    /// <summary>
    /// Returns the two buttons without listeners, since their handlers need a Parts that does not
    /// exist until this panel is built.
    /// </summary>
    private static (Node Panel, Label Summary, Button Confirm, Button Cancel) BuildConfirmation(Node screen)
    {
        var modal = Ui.Modal(screen, "MessageConfirmation");
        var box = Ui.PanelBox(modal.Node, "Cadre", at: Vector2.Zero, size: PanelSize);
        Ui.Text(box, "Couleurs", at: new(0, 260), size: new(500, 90), "♠  ♥  ♦  ♣", new TextStyle(64, Palette.Gold));
        var summary = Ui.Text(box, "Recapitulatif", at: new(0, 40), size: new(840, 300), "", TextStyle.Body);
        var confirmer = Ui.Button(box, "Confirmer", at: new(-210, -240), size: new(380, 130), Phrase.Confirm, ButtonStyle.Green with { FontSize = 48 });
        // The screen's validate button is a default too; this one is the default within the panel.
        confirmer.IsDefault = true;
        var annuler = Ui.TextButton(box, "Annuler", at: new(210, -240), size: new(380, 130), "", ButtonStyle.Quiet with { FontSize = 48 });
        // The button is created with an empty caption, and the BilingualText goes on the label's
        // own node, found among the button's children.
        var caption = annuler.Node.GetComponentInChildren<Label>()!.Node.AddComponent<BilingualText>();
        caption.french = CancelFrench;
        caption.english = CancelEnglish;
        modal.CancelButton = annuler;
        Ui.LandscapeBox(box);
        modal.Node.SetActive(false);
        return (modal.Node, summary, confirmer, annuler);
    }

    /// <summary>
    /// Adds a new component at each call, so call it once per button. All six references are filled
    /// before the caller connects a method of the result.
    /// </summary>
    private static ButtonRetrait Handler(Button button, Parts parts)
    {
        var handler = button.Node.AddComponent<ButtonRetrait>();
        handler.script_gestion = parts.Screen;
        handler.boutonPaypal = parts.Paypal;
        handler.boutonVirement = parts.Virement;
        handler.messageConfirmation = parts.Panel;
        handler.erreur = parts.Status;
        handler.messageRecapitulatif = parts.Summary;
        return handler;
    }
}
