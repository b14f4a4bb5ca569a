/*
 * Drives the top bar, the settings panel and the winner message as a player would, by clicks and
 * keys, and checks the menus, sounds, stored settings and requests that follow. Tests run a frame
 * before the first click, then call TakeSounds or TakeRequests to empty what start-up left, so
 * that the next call returns what the action caused. Several tests put the game in a state that
 * holds the bar, such as the tutorial, a card turn or an open panel, and check that a click
 * changes nothing until it ends.
 */
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Core;

public class MenuButtonTests
{
    /// <summary>
    /// The order matters: position 0 leads to the main menu, 1 to the rankings and 2 to the
    /// exchange, and the tests pass these positions as numbers.
    /// </summary>
    private static readonly string[] Tabs = ["Game", "Classement", "Echange"];

    private static Node Tab(GameHarness game, int j) => game.Node("UI_user", Tabs[j]);

    private static Node Settings(GameHarness game) => game.Node("Panneaux", "Parametres");

    private static Node SettingsButton(GameHarness game, string name) => game.Node("Panneaux", "Parametres", "Cadre", name);

    private static int[] ShownMenus(GameHarness game) =>
        game.Manager.menu.Select((n, i) => (n, i)).Where(p => p.n.Active).Select(p => p.i).ToArray();

    [Theory]
    [InlineData(0, Menu.Main)]
    [InlineData(1, Menu.Rankings)]
    [InlineData(2, Menu.Exchange)]
    public void A_tab_shows_its_menu_with_the_bar_and_alone_takes_the_selected_colour(int pressed, int menu)
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        game.TakeSounds();

        game.Host.Click(Tab(game, pressed));

