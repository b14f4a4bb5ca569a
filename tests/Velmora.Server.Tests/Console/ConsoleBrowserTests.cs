/*
 * Drives the operator console through a real browser and checks each action twice where it
 * matters: on the page, and in what the game service, its database or the audit page then says.
 * The tests share one Browser fixture, and with it one browser session, one game service and one
 * clock. Each therefore calls Require first, brings the sign-in to a known state, and reads
 * existing totals or the current notice before acting, so that expectations are differences from
 * that start. The small helpers at the end turn numbers and table cells into the text being
 * compared.
 */
using System.Globalization;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.OperatorConsole;

/// <summary>The console in a real headless Chromium: what an operator does, and what the game then answers.</summary>
public sealed class ConsoleBrowserTests(Browser browser) : IClassFixture<Browser>
{
    /// <summary>
    /// Read through the fixture at each use, not stored when the class is built: the fixture's
    /// property throws where there is no browser, so Require must have had its chance to skip
    /// first.
    /// </summary>
    private ConsoleService Console => browser.Console;

    private TestService Service => browser.Console.Service;

    /// <summary>
    /// Taken from the running service's own container, so the tests read the counters that its game
    /// events change.
    /// </summary>
    private Observability.GameMetrics Metrics => (Observability.GameMetrics)Service.Running.Services.GetService(typeof(Observability.GameMetrics))!;

    [Fact]
    public async Task An_operator_signs_in_by_keyboard_and_a_wrong_password_is_refused_and_sees_the_game_move()
    {
        browser.Require();
        // Another test may have left the shared browser signed in, and the redirect to the login
        // page shows only when signed out.
        browser.SignOut();
        browser.Go("/payouts");
        Assert.Contains("/login", browser.Driver.Url, StringComparison.Ordinal);

        browser.Screenshot("login");
        browser.SignIn("not the password");
        Assert.Contains("Wrong operator name or password.", browser.Page, StringComparison.Ordinal);
        browser.Screenshot("login-refused");

        // The refusal leaves the browser on the login page with the name filled in and the focus
        // on the password, so SignIn types only the password here.
        browser.SignIn();
        // Back to the page first asked for.
        Assert.EndsWith("/payouts", browser.Driver.Url, StringComparison.Ordinal);
        // A game played meanwhile shows in the hour's counters and among the period's leaders.
        var player = await Service.NewPlayerAsync();
        // Read before the events, since other tests play on the same service: the page must then
        // show one game and three cards more than this.
        var games = Metrics.Since(TimeSpan.FromHours(1));
        await Service.GameEventAsync(player, 3, -1);
        await Service.GameEventAsync(player, 5, -1);
        for (var i = 0; i < 3; i++)
            await Service.GameEventAsync(player, 1, 5);
        browser.Go("/");
        Assert.Contains("The game now", browser.Page, StringComparison.Ordinal);
        Assert.Equal(Count(games.GamesStarted + 1), browser.Text("#games-last-hour"));
        Assert.Equal(Count(games.CardsWon + 3), browser.Text("#cards-last-hour"));
        Assert.Contains($"{player.Pseudo} 3", browser.Text("#leaders-table"), StringComparison.Ordinal);
        Assert.Contains("Signed in as alice", browser.Text("header"), StringComparison.Ordinal);
        browser.Screenshot("start");
    }

