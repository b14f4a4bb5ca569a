/*
 * Runs the opening screens without a logged-in table: the language choice, the terms, and the step
 * on to the tutorial or the login. Start builds a harness under a given culture and lets a test
 * seed the settings before the game exists, because the stored language and the first-start mark
 * are read as it opens. The other helpers look nodes up afresh from the running game, so they are
 * called after at least one frame.
 */
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Client.Tests.Core;

public class FirstStartTests
{
    private static GameHarness Start(string culture = "fr-FR", Action<TestPlatform>? before = null) =>
        new(onTable: false, before: t =>
        {
            before?.Invoke(t);
        }, culture: CultureInfo.GetCultureInfo(culture));

    /// <summary>
    /// Gives the indexes of the active menus rather than one current menu, so a comparison with a
    /// single value also fails when two screens show at once.
    /// </summary>
    private static int[] ShownMenus(GameHarness game) =>
        game.Manager.menu.Select((n, i) => (n, i)).Where(p => p.n.Active).Select(p => p.i).ToArray();

    private static Dropdown Choice(GameHarness game) => game.Screen(Menu.Language, "Choix").GetComponent<Dropdown>()!;

    private static Picture? Flag(GameHarness game) => game.Screen(Menu.Language, "Drapeau").GetComponent<Image>()!.Picture;

    private static List<Picture> Flags(GameHarness game) => game.Manager.menu[Menu.Language].GetComponent<GestionChoixLangue>()!.drapeau;

    private static Toggle Tick(GameHarness game) => game.Screen(Menu.Terms, "Accepter").GetComponent<Toggle>()!;

    private static Color Box(GameHarness game) => game.Screen(Menu.Terms, "Accepter", "Case").GetComponent<Image>()!.Color;