        Assert.Equal([menu], ShownMenus(game));
        Assert.True(game.Manager.UI_user.Active);
        // Checks the unpressed tabs too: the colour and the enabled LayoutElement must leave the
        // old tab when they move to the new one.
        for (var j = 0; j < Tabs.Length; j++)
        {
            Assert.Equal(j == pressed ? ActionBouton.Selected : ActionBouton.Plain, Tab(game, j).GetComponent<Image>()!.Color);
            Assert.Equal(j == pressed, Tab(game, j).GetComponent<LayoutElement>()!.Enabled);
        }
        Assert.Equal(["sound/" + Sound.Tab], game.TakeSounds());
    }

    [Theory]
    [InlineData(Menu.Login, Sound.Language)]
    [InlineData(Menu.Registration, Sound.SecondTab)]
    [InlineData(Menu.Support, Sound.Tab)]
    public void A_tab_plays_the_sound_of_the_menu_it_shows(int menu, int sound)
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        game.TakeSounds();
        // Calls the method directly because these menus are not what the three tabs open by a
        // click; the sound depends on the menu asked for, not on the tab that carries the
        // component.
        Tab(game, 1).GetComponent<ActionBouton>()!.afficherUiMenu(menu);
        Assert.Equal([menu], ShownMenus(game));
        Assert.Equal(["sound/" + sound], game.TakeSounds());
    }

    [Fact]
    public void During_the_onboarding_tutorial_the_top_bar_and_the_settings_do_nothing()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        // Set after the first frame, so the main menu is already up and its tab selected when the
        // clicks are refused.
        game.Manager.tutorielFait = false;
        game.TakeSounds();

        game.Host.Click(Tab(game, 1));
        game.Host.Click(game.Node("UI_user", "Parametres"));

        Assert.Equal([Menu.Main], ShownMenus(game));
        Assert.Equal(ActionBouton.Selected, Tab(game, 0).GetComponent<Image>()!.Color);
        Assert.Equal(ActionBouton.Plain, Tab(game, 1).GetComponent<Image>()!.Color);
        Assert.False(Settings(game).Active);
        // A refused click must be silent as well, since a sound would tell the player that it had
        // worked.
        Assert.Empty(game.TakeSounds());
    }

    [Fact]
    public void The_tabs_do_not_switch_screens_during_a_card_turn_and_do_after_it()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        // Sets up a turn by hand: the plus and minus buttons are put out, the next random value is
        // fixed at 3, the choice is set to -1, and valider starts the turn. The random value has
        // to be queued before valider runs.
        game.Game.mettreBoutonPlusMoins();
        game.Test.Random.Next.Enqueue(3);
        game.Game.choixUser = -1;
        game.Game.valider();
        // The tabs' buttons must be in the game's menuButton list, so a tab added to the bar but
        // left out of the list fails here.
        Assert.All(Tabs.Select((_, j) => Tab(game, j).GetComponent<Button>()!), b => Assert.Contains(b, game.Game.menuButton));

        game.Host.Click(Tab(game, 1));
        Assert.Equal([Menu.Main], ShownMenus(game));

        // Waits for the turn to end, up to a limit of 3; RunUntil's result is asserted so that a
        // turn that never finishes fails here and not at the click below.
        Assert.True(game.Host.RunUntil(() => !game.Game.Turning, 3));
        game.Host.Click(Tab(game, 1));
        Assert.Equal([Menu.Rankings], ShownMenus(game));
    }

    [Fact]
    public void An_open_table_panel_holds_the_top_bar_and_is_left_behind_with_the_table()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        // The component that holds the purchase panel sits on the parent of the game's node, not
        // on the node itself.
        var buttons = game.Game.Node.Parent!.GetComponent<ActionBoutonGame>()!;
        // The purchase panel and the end-of-game panel go through the same steps, because either
        // one must hold the bar.
        foreach (var panel in new[] { buttons.messageAcheter, game.Game.messageDeFin })
        {
            panel.SetActive(true);
            game.Host.RunFrame();
            game.Host.Click(Tab(game, 1));
            game.Host.Click(game.Node("UI_user", "Parametres"));
            Assert.Equal([Menu.Main], ShownMenus(game));
            Assert.False(Settings(game).Active);
            Assert.True(panel.ActiveInHierarchy);

            // Sent elsewhere (a lost session, say), the panel goes with the table and comes back with it.
            game.Manager.afficherMenu(Menu.Login, false);
            game.Host.RunFrame();
            // Looks through the hierarchy because the panel's own flag would not show that the
            // menu above it is hidden.
            Assert.False(panel.ActiveInHierarchy);
            game.Manager.afficherMenu(Menu.Main, true);
            game.Host.RunFrame();
            Assert.True(panel.ActiveInHierarchy);
            // Closes the panel before the next pass, and after the last one leaves the bar free
            // for the final click, which must work again.
            panel.SetActive(false);
        }
        game.Host.Click(Tab(game, 1));
        Assert.Equal([Menu.Rankings], ShownMenus(game));
    }

    [Fact]
    public void The_settings_panel_opens_with_sound_2_and_closes_with_sound_1_and_a_counted_advert_request()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        game.TakeSounds();

        game.Host.Click(game.Node("UI_user", "Parametres"));
        Assert.True(Settings(game).Active);
        Assert.Equal(["sound/" + Sound.Button], game.TakeSounds());

        // An advert is ready, yet closing the panel is checked for the count alone: it goes from
        // no stored value to 1.
        game.Test.Advertising.ReadyPlacements.Add(InterstitialPub.Placement);
        game.Host.Click(SettingsButton(game, "Retour"));
        Assert.False(Settings(game).Active);
        Assert.Equal(["sound/" + Sound.Confirm], game.TakeSounds());
        Assert.Equal(1, game.Test.Settings.GetInt(SettingsKeys.CompteurPub, 0));
    }

    [Fact]
    public void Keys_reach_the_settings_panel_not_the_table_under_it()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        // The panel is opened again for each key, and both must close it. The start button staying
        // active shows that the key did not also reach the table beneath.
        foreach (var key in new[] { Key.Enter, Key.Escape })
        {
            game.Host.Click(game.Node("UI_user", "Parametres"));
            game.Host.PressKey(key);
            Assert.False(Settings(game).Active);
            Assert.True(game.Game.boutonLancerPartie.Active, $"{key} under the panel started a game");
        }
    }

    [Fact]
    public void Changing_the_account_forgets_the_remembered_login_and_reloads()
    {
        // The name and the password live in two stores, the settings and the credentials, so both
        // are seeded and both must be emptied.
        using var game = new GameHarness(before: t =>
        {
            t.Settings.SetString(SettingsKeys.NdcUser, "bob");
            t.Credentials.Set(SettingsKeys.MdpUser, "secret1");
        });
        game.Host.RunFrame();
        game.Host.Click(game.Node("UI_user", "Parametres"));
        game.Host.Click(SettingsButton(game, "Compte"));

        // The default is "x", so the name has to be present and empty; a deleted key would give
        // "x" and fail.
        Assert.Equal("", game.Test.Settings.GetString(SettingsKeys.NdcUser, "x"));
        Assert.Equal("", game.Test.Credentials.Get(SettingsKeys.MdpUser));
        Assert.Equal(1, game.Test.Application.Reloads);
    }

    [Fact]
    public void Changing_the_language_brings_the_first_start_back()
    {
        using var game = new GameHarness(before: t => t.Settings.SetInt(SettingsKeys.PremiereConnexion, 1));
        game.Host.RunFrame();
        game.Host.Click(game.Node("UI_user", "Parametres"));
        game.TakeSounds();
        game.Host.Click(SettingsButton(game, "Langue"));

        // Starts from 1 and reads with a default of 1, so the test passes when 0 is actually
        // written and not when the key is removed.
        Assert.Equal(0, game.Test.Settings.GetInt(SettingsKeys.PremiereConnexion, 1));
        Assert.Equal(["sound/" + Sound.Language], game.TakeSounds());
        Assert.Equal(1, game.Test.Application.Reloads);
    }

    /// <summary>
    /// Support keeps the top bar while the tutorial hides it, and the settings panel must be gone
    /// in both cases so it does not cover the new screen.
    /// </summary>
    [Theory]
    [InlineData("Tutoriel", Menu.Tutorial, false)]
    [InlineData("Support", Menu.Support, true)]
    public void A_settings_button_that_leads_elsewhere_closes_the_panel(string button, int menu, bool bar)
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        game.Host.Click(game.Node("UI_user", "Parametres"));
        game.Host.Click(SettingsButton(game, button));

        Assert.Equal([menu], ShownMenus(game));
        Assert.Equal(bar, game.Manager.UI_user.Active);
        Assert.False(Settings(game).Active);
    }

    [Fact]
    public void Leaving_the_game_quits()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        game.Host.Click(game.Node("UI_user", "Parametres"));
        game.Host.Click(SettingsButton(game, "Quitter"));
        Assert.Equal(1, game.Test.Application.Quits);
    }

    /// <summary>
    /// The same money value gives "3,75€" normally and "0€" in the tutorial, while the card count
    /// is shown in both. Empty fields leave the bare "X" and "€" without an error.
    /// </summary>
    [Theory]
    [InlineData(true, "1500", "3,75", "X1500", "3,75€")]
    [InlineData(false, "1500", "3,75", "X1500", "0€")]
    [InlineData(true, "", "", "X", "€")]
    public void The_bar_shows_the_card_count_and_the_money_won_but_no_money_in_the_tutorial(
        bool tutorielFait, string cards, string money, string cardText, string moneyText)
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        game.Manager.tutorielFait = tutorielFait;
        game.Record[UserRecord.CardCount] = cards;
        game.Record[UserRecord.MoneyWon] = money;
        // The labels are filled from the record during a frame, so the changes above show after
        // this one has run.
        game.Host.RunFrame();

        Assert.Equal(cardText, game.Node("UI_user", "Cartes").GetComponent<Label>()!.Text);
        Assert.Equal(moneyText, game.Node("UI_user", "Argent").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Closing_the_winner_message_asks_for_an_advert_at_once_acknowledges_and_refreshes()
    {
        using var game = new GameHarness(before: t =>
        {
            // With the counter at 2 and an advert ready, the close below shows it and puts the
            // counter back to 0.
            t.Settings.SetInt(SettingsKeys.CompteurPub, 2);
            t.Advertising.ReadyPlacements.Add(InterstitialPub.Placement);
        });
        game.LogIn();
        game.Host.RunFrame();
        var winner = game.Node("Panneaux", "MessageGagnant");
        // Opens the message directly instead of through a service answer, then runs a frame and
        // empties the queues, so that the close is the sole source of what is checked.
        winner.SetActive(true);
        game.Host.RunFrame();
        game.TakeRequests();
        game.TakeSounds();

        game.Host.PressKey(Key.Escape);

        Assert.False(winner.Active);
        Assert.Equal([InterstitialPub.Placement], game.Test.Advertising.Shown);
        Assert.Equal(0, game.Test.Settings.GetInt(SettingsKeys.CompteurPub, 9));
        Assert.Equal(["sound/" + Sound.Button], game.TakeSounds());
        // The two requests carry the user id in different fields, User or UserId, so whichever is
        // present is taken. The list is compared in order: the acknowledgement has to go out
        // before the refresh.
        var sent = game.TakeRequests().Select(r => (r.Form.Get(Fields.Demander), r.Form.Get(Fields.User) ?? r.Form.Get(Fields.UserId))).ToList();
        Assert.Equal([(Codes.CODE_ONLINE_MESSAGE_ACK, GameHarness.UserId), (Codes.CODE_USER_REFRESH, GameHarness.UserId)], sent);
    }
}
