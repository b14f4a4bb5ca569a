using System.Data.Common;
using Dapper;

namespace Velmora.Server.OperatorConsole;

/// <summary>The rows of <c>console_audit</c>: one per change an operator made, written in that change's transaction.</summary>
internal static class AuditStore
{
    public sealed record Entry(long Id, long At, string Operator, string Action, string Subject, string Before, string After);

    public static void Record(DbConnection db, string who, string action, string subject, string before, string after, long now) =>
        db.Execute(
            "INSERT INTO console_audit (at, operator, action, subject, before, after) VALUES (@now, @who, @action, @subject, @before, @after)",
            new { now, who, action, subject, before, after });

    /// <summary>The latest entries first, older than <paramref name="beforeId"/> when given (the next page).</summary>
    public static async Task<List<Entry>> LatestAsync(DbConnection db, int rows, long? beforeId, CancellationToken cancel) =>
        (await db.QueryAsync<Entry>(new CommandDefinition(
            """
            SELECT id, at, operator, action, subject, before, after FROM console_audit
            WHERE @beforeId IS NULL OR id < @beforeId ORDER BY id DESC LIMIT @rows
            """,
            new { rows, beforeId }, cancellationToken: cancel)).ConfigureAwait(false)).AsList();
}
