/*
 * Checks what cards can buy: lives at a fixed price, and money through withdrawals. Buy and
 * Withdraw send the requests with the player's marker, GiveCards sets up the balance, and
 * RefreshAsync reads back what the player would see. A refusal is proved by equal database
 * snapshots, a success by the new balances and by a ledger that agrees with them.
 */
using Dapper;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class EconomyTests
{
    private static Task<Answer> Buy(TestService service, Player player) =>
        service.PostAsync(Endpoints.Acheter, player.Marker, (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_BUY_LIFE));

    /// <summary>
    /// The user field is sent twice, as the endpoint expects. By default the second copy has
    /// leading zeros, so each accepted withdrawal also shows that the two are compared as numbers
    /// and not as text.
    /// </summary>
    private static Task<Answer> Withdraw(TestService service, Player player, string method, string account, string cards,
        string? secondUser = null) =>
        service.PostAsync(Endpoints.Virement, player.Marker,
            (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_WITHDRAWAL), (Fields.Payement, method),
            (Fields.Compte, account), (Fields.User, secondUser ?? "000" + player.IdText), (Fields.CarteUser, cards));

    /// <summary>
    /// One card short, the exact price, and more than two prices: 250 cards still buy a single life
    /// and leave 150. No game is started, so the lives begin at 0.
    /// </summary>
    [Theory]
    [InlineData(99, Codes.ANSWER_PURCHASE_TOO_FEW_CARDS, "99", "0")]
    [InlineData(100, Codes.ANSWER_PURCHASE_DONE, "0", "1")]
    [InlineData(250, Codes.ANSWER_PURCHASE_DONE, "150", "1")]
    public async Task A_life_costs_one_hundred_cards(int cards, string expected, string cardsAfter, string livesAfter)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        service.GiveCards(player, cards);
        Assert.Equal(expected, (await Buy(service, player)).Body);
        var state = await service.RefreshAsync(player);
        Assert.Equal((cardsAfter, livesAfter), (state.Cards, state.Lives));
        service.AssertLedgerMatchesBalances();
    }

    [Fact]
    public async Task A_purchase_without_the_marker_is_refused_and_changes_nothing()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        service.GiveCards(player, 500);
        var before = service.Snapshot();
        // Thirty-two zeros have the length of a real marker, so it is refused for not matching and
        // not for its size.
        var answer = await Buy(service, player with { Marker = new string('0', 32) });
        Assert.Equal("", answer.Body);
        Assert.Equal(before, service.Snapshot());
    }

    /// <summary>
    /// 350 cards pay for three lives and leave 50, so seven of the ten simultaneous requests must
    /// be refused. If the balance were read and written in separate steps, more could pass.
    /// </summary>
    [Fact]
    public async Task Concurrent_purchases_never_overdraw()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        service.GiveCards(player, 350);
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Buy(service, player)));
        Assert.Equal(3, answers.Count(a => a.Body == Codes.ANSWER_PURCHASE_DONE));
        var state = await service.RefreshAsync(player);
        Assert.Equal(("50", "3"), (state.Cards, state.Lives));
        service.AssertLedgerMatchesBalances();
    }

    /// <summary>
    /// Columns are method, account, cards, second user field and expected body. 300 cards make one
    /// cent, so 3300 cards give 11 cents, answered as 0.11. Amounts go by 300 from 3000 up: 2700 is
    /// a multiple but too small, 3100 is large enough but no multiple. A null second user means the
    /// default of Withdraw.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> Withdrawals => new()
    {
        { "1", "joueur@paypal.example", "3000", null, "0.1" },
        { "2", "FR7630006000011234567890189", "3300", null, "0.11" },
        { "1", "joueur@paypal.example", "6000", null, "0.2" },
        { "1", "joueur@paypal.example", "2700", null, Codes.ANSWER_WITHDRAWAL_ERROR },
        { "1", "joueur@paypal.example", "3100", null, Codes.ANSWER_WITHDRAWAL_ERROR },
        { "1", "joueur@paypal.example", "6300", null, Codes.ANSWER_WITHDRAWAL_ERROR }, // more than the balance
        { "1", "joueur@paypal.example", "-3000", null, Codes.ANSWER_WITHDRAWAL_ERROR },
        { "0", "joueur@paypal.example", "3000", null, Codes.ANSWER_WITHDRAWAL_ERROR },
        { "3", "joueur@paypal.example", "3000", null, Codes.ANSWER_WITHDRAWAL_ERROR },
        { "1", "", "3000", null, Codes.ANSWER_WITHDRAWAL_ERROR },
        { "1", "   ", "3000", null, Codes.ANSWER_WITHDRAWAL_ERROR },
        { "1", new string('a', 255), "3000", null, Codes.ANSWER_WITHDRAWAL_ERROR },
        { "1", "a\nb", "3000", null, Codes.ANSWER_WITHDRAWAL_ERROR },
        { "1", "joueur@paypal.example", "3000", "999", Codes.ANSWER_WITHDRAWAL_ERROR }, // the two user fields disagree
        { "1", "joueur.paypal.example", "3000", null, Codes.ANSWER_WITHDRAWAL_ERROR }, // PayPal wants an e-mail
        { "1", "FR7630006000011234567890189", "3000", null, Codes.ANSWER_WITHDRAWAL_ERROR },
        { "2", "joueur@paypal.example", "3000", null, Codes.ANSWER_WITHDRAWAL_ERROR }, // a transfer wants an IBAN
        { "2", "FR7630006000011234567890188", "3000", null, Codes.ANSWER_WITHDRAWAL_ERROR }, // check digits
    };

    /// <summary>
    /// Each row starts from 6000 cards and no money, so the amount answered is also the whole of
    /// the player's money afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Withdrawals))]
    public async Task Withdrawals_take_the_cards_and_credit_the_money_in_one_go(
        string method, string account, string cards, string? secondUser, string expected)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        service.GiveCards(player, 6000);
        var before = service.Snapshot();

        Assert.Equal(expected, (await Withdraw(service, player, method, account, cards, secondUser)).Body);

        var state = await service.RefreshAsync(player);
        var payouts = service.Sql(db => db.Query<(long Method, string Account, long Cards, long Cents)>(
            "SELECT method, account, cards, cents FROM payouts WHERE status = 'pending'").ToList());
        // The expected body decides which half applies: a refusal must leave the whole database as
        // it was, with no cards taken and no payout row.
        if (expected == Codes.ANSWER_WITHDRAWAL_ERROR)
        {
            Assert.Equal(before, service.Snapshot());
            return;
        }
        var taken = long.Parse(cards, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((6000 - taken).ToString(System.Globalization.CultureInfo.InvariantCulture), state.Cards);
        Assert.Equal(expected, state.Money);
        // Exactly one pending payout, with the account as sent and the cents worked out again from
        // the cards: 3300 / 300 = 11.
        Assert.Equal([(long.Parse(method, System.Globalization.CultureInfo.InvariantCulture), account, taken, taken / 300)], payouts);
        service.AssertLedgerMatchesBalances();
    }

    /// <summary>
    /// Each answer gives the amount of that withdrawal alone, 21 then 10 cents, while the refresh
    /// gives the sum, 0.31. The third request is valid in form but finds no cards left, and must
    /// not add to the money.
    /// </summary>
    [Fact]
    public async Task Money_won_adds_up_over_withdrawals()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        service.GiveCards(player, 9300);
        Assert.Equal("0.21", (await Withdraw(service, player, "1", "a@paypal.example", "6300")).Body);
        Assert.Equal("0.1", (await Withdraw(service, player, "2", "DE89370400440532013000", "3000")).Body);
        Assert.Equal(Codes.ANSWER_WITHDRAWAL_ERROR, (await Withdraw(service, player, "2", "DE89370400440532013000", "3000")).Body);
        Assert.Equal(("0", "0.31"), ((await service.RefreshAsync(player)).Cards, (await service.RefreshAsync(player)).Money));
    }
}
