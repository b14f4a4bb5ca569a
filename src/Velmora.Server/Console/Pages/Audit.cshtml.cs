using Velmora.Server.Storage;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>The audit table, the latest change first, a page at a time.</summary>
internal sealed class AuditModel(Database database) : ConsolePage
{
    public const int PageRows = 100;

    public List<AuditStore.Entry> Entries { get; private set; } = [];

    public void OnGet(long? before) => Entries = database.Read(db => AuditStore.Latest(db, PageRows, before));
}
