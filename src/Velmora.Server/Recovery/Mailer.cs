using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Velmora.Server.Recovery.Smtp;
using Velmora.Server.Settings;

namespace Velmora.Server.Recovery;

/// <summary>A plain-text mail to one person.</summary>
internal sealed record OutgoingMail(string ToName, string ToAddress, string Subject, string Text);

/// <summary>
/// Sends mail through SMTP when a host is configured (and the build has SMTP), else writes .eml files into the
/// outbox folder. The outbox needs no mail library: the desktop's embedded service, which only ever writes
/// there, ships without one.
/// </summary>
internal sealed partial class Mailer(ServiceOptions options, ILogger<Mailer> log)
{
    public string Outbox => Path.Combine(options.ResolveDataDirectory(), "outbox");

    /// <summary>True when the mail left (or was written); failures are logged without the message body.</summary>
    public async Task<bool> SendAsync(OutgoingMail mail, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(mail);
        if (ServiceFeatures.Smtp && !string.IsNullOrWhiteSpace(options.Smtp.Host))
        {
            var failure = await SmtpMail.SendAsync(options.Smtp, mail, cancel).ConfigureAwait(false);
            if (failure is not null)
                LogFailed(failure);
            return failure is null;
        }
        try
        {
            Storage.PrivateFiles.OwnFolder(Outbox);
            PruneOutbox();
            var path = Path.Combine(Outbox, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml");
            await using (var file = Storage.PrivateFiles.Create(path))
                await file.WriteAsync(Eml(options.Smtp.From, mail, DateTimeOffset.UtcNow), cancel).ConfigureAwait(false);
            LogWritten(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogFailed(e.GetType().Name);
            return false;
        }
    }

    /// <summary>
    /// The mail as an RFC 5322 message: UTF-8 text sent as 8 bits, headers with non-ASCII words encoded
    /// (RFC 2047), and no line break let into a header from a name or an address.
    /// </summary>
    internal static byte[] Eml(string from, OutgoingMail mail, DateTimeOffset date)
    {
        var text = new StringBuilder()
            .Append("From: ").Append(HeaderValue(from)).Append("\r\n")
            .Append("To: ").Append(Mailbox(mail.ToName, mail.ToAddress)).Append("\r\n")
            .Append("Subject: ").Append(Encoded(HeaderValue(mail.Subject))).Append("\r\n")
            .Append("Date: ").Append(date.ToString("ddd, dd MMM yyyy HH:mm:ss +0000", CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Message-ID: <").Append(Guid.NewGuid().ToString("N")).Append("@velmora.invalid>\r\n")
            .Append("MIME-Version: 1.0\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n")
            .Append("Content-Transfer-Encoding: 8bit\r\n")
            .Append("\r\n")
            .Append(mail.Text.ReplaceLineEndings("\r\n"));
        if (!mail.Text.EndsWith('\n'))
            text.Append("\r\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static string Mailbox(string name, string address)
    {
        var plain = HeaderValue(name);
        var quoted = plain.All(c => c is >= ' ' and <= '~')
            ? "\"" + plain.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\""
            : Encoded(plain);
        return $"{quoted} <{HeaderValue(address).Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal)}>";
    }

    private static string HeaderValue(string value) => value.Replace("\r", " ", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);

    private static string Encoded(string value) =>
        value.All(c => c is >= ' ' and <= '~') ? value : "=?utf-8?B?" + Convert.ToBase64String(Encoding.UTF8.GetBytes(value)) + "?=";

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