    [Fact]
    public async Task Paying_two_payouts_changes_the_totals_and_a_cancelled_one_gives_the_cards_back()
    {
        browser.Require();
        var (first, one) = await Console.PlayerWithPayout(3000, "Margot");
        var (_, two) = await Console.PlayerWithPayout(3300, "Basile");
        var (third, three) = await Console.PlayerWithPayout(3600);
        browser.SignIn();
        browser.Go("/payouts");
        // Other payouts may be pending, so the page is compared with the database. The coalesce
        // turns the null sum of no rows into 0, and the cast gives the 64-bit integer that the
        // tuple expects.
        var pending = Service.Sql(db => Dapper.SqlMapper.QuerySingle<(long Count, long Cents)>(db,
            "SELECT count(*), CAST(coalesce(sum(cents), 0) AS BIGINT) FROM payouts WHERE status = 'pending'"));
        Assert.Equal(Count(pending.Count), browser.Text("#pending-count"));
        Assert.Equal(Euros(pending.Cents), browser.Text("#pending-total"));
        browser.Screenshot("payouts-pending");

        browser.Tick($"#pay-{one}");
        browser.Tick($"#pay-{two}");
        browser.Press("Mark the ticked ones paid");
        Assert.Contains($"{one}: paid 0.1 €", browser.Page, StringComparison.Ordinal);
        Assert.Contains($"{two}: paid 0.11 €", browser.Page, StringComparison.Ordinal);
        Assert.Equal(Count(pending.Count - 2), browser.Text("#pending-count"));
        // The two payouts are 0.10 € and 0.11 €, so 10 + 11 = 21 cents leave the pending total.
        // The third stays pending until it is cancelled below.
        Assert.Equal(Euros(pending.Cents - 21), browser.Text("#pending-total"));
        browser.Screenshot("payouts-after-paying-two");

        browser.Go($"/payouts/view/{three}");
        browser.Tick("input[name=confirm]");
        browser.Press("Cancel the payout");
        Assert.Equal("cancelled", browser.Text("#status"));
        Assert.Contains($"{three}: cancelled, 3600 cards given back", browser.Page, StringComparison.Ordinal);
        browser.Screenshot("payout-cancelled");

        browser.Go($"/accounts/view/{third.Id}");
        Assert.Equal("3 600", browser.Text("#account-cards"));
        Assert.Equal("0.00 €", browser.Text("#account-money"));
        Assert.Contains("payout cancelled +3 600", browser.Page, StringComparison.Ordinal);
        // The page groups the digits, "3 600", while the game's protocol answers them plain,
        // "3600"; both must show the cards back and no money left.
        Assert.Equal(("3600", "0"), ((await Service.RefreshAsync(third)).Cards, (await Service.RefreshAsync(third)).Money));

        browser.Go("/payouts/history");
        // An exact list: the second payout stands above the first, and the cancelled one is
        // absent. A test that paid another payout on this service would break it.
        Assert.Equal([$"{two}", $"{one}"], PaidIds());
        browser.Type("input[name=pseudo]", "mar");
        browser.Press("Search");
        Assert.Equal([$"{one}"], PaidIds());
        browser.Screenshot("payouts-history");
        // The date fields send the day as the page reads it, whatever the browser's way of showing it.
        browser.Go("/payouts/history?pseudo=MARGOT&from=2026-12-23&to=2026-12-23");
        // The same day as both ends finds the payout, so the two limits are inclusive, and a start
        // one day later finds nothing. This holds only while the payouts are paid on that day by
        // the service's reckoning.
        Assert.Equal([$"{one}"], PaidIds());
        browser.Go("/payouts/history?pseudo=MARGOT&from=2026-12-24");
        Assert.Empty(PaidIds());

        browser.Go("/audit");
        var audit = browser.Text("#audit");
        Assert.Contains($"payout paid payout {one} of {first.Pseudo}", audit, StringComparison.Ordinal);
        // The entry gives the state before and then after: pending with 0 cards and 0.12 €, then
        // cancelled with 3600 cards and 0 €.
        Assert.Contains($"payout cancelled payout {three} of {third.Pseudo} (3600 cards, 0.12 €) pending; 0 cards, 0.12 € cancelled; 3600 cards, 0 €",
            audit, StringComparison.Ordinal);
        browser.Screenshot("audit");
        // Comes last so that it covers the movements of paying and of cancelling alike.
        Service.AssertLedgerMatchesBalances();
    }

