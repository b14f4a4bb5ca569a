using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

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
                Directory.CreateDirectory(Outbox);
                var path = Path.Combine(Outbox, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml");
                await message.WriteToAsync(path, cancel).ConfigureAwait(false);
                LogWritten(path);
                return true;
            }
            using var client = new SmtpClient();
            var security = options.Smtp.UseSsl ? SecureSocketOptions.SslOnConnect : SecureSocketOptions.StartTlsWhenAvailable;
            await client.ConnectAsync(options.Smtp.Host, options.Smtp.Port, security, cancel).ConfigureAwait(false);
            if (!string.IsNullOrEmpty(options.Smtp.User))
                await client.AuthenticateAsync(options.Smtp.User, options.Smtp.Password ?? "", cancel).ConfigureAwait(false);
            await client.SendAsync(message, cancel).ConfigureAwait(false);
            await client.DisconnectAsync(true, cancel).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or MailKit.ProtocolException
                                      or MailKit.Net.Smtp.SmtpCommandException or AuthenticationException
                                      or System.Net.Sockets.SocketException or SslHandshakeException or ParseException)
        {
            LogFailed(e.GetType().Name);
            return false;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Mail written to {Path}")]
    private partial void LogWritten(string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Mail not sent ({Error})")]
    private partial void LogFailed(string error);
}
