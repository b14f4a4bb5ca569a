/*
 * Plays the keyboard against a logged-in game and reads back which node holds the focus. The first
 * two tests compare FocusOrder's list for the open screen or panel with an expected string of node
 * names, then press Tab to show that real focus moves agree with that list. The last test opens
 * and closes the help overlay by key and reads its lines in both languages. Frames run after each
 * screen or panel change, before the focus is read.
 */
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

/// <summary>Every screen's controls in the keyboard's order and where a screen opens; the help overlay's keys.</summary>
public sealed class KeyboardTests
{
    /// <summary>
    /// The bar's four controls come ahead of the screen's own on the three screens opened with it.
    /// The trailing comma and space let a screen's list be appended directly.
    /// </summary>
    private const string Bar = "Game, Classement, Echange, Parametres, ";

    // Each screen as the table opens it (from the table), its controls in Tab order, and the one focused first.
    [Theory]
    [InlineData(Menu.Login, "NomDeCompte, MotDePasse, BoutonConnexion, BoutonInscription, BoutonMdpOublier, BoutonTutoriel", "NomDeCompte")]
    [InlineData(Menu.Registration, "Pseudo, Email, MotDePasse, ConfirmMotDePasse, BoutonInscrire, Retour", "Pseudo")]
    [InlineData(Menu.Main, Bar + "AcheterVie, LancerPartie", "LancerPartie")]
    [InlineData(Menu.Exchange, Bar + "Moins300, Plus300, Paypal, Virement, Compte, Valider, Retour", "Compte")]
    [InlineData(Menu.Rankings, Bar + "Onglet0, Onglet1, Onglet2", null)]
    [InlineData(Menu.Support, "MessageSupport, Envoyer, Retour", "MessageSupport")]
    [InlineData(Menu.Recovery, "Saisie, BoutonValider, Retour", "Saisie")]
    [InlineData(Menu.Terms, "Accepter, Valider", "Valider")]
    [InlineData(Menu.Language, "Choix, Confirmer", "Confirmer")]
    public void Every_control_of_a_screen_is_reached_in_screen_order_and_the_screen_opens_on_its_field_or_main_button(
        int menu, string order, string? opening)
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        game.Manager.afficherMenu(menu, menu is Menu.Main or Menu.Rankings or Menu.Exchange);
        game.Host.RunFrame();
        game.Host.RunFrame();

        Assert.Equal(order, string.Join(", ", FocusOrder.Of(game.Host.Scene).Select(c => c.Node.Name)));
        Assert.Equal(opening, game.Host.Scene.Focused?.Node.Name);

        // Tab walks the whole order and comes back round; Shift+Tab walks it back.
        var names = order.Split(", ");
        var seen = new List<string>();
        for (var i = 0; i < names.Length; i++)
        {
            game.Host.PressKey(Key.Tab);
            seen.Add(game.Host.Scene.Focused!.Node.Name);
        }
        // Tab moves on from the control already focused, so the expected walk is the order rotated
        // to begin just after the opening one. Login opens on index 0 and starts at 1; the main
        // table opens on its last control, index 5 of 6, and (5 + 1) % 6 wraps to 0. With nothing
        // focused, the first Tab lands on index 0.
        var start = opening is null ? 0 : (Array.IndexOf(names, opening) + 1) % names.Length;
        Assert.Equal(names[start..].Concat(names[..start]), seen);
        game.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        // After a full round the focus is on the last name seen, so one step back is the name
        // before it. A screen with a single control would stay where it is.
        Assert.Equal(seen.Count > 1 ? seen[^2] : seen[^1], game.Host.Scene.Focused!.Node.Name);
    }

    // A panel keeps the keyboard inside: its controls only, the first or main one focused as it opens.
    [Theory]
    [InlineData("Parametres", "Son, PleinEcran, Langue, Compte, Tutoriel, Support, Quitter, Animations, TailleTexte, Retour", "Retour")]
    [InlineData("Quitter", "Oui, Non", "Non")]
    [InlineData("Aide", "Fermer", "Fermer")]
    public void A_panel_keeps_the_keyboard_inside(string panel, string order, string opening)
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        game.Node("Panneaux", panel).SetActive(true);
        game.Host.RunFrame();
        game.Host.RunFrame();

        Assert.Equal(order, string.Join(", ", FocusOrder.Of(game.Host.Scene).Select(c => c.Node.Name)));
        Assert.Equal(opening, game.Host.Scene.Focused?.Node.Name);
        // Twelve presses outnumber the longest list here, the ten controls of Parametres, so the
        // walk passes the end at least once and would show a focus escaping the panel.
        for (var i = 0; i < 12; i++)
        {
            game.Host.PressKey(Key.Tab);
            Assert.Contains(game.Host.Scene.Focused!.Node.Name, order.Split(", "));
        }
    }

    [Theory]
    [InlineData(0, "← ↓ : MOINS", "Entrée : LANCER UNE PARTIE", "F1 ou ? : cette aide")]
    [InlineData(1, "→ ↑ : MORE", "Enter: START A GAME", "F1 or ?: this help")]
    public void F1_or_a_question_mark_shows_the_keys_of_the_shown_screen_and_Escape_closes_them(int langue, string shortcut, string enter, string help)
    {
        using var game = new GameHarness(before: t => t.Settings.SetInt(SettingsKeys.Langue, langue)).LogIn();
        game.Host.RunFrame();
        var table = game.Screen(Menu.Main, "ScriptGestionJeu");
        // The guess buttons are shown first because the expected shortcut line, MOINS or MORE,
        // belongs to them.
        table.Children.Single(c => c.Name == "BoutonsPlusMoins").SetActive(true);
        game.Host.RunFrame();
        var overlay = game.Node("Panneaux", "Aide");

        game.Host.PressKey(Key.F1);
        Assert.True(overlay.Active);
        // Splitting into lines makes the checks below match whole lines, so a shortcut with extra
        // text around it fails.
        var lines = overlay.GetChild(0).Children.Single(c => c.Name == "Touches").GetComponent<Label>()!.Text.Split('\n');
        Assert.Contains(shortcut, lines);
        Assert.Contains(enter, lines);
        Assert.Contains(help, lines);

        game.Host.PressKey(Key.Escape);
        Assert.False(overlay.Active);
        // The question mark goes in as typed text, not as a key press, and takes effect in the
        // frame run next.
        game.Host.Host.Input.Type("?");
        game.Host.RunFrame();
        Assert.True(overlay.Active);
        game.Host.PressKey(Key.F1);
        Assert.False(overlay.Active);
    }
}
