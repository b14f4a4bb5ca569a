using System.Data.Common;
using Dapper;

namespace Velmora.Server.Support;

/// <summary>The rows of support messages, written inside the change that checked their sender.</summary>
internal static class SupportStore
{
    public static void Add(DbConnection db, long userId, string message, long now) =>
        db.Execute("INSERT INTO support_messages (user_id, message, created_at) VALUES (@id, @message, @now)",
            new { id = userId, message, now });
}
