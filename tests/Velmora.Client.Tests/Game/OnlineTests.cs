/*
 * Covers the link between the table and the service: how a game event alters the record and is
 * reported, and how the connection check guards a card turn. gestionEnLigne changes the record
 * first and builds the request from the changed values. verificationDoubleConnexion asks the
 * service for its marker and turns the card on an exact match; otherwise it logs the device out
 * and reloads. The tutorial changes the record too, but sends nothing.
 */
using Velmora.Client.Game;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Game;

public class OnlineTests
{
    /// <summary>
    /// Actions 4 and 6 to 9 leave these three values alone, even 8, whose code speaks of zero
    /// lives. Action 10 is the largest change: lives 2 to 5, score 4 to 5, cards 100 to 101.
    /// </summary>
    public static TheoryData<int, string, string, string> Actions => new()
    {
        // action, lives, score, cards after the change, from lives 2, score 4, cards 100
        { 0, "1", "4", "100" },
        { 1, "2", "5", "100" },
        { 2, "3", "4", "100" },
        { 3, "11", "4", "100" },
        { 4, "2", "4", "100" },
        { 5, "2", "0", "100" },
        { 6, "2", "4", "100" },
        { 7, "2", "4", "100" },
        { 8, "2", "4", "100" },
        { 9, "2", "4", "100" },
        { 10, "5", "5", "101" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void A_game_event_changes_the_record_at_once_then_reports_it(int action, string lives, string score, string cards)
    {
        using var game = new GameHarness().LogIn(lives: 2, score: 4, cards: 100);
        // Leading zeros show that the id goes out as a parsed integer: 0042 in the record, 42 in
        // the form.
        game.Record[UserRecord.UserId] = "0042";
        game.Host.RunFrame();
        game.Game.dernierCarte = 7;

        game.Game.gestionEnLigne(action);

        Assert.Equal([cards, lives, score], new[] { game.Record[UserRecord.CardCount], game.Record[UserRecord.Lives], game.Record[UserRecord.Score] });
        var request = Assert.Single(game.TakeRequests());
        Assert.Equal("https://velmora.test/GestionUserOnline.php", request.Url);
        Assert.Equal(GameHarness.Marker, request.Bearer);
        // The field order is part of the check. Action 1 carries nbr_point twice, and both hold
        // the new score, 5 rather than 4, which proves that the record changed before the form was
        // built.
        List<KeyValuePair<string, string>> expected = [new("demander", Codes.ForGameAction(action)!)];
        if (action == 1)
            expected.Add(new("nbr_point", score));
        expected.AddRange([new("user", "42"), new("lastCarte", "7"), new("nbr_point", score), new("pseudoJoueur", "bob")]);
        Assert.Equal(expected, request.Form.Fields);
    }

    [Fact]
    public void Event_4_with_no_game_under_way_carries_last_card_minus_one()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        game.Game.dernierCarte = -1;
        game.Game.gestionEnLigne(GameAction.LastCard);
        Assert.Equal("-1", Assert.Single(game.TakeRequests()).Form.Get(Fields.LastCarte));
    }

    [Fact]
    public void In_the_tutorial_events_change_the_record_and_the_check_turns_the_card_without_sending()
    {
        using var game = new GameHarness().LogIn(lives: 2, score: 4, cards: 100);
        game.Host.RunFrame();
        // With the tutorial not done, the check skips the service and turns the card in the same
        // call: slot plus card make two children without a frame being run.
        game.Manager.tutorielFait = false;

        game.Game.gestionEnLigne(GameAction.EqualWon);
        game.Game.verificationDoubleConnexion();

        Assert.Equal(["101", "5", "5"], new[] { game.Record[UserRecord.CardCount], game.Record[UserRecord.Lives], game.Record[UserRecord.Score] });
        Assert.Equal(2, game.Cards.ChildCount);
        Assert.Empty(game.TakeRequests());
    }

    [Fact]
    public void A_matching_marker_sends_the_game_form_of_the_check_then_turns_the_card()
    {
        using var game = new GameHarness().LogIn(lives: 6, score: 3);
        game.Host.RunFrame();
        game.FirstCard(4);
        game.TakeRequests();
        // Holding the answers keeps the check in flight, so the locked buttons and the absence of
        // a new card can be seen before the reply.
        game.Test.Web.Hold = true;

        game.Game.choixUser = 0;
        game.Game.verificationDoubleConnexion();
        Assert.False(game.Game.boutonPlus.GetComponent<Button>()!.Interactable);
        Assert.Equal(2, game.Cards.ChildCount);
        var check = Assert.Single(game.TakeRequests());
        // The game form of the check puts lives, last card and score ahead of the code. The last
        // card is 5 because index 4 was dealt.
        Assert.Equal(
            [new("vie_user", "6"), new("lastCarte", "5"), new("nbr_point", "3"), new("demander", Codes.CODE_CONNECTION_CHECK), new("user", "42")],
            check.Form.Fields);

        game.Test.Web.Hold = false;
        // Queued before the release, since the draw happens as soon as the answer is handled; the
        // frame after it lets the waiting turn go on.
        game.Test.Random.Next.Enqueue(30);
        game.Test.Web.ReleaseAll();
        game.Host.RunFrame();
        Assert.Equal(3, game.Cards.ChildCount);
    }

    /// <summary>
    /// The third case differs from the marker by one trailing space, so the comparison must neither
    /// trim nor match on a prefix.
    /// </summary>
    [Theory]
    [InlineData("someone else")]
    [InlineData("")]
    [InlineData(GameHarness.Marker + " ")]
    public void A_marker_mismatch_logs_the_device_out_and_turns_no_card(string answer)
    {
        using var game = new GameHarness(frameTime: 0.1f, before: t =>
        {
            t.Settings.SetString(SettingsKeys.NdcUser, "bob");
            t.Credentials.Set(SettingsKeys.MdpUser, "s3cret");
        }).LogIn();
        game.Host.RunFrame();
        game.FirstCard(4);
        var notice = game.Manager.serveurMessage[Notice.ConnectedElsewhere];
        // The scripted service reads Answer at the time of the request, so changing it after the
        // first card affects only the check below.
        game.Answer = answer;

        game.Game.choixUser = 1;
        game.Game.verificationDoubleConnexion();
        game.Host.RunFrame();

        Assert.Equal(2, game.Cards.ChildCount);
        Assert.True(notice.Active);
        Assert.Contains("erreur d'actualisation!", game.Test.Log.Infos);
        // The fallback "?" would come back if the key were missing, so the empty string shows that
        // the name was overwritten, not removed.
        Assert.Equal("", game.Test.Settings.GetString(SettingsKeys.NdcUser, "?"));
        Assert.Equal("", game.Test.Credentials.Get(SettingsKeys.MdpUser));
        Assert.False(game.Game.boutonMoins.GetComponent<Button>()!.Interactable);

        // With the single frame above this makes about 2.8 seconds, short of the three-second
        // wait; the next 0.3 go past it.
        game.Host.RunFor(2.7);
        Assert.Equal(0, game.Test.Application.Reloads);
        game.Host.RunFor(0.3);
        Assert.Equal(1, game.Test.Application.Reloads);
        // Read through the static instance again after the reload, when the 14 record slots are
        // blank.
        Assert.Equal(Enumerable.Repeat("", 14), GameManager.Instance!.infoUser);
    }
}
