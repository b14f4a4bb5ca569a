using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Velmora.Server.Settings;

namespace Velmora.Server.Recovery.Smtp;

/// <summary>A mail sent through the configured SMTP server: the only user of the mail library.</summary>
internal static class SmtpMail
{
    /// <summary>Null when the mail left; otherwise the kind of failure, to log (never the message).</summary>
    public static async Task<string?> SendAsync(SmtpOptions smtp, OutgoingMail mail, CancellationToken cancel)
    {
        try
        {
            using var message = new MimeMessage();
            message.From.Add(MailboxAddress.Parse(smtp.From));
            message.To.Add(new MailboxAddress(mail.ToName, mail.ToAddress));
            message.Subject = mail.Subject;
            message.Body = new TextPart("plain") { Text = mail.Text };
            // The player waits on this request: a dead mail server must not hold it for minutes.
            using var client = new SmtpClient { Timeout = 15_000 };
            // With credentials to send, STARTTLS is required: a server (or a man in the middle) that does not offer
            // it gets no password in the clear.
            var security = smtp.UseSsl ? SecureSocketOptions.SslOnConnect
                : string.IsNullOrEmpty(smtp.User) ? SecureSocketOptions.StartTlsWhenAvailable
                : SecureSocketOptions.StartTls;
            await client.ConnectAsync(smtp.Host!, smtp.Port, security, cancel).ConfigureAwait(false);
            if (!string.IsNullOrEmpty(smtp.User))
                await client.AuthenticateAsync(smtp.User, smtp.Password ?? "", cancel).ConfigureAwait(false);
            await client.SendAsync(message, cancel).ConfigureAwait(false);
            await client.DisconnectAsync(true, cancel).ConfigureAwait(false);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or MailKit.ProtocolException
                                      or SmtpCommandException or AuthenticationException
                                      or System.Net.Sockets.SocketException or SslHandshakeException or ParseException
                                      or TimeoutException or MailKit.ServiceNotConnectedException
                                      or MailKit.ServiceNotAuthenticatedException
                                      or NotSupportedException) // no STARTTLS, or no AUTH, where it is needed
        {
            return e.GetType().Name;
        }
    }
}
