/*
 * Searches accounts by the prefix in the query string and keeps at most MaxRows matches for the
 * page.
 */
using Microsoft.AspNetCore.Mvc;
using Velmora.Server.Storage;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>Accounts found by the start of their pseudo or e-mail, whatever its case.</summary>
internal sealed class AccountsModel(Database database) : ConsolePage
{
    public const int MaxRows = 50;

    [BindProperty(SupportsGet = true)]
    public string? Q { get; set; }

    public List<ConsoleStore.AccountLine> Found { get; private set; } = [];

    public async Task OnGetAsync()
    {
        Q = Q?.Trim();
        // A missing, blank or over-long prefix runs no query and leaves Found empty, just as a
        // search without matches does.
        if (Q is { Length: > 0 and <= 254 } prefix)
            Found = await database.ReadAsync((db, cancel) => ConsoleStore.SearchAsync(db, prefix, MaxRows, cancel), HttpContext.RequestAborted);
    }
}
