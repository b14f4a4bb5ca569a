using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.Economy;

/// <summary>Cards into lives or money. Each check and its change happen in one transaction.</summary>
internal sealed class EconomyService(Database database, GameCalendar calendar)
{
    public const long LifePrice = 100;
    public const long MinimumWithdrawal = 3000;
    public const long WithdrawalStep = 300;

    public enum Purchase { Done, TooFewCards, Refused }

    public Task<Purchase> BuyLifeAsync(Caller caller)
    {
        var now = calendar.NowMilliseconds;
        return database.WriteAsync(db =>
        {
            var user = caller.Check(db, calendar.NowMilliseconds);
            if (user is null)
                return Purchase.Refused;
            if (user.Cards < LifePrice)
                return Purchase.TooFewCards;
            EconomyStore.BuyLife(db, user.Id, LifePrice);
            LedgerStore.Record(db, user.Id, -LifePrice, "life", now);
            return Purchase.Done;
        });
    }

    /// <summary>
    /// Takes the cards, credits the money and records the payout to make, all in one transaction; the amount
    /// credited in cents, or null when refused (then nothing changed).
    /// </summary>
    public Task<long?> WithdrawAsync(Caller caller, int method, string account, long cards)
    {
        if (PayoutAccount.Normalize(method, account) is not { } payee
            || cards < MinimumWithdrawal || cards % WithdrawalStep != 0)
            return Task.FromResult<long?>(null);
        var cents = Money.CentsForCards(cards);
        var now = calendar.NowMilliseconds;
        return database.WriteAsync<long?>(db =>
        {
            var user = caller.Check(db, calendar.NowMilliseconds);
            if (user is null || user.Cards < cards)
                return null;
            EconomyStore.Withdraw(db, user.Id, cards, cents);
            LedgerStore.Record(db, user.Id, -cards, "withdrawal", now);
            EconomyStore.AddPayout(db, user.Id, method, payee, cards, cents, now);
            return cents;
        });
    }
}
