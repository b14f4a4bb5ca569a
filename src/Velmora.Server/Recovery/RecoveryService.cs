using System.Security.Cryptography;
using System.Text;
using Dapper;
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
        var user = database.Read(db => db.QuerySingleOrDefault<UserRow>("SELECT * FROM users WHERE email_key = @key", new { key }));
        if (user is null)
            return false;
        var code = NewCode();
        var hash = HashCode(code);
        var now = calendar.NowMilliseconds;
        var expires = now + (long)CodeLife.TotalMilliseconds;
        await database.WriteAsync(db =>
        {
            // One live code per account: a new request replaces the old one.
            db.Execute("UPDATE recovery_codes SET used = 1 WHERE user_id = @id AND used = 0", new { id = user.Id });
            return db.Execute("INSERT INTO recovery_codes (user_id, code_hash, expires_at) VALUES (@id, @hash, @expires)",
                new { id = user.Id, hash, expires });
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
        return database.WriteAsync(db =>
            db.Execute(
                """
                UPDATE recovery_codes SET used = 1, confirmed_at = @now, confirmed_by = @by
                WHERE code_hash = @hash AND used = 0 AND expires_at > @now
                """,
                new { hash, by, now = calendar.NowMilliseconds }) == 1);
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
        const string Confirmed =
            """
            SELECT r.id FROM recovery_codes r JOIN users u ON u.id = r.user_id
            WHERE u.email_key = @key AND r.confirmed_at >= @since AND r.consumed = 0 AND r.confirmed_by = @by
            ORDER BY r.confirmed_at DESC LIMIT 1
            """;
        long Since() => calendar.NowMilliseconds - (long)ConfirmationLife.TotalMilliseconds;
        var pending = database.Read(db => db.QuerySingleOrDefault<long?>(Confirmed, new { key, since = Since(), by })) is not null;
        if (await passwords.HashAsync(password).ConfigureAwait(false) is not { } hash)
            return Reset.Busy;
        if (!pending)
            return Reset.Refused;
        var done = await database.WriteAsync(db =>
        {
            var confirmation = db.QuerySingleOrDefault<long?>(Confirmed, new { key, since = Since(), by });
            if (confirmation is null)
                return false;
            db.Execute("UPDATE recovery_codes SET consumed = 1 WHERE id = @confirmation", new { confirmation });
            db.Execute("UPDATE users SET password_hash = @hash, session_hash = NULL WHERE email_key = @key", new { hash, key });
            return true;
        }).ConfigureAwait(false);
        if (done)
            accounts.ForgetRecent(); // its sessions are over
        return done ? Reset.Set : Reset.Refused;
    }
}
