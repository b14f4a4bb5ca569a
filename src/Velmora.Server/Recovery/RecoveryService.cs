using System.Security.Cryptography;
using System.Text;
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Settings;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.Recovery;

/// <summary>
/// Password reset by e-mailed code. A confirm request may carry only the code, so the code's entropy and the
/// limits on wrong codes (per address, per account named, overall for codes that name none) are what keep a
/// guesser from a pending reset.
/// </summary>
internal sealed class RecoveryService(
    Database database, Passwords passwords, GameCalendar calendar, Mailer mailer, AccountService accounts, ServiceOptions options)
{
    /// <summary>No 0/O, 1/I/L: 31 symbols, 10 of them ≈ 49.5 bits.</summary>
    private readonly LimitOptions limits = options.Limits;

    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int CodeLength = 10;
    public static readonly TimeSpan CodeLife = TimeSpan.FromMinutes(10);
    /// <summary>Between the right code and the new password: the time to type one, no more.</summary>
    public static readonly TimeSpan ConfirmationLife = TimeSpan.FromMinutes(3);

    public enum Reset { Set, Refused, Busy }

    public static string NewCode() => new(RandomNumberGenerator.GetItems<char>(Alphabet, CodeLength));

    public static byte[] HashCode(string code) => SHA256.HashData(Encoding.UTF8.GetBytes(code));

    public enum Sending { Sent, Unknown, TooMany, Failed }

    /// <summary>
    /// Sends a fresh code to a registered address for a client (its address key). At most
    /// <see cref="LimitOptions.RecoveryCodesPerAccount"/> codes go to one account in the window: past them a
    /// stranger's ask is refused, while a client known to the account (it logged in from there lately) still
    /// has its own as many. A code never replaces one asked from elsewhere.
    /// </summary>
    public async Task<Sending> SendCodeAsync(string email, string clientKey, CancellationToken cancel)
    {
        var key = AccountKeys.Of(email);
        var user = await database.ReadAsync((db, cancel) => AccountStore.FindByEmailAsync(db, key, cancel), cancel).ConfigureAwait(false);
        if (user is null)
            return Sending.Unknown;
        var code = NewCode();
        var hash = HashCode(code);
        var by = AccountService.HashClient(clientKey);
        var known = await accounts.IsKnownClientAsync(key, clientKey, cancel: cancel).ConfigureAwait(false);
        var now = calendar.NowMilliseconds;
        var expires = now + (long)CodeLife.TotalMilliseconds;
        var cap = limits.RecoveryCodesPerAccount;
        // Sent within the window: a code's life ends CodeLife after it was sent.
        var since = now - (long)limits.RecoveryCodesPerAccountWindow.TotalMilliseconds + (long)CodeLife.TotalMilliseconds;
        var sent = await database.WriteAsync(db =>
        {
            var (all, mine) = RecoveryStore.Sent(db, user.Id, since, by);
            if (mine >= cap || (!known && all >= cap))
                return false;
            RecoveryStore.Replace(db, user.Id, hash, expires, by);
            return true;
        }).ConfigureAwait(false);
        if (!sent)
            return Sending.TooMany;

        var text = $"""
            Bonjour {user.Pseudo},

            Votre code pour changer de mot de passe : {code}
            Il est valable 10 minutes.

            Your code to change your password: {code}
            It is valid for 10 minutes.
            """;
        var mail = new OutgoingMail(user.Pseudo, user.Email, "Velmora : code de réinitialisation / reset code", text);
        return await mailer.SendAsync(mail, cancel).ConfigureAwait(false) ? Sending.Sent : Sending.Failed;
    }

    /// <summary>True when the client asked for a code still live: its owner typing it, as far as anyone can tell.</summary>
    public Task<bool> IsRequesterAsync(string clientKey, CancellationToken cancel = default)
    {
        var by = AccountService.HashClient(clientKey);
        var now = calendar.NowMilliseconds;
        return database.ReadAsync((db, cancel) => RecoveryStore.HasLiveCodeOfAsync(db, by, now, cancel), cancel);
    }

    /// <summary>
    /// Confirms a code typed by the player: single use, within its life. True when it was right. The confirmation
    /// belongs to the client that sent it (its address key, as the limits count it): the last step carries only
    /// the e-mail, which is no secret, and the protocol has no room for a token.
    /// </summary>
    /// <param name="email">The account the client names, when it does: only its codes are tried.</param>
    public Task<bool> ConfirmAsync(string typed, string clientKey, string? email = null)
    {
        var code = typed.Trim().ToUpperInvariant();
        if (code.Length != CodeLength)
            return Task.FromResult(false);
        var hash = HashCode(code);
        var by = AccountService.HashClient(clientKey);
        var emailKey = email is null ? null : AccountKeys.Of(email);
        return database.WriteAsync(db => RecoveryStore.Confirm(db, hash, by, calendar.NowMilliseconds, emailKey));
    }

    /// <summary>
    /// Sets a new password for an address whose code this same client confirmed in the last minutes, consuming
    /// that confirmation and ending every session of the account. Without one, a password is hashed all the same
    /// and thrown away, so the time of the answer does not tell whether a reset is under way.
    /// </summary>
    public async Task<Reset> SetPasswordAsync(string email, string password, string clientKey, CancellationToken cancel = default)
    {
        if (!AccountRules.IsServicePassword(password))
            return Reset.Refused;
        var key = AccountKeys.Of(email);
        var by = AccountService.HashClient(clientKey);
        long Since() => calendar.NowMilliseconds - (long)ConfirmationLife.TotalMilliseconds;
        var pending = await database.ReadAsync((db, cancel) => RecoveryStore.FindConfirmedAsync(db, key, Since(), by, cancel), cancel)
            .ConfigureAwait(false) is not null;
        if (await passwords.HashAsync(password).ConfigureAwait(false) is not { } hash)
            return Reset.Busy;
        if (!pending)
            return Reset.Refused;
        var done = await database.WriteAsync(db =>
        {
            if (RecoveryStore.FindConfirmed(db, key, Since(), by) is not { } confirmation)
                return false;
            RecoveryStore.Consume(db, confirmation);
            AccountStore.SetPassword(db, key, hash);
            return true;
        }).ConfigureAwait(false);
        if (done)
            await accounts.ForgetRecentAsync().ConfigureAwait(false); // its sessions are over
        return done ? Reset.Set : Reset.Refused;
    }
}
