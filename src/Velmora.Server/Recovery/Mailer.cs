using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;
using Velmora.Server.Settings;

namespace Velmora.Server.Recovery;

/// <summary>Sends mail through SMTP when a host is configured, else writes .eml files into the outbox folder.</summary>
internal sealed partial class Mailer(ServiceOptions options, ILogger<Mailer> log)
{
    public string Outbox => Path.Combine(options.ResolveDataDirectory(), "outbox");

    /// <summary>True when the mail left (or was written); failures are logged without the message body.</summary>
    public async Task<bool> SendAsync(MimeMessage message, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(message);
        message.From.Add(MailboxAddress.Parse(options.Smtp.From));
        try
        {
            if (string.IsNullOrWhiteSpace(options.Smtp.Host))
            {
                Storage.PrivateFiles.OwnFolder(Outbox);
                PruneOutbox();
                var path = Path.Combine(Outbox, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml");
                await using (var file = Storage.PrivateFiles.Create(path))
                    await message.WriteToAsync(file, cancel).ConfigureAwait(false);
                LogWritten(path);
                return true;
            }
            // The player waits on this request: a dead mail server must not hold it for minutes.
            using var client = new SmtpClient { Timeout = 15_000 };
            // With credentials to send, STARTTLS is required: a server (or a man in the middle) that does not offer
            // it gets no password in the clear.
            var security = options.Smtp.UseSsl ? SecureSocketOptions.SslOnConnect
                : string.IsNullOrEmpty(options.Smtp.User) ? SecureSocketOptions.StartTlsWhenAvailable
                : SecureSocketOptions.StartTls;
            await client.ConnectAsync(options.Smtp.Host, options.Smtp.Port, security, cancel).ConfigureAwait(false);
            if (!string.IsNullOrEmpty(options.Smtp.User))
                await client.AuthenticateAsync(options.Smtp.User, options.Smtp.Password ?? "", cancel).ConfigureAwait(false);
            await client.SendAsync(message, cancel).ConfigureAwait(false);
            await client.DisconnectAsync(true, cancel).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or MailKit.ProtocolException
                                      or MailKit.Net.Smtp.SmtpCommandException or AuthenticationException
                                      or System.Net.Sockets.SocketException or SslHandshakeException or ParseException
                                      or TimeoutException or MailKit.ServiceNotConnectedException
                                      or MailKit.ServiceNotAuthenticatedException
                                      or NotSupportedException) // no STARTTLS, or no AUTH, where it is needed
        {
            LogFailed(e.GetType().Name);
            return false;
        }
    }

    /// <summary>
    /// Deletes outbox mails older than a reset code's life: the code in them is dead, and a plain code should
    /// not lie around. File times are the file system's, so this goes by its clock.
    /// </summary>
    public void PruneOutbox()
    {
        if (!Directory.Exists(Outbox))
            return;
        var before = DateTime.UtcNow - RecoveryService.CodeLife;
        foreach (var file in Directory.EnumerateFiles(Outbox, "*.eml"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(file) < before)
                    File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogPruneFailed(e.GetType().Name);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "An outbox mail could not be deleted ({Error})")]
    private partial void LogPruneFailed(string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "Mail written to {Path}")]
    private partial void LogWritten(string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Mail not sent ({Error})")]
    private partial void LogFailed(string error);
}
