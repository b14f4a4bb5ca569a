using Velmora.Server.Storage;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>The audit table, the latest change first, a page at a time.</summary>
internal sealed class AuditModel(Database database) : ConsolePage
{
    public const int PageRows = 100;

    public List<AuditStore.Entry> Entries { get; private set; } = [];

    public async Task OnGetAsync(long? before) =>
        Entries = await database.ReadAsync((db, cancel) => AuditStore.LatestAsync(db, PageRows, before, cancel), HttpContext.RequestAborted);
}
