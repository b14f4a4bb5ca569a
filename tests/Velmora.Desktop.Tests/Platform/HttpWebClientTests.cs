/*
 * Sends real HTTP requests from HttpWebClient to a small server inside the test. The constructor
 * starts ServeAsync on a loopback port; it records the first request in a completion source and
 * answers according to the path. A test posts a form, waits with WaitAsync until the request is
 * done, then checks the text the game would see, what the server received, or the log. xUnit
 * creates an instance for each test case, so none shares a port or a recorded request.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Desktop.Platform;
using Velmora.Testing;
using Velmora.Engine;
using WebRequest = Velmora.Engine.WebRequest;

namespace Velmora.Desktop.Tests.Platform;

public sealed class HttpWebClientTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ListLog log = new();
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside the server
    /// loop and hold up its answer.
    /// </summary>
    private readonly TaskCompletionSource<(string Body, string? ContentType, string? Authorization)> received = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stop = new();
    private readonly string baseUrl;

    public HttpWebClientTests()
    {
        baseUrl = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(baseUrl);
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        // Cancelling first releases a held "/slow" response; closing the listener then makes the
        // pending GetContextAsync throw, which ends the server loop.
        stop.Cancel();
        listener.Close();
    }

    [Fact]
    public async Task Fields_are_sent_in_order_with_duplicates_in_utf8_with_the_bearer()
    {
        var form = new WebForm()
            .Add("demander", 3)
            .Add("nomDeCompte", "Zoé & co")
            .Add("carte", "1")
            .Add("carte", "13")
            .Add("motDePasse", "a=b+c%/ ♠€");

        var request = new HttpWebClient(log).Post(baseUrl + "echo", form, "0123abcd");
        await WaitAsync(request);

        Assert.Equal("ok é", request.Text);
        var (body, contentType, authorization) = (await received.Task);
        // Form encoding turns a space into + and other special characters into their UTF-8 bytes:
        // "Zoé & co" becomes Zo%C3%A9+%26+co. Both "carte" fields survive, in the order added.
        Assert.Equal("demander=3&nomDeCompte=Zo%C3%A9+%26+co&carte=1&carte=13&motDePasse=a%3Db%2Bc%25%2F+%E2%99%A0%E2%82%AC", body);
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", contentType);
        Assert.Equal("Bearer 0123abcd", authorization);
    }

    [Fact]
    public async Task No_bearer_sends_no_authorization()
    {
        var request = new HttpWebClient(log).Post(baseUrl + "echo", new WebForm().Add("a", "b"));
        await WaitAsync(request);
        Assert.Null((await received.Task).Authorization);
    }

    [Fact]
    public async Task The_body_of_an_error_status_is_returned_as_it_is()
    {
        var request = new HttpWebClient(log).Post(baseUrl + "fail", new WebForm());
        await WaitAsync(request);
        // The server sends this with status 500, so an error status must neither throw nor empty
        // the text.
        Assert.Equal("Trop de requêtes\nréessayez", request.Text);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("timeout")]
    [InlineData("not http")]
    public async Task Failures_complete_with_the_empty_text(string failure)
    {
        // Far shorter than the 30 seconds the server holds "/slow", so the client is the one that
        // gives up.
        var client = new HttpWebClient(log, TimeSpan.FromMilliseconds(300));
        var url = failure switch
        {
            "refused" => $"http://127.0.0.1:{FreePort()}/x",
            "timeout" => baseUrl + "slow",
            _ => "file:///etc/passwd",
        };

        // One marker travels as a form field and the other as the bearer; neither may turn up in
        // the error line.
        var request = client.Post(url, new WebForm().Add("motDePasse", "secret-value"), "marker-value");
        await WaitAsync(request);

        Assert.Equal("", request.Text);
        var line = Assert.Single(log.Errors);
        Assert.DoesNotContain("secret-value", line, StringComparison.Ordinal);
        Assert.DoesNotContain("marker-value", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls IsDone, and the 20-second limit turns a request that never ends into a failed
    /// assertion.
    /// </summary>
    private static async Task WaitAsync(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < deadline)
            await Task.Delay(5);
        Assert.True(request.IsDone, "the request ended");
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var path = context.Request.Url!.AbsolutePath;
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // TrySetResult keeps the first request and ignores later ones, where SetResult would
            // throw and end the loop.
            received.TrySetResult((body, context.Request.ContentType, context.Request.Headers["Authorization"]));
            if (path == "/slow")
            {
                // Not awaited, so the loop can take the next request. The continuation also runs
                // when stop is cancelled, so the response is aborted at the end of the test and
                // not 30 seconds later.
                _ = Task.Delay(TimeSpan.FromSeconds(30), stop.Token).ContinueWith(_ => context.Response.Abort(), TaskScheduler.Default);
                continue;
            }
            context.Response.StatusCode = path == "/fail" ? 500 : 200;
            context.Response.ContentType = "text/plain; charset=utf-8";
            var answer = Encoding.UTF8.GetBytes(path == "/fail" ? "Trop de requêtes\nréessayez" : "ok é");
            await context.Response.OutputStream.WriteAsync(answer);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The socket is closed on return, which frees the
        // number for the caller.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
