using System.Security.Cryptography;
using System.Text;
using MimeKit;
using Velmora.Protocol;
using Velmora.Server.Accounts;
using Velmora.Server.Storage;
using Velmora.Server.Time;

namespace Velmora.Server.Recovery;

/// <summary>
/// Password reset by e-mailed code. The confirm request carries only the code, so the code's entropy and the
/// overall limit on wrong codes are what keep a guesser from every pending reset.
/// </summary>
internal sealed class RecoveryService(
    Database database, Passwords passwords, GameCalendar calendar, Mailer mailer, AccountService accounts)
{
    /// <summary>No 0/O, 1/I/L: 31 symbols, 10 of them ≈ 49.5 bits.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int CodeLength = 10;
    public static readonly TimeSpan CodeLife = TimeSpan.FromMinutes(10);
    /// <summary>Between the right code and the new password: the time to type one, no more.</summary>
    public static readonly TimeSpan ConfirmationLife = TimeSpan.FromMinutes(3);

    public enum Reset { Set, Refused, Busy }

    public static string NewCode() => new(RandomNumberGenerator.GetItems<char>(Alphabet, CodeLength));

    public static byte[] HashCode(string code) => SHA256.HashData(Encoding.UTF8.GetBytes(code));

    /// <summary>Sends a fresh code to a registered address; false when the address is unknown or the mail failed.</summary>
    public async Task<bool> SendCodeAsync(string email, CancellationToken cancel)
    {
        var key = AccountKeys.Of(email);
        var user = database.Read(db => AccountStore.FindByEmail(db, key));
        if (user is null)
            return false;
        var code = NewCode();
        var hash = HashCode(code);
        var now = calendar.NowMilliseconds;
        var expires = now + (long)CodeLife.TotalMilliseconds;
        await database.WriteAsync(db =>
        {
            RecoveryStore.Replace(db, user.Id, hash, expires);
            return true;
        }).ConfigureAwait(false);

        using var message = new MimeMessage();
        message.To.Add(new MailboxAddress(user.Pseudo, user.Email));
        message.Subject = "Velmora : code de réinitialisation / reset code";
        message.Body = new TextPart("plain")
        {
            Text = $"""
                Bonjour {user.Pseudo},

                Votre code pour changer de mot de passe : {code}
                Il est valable 10 minutes.

                Your code to change your password: {code}
                It is valid for 10 minutes.
                """,
        };
        return await mailer.SendAsync(message, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Confirms a code typed by the player: single use, within its life. True when it was right. The confirmation
    /// belongs to the client that sent it (its address key, as the limits count it): the last step carries only
    /// the e-mail, which is no secret, and the protocol has no room for a token.
    /// </summary>
    public Task<bool> ConfirmAsync(string typed, string clientKey)
    {
        var code = typed.Trim().ToUpperInvariant();
        if (code.Length != CodeLength)
            return Task.FromResult(false);
        var hash = HashCode(code);
        var by = HashClient(clientKey);
        return database.WriteAsync(db => RecoveryStore.Confirm(db, hash, by, calendar.NowMilliseconds));
    }

    private static byte[] HashClient(string clientKey) => SHA256.HashData(Encoding.UTF8.GetBytes("client:" + clientKey));

    /// <summary>
    /// Sets a new password for an address whose code this same client confirmed in the last minutes, consuming
    /// that confirmation and ending every session of the account. Without one, a password is hashed all the same
    /// and thrown away, so the time of the answer does not tell whether a reset is under way.
    /// </summary>
    public async Task<Reset> SetPasswordAsync(string email, string password, string clientKey)
    {
        if (!AccountRules.IsServicePassword(password))
            return Reset.Refused;
        var key = AccountKeys.Of(email);
        var by = HashClient(clientKey);
        long Since() => calendar.NowMilliseconds - (long)ConfirmationLife.TotalMilliseconds;
        var pending = database.Read(db => RecoveryStore.FindConfirmed(db, key, Since(), by)) is not null;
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
            accounts.ForgetRecent(); // its sessions are over
        return done ? Reset.Set : Reset.Refused;
    }
}
