using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.Support;

/// <summary>Support messages, kept for the operator.</summary>
internal sealed class SupportService(Database database, GameCalendar calendar)
{
    public const int MaxMessageLength = SupportRules.MaxMessageLength;

    public static bool IsValidMessage(string? message) =>
        !string.IsNullOrWhiteSpace(message) && message.Length <= MaxMessageLength && !message.Any(IsRefusedControl);

    // The operator reads messages in a terminal: escape sequences and bells would act there. Line breaks and
    // tabs are part of a message.
    private static bool IsRefusedControl(char c) => char.IsControl(c) && c is not ('\r' or '\n' or '\t');

    public Task<bool> StoreAsync(Caller caller, string message)
    {
        var now = calendar.NowMilliseconds;
        return database.WriteAsync(db =>
        {
            var user = caller.Check(db, calendar.NowMilliseconds);
            if (user is null)
                return false;
            SupportStore.Add(db, user.Id, message, now);
            return true;
        });
    }
}
