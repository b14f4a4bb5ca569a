/*
 * Plays the two rewarded adverts, one that starts a game and one that continues it after a first
 * game over, against a scripted service and a scripted advertising provider. A start runs in a
 * fixed order: a connection check, the advert, a second check, the start code, and only then the
 * new record and the first card; the continue advert leads to a check before it, a check after it
 * and a refresh of the account. The tests break this chain at each link, with lost answers,
 * refusals, skipped or missing adverts and repeated presses, and check what the player gets, what
 * is sent and whether the scene reloads. Simulated time matters throughout, as notices, retries
 * and card turns last seconds.
 */
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;
using Velmora.Protocol;
using NoticeNumber = Velmora.Client.Core.Notice;

namespace Velmora.Client.Tests.Ads;

public class RewardedAdvertTests
{
    private const string Check = Codes.CODE_CONNECTION_CHECK;
    private const string StartCode = Codes.CODE_GAME_START_LIVES;

    [Fact]
    public void A_watched_advert_starts_the_game_the_service_accepted()
    {
        // The table stands between two games with five left today. A placement must be marked
        // ready before the click, or the flow stays on the loading notice.
        using var game = TableHarness.Between(gamesLeft: 5);
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
        // The draw is one below the card's value: this 4 comes out as the 5 asserted below.
        game.Test.Random.Next.Enqueue(4);

        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunFor(4);

        Assert.Equal([LancerPartie.PlacementId], game.Test.Advertising.Shown);
        // The first check precedes the advert and the second follows it. The resets and the card
        // are sent only after the service has taken the start code.
        Assert.Equal([Check, Check, StartCode, .. GameHarness.CodesOf(GameAction.ScoreReset, GameAction.GameOversReset, GameAction.LastCard)],
            game.TakeSent());
        // An accepted start gives nine lives, clears score and game overs, and takes one game off
        // the day: five becomes four.
        Assert.Equal(("9", "0", "0", "4"), (game.Record[UserRecord.Lives], game.Record[UserRecord.Score],
            game.Record[UserRecord.GameOvers], game.Record[UserRecord.GamesLeftToday]));
        Assert.Equal(5, game.Game.dernierCarte);
        Assert.Equal(TableState.Playing, game.Game.Table);
        Assert.False(game.Game.boutonLancerPartie.Active);
        Assert.True(game.Game.boutonPlus.GetComponent<Button>()!.IsClickable);
        Assert.False(game.Notice(NoticeNumber.AdvertLoading).Active);
    }

    [Fact]
    public void A_day_without_games_left_shows_the_daily_limit_for_two_seconds_and_asks_for_no_advert()
    {
        using var game = TableHarness.Between(gamesLeft: 0);
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);

        game.Host.Click(game.Game.boutonLancerPartie);
        // 1.9 s and then 0.2 s more bracket the two seconds: the notice is still up before the
        // mark and gone just after it.
        game.Host.RunFor(1.9);
        Assert.True(game.Notice(NoticeNumber.NoGamesLeft).Active);
        game.Host.RunFor(0.2);

