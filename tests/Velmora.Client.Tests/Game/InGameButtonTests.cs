/*
 * Exercises the buttons around a running game: leaving the end message, guessing during the
 * in-game tutorial, and answering the review prompt. Clicks go through the host or straight to
 * ActionBoutonGame, and the results are read from the record, the recorded requests and the fake
 * settings. The review tests use half-second frames so that thousands of seconds of game time need
 * few frames.
 */
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Game;

public class InGameButtonTests
{
    private const string StorePage = "https://store.example/velmora";

    /// <summary>
    /// The button component sits on the parent of the GestionGame node, so it is reached from
    /// there.
    /// </summary>
    private static ActionBoutonGame Buttons(GameHarness game) => game.Game.Node.Parent!.GetComponent<ActionBoutonGame>()!;

    [Fact]
    public void Leaving_the_end_of_game_message_ends_the_game_with_events_5_4_6_and_frees_the_buy_button()
    {
        using var game = new GameHarness().LogIn(lives: 1, score: 4);
        game.Host.RunFrame();
        game.Game.mettreBoutonPlusMoins();
        // A ten, then a three guessed as higher, costs the only life and brings up the message
        // whose Retour button is clicked below.
        game.FirstCard(9);
        game.Deal(GestionGame.GuessHigher, 2);
        Assert.False(game.Game.achatVie.Interactable);
        game.TakeSent();

        game.Host.Click(game.Game.messageDeFin.Children.Single(c => c.Name == "Retour"));

        // Keeps only the game endpoint, as the order of the three events is what counts here.
        var events = game.TakeRequests().Where(r => r.Url.EndsWith(Endpoints.GestionUserOnline, StringComparison.Ordinal)).ToList();
        Assert.Equal(GameHarness.CodesOf(GameAction.ScoreReset, GameAction.LastCard, GameAction.GameOversReset),
            events.Select(r => r.Form.Get(Fields.Demander)));
        // The last card is already forgotten when event 4 is built: it carries -1, not the three
        // just drawn.
        Assert.Equal("-1", events[1].Form.Get(Fields.LastCarte));
        Assert.Equal(("0", "0"), (game.Record[UserRecord.Score], game.Record[UserRecord.GameOvers]));
        Assert.True(game.Game.achatVie.Interactable);
        Assert.False(game.Game.messageDeFin.Active);
        Assert.Equal(TableState.NoGame, game.Game.Table);
        Assert.True(game.Game.boutonLancerPartie.Active);
        Assert.Equal(-1, game.Game.dernierCarte);
    }

    [Theory]
    [InlineData(true, GestionGame.GuessHigher)]
    [InlineData(false, GestionGame.GuessEqual)]
    public void In_the_in_game_tutorial_higher_and_equal_move_the_tutorial_on_before_the_card_is_drawn(bool higher, int guess)
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        // Set after the first frame and before the button call: this flag turns on the tutorial
        // path, which picks the card and keeps the service out of it.
        game.Manager.tutorielFait = false;
        var tutorial = game.Manager.tutorielInGame.GetComponent<InGameTutoriel>()!;
        var buttons = Buttons(game);

        // Index 3 would be a four in an ordinary draw, so the eight asserted below can only come
        // from the tutorial.
        game.Test.Random.Next.Enqueue(3);
        if (higher)
            buttons.boutonPlus();
        else
            buttons.boutonEgale();

        Assert.Equal(1, tutorial.numeroPhrase);
        Assert.Equal(guess, game.Game.choixUser);
        // The tutorial's next card is an eight: the draw saw the new step.
        Assert.Equal(8, game.Game.dernierCarte);
        Assert.Empty(game.TakeRequests());
    }

    [Fact]
    public void Review_later_brings_the_prompt_back_after_1200_seconds_of_running_time()
    {
        // One second is left on the stored timer, so the prompt is up within the two seconds run
        // below.
        using var game = new GameHarness(frameTime: 0.5f, before: t => t.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, 1f));
        var prompt = game.Manager.serveurMessage[Velmora.Client.Core.Notice.Review];
        game.Host.RunFor(2);
        Assert.True(prompt.Active);

        game.Host.Click(prompt.GetChild(0).Children.Single(c => c.Name == "Non"));
        Assert.False(prompt.Active);
        Assert.Equal(ActionBoutonGame.ReviewLaterSeconds, game.Test.Settings.GetFloat(SettingsKeys.TempsAvisGoogle, 0), 0);
        // 1199 seconds stop just short of the 1200 and two more pass them, which pins the delay
        // from both sides.
        game.Host.RunFor(1199);
        Assert.False(prompt.Active);
        game.Host.RunFor(2);
        Assert.True(prompt.Active);
        Assert.Empty(game.Test.Application.OpenedUrls);
    }

    [Fact]
    public void Review_now_opens_the_store_page_and_the_prompt_never_returns_even_after_a_restart()
    {
        var configuration = new Dictionary<string, string> { [ConfigurationKeys.StorePageAddress] = StorePage };
        float stored;
        // The inner block shuts the first game down before the second is built, because both reach
        // their manager through the static GameManager.Instance.
        using (var first = new GameHarness(frameTime: 0.5f, configuration: configuration,
            before: t => t.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, 1f)))
        {
            var prompt = first.Manager.serveurMessage[Velmora.Client.Core.Notice.Review];
            first.Host.RunFor(2);
            first.Host.Click(prompt.GetChild(0).Children.Single(c => c.Name == "Oui"));
            Assert.False(prompt.Active);
            Assert.Equal([StorePage], first.Test.Application.OpenedUrls);
            stored = first.Test.Settings.GetFloat(SettingsKeys.TempsAvisGoogle, 0);
            Assert.Equal(GameManager.ReviewNever, stored);
            // 3000 seconds is more than twice the delay of the "later" answer, so a timer that
            // merely started again would show up.
            first.Host.RunFor(3000);
            Assert.False(prompt.Active);
        }

        // A restart is played by a new platform that receives only the stored value; nothing else
        // is carried over from the first game.
        using var again = new GameHarness(frameTime: 0.5f, configuration: configuration,
            before: t => t.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, stored));
        again.Host.RunFor(3000);
        Assert.False(again.Manager.serveurMessage[Velmora.Client.Core.Notice.Review].Active);
    }
}
