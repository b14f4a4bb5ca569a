/*
 * Checks the purchase of a life with cards, from the button that opens the panel to the record
 * after the service's answer. Buy opens the panel, clicks its button and runs half a second,
 * enough for the answer to be handled. The Purchases cases vary the cards held and the answer; the
 * other tests cover a repeated press, an article that is not sold, closing the panel and the
 * tutorial.
 */
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Ads;

public class PurchaseTests
{
    private static Acheter Panel(GameHarness game) => Buttons(game).messageAcheter.GetComponent<Acheter>()!;

    /// <summary>
    /// The buttons component sits on the parent of the game's node, and the panel is reached
    /// through it.
    /// </summary>
    private static ActionBoutonGame Buttons(GameHarness game) => game.Game.Node.Parent!.GetComponent<ActionBoutonGame>()!;

    private static void Buy(GameHarness game)
    {
        Buttons(game).acheterVie();
        Assert.True(Panel(game).parentObjet.Active);
        game.Host.Click(Panel(game).boutonAcheter!.Node);
        game.Host.RunFor(0.5);
    }

    // Cards before, the service's answer, then the status line, (cards, lives) after and whether the panel stays open.
    public static TheoryData<int, string, string, (string, string), bool> Purchases => new()
    {
        { 99, Codes.ANSWER_PURCHASE_DONE, " IL VOUS MANQUE 1 CARTE(S)!", ("99", "0"), true },
        { 100, Codes.ANSWER_PURCHASE_DONE, "", ("0", "1"), false },
        { 250, "", Acheter.FailedFrench, ("250", "0"), true },
        // The account holds 40 cards (the refresh's count), not the 150 the device counted.
        { 150, Codes.ANSWER_PURCHASE_TOO_FEW_CARDS, " IL VOUS MANQUE 60 CARTE(S)!", ("40", "6"), true },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_life_costs_one_hundred_cards_once_the_service_confirms(int cards, string answer, string status, (string, string) after, bool open)
    {
        using var game = TableHarness.Between(cards: cards, purchase: answer);

        Buy(game);

        var panel = Panel(game);
        Assert.Equal(status, panel.erreur.Text);
        Assert.Equal(after, (game.Record[UserRecord.CardCount], game.Record[UserRecord.Lives]));
        Assert.Equal(open, panel.parentObjet.Active);
        // Below the price the device refuses by itself: 99 cards send no request, although the
        // scripted answer would confirm the purchase.
        Assert.Equal(cards >= Acheter.LifePrice ? 1 : 0, game.Test.Web.To(Endpoints.Acheter).Count);
        Assert.True(panel.boutonAcheter!.Interactable);
    }

    [Fact]
    public void Two_quick_presses_buy_one_life()
    {
        using var game = TableHarness.Between(cards: 300);
        // Set after the table is built, so the setup's own exchanges are still answered.
        game.Test.Web.Hold = true;
        Buttons(game).acheterVie();
        var panel = Panel(game);
        game.Host.Click(panel.boutonAcheter!.Node);
        Assert.False(panel.boutonAcheter.Interactable);
        // Calls the handler directly, because the disabled button would not pass a click on. The
        // handler must refuse the second purchase itself.
        panel.AcheterUneVieBouton();
        game.Test.Web.ReleaseAll();
        game.Host.RunFrame();
        // A request that follows the first answer is held too, so it needs its own release a frame
        // later.
        game.Test.Web.ReleaseAll();
        game.Host.RunFor(0.5);

        Assert.Single(game.Test.Web.To(Endpoints.Acheter));
        Assert.Equal(("200", "1"), (game.Record[UserRecord.CardCount], game.Record[UserRecord.Lives]));
    }

    [Fact]
    public void Only_article_zero_is_sold_and_the_back_button_closes_the_panel_emptied()
    {
        using var game = TableHarness.Between(cards: 99);
        // With 99 cards this leaves an error text and an open panel, which gives retour something
        // to clear.
        Buy(game);
        var panel = Panel(game);
        // Empties the request list, so that whatever is found afterwards was sent for article 1.
        game.TakeRequests();

        panel.acheter(1);
        game.Host.RunFor(0.5);
        Assert.Empty(game.TakeRequests());

        panel.retour();
        Assert.False(panel.parentObjet.Active);
        Assert.Equal("", panel.erreur.Text);
    }

    [Fact]
    public void During_the_in_game_tutorial_the_buy_button_does_nothing()
    {
        using var game = TableHarness.Between();
        game.Manager.tutorielFait = false;
        Buttons(game).acheterVie();
        Assert.False(Panel(game).parentObjet.Active);
    }
}