        Assert.False(game.Notice(NoticeNumber.NoGamesLeft).Active);
        Assert.False(game.Notice(NoticeNumber.AdvertLoading).Active);
        Assert.Empty(game.Test.Advertising.Shown);
        // The check is still sent; it is the advert that is held back. So the limit is found
        // before the player has to watch anything.
        Assert.Equal([Check], game.TakeSent());
        Assert.Equal("0", game.Record[UserRecord.Lives]);
    }

    /// <summary>The service refuses the start the advert paid for: nothing is dealt on the device.</summary>
    [Theory]
    [InlineData(Codes.ANSWER_NO_GAME_LEFT, NoticeNumber.NoGamesLeft, 0)]
    [InlineData("", NoticeNumber.ConnectedElsewhere, 1)]
    public void A_start_the_service_refuses_deals_no_card(string answer, int notice, int reloads)
    {
        using var game = TableHarness.Between(gamesLeft: 3, start: answer);
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);

        game.Host.Click(game.Game.boutonLancerPartie);
        // Waits up to five seconds for the notice. The assert after it is what fails if the notice
        // did not come, since the result of the wait is not read.
        game.Host.RunUntil(() => game.Notice(notice).Active, 5);
        Assert.True(game.Notice(notice).Active);
        game.Host.RunFor(3.5);

        Assert.Equal(reloads, game.Test.Application.Reloads);
        // After a reload the table and its record belong to a new scene, so the checks below apply
        // only to the refusal that stays on the table.
        if (reloads > 0)
            return;
        Assert.Equal([Check, Check, StartCode], game.TakeSent());
        Assert.Equal(1, game.Cards.ChildCount);
        // The record began with three games left; the service's refusal brings it down to 0, so
        // its word overrides what the device believed.
        Assert.Equal(("0", "0"), (game.Record[UserRecord.Lives], game.Record[UserRecord.GamesLeftToday]));
        Assert.Equal(TableState.NoGame, game.Game.Table);
        Assert.True(game.StartButton().IsClickable);
    }

    [Fact]
    public void A_start_refused_for_a_game_still_under_way_takes_that_game_up_again()
    {
        using var game = TableHarness.Between(start: Codes.ANSWER_GAME_UNFINISHED);
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);

        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunFor(4);

        // The refresh says: card 7, six lives, score 3. The seven comes back without a judgement.
        Assert.Equal(7, game.Game.dernierCarte);
        Assert.Equal(("6", "3"), (game.Record[UserRecord.Lives], game.Record[UserRecord.Score]));
        // Only the last card follows the start code. Score and game overs are not reset, as they
        // are for a new game, because the running game keeps its score of 3.
        Assert.Equal([Check, Check, StartCode, .. GameHarness.CodesOf(GameAction.LastCard)], game.TakeSent());
        Assert.Equal(TableState.Playing, game.Game.Table);
    }

    /// <summary>
    /// Tells requests to one endpoint apart by the code they carry, both when choosing which
    /// answers to lose and when counting what was sent.
    /// </summary>
    private static bool Is(WebForm form, string code) => form.Get(Fields.Demander) == code;

    [Fact]
    public void A_lost_answer_to_the_check_after_the_advert_is_sent_again_and_the_game_starts()
    {
        using var game = TableHarness.Between(gamesLeft: 5);
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
        game.Test.Random.Next.Enqueue(4);
        // The check before the advert passes; the two after it are lost.
        var checks = 0;
        // The counter moves only for checks, because && skips it for other requests. Check 1 gives
        // 1 > 1, false, and passes; checks 2 and 3 are lost; the limit of two then lets the fourth
        // through.
        game.Test.Web.Lose(Endpoints.GestionUserOnline, 2, f => Is(f, Check) && ++checks > 1);

        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunFor(7);

        Assert.Equal(0, game.Test.Application.Reloads);
        // Four checks in all: one before the advert, two lost after it, and the retry that got
        // through. Only then may the start code go out.
        Assert.Equal([Check, Check, Check, Check, StartCode], game.TakeSent().Take(5));
        Assert.Equal(("9", "4"), (game.Record[UserRecord.Lives], game.Record[UserRecord.GamesLeftToday]));
        Assert.Equal(TableState.Playing, game.Game.Table);
    }

    [Fact]
    public void A_lost_check_before_the_advert_is_told_as_a_lost_connection_and_shows_no_advert()
    {
        using var game = TableHarness.Between(gamesLeft: 5);
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
        // Three losses are one more than the retries can absorb: after two the third attempt would
        // still succeed, after three the player is told.
        game.Test.Web.Lose(Endpoints.GestionUserOnline, 3, f => Is(f, Check));

        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunUntil(() => game.Notice(NoticeNumber.NoNetwork).Active, 10);
        Assert.True(game.Notice(NoticeNumber.NoNetwork).Active);
        // The notice must lead back to a usable table: no reload, no advert shown, and a start
        // button that can be pressed again.
        game.Host.RunFor(4);
        Assert.Equal(0, game.Test.Application.Reloads);
        Assert.Empty(game.Test.Advertising.Shown);
        Assert.True(game.StartButton().IsClickable);
    }

    [Fact]
    public void A_start_whose_answer_was_lost_is_read_back_from_the_account_and_not_sent_twice()
    {
        using var game = TableHarness.Between(gamesLeft: 5);
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
        game.Test.Random.Next.Enqueue(4);
        // Just the first start code loses its answer, so a repeat would get through and be counted
        // by the assert below.
        game.Test.Web.Lose(Endpoints.GestionUserOnline, 1, f => Is(f, StartCode));
        // The service took it: its record reads nine lives and four games left.
        game.Test.Web.Answer(Endpoints.ConnexionUser, "bob|0|42||100|0|-1||9|0|0|0|4");

        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunFor(6);

        Assert.Equal(0, game.Test.Application.Reloads);
        // The client settles the doubt by reading the account. Sending the code again would ask
        // for a second game when the first had already been granted.
        Assert.Single(game.Test.Web.To(Endpoints.GestionUserOnline), r => Is(r.Form, StartCode));
        Assert.Equal(("9", "4"), (game.Record[UserRecord.Lives], game.Record[UserRecord.GamesLeftToday]));
        Assert.Equal(TableState.Playing, game.Game.Table);
        Assert.Equal(5, game.Game.dernierCarte);
    }

    [Fact]
    public void A_service_out_of_reach_after_the_advert_is_told_as_a_lost_connection_and_the_next_press_needs_no_advert()
    {
        using var game = TableHarness.Between(gamesLeft: 5);
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
        // Stored so that the test can show, after the failure, that the player's remembered login
        // is still there.
        game.Test.Settings.SetString(SettingsKeys.NdcUser, "bob");
        var checks = 0;
        // The check before the advert passes and the three after it are lost, so the advert has
        // been watched when the connection fails.
        game.Test.Web.Lose(Endpoints.GestionUserOnline, 3, f => Is(f, Check) && ++checks > 1);

        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunUntil(() => game.Notice(NoticeNumber.NoNetwork).Active, 10);
        Assert.True(game.Notice(NoticeNumber.NoNetwork).Active);
        Assert.False(game.Notice(NoticeNumber.ConnectedElsewhere).Active);
        game.Host.RunFor(3.5);
        Assert.False(game.Notice(NoticeNumber.NoNetwork).Active);
        Assert.Equal(0, game.Test.Application.Reloads);
        // Nothing was granted and nothing was spent: no lives yet, and still five games left.
        Assert.Equal(("0", "5"), (game.Record[UserRecord.Lives], game.Record[UserRecord.GamesLeftToday]));
        Assert.Equal("bob", game.Test.Settings.GetString(SettingsKeys.NdcUser, ""));

        // The connection is back: the next START A GAME plays the game the advert paid for, without another advert.
        game.Test.Random.Next.Enqueue(4);
        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunFor(4);
        // Still the one advert from the first press, although the placement was made ready and the
        // game has now started.
        Assert.Single(game.Test.Advertising.Shown);
        Assert.Equal(("9", "4"), (game.Record[UserRecord.Lives], game.Record[UserRecord.GamesLeftToday]));
        Assert.Equal(TableState.Playing, game.Game.Table);
    }

    [Fact]
    public void A_skipped_advert_grants_nothing()
    {
        using var game = TableHarness.Between();
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
        game.Test.Advertising.NextResult = ShowResult.Skipped;

        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunFor(4);

        Assert.Single(game.Test.Advertising.Shown);
        // The second check belongs to the reward, so a skipped advert ends the flow with the first
        // one.
        Assert.Equal([Check], game.TakeSent());
        Assert.Equal(("0", "5"), (game.Record[UserRecord.Lives], game.Record[UserRecord.GamesLeftToday]));
        Assert.True(game.StartButton().IsClickable);
    }

    [Fact]
    public void A_finished_result_reported_twice_grants_one_game()
    {
        using var game = TableHarness.Between();
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunFor(0.5);
        Assert.Single(game.Test.Advertising.Shown);

        // Repeats by hand the result the provider has already delivered. The pair must give one
        // start code and take one game, five down to four, not three.
        game.Start().OnAdFinished(LancerPartie.PlacementId, ShowResult.Finished);
        game.Host.RunFor(4);

        Assert.Single(game.TakeSent(), StartCode);
        Assert.Equal(("9", "4"), (game.Record[UserRecord.Lives], game.Record[UserRecord.GamesLeftToday]));
    }

    [Fact]
    public void No_advert_ready_in_nine_passes_says_so_at_nine_seconds_and_closes_the_notice_at_twelve()
    {
        using var game = TableHarness.Between();
        game.Host.Click(game.Game.boutonLancerPartie);
        var gauge = game.Start().imageChargement;
        var notice = game.Notice(NoticeNumber.AdvertLoading);
        var offer = game.Manager.message[Message.AdvertOffer];
        var failed = game.Manager.message[Message.AdvertFailed];

        var readings = new List<float>();
        for (var second = 0; second < 4; second++)
        {
            // Each reading is taken before the second that follows it, so the first one is the
            // gauge right after the click. It grows by 0.3 a pass and stops at 0.9, leaving a full
            // gauge to mean an advert that is ready.
            readings.Add(gauge.FillAmount);
            game.Host.RunFor(1);
        }
        // The tolerance absorbs float rounding in the repeated additions of 0.3.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f], readings, (a, b) => Math.Abs(a - b) < 1e-4);
        // The loop used four seconds, so this reaches 8.9 s, and the next steps reach 9.1, 11.9
        // and 12.1 s: just before and just after each of the two changes.
        game.Host.RunFor(4.9);
        Assert.True(offer.Active);
        Assert.False(failed.Active);
        game.Host.RunFor(0.2);
        Assert.False(offer.Active);
        Assert.True(failed.ActiveInHierarchy);
        game.Host.RunFor(2.8);
        Assert.True(notice.Active);
        game.Host.RunFor(0.2);

        Assert.False(notice.Active);
        // An advert that is not ready is never asked for.
        Assert.Empty(game.Test.Advertising.Shown);
        // One line is logged a pass, so nine lines show that the wait ended after the ninth.
        Assert.Equal(9, game.Test.Log.Infos.Count(l => l == RewardedAdvert.LoadingLogLine));
        Assert.False(game.Start().Busy);
        Assert.Equal("0", game.Record[UserRecord.Lives]);
    }

    [Fact]
    public void An_advert_ready_at_once_fills_the_gauge_and_shows_half_a_second_later()
    {
        using var game = TableHarness.Between();
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
        // A skipped advert keeps the test to the loading phase: no reward follows it to start a
        // game.
        game.Test.Advertising.NextResult = ShowResult.Skipped;
        game.Host.Click(game.Game.boutonLancerPartie);
        var notice = game.Notice(NoticeNumber.AdvertLoading);

        Assert.Equal(1f, game.Start().imageChargement.FillAmount);
        Assert.True(game.Start().unSeulGain);
        // 0.45 s and then 0.55 s bracket the half second between the full gauge and the advert.
        game.Host.RunFor(0.45);
        Assert.Empty(game.Test.Advertising.Shown);
        Assert.True(notice.Active);
        game.Host.RunFor(0.1);
        Assert.Single(game.Test.Advertising.Shown);
        Assert.False(notice.Active);
        Assert.False(game.Notice(NoticeNumber.AdvertLoading).Active);
        game.Host.RunFor(3);
        Assert.False(game.Start().Busy);
    }

    [Fact]
    public void The_start_takes_no_second_press_until_its_flow_has_ended()
    {
        using var game = TableHarness.Between();
        game.Test.Advertising.ReadyPlacements.Add(LancerPartie.PlacementId);
        // The first check is kept waiting, so the flow is still at its very beginning when the
        // extra presses arrive.
        game.Test.Web.Hold = true;

        game.Host.Click(game.Game.boutonLancerPartie);
        // Calls the handler directly, so the flow itself has to turn the second press away and not
        // just the locked button.
        game.Game.Node.Parent!.GetComponent<ActionBoutonGame>()!.visionnerPubliciteLancementPartie();
        game.Host.RunFrame();
        Assert.False(game.StartButton().Interactable);
        game.Host.Click(game.Game.boutonLancerPartie);
        // The hold is lifted before the release, so that later requests are answered without
        // waiting as well.
        game.Test.Web.Hold = false;
        game.Test.Web.ReleaseAll();
        game.Host.RunFor(0.3);
        // This press falls in the half second between the answered check and the advert, when the
        // flow is waiting on time and not on the web.
        game.Host.Click(game.Game.boutonLancerPartie);
        game.Host.RunFor(4);

        Assert.Single(game.Test.Advertising.Shown);
        Assert.Equal([Check, Check, StartCode], game.TakeSent().Take(3));
        Assert.Equal(("9", "4"), (game.Record[UserRecord.Lives], game.Record[UserRecord.GamesLeftToday]));
    }

    /// <summary>The table at a first game over, the continue offer up, one card of value 3 on it.</summary>
    private static GameHarness AtTheContinueOffer()
    {
        // Not declared with using, because the game is handed on: the calling test disposes of it.
        var game = TableHarness.Between(lives: 1);
        game.Game.mettreBoutonPlusMoins();
        game.FirstCard(9);
        // The draw of 2 gives a card of 3, below the first card, so the guess of higher is wrong
        // and costs the only life.
        game.Deal(GestionGame.GuessHigher, 2);
        Assert.Equal(TableState.ContinueOffer, game.Game.Table);
        // Throws away the requests made so far, so that a test sees only what it causes itself.
        game.TakeRequests();
        return game;
    }

    /// <summary>
    /// Marks the advert ready again at each call, so a press that shows no advert has chosen not
    /// to, and was not merely without one. Single throws if the offer has no button of that name or
    /// more than one.
    /// </summary>
    private static void PressContinue(GameHarness game)
    {
        game.Test.Advertising.ReadyPlacements.Add(ContinuerPartie.PlacementId);
        game.Host.Click(game.Game.messageDeFin.Children.Single(c => c.Name == "Continuer"));
    }

    [Theory]
    [InlineData(2, true)]  // two refreshes lost, the third read: the three lives
    [InlineData(3, false)] // every one lost: told, and the offer waits
    public void Lost_answers_after_the_continue_advert_are_tried_again_and_never_log_the_player_out(int lost, bool continued)
    {
        using var game = AtTheContinueOffer();
        game.Test.Web.Answer(Endpoints.ConnexionUser, "bob|0|42||100|0|3||3|0|1|0|5");
        // No filter is given, so each read of the account is lost until the count runs out: two
        // losses leave the third attempt to succeed, three use up all the attempts.
        game.Test.Web.Lose(Endpoints.ConnexionUser, lost);
        PressContinue(game);
        game.Host.RunFor(8);

        Assert.Equal(0, game.Test.Application.Reloads);
        Assert.False(game.Notice(NoticeNumber.ConnectedElsewhere).Active);
        // When all attempts fail the offer stays open, neither continued nor ended, so the reward
        // can still be claimed.
        Assert.Equal(continued ? TableState.Playing : TableState.ContinueOffer, game.Game.Table);
        Assert.Equal(continued ? "3" : "0", game.Record[UserRecord.Lives]);
        if (continued)
            return;

        // The next press of CONTINUE, the connection back, gives the lives without a second advert.
        PressContinue(game);
        game.Host.RunFor(4);
        // The losses are used up by now, so this press reads the account and gives the three
        // lives; the list of shown adverts has not grown.
        Assert.Single(game.Test.Advertising.Shown);
        Assert.Equal(("3", TableState.Playing), (game.Record[UserRecord.Lives], game.Game.Table));
    }

    [Fact]
    public void A_first_game_over_takes_no_guess_until_the_service_gives_three_lives_for_the_continue_advert()
    {
        using var game = AtTheContinueOffer();
        Assert.True(game.Game.messageDeFin.Active);
        Assert.False(game.Game.boutonPlus.GetComponent<Button>()!.Interactable);

        // A key or a press that reached the handler still turns no card.
        var buttons = game.Game.Node.Parent!.GetComponent<ActionBoutonGame>()!;
        // Calls the handler itself, past the disabled button, so the table's own state has to
        // refuse the guess.
        buttons.boutonPlus();
        game.Host.PressKey(Key.Right);
        game.Host.RunFor(1.5);
        Assert.Empty(game.TakeRequests());

        // The account read back after the continue holds the three lives.
        game.Test.Web.Answer(Endpoints.ConnexionUser, "bob|0|42||100|0|3||3|0|1|0|5");
        // From here requests wait, which lets the test stop the flow exactly at the continue
        // request.
        game.Test.Web.Hold = true;
        PressContinue(game);
        WebRequest? continued = null;
        // Steps a frame at a time and releases whatever came before the continue request, but
        // leaves that one unanswered. The limit of 600 frames turns a request that does not come
        // into a failed assert instead of an endless loop.
        for (var frame = 0; frame < 600 && continued is null; frame++)
        {
            game.Host.RunFrame();
            continued = game.Test.Web.Requests.FirstOrDefault(r => r.Form.Get(Fields.Demander) == Codes.CODE_GAME_CONTINUE_LIVES);
            if (continued is null)
                game.Test.Web.ReleaseAll();
        }
        Assert.NotNull(continued);
        // Half a second with the request unanswered: the lives must still be 0 and the offer still
        // up, so the device gives nothing ahead of the service.
        game.Host.RunFor(0.5);
        Assert.Equal("0", game.Record[UserRecord.Lives]);
        Assert.True(game.Game.messageDeFin.Active);

        game.Test.Web.Hold = false;
        game.Test.Web.ReleaseAll();
        game.Host.RunFor(1);

        Assert.Equal([ContinuerPartie.PlacementId], game.Test.Advertising.Shown);
        Assert.Equal([Check, Check, .. GameHarness.CodesOf(GameAction.ContinueLives)], game.TakeSent());
        // Three lives from the account, and still five games left: a continue does not use up a
        // game as a start does.
        Assert.Equal(("3", "5"), (game.Record[UserRecord.Lives], game.Record[UserRecord.GamesLeftToday]));
        Assert.False(game.Game.messageDeFin.Active);
        Assert.Equal(TableState.Playing, game.Game.Table);
        Assert.True(game.Game.boutonPlus.GetComponent<Button>()!.IsClickable);
    }

    // The account read back after the continue; then the table, the lives it shows and the final score's line.
    public static TheoryData<string, TableState, string, string> ContinueRefusals => new()
    {
        // The service holds no game to continue (left elsewhere, or continued once already): the game is over.
        { "bob|0|42||100|0|-1||0|4|1|0|5", TableState.GameOver, "0", "VOTRE SCORE EST DE: 4P!" },
        // No account to read: the session is lost, or the service is out of reach.
        { "", TableState.ContinueOffer, "0", "VOTRE SCORE EST DE: 0P!" },
    };

    [Theory]
    [MemberData(nameof(ContinueRefusals))]
    public void A_continue_the_service_refuses_gives_no_lives(string account, TableState table, string lives, string finalScore)
    {
        using var game = AtTheContinueOffer();
        game.Test.Web.Answer(Endpoints.ConnexionUser, account);

        PressContinue(game);
        game.Host.RunFor(2);

        // An empty account is the case where the session counts as lost; it decides the notice,
        // the reload and whether the table is looked at further.
        var lost = account.Length == 0;
        Assert.Equal(lost, game.Notice(NoticeNumber.ConnectedElsewhere).Active);
        Assert.Equal(table, game.Game.Table);
        Assert.Equal(lives, game.Record[UserRecord.Lives]);
        // With an account, the score shown is the service's, field 9 counted from 0, here 4.
        // Without one the line keeps the 0 it had.
        Assert.Equal(finalScore, game.Game.score_de_fin.Text);
        // The same three codes go out in both cases, so the refusal shows only in the account read
        // afterwards.
        Assert.Equal([Check, Check, .. GameHarness.CodesOf(GameAction.ContinueLives)], game.TakeSent());
        Assert.False(game.Game.boutonPlus.GetComponent<Button>()!.IsClickable);
        game.Host.RunFor(3);
        Assert.Equal(lost ? 1 : 0, game.Test.Application.Reloads);
        if (lost)
            return;
        Assert.False(game.Game.messageDeFin.Active);
        // Once the service has declared the game over, the way on is a new start instead of the
        // continue.
        Assert.True(game.Game.relancerPartie.Active);
        Assert.True(game.StartButton().IsClickable);
    }

    [Fact]
    public void A_reload_leaves_the_advertising_service_no_listener_of_the_old_scene()
    {
        using var game = TableHarness.Between();
        var listeners = game.Test.Advertising.ListenerCount;
        Assert.Equal(2, listeners);
        var old = game.Start();

        game.Test.Application.ReloadScene();
        game.Host.RunFrames(2);

        // Two before and two after. Listeners left behind by the old scene would raise the count,
        // and a single result could then be handled by more than one controller.
        Assert.Equal(listeners, game.Test.Advertising.ListenerCount);
        // Proves that the scene was really rebuilt; otherwise an unchanged count would show
        // nothing.
        Assert.NotSame(old, game.Start());
        Assert.Equal(("4120381", false), game.Test.Advertising.Initialized);
    }

    // What the start controller's listener passes on: its own placement, watched to the end.
    [Theory]
    [InlineData(LancerPartie.PlacementId, ShowResult.Finished, true)]
    [InlineData(LancerPartie.PlacementId, ShowResult.Skipped, false)]
    [InlineData(LancerPartie.PlacementId, ShowResult.Failed, false)]
    [InlineData(ContinuerPartie.PlacementId, ShowResult.Finished, false)]
    [InlineData("Interstitial", ShowResult.Finished, false)]
    public void Only_a_watched_start_advert_reaches_the_start_reward(string placement, ShowResult result, bool granted)
    {
        using var game = TableHarness.Between();
        var start = game.Start();
        // Sets by hand the state in which a start reward is awaited, so that only the placement
        // and the result can decide between the cases.
        start.unSeulGain = true;
        game.Manager.numeroRecompense = GameManager.RewardStart;

        start.OnAdFinished(placement, result);
        game.Host.RunFor(2);

        // Sending the start code and receiving the nine lives must go together: a refused case
        // leaves the record at 0 lives.
        Assert.Equal(granted, game.TakeSent().Contains(StartCode));
        Assert.Equal(granted ? "9" : "0", game.Record[UserRecord.Lives]);
    }

    [Fact]
    public void The_trial_game_starts_without_an_advert_or_the_service_on_an_ace()
    {
        using var game = TableHarness.Between();
        game.Manager.tutorielFait = false;
        var start = game.Start();
        // Raised beforehand to show that the trial start lowers it itself, without an advert
        // result.
        start.unSeulGain = true;

        start.lancerPartieTutoriel();
        game.Host.RunFor(1.5);

        Assert.False(start.unSeulGain);
        // No draw is queued: the trial opens on card 1 by rule and not by chance.
        Assert.Equal(1, game.Game.dernierCarte);
        Assert.Equal(("0", "0"), (game.Record[UserRecord.GameOvers], game.Record[UserRecord.GamesLeftToday]));
        Assert.Equal(TableState.Playing, game.Game.Table);
        // Unlike a normal start, not even a connection check goes out.
        Assert.Empty(game.TakeRequests());
        Assert.Empty(game.Test.Advertising.Shown);
    }
}