    /// <summary>
    /// French cultures of any region give index 0, while en-GB and de-DE both give 1: a system
    /// language that is neither French nor English falls back to English.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", 0, 0, "CHOIX LANGUE")]
    [InlineData("fr-CA", 0, 0, "CHOIX LANGUE")]
    [InlineData("en-GB", 1, 1, "LANGUAGE CHOICE")]
    [InlineData("de-DE", 1, 1, "LANGUAGE CHOICE")]
    public void A_first_start_opens_on_the_language_choice_in_the_systems_language(string culture, int index, int? stored, string title)
    {
        using var game = Start(culture);
        // From the very first frame: no frame in the other language first.
        game.Host.RunFrames(1);

        Assert.Equal([Menu.Language], ShownMenus(game));
        Assert.False(game.Manager.UI_user.Active);
        Assert.Equal(index, Choice(game).Value);
        Assert.Same(Flags(game)[index], Flag(game));
        Assert.Equal(["flag/fr", "flag/en"], Flags(game).Select(p => p.Name));
        // A missing key becomes null here, so the French rows pass when 0 has really been written
        // and not when the setting is merely absent.
        Assert.Equal(stored, game.Test.Settings.HasKey(SettingsKeys.Langue) ? game.Test.Settings.GetInt(SettingsKeys.Langue, -1) : null);
        Assert.Equal(title, game.Screen(Menu.Language, "Titre").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Back_through_the_change_language_button_the_choice_starts_on_the_stored_language()
    {
        // The system culture is French but 1 is stored, so a drop-down at 1 shows that the stored
        // choice wins over the culture.
        using var game = Start("fr-FR", t => t.Settings.SetInt(SettingsKeys.Langue, 1));
        game.Host.RunFrames(2);
        Assert.Equal(1, Choice(game).Value);
        Assert.Equal(1, game.Test.Settings.GetInt(SettingsKeys.Langue, -1));
    }

    [Fact]
    public void A_later_start_opens_on_the_login_screen_without_the_bar()
    {
        // With PremiereConnexion at 1 the language choice and the terms are passed over.
        using var game = Start(before: t => t.Settings.SetInt(SettingsKeys.PremiereConnexion, 1));
        game.Host.RunFrame();
        Assert.Equal([Menu.Login], ShownMenus(game));
        Assert.False(game.Manager.UI_user.Active);
    }

    [Fact]
    public void The_stored_language_and_the_flag_follow_the_drop_down_before_any_confirmation()
    {
        using var game = Start("fr-FR");
        game.Host.RunFrame();
        game.Host.Choose(Choice(game), 1);
        // The effects of a choice are checked after a frame has run on the new value.
        game.Host.RunFrame();
        Assert.Equal(1, game.Test.Settings.GetInt(SettingsKeys.Langue, -1));
        Assert.Same(Flags(game)[1], Flag(game));
        Assert.Equal("TO CONFIRM", game.Screen(Menu.Language, "Confirmer", "Caption").GetComponent<Label>()!.Text);

        game.Host.Choose(Choice(game), 0);
        game.Host.RunFrame();
        Assert.Equal(0, game.Test.Settings.GetInt(SettingsKeys.Langue, -1));
        Assert.Same(Flags(game)[0], Flag(game));
        // The filter keeps the order of the log: choosing 1 logs "An!" and going back to 0 logs
        // "fr". The exact list also shows that opening in French logged neither and that neither
        // line was repeated on later frames.
        Assert.Equal(["An!", "fr"], game.Test.Log.Infos.Where(l => l is "An!" or "fr"));
        // Moving the drop-down stores the language but must not mark the first start as done; that
        // waits for the confirmation.
        Assert.Equal(0, game.Test.Settings.GetInt(SettingsKeys.PremiereConnexion, 0));
    }

    [Fact]
    public void Confirming_records_the_choice_and_opens_the_terms()
    {
        using var game = Start("fr-FR");
        game.Host.RunFrame();
        game.Host.Choose(Choice(game), 1);
        // Clears what was played so far, so the list checked below holds the confirmation sound
        // alone.
        game.Test.Audio.Played.Clear();
        // Enter stands in for a click on the confirm button, which covers the key route as well.
        game.Host.PressKey(Key.Enter);

        Assert.Equal(1, game.Test.Settings.GetInt(SettingsKeys.PremiereConnexion, 0));
        // The default is 0, so reading 1 proves that the English choice was stored.
        Assert.Equal(1, game.Test.Settings.GetInt(SettingsKeys.Langue, 0));
        Assert.Equal(["sound/" + Sound.Confirm], game.Test.Audio.Played.Select(p => p.Clip));
        Assert.Equal([Menu.Terms], ShownMenus(game));
        game.Host.RunFrame();
        Assert.Equal(GestionCGU.AcceptEn, game.Screen(Menu.Terms, "Accepter", "Texte").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Validating_unticked_turns_the_box_pale_red_and_ticked_opens_the_tutorial()
    {
        using var game = Start("fr-FR");
        game.Host.RunFrame();
        // Goes straight to the terms without confirming a language, so the text below is in the
        // French chosen from the culture.
        game.Manager.afficherMenu(Menu.Terms, false);
        game.Host.RunFrame();
        Assert.Equal(GestionCGU.AcceptFr, game.Screen(Menu.Terms, "Accepter", "Texte").GetComponent<Label>()!.Text);

        game.Host.Click(game.Screen(Menu.Terms, "Valider"));
        Assert.Equal(GestionCGU.Refused, Box(game));
        Assert.Equal([Menu.Terms], ShownMenus(game));

        // The label is part of the tick box: a click on the row ticks it.
        game.Host.Click(game.Screen(Menu.Terms, "Accepter"));
        Assert.True(Tick(game).IsOn);
        game.Host.Click(game.Screen(Menu.Terms, "Valider"));
        // The earlier refusal left the box coloured; validating with the tick set must also put it
        // back to white.
        Assert.Equal(Color.White, Box(game));
        Assert.Equal([Menu.Tutorial], ShownMenus(game));
        Assert.False(game.Manager.UI_user.Active);
    }
}