    [Fact]
    public async Task The_notice_set_and_cleared_changes_what_the_game_is_answered()
    {
        browser.Require();
        browser.SignIn();
        // Kept to compare with after the clearing, which must bring back this very answer and not
        // an empty one.
        var configured = await Console.GameNotice();
        browser.Go("/notice");
        browser.Type("input[name=text]", "MAINTENANCE À 14H | MERCI");
        browser.Type("input[name=flag]", "1");
        browser.Press("Set the notice");
        // The game's answer separates text, flag and version with "|", so one typed in the text
        // has to come out as "/" or it would shift the fields. The version field was left alone,
        // and the answer carries AppVersion.Number.
        Assert.Equal("MAINTENANCE À 14H / MERCI|1|" + AppVersion.Number.ToString(CultureInfo.InvariantCulture), await Console.GameNotice());
        Assert.Equal("Notice box\nMAINTENANCE À 14H / MERCI", browser.Text("#preview-current"));
        browser.Screenshot("notice-set");

        browser.Type("input[name=version]", "10203");
        browser.Press("Set the notice");
        Assert.Equal("MAINTENANCE À 14H / MERCI|1|10203", await Console.GameNotice());
        Assert.Contains("A player on version 10203, the current one, sees:", browser.Page, StringComparison.Ordinal);
        // With a version set, the two previews differ: a player on another version gets the update
        // notice instead.
        Assert.StartsWith("Update notice", browser.Text("#preview-other"), StringComparison.Ordinal);
        browser.Screenshot("notice-version");

        browser.Press("Clear the notice");
        Assert.Equal(configured, await Console.GameNotice());
        Assert.Equal("the configuration's", browser.Text("#notice-source"));
        Assert.Equal("nothing: no text and no flag.", browser.Text("#preview-current"));

        browser.Go("/audit");
        var audit = browser.Text("#audit");
        Assert.Contains("notice set server notice", audit, StringComparison.Ordinal);
        Assert.Contains("version 10203", audit, StringComparison.Ordinal);
        Assert.Contains("notice cleared server notice", audit, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_banned_account_has_its_marker_refused_and_reads_banned_at_login_until_unbanned()
    {
        browser.Require();
        var player = await Service.NewPlayerAsync();
        browser.SignIn();
        browser.Go("/accounts");
        // Any case, the start of the e-mail.
        browser.Type("input[name=q]", player.Email[..^8].ToUpperInvariant());
        browser.Press("Search");
        browser.Screenshot("accounts-search");
        browser.Follow(player.Pseudo);
        Assert.Equal("playing", browser.Text("#account-status"));
        browser.Screenshot("account");

        browser.Tick("input[name=confirm]");
        browser.Press($"Ban {player.Pseudo}");
        Assert.Equal("banned", browser.Text("#account-status"));
        browser.Screenshot("account-banned");
        // The marker dates from before the ban. With the clock moved on two seconds, a refresh
        // with it must be answered 403.
        Service.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(403, (await Service.PostAsync(Endpoints.ConnexionUser, player.Marker,
            (Fields.Demander, Codes.CODE_USER_REFRESH), (Fields.UserId, player.IdText))).Status);
        var banned = LoginAnswer.Read((await Service.LoginAsync(player.Pseudo, player.Password)).Body)!;
        // A banned player's login is still answered, with the banned field at 1 and "0" in place
        // of a marker.
        Assert.Equal(("1", "0"), (banned.Banned, banned.Marker));

        // The requests above went straight to the service, so the browser is still on the
        // account's page and has the button at hand.
        browser.Press($"Unban {player.Pseudo}");
        Assert.Equal("playing", browser.Text("#account-status"));
        var back = LoginAnswer.Read((await Service.LoginAsync(player.Pseudo, player.Password)).Body)!;
        Assert.Equal("0", back.Banned);
        // The length tells a real marker from the "0" given during the ban.
        Assert.Equal(Accounts.Sessions.MarkerLength, back.Marker.Length);

        browser.Go("/audit");
        var audit = browser.Text("#audit");
        Assert.Contains($"account banned account {player.Id} {player.Pseudo} not banned banned, session ended", audit, StringComparison.Ordinal);
        Assert.Contains($"account unbanned account {player.Id} {player.Pseudo} banned not banned", audit, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_form_sent_without_its_token_or_without_the_sign_in_changes_nothing()
    {
        browser.Require();
        browser.SignIn();
        var before = await Console.GameNotice();
        browser.Go("/notice");
        browser.Type("input[name=text]", "NO TOKEN");
        // Only the token goes; the sign-in cookie stays, so the refusal can come from nothing but
        // the token.
        browser.Driver.ExecuteScript("document.querySelectorAll('input[name=__form]').forEach(e => e.remove())");
        browser.Press("Set the notice");
        Assert.Contains("Refused (400)", browser.Page, StringComparison.Ordinal);
        browser.Screenshot("refused-without-token");
        Assert.Equal(before, await Console.GameNotice());

        // Loading the page again brings a fresh form with its token, so that this time the cookie
        // alone is lacking.
        browser.Go("/notice");
        browser.Type("input[name=text]", "NO COOKIE");
        browser.Driver.Manage().Cookies.DeleteCookieNamed(Server.OperatorConsole.ConsoleHost.CookieName);
        browser.Press("Set the notice");
        Assert.Contains("/login", browser.Driver.Url, StringComparison.Ordinal);
        Assert.Equal(before, await Console.GameNotice());
        browser.Go("/audit");
        // The audit page asked for while signed out led to the login, and signing in returns to
        // it; the two checks below thus read the audit, where neither attempt may appear.
        browser.SignIn();
        Assert.DoesNotContain("NO TOKEN", browser.Page, StringComparison.Ordinal);
        Assert.DoesNotContain("NO COOKIE", browser.Page, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes the first cell of each table row on the current page, in page order. FindElements
    /// gives an empty list where nothing matches, instead of throwing, which the check for no
    /// results relies on.
    /// </summary>
    private List<string> PaidIds() =>
        browser.Driver.FindElements(OpenQA.Selenium.By.CssSelector("tbody tr td:first-child")).Select(cell => cell.Text).ToList();

    /// <summary>
    /// Dividing by a decimal keeps the cents: 21 gives "0.21 €", where whole-number division would
    /// give 0.
    /// </summary>
    private static string Euros(long cents) => (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture) + " €";

    private static string Count(long value) => value.ToString(CultureInfo.InvariantCulture);
}
