/*
 * Follows a payout from the account a player types to the operator's decision on it. The first
 * theories check the account rules alone; the other tests withdraw over HTTP, then drive the
 * operator's payouts command on the same database. A withdrawal takes cards and adds to the
 * player's money, and cancelling it reverses both, so the tests compare cards, money, payout rows
 * and the ledger. The last two race requests over one balance to show that it is never spent
 * twice.
 */
using System.Globalization;
using Dapper;
using Velmora.Protocol;
using Velmora.Server.Economy;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class PayoutTests
{
    /// <summary>
    /// Method "1" pays to a PayPal address and "2" to an IBAN. The body is the amount of this
    /// withdrawal in euros, or the error answer.
    /// </summary>
    private static Task<Answer> Withdraw(TestService service, Player player, string method, string account, long cards) =>
        service.PostAsync(Endpoints.Virement, player.Marker,
            (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_WITHDRAWAL), (Fields.Payement, method),
            (Fields.Compte, account), (Fields.User, player.IdText), (Fields.CarteUser, cards.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The expected value is the form stored for payment: spaces removed and letters in capitals.
    /// Null means refused; hyphens are not dropped as spaces are.
    /// </summary>
    [Theory]
    [InlineData("FR7630006000011234567890189", "FR7630006000011234567890189")]
    [InlineData("fr76 3000 6000 0112 3456 7890 189", "FR7630006000011234567890189")]
    [InlineData("  DE89 3704 0044 0532 0130 00 ", "DE89370400440532013000")]
    [InlineData("GB82WEST12345698765432", "GB82WEST12345698765432")]
    [InlineData("NO9386011117947", "NO9386011117947")]
    [InlineData("FR7630006000011234567890188", null)] // check digits
    [InlineData("FR763000600001123456789018", null)] // one short for France
    [InlineData("DE8937040044053201300012", null)] // too long for Germany
    [InlineData("XX89370400440532013000", null)] // no such country
    [InlineData("FR76-3000-6000-0112-3456-7890-189", null)]
    [InlineData("FRAB30006000011234567890189", null)]
    [InlineData("", null)]
    public void An_iban_is_checked_as_typed(string typed, string? paidTo) =>
        Assert.Equal(paidTo, PayoutAccount.Iban(typed));

    /// <summary>
    /// Spaces around the address are dropped, but a line break at its end is refused, so a plain
    /// trim of all white space would break the last row.
    /// </summary>
    [Theory]
    [InlineData("joueur@paypal.example", "joueur@paypal.example")]
    [InlineData(" jean.dupont+jeu@mail.fr ", "jean.dupont+jeu@mail.fr")]
    [InlineData("joueur.paypal.example", null)]
    [InlineData("joueur@localhost", null)]
    [InlineData("jou eur@mail.fr", null)]
    [InlineData("joueur@@mail.fr", null)]
    [InlineData(".joueur@mail.fr", null)]
    [InlineData("joueur@mail.fr\n", null)]
    public void A_paypal_account_is_an_email_address(string typed, string? paidTo) =>
        Assert.Equal(paidTo, PayoutAccount.PayPalAddress(typed));

    [Fact]
    public async Task The_operator_lists_pays_and_cancels_payouts()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        // Covers the three withdrawals below exactly: 3300 + 3000 + 3600 = 9900.
        service.GiveCards(player, 9900);
        // 30,000 cards make one euro: 3300 / 30,000 = 0.11. The later answers, 0.1 and 0.12, show
        // that the body is not a running total.
        Assert.Equal("0.11", (await Withdraw(service, player, "1", "joueur@paypal.example", 3300)).Body);
        Assert.Equal("0.1", (await Withdraw(service, player, "2", "fr76 3000 6000 0112 3456 7890 189", 3000)).Body);
        Assert.Equal("0.12", (await Withdraw(service, player, "1", "=cmd@mail.fr", 3600)).Body);

        var (code, listed, _) = Command(service, "list");
        Assert.Equal(0, code);
        // Splitting on commas is enough here because no value in these rows contains one. The
        // carriage return is cut off for platforms that end lines with two characters.
        var rows = listed.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => r.TrimEnd('\r').Split(',')).ToList();
        Assert.Equal("id,created_at,pseudo,method,account,cards,amount_eur", string.Join(',', rows[0]));
        Assert.Equal(["1", "2026-12-23 10:00:00Z", player.Pseudo, "paypal", "joueur@paypal.example", "3300", "0.11"], rows[1]);
        Assert.Equal(["iban", "FR7630006000011234567890189", "3000", "0.1"], rows[2][3..]);
        Assert.Equal("'=cmd@mail.fr", rows[3][4]); // never a formula in the operator's spreadsheet
        Assert.Equal(["total", "", "", "", "3 pending", "9900", "0.33"], rows[4]);

        Assert.Equal(0, Command(service, "pay", "1", "2").Code);
        // The state after payouts 1 and 2 are paid. It serves for the repeated payment and for
        // both refused commands below.
        var before = service.Snapshot();
        var again = Command(service, "pay", "2");
        Assert.Equal((0, "2: already paid"), (again.Code, again.Output.Trim()));
        Assert.Equal(before, service.Snapshot());

        // An unknown id among the chosen ones pays none of them.
        Assert.Equal(1, Command(service, "pay", "3", "42").Code);
        Assert.Equal(1, Command(service, "cancel", "1").Code); // paid: too late
        Assert.Equal(before, service.Snapshot());

        Assert.Equal(0, Command(service, "cancel", "3").Code);
        var state = await service.RefreshAsync(player);
        // Cancelling gives back the 3600 cards and takes their 0.12 off the money: 0.33 - 0.12 =
        // 0.21.
        Assert.Equal(("3600", "0.21"), (state.Cards, state.Money));
        // The command runs twice, once for its code and once for its output. Both are repeats of
        // the cancellation above and must be harmless.
        Assert.Equal((0, "3: already cancelled"), (Command(service, "cancel", "3").Code, Command(service, "cancel", "3").Output.Trim()));
        Assert.Equal(1, Command(service, "pay", "3").Code);
        Assert.Equal(["paid", "paid", "cancelled"],
            service.Sql(db => db.Query<string>("SELECT status FROM payouts ORDER BY id").ToList()));
        Assert.EndsWith("total,,,,0 pending,0,0", Command(service, "list").Output.Trim(), StringComparison.Ordinal);
        service.AssertLedgerMatchesBalances();
    }

    /// <summary>
    /// Exit code 2 is for a command that cannot be read, as against 1 for a readable one that is
    /// refused. Paying takes several ids, but cancelling takes just one.
    /// </summary>
    [Theory]
    [InlineData("pay")]
    [InlineData("pay", "x1")]
    [InlineData("cancel", "1", "2")]
    [InlineData("refund", "1")]
    public async Task A_malformed_command_says_how_and_changes_nothing(params string[] args)
    {
        await using var service = await TestService.StartAsync();
        var before = service.Snapshot();
        var (code, _, errors) = Command(service, args);
        Assert.Equal(2, code);
        Assert.NotEmpty(errors);
        Assert.Equal(before, service.Snapshot());
    }

    [Fact]
    public async Task Two_racing_withdrawals_of_one_balance_pay_once()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        service.GiveCards(player, 3300);
        var answers = await Task.WhenAll(
            Withdraw(service, player, "1", "joueur@paypal.example", 3000),
            Withdraw(service, player, "2", "DE89370400440532013000", 3000));
        // Either request may win, so the answers are sorted before they are compared.
        Assert.Equal(["0.1", Codes.ANSWER_WITHDRAWAL_ERROR], answers.Select(a => a.Body).Order(StringComparer.Ordinal));
        Assert.Equal(("300", "0.1"), ((await service.RefreshAsync(player)).Cards, (await service.RefreshAsync(player)).Money));
        Assert.Equal(1, service.Sql(db => db.ExecuteScalar<long>("SELECT count(*) FROM payouts")));
        service.AssertLedgerMatchesBalances();
    }

    [Fact]
    public async Task Withdrawals_raced_against_purchases_from_many_clients_never_overdraw()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        service.GiveCards(player, 10_000);

        // Ten withdrawals and thirty purchases ask for 33,000 cards in all, far more than the
        // 10,000 there are. Each request has its own address, so that limits per address do not
        // thin out the race.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => i % 4 == 0
            ? service.PostFromAsync($"127.0.0.{2 + i}", Endpoints.Virement, player.Marker,
                (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_WITHDRAWAL), (Fields.Payement, "1"),
                (Fields.Compte, "joueur@paypal.example"), (Fields.User, player.IdText), (Fields.CarteUser, "3000"))
            : service.PostFromAsync($"127.0.0.{2 + i}", Endpoints.Acheter, player.Marker,
                (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_BUY_LIFE))));

        var withdrawn = answers.Where((_, i) => i % 4 == 0).Count(a => a.Body == "0.1");
        var bought = answers.Where((_, i) => i % 4 != 0).Count(a => a.Body == Codes.ANSWER_PURCHASE_DONE);
        var state = await service.RefreshAsync(player);
        var cards = long.Parse(state.Cards, CultureInfo.InvariantCulture);
        // Ten withdrawals cannot all fit into 10,000 cards, so at least one was refused with fewer
        // than 3000 left. The balance only falls from there, which gives 2999 as the upper bound.
        Assert.InRange(cards, 0, 99 + 2900); // nothing more could be bought or withdrawn
        // Holds for any outcome of the race. Three withdrawals and ten lives leave 0; two
        // withdrawals and thirty lives leave 1000.
        Assert.Equal(10_000 - withdrawn * 3000 - bought * 100, cards);
        Assert.Equal(withdrawn, service.Sql(db => db.ExecuteScalar<long>("SELECT count(*) FROM payouts WHERE status = 'pending'")));
        service.AssertLedgerMatchesBalances();
    }

    /// <summary>
    /// Runs the payouts command in this process on the service's database and returns its exit code
    /// with both outputs.
    /// </summary>
    private static (int Code, string Output, string Errors) Command(TestService service, params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = PayoutsCommand.Run([.. args, .. service.DatabaseArguments], output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
