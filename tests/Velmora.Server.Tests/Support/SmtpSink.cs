/*
 * Plays the receiving side of SMTP so tests can read the mail a service sends. The constructor
 * starts listening and launches AcceptAsync, which hands each connection to ServeAsync; that
 * answers command by command and fills Commands and Messages. Clients are served one after
 * another, and DisposeAsync ends the loop through the shared stop token.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Server.Tests.Support;

/// <summary>
/// A minimal SMTP server on a loopback port that keeps every message it is given. It never offers STARTTLS;
/// it offers AUTH PLAIN when asked to, and keeps every command line it reads.
/// </summary>
internal sealed class SmtpSink : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Port reports the one chosen.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly bool offerAuth;
    private readonly Task loop;

    public SmtpSink(bool offerAuth = false)
    {
        this.offerAuth = offerAuth;
        listener.Start();
        // Started only after the listener, since accepting on one that has not started throws.
        loop = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public ConcurrentQueue<string> Messages { get; } = new();

    public ConcurrentQueue<string> Commands { get; } = new();

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Awaited before the next accept, so a second client waits until the first quits
                // or disconnects.
                await ServeAsync(client);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 sink ready");
        // A null line means the client closed the connection, which ends the session just as QUIT
        // does.
        while (await reader.ReadLineAsync(stop.Token) is { } line)
        {
            Commands.Enqueue(line);
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO":
                    // In a multi-line reply "250-" announces that more follows and "250 " marks
                    // the last line, so AUTH has to come second.
                    await writer.WriteLineAsync(offerAuth ? "250-sink\r\n250 AUTH PLAIN" : "250 sink");
                    break;
                case "AUTH":
                    await writer.WriteLineAsync("235 accepted");
                    break;
                case "DATA":
                    await writer.WriteLineAsync("354 go ahead");
                    var message = new StringBuilder();
                    // A line holding a single dot ends the message and is not stored.
                    while (await reader.ReadLineAsync(stop.Token) is { } data && data != ".")
                        message.AppendLine(data);
                    Messages.Enqueue(message.ToString());
                    await writer.WriteLineAsync("250 queued");
                    break;
                case "QUIT":
                    await writer.WriteLineAsync("221 bye");
                    return;
                // MAIL, RCPT and other verbs without a case of their own are simply accepted.
                default:
                    await writer.WriteLineAsync("250 ok");
                    break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first makes a waiting accept or read end in the exception that AcceptAsync
        // swallows. The loop is awaited before the token source is disposed because it still uses
        // the token.
        await stop.CancelAsync();
        listener.Stop();
        await loop;
        stop.Dispose();
    }
}
