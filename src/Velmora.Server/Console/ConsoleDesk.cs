using System.Data.Common;
using System.Globalization;
using Dapper;
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Economy;
using Velmora.Server.Rankings;
using Velmora.Server.Storage;
using Velmora.Server.Time;
using Velmora.Server.Settings;

namespace Velmora.Server.OperatorConsole;

/// <summary>
/// The changes an operator makes in the console. Each is one transaction that also writes its audit rows, so
/// nothing changes without a trace and no trace is left of a change refused.
/// </summary>
internal sealed class ConsoleDesk(Database database, ServiceOptions options, GameCalendar calendar, AccountService accounts, NoticeService notices)
{
    /// <summary>What a change did: every line for the operator, and whether it was done or refused whole.</summary>
    public sealed record Outcome(bool Done, IReadOnlyList<string> Lines);

    /// <summary>Marks payouts paid, all or none, as the <c>payouts pay</c> command does.</summary>
    public Task<Outcome> PayAsync(string who, IReadOnlyCollection<long> ids) =>
        database.WriteAsync(db =>
        {
            var now = calendar.NowMilliseconds;
            var (done, lines) = PayoutBook.Pay(db, ids, now);
            if (!done)
                return new Outcome(false, [.. lines.Select(l => l.Message), "nothing marked paid"]);
            foreach (var line in lines.Where(l => l.Payout is { Status: "pending" }))
                AuditStore.Record(db, who, "payout paid", Subject(db, line.Payout!), "pending", "paid", now);
            return new Outcome(true, lines.Select(l => l.Message).ToList());
        });

    /// <summary>Cancels a pending payout, as <c>payouts cancel</c> does: cards and money back, a ledger row.</summary>
    public Task<Outcome> CancelAsync(string who, long id) =>
        database.WriteAsync(db =>
        {
            var now = calendar.NowMilliseconds;
            var found = EconomyStore.FindPayout(db, id);
            var before = found is null ? null : AccountStore.Load(db, found.UserId, forUpdate: true);
            var line = PayoutBook.Cancel(db, id, now);
            if (line.Refused || found is not { Status: "pending" } || before is null)
                return new Outcome(!line.Refused, [line.Message]);
            var after = AccountStore.Load(db, found.UserId)!;
            AuditStore.Record(db, who, "payout cancelled", Subject(db, found),
                $"pending; {Balance(before)}", $"cancelled; {Balance(after)}", now);
            return new Outcome(true, [line.Message]);
        });

    /// <summary>Sets the notice, as <c>notice set</c> does: what is not given keeps its value.</summary>
    public async Task<Outcome> SetNoticeAsync(string who, string? text, string? flag, int? version)
    {
        if ((NoticeService.Problem(text) ?? NoticeService.Problem(flag)) is { } problem)
            return new Outcome(false, [problem]);
        if (version is < 0)
            return new Outcome(false, ["a version number is major·10000 + minor·100 + patch"]);
        var outcome = await database.WriteAsync(db =>
        {
            var now = calendar.NowMilliseconds;
            var before = Notice(NoticeService.Current(db, options));
            NoticeService.Set(db, options, text, flag, version, now);
            var after = Notice(NoticeService.Current(db, options));
            AuditStore.Record(db, who, "notice set", "server notice", before, after, now);
            return new Outcome(true, ["notice set"]);
        }).ConfigureAwait(false);
        notices.Forget();
        return outcome;
    }

    /// <summary>Goes back to the configuration's notice, as <c>notice clear</c> does.</summary>
    public async Task<Outcome> ClearNoticeAsync(string who)
    {
        var outcome = await database.WriteAsync(db =>
        {
            var now = calendar.NowMilliseconds;
            var current = NoticeService.Current(db, options);
            if (!current.Set)
                return new Outcome(true, ["the notice already is the configuration's"]);
            NoticeStore.Clear(db);
            AuditStore.Record(db, who, "notice cleared", "server notice", Notice(current), Notice(NoticeService.Current(db, options)), now);
            return new Outcome(true, ["notice cleared"]);
        }).ConfigureAwait(false);
        notices.Forget();
        return outcome;
    }

    /// <summary>
    /// Bans or unbans an account. A ban ends the account's session in the same change: its marker is refused by
    /// every instance from then on (after at most the second a polled read may be answered from), and its next
    /// login reads the banned answer.
    /// </summary>
    public async Task<Outcome> SetBannedAsync(string who, long userId, bool banned)
    {
        var outcome = await database.WriteAsync(db =>
        {
            var user = AccountStore.Load(db, userId, forUpdate: true);
            if (user is null)
                return new Outcome(false, [$"{userId}: no such account"]);
            if (user.Banned == banned)
                return new Outcome(true, [$"{user.Pseudo} already is {(banned ? "banned" : "not banned")}"]);
            ConsoleStore.SetBanned(db, userId, banned);
            AuditStore.Record(db, who, banned ? "account banned" : "account unbanned", $"account {userId} {user.Pseudo}",
                user.Banned ? "banned" : "not banned", banned ? "banned, session ended" : "not banned", calendar.NowMilliseconds);
            return new Outcome(true, [$"{user.Pseudo} {(banned ? "banned" : "unbanned")}"]);
        }).ConfigureAwait(false);
        await accounts.ForgetRecentAsync(userId).ConfigureAwait(false);
        return outcome;
    }

    private static string Subject(DbConnection db, EconomyStore.Payout payout) =>
        $"payout {payout.Id} of {db.ExecuteScalar<string>("SELECT pseudo FROM users WHERE id = @id", new { id = payout.UserId })} "
        + $"({payout.Cards} cards, {Money.FormatWireCents(payout.Cents)} €)";

    private static string Balance(UserRow user) =>
        $"{user.Cards.ToString(CultureInfo.InvariantCulture)} cards, {Money.FormatWireCents(user.MoneyCents)} €";

    private static string Notice((string Text, string Flag, int Version, bool Set) notice) =>
        $"text \"{notice.Text}\", flag \"{notice.Flag}\", version {notice.Version.ToString(CultureInfo.InvariantCulture)}"
        + (notice.Set ? "" : " (configuration)");
}
