/*
 * Sends many game events and purchases at once and checks that the final balances are exactly what
 * the same requests would give one by one. One test spreads the clients over separate accounts,
 * the other puts them all on one row. Both check every status, then the totals, then the ledger
 * against the balances.
 */
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class ConcurrencyTests
{
    /// <summary>
    /// The expected totals of the first test are written out as text, so changing Events means
    /// changing them too.
    /// </summary>
    private const int Clients = 50;
    private const int Events = 200;

    [Fact]
    public async Task Fifty_clients_on_their_own_accounts_lose_no_event()
    {
        await using var service = await TestService.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => service.NewPlayerAsync()));
        await Task.WhenAll(players.Select(p => service.GameEventAsync(p, 3, -1)));

        await Task.WhenAll(players.Select(async player =>
        {
            // Each client awaits its own events in turn; the concurrency is between clients. The
            // last argument cycles through 1 to 13.
            for (var i = 0; i < Events; i++)
                Assert.Equal(200, (await service.GameEventAsync(player, 1, 1 + i % 13)).Status);
        }));

        foreach (var player in players)
        {
            var state = await service.RefreshAsync(player);
            Assert.Equal(("200", "200", "9"), (state.Score, state.Cards, state.Lives));
        }
        service.AssertLedgerMatchesBalances();
    }

    [Fact]
    public async Task Fifty_clients_on_one_account_lose_no_event()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        await service.GameEventAsync(player, 3, -1);
        // 25 clients × 10 purchases, the rest points; enough cards that every purchase succeeds in any order.
        const int purchases = Clients / 2 * (Events / 20);
        // 25 × 10 = 250 purchases leave 10,000 − 250 = 9,750 points.
        const int points = Clients * Events - purchases;
        service.GiveCards(player, purchases * 100);

        // Half the clients score, the other half buy lives with the cards: every change must count once.
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async client =>
        {
            for (var i = 0; i < Events; i++)
            {
                // Odd clients buy when i is 0, 20, up to 180, which is ten times each.
                var answer = client % 2 == 0 || i % 20 != 0
                    ? await service.GameEventAsync(player, 1, 7)
                    : await service.PostAsync(Velmora.Protocol.Endpoints.Acheter, player.Marker,
                        (Velmora.Protocol.Fields.User, player.IdText), (Velmora.Protocol.Fields.Demander, Velmora.Protocol.Codes.CODE_BUY_LIFE));
                Assert.Equal(200, answer.Status);
            }
        }));

        var state = await service.RefreshAsync(player);
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), state.Score);
        // The 25,000 cards given pay for exactly 250 lives, so the cards left equal the points
        // scored.
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), state.Cards);
        Assert.Equal((9 + purchases).ToString(System.Globalization.CultureInfo.InvariantCulture), state.Lives);
        service.AssertLedgerMatchesBalances();
    }
}
