/*
 * Shows one account and takes the ban and unban forms. A GET fills the properties from the
 * database, while a POST changes nothing itself: it hands the change to the desk under the
 * operator's name, then redirects to the same account through Done, so the next GET shows the new
 * state and the outcome's lines.
 */
using Microsoft.AspNetCore.Mvc;
using Velmora.Server.Accounts;
using Velmora.Server.Storage;
using Velmora.Server.Time;
using Velmora.Server.Settings;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>One account: its balances, today's games, its latest card movements and payouts; ban and unban.</summary>
internal sealed class AccountModel(Database database, ServiceOptions options, GameCalendar calendar, AccountService accounts, ConsoleDesk desk)
    : ConsolePage
{
    public const int LedgerRows = 20;

    public UserRow? Account { get; private set; }
    public List<ConsoleStore.LedgerLine> Ledger { get; private set; } = [];
    public List<ConsoleStore.PayoutView> Payouts { get; private set; } = [];
    public long GamesToday { get; private set; }
    public int GamesPerDay => options.GamesPerDay;

    /// <summary>A session ends a fixed time after its login, so its end tells when the last login was.</summary>
    public long? LastLogin => Account is { SessionExpiresAt: > 0 } user ? user.SessionExpiresAt - (long)options.SessionLifetime.TotalMilliseconds : null;

    public async Task<IActionResult> OnGetAsync(long id)
    {
        // The three queries share one read; their results go into properties, so the returned 0
        // only satisfies the delegate's signature.
        await database.ReadAsync(async (db, cancel) =>
        {
            Account = await AccountStore.LoadAsync(db, id, cancel);
            Ledger = await ConsoleStore.LedgerAsync(db, id, LedgerRows, cancel);
            Payouts = await ConsoleStore.PayoutsOfAsync(db, id, cancel);
            return 0;
        }, HttpContext.RequestAborted);
        if (Account is null)
            return NotFound();
        // Derived from what is left: with 10 games a day and 7 left, 3 were played.
        GamesToday = options.GamesPerDay - accounts.GamesLeft(Account, calendar.Today());
        return Page();
    }

    /// <summary>
    /// Without the ticked box the desk is not called, and the refusal travels back as an ordinary
    /// outcome.
    /// </summary>
    public async Task<IActionResult> OnPostBanAsync(long id, bool confirm) =>
        Done(confirm ? await desk.SetBannedAsync(Operator, id, banned: true) : new ConsoleDesk.Outcome(false, ["tick the box to ban"]),
            "/Accounts/View", new { id });

    public async Task<IActionResult> OnPostUnbanAsync(long id) =>
        Done(await desk.SetBannedAsync(Operator, id, banned: false), "/Accounts/View", new { id });
}
