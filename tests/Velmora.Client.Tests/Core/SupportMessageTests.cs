/*
 * Follows a support message from the input field to the service's answer and the screen that
 * results. OnSupport prepares a logged-in game on the support screen with a scripted answer, and
 * the small helpers find the field, button, refusal line and sent notice. A stored answer leads to
 * a four-second notice and then the main menu, while other tested answers keep the player on the
 * screen with a refusal. The scripted web client records each request, so the tests can also prove
 * that nothing was sent.
 */
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Core;

public class SupportMessageTests
{
    /// <summary>
    /// Language and answer are set before the game is built, so they apply from its first frame.
    /// The caller owns the returned harness and must dispose of it.
    /// </summary>
    private static GameHarness OnSupport(string answer, int langue = 0)
    {
        var game = new GameHarness(frameTime: 0.1f, before: t =>
        {
            t.Settings.SetInt(SettingsKeys.Langue, langue);
            t.Web.Answer(Endpoints.Support, answer);
        }).LogIn();
        game.Host.RunFrame();
        game.Manager.afficherMenu(Menu.Support, true);
        // Gives the newly opened screen a frame before the test types or clicks.
        game.Host.RunFrame();
        return game;
    }

    private static InputField Field(GameHarness game) => game.Screen(Menu.Support, "MessageSupport").GetComponent<InputField>()!;

    private static Node Send(GameHarness game) => game.Screen(Menu.Support, "Envoyer");

    private static Node Refusal(GameHarness game) => game.Screen(Menu.Support, "Refus");

    private static Node SentNotice(GameHarness game) => game.Manager.serveurMessage[Notice.SupportSent];

    [Fact]
    public void A_stored_message_shows_the_sent_notice_for_four_seconds_then_the_table()
    {
        using var game = OnSupport(Codes.ANSWER_SUPPORT_STORED);
        game.Host.Type(Field(game), "Bonjour, j'ai perdu mes cartes & 100% = ?");
        game.Host.Click(Send(game));

        // Exactly one request may go out, and its form must hold these three fields in this order.
        // Characters such as & and % appear unescaped because the field values are compared, not
        // an encoded body.
        var sent = Assert.Single(game.Test.Web.To(Endpoints.Support));
        Assert.Equal([(Fields.Demande, Codes.CODE_SUPPORT), (Fields.User, GameHarness.UserId), (Fields.Message, "Bonjour, j'ai perdu mes cartes & 100% = ?")],
            sent.Form.Fields.Select(f => (f.Key, f.Value)));
        Assert.True(SentNotice(game).Active);
        // The notice lasts four seconds: it is still up at 3.9 and gone at 4.1.
        game.Host.RunFor(3.9);
        Assert.True(SentNotice(game).Active);
        game.Host.RunFor(0.2);
        Assert.False(SentNotice(game).Active);
        Assert.True(game.Manager.menu[Menu.Main].Active);
        Assert.False(game.Manager.menu[Menu.Support].Active);
        // Sending does not empty the field; the text is still there after the return to the main
        // menu.
        Assert.Equal("Bonjour, j'ai perdu mes cartes & 100% = ?", Field(game).Text);
    }

    [Fact]
    public void The_send_button_is_locked_while_a_message_is_on_its_way_and_a_second_one_can_follow()
    {
        using var game = OnSupport(Codes.ANSWER_SUPPORT_STORED);
        game.Host.Type(Field(game), "help");
        // Holding the answers keeps the first request in flight, so the second click and the Enter
        // key both meet a locked button.
        game.Test.Web.Hold = true;
        game.Host.Click(Send(game));
        game.Host.Click(Send(game));
        game.Host.PressKey(Key.Enter);
        Assert.Single(game.Test.Web.To(Endpoints.Support));
        Assert.False(Send(game).GetComponent<Button>()!.Interactable);

        game.Test.Web.Hold = false;
        game.Test.Web.ReleaseAll();
        // 4.5 seconds outlasts the four-second notice, so the automatic return to the main menu is
        // over before the support screen is reopened.
        game.Host.RunFor(4.5);
        Assert.True(Send(game).GetComponent<Button>()!.Interactable);
        game.Manager.afficherMenu(Menu.Support, true);
        // No typing is needed, because the field still holds "help" from the first message.
        game.Host.Click(Send(game));
        Assert.Equal(2, game.Test.Web.To(Endpoints.Support).Count);
    }

    /// <summary>
    /// An empty answer, unknown text and a code from the login exchange are treated alike: none of
    /// them is the stored code, so none counts as success.
    /// </summary>
    [Theory]
    [InlineData("", 0, ActionBouton.SupportRefusedFr)]
    [InlineData("", 1, ActionBouton.SupportRefusedEn)]
    [InlineData("nonsense", 0, ActionBouton.SupportRefusedFr)]
    [InlineData(Codes.ANSWER_LOGIN_REFUSED, 1, ActionBouton.SupportRefusedEn)]
    public void Any_other_answer_says_the_message_was_not_sent_and_unlocks_the_button(string answer, int langue, string line)
    {
        using var game = OnSupport(answer, langue);
        game.Host.Type(Field(game), "help");
        game.Host.Click(Send(game));

        Assert.False(SentNotice(game).Active);
        Assert.True(Refusal(game).Active);
        Assert.Equal(line, Refusal(game).GetComponent<Label>()!.Text);
        Assert.True(Send(game).GetComponent<Button>()!.Interactable);
        // The support screen stays open and the button is usable again, so the player can retry
        // without retyping.
        Assert.True(game.Manager.menu[Menu.Support].Active);
    }

    [Fact]
    public void A_blank_message_is_not_sent()
    {
        using var game = OnSupport(Codes.ANSWER_SUPPORT_STORED);
        // Blanks and a tab alone count as no text. The refusal comes from the game itself, as no
        // request reaches the service.
        game.Host.Type(Field(game), "  \t ");
        game.Host.Click(Send(game));

        Assert.Empty(game.Test.Web.To(Endpoints.Support));
        Assert.Equal("DONNEE MANQUANTE!", Refusal(game).GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_field_stops_at_the_longest_message_the_service_keeps()
    {
        using var game = OnSupport(Codes.ANSWER_SUPPORT_STORED);
        // Types 50 characters too many; the field drops the excess while typing instead of
        // refusing the whole message later.
        game.Host.Type(Field(game), new string('x', SupportRules.MaxMessageLength + 50));
        Assert.Equal(SupportRules.MaxMessageLength, Field(game).Text.Length);
    }
}
