using System.Net;
using System.Text;
using Velmora.Engine;
using WebRequest = Velmora.Engine.WebRequest;

namespace Velmora.Desktop.Platform;

/// <summary>
/// Form posts on one shared <see cref="HttpClient"/>. The exchange runs on the thread pool and completes the
/// request there; the engine reads <see cref="WebRequest.IsDone"/> on the main thread. Never throws: any
/// failure, including the timeout, completes the request with the empty text.
/// </summary>
public sealed class HttpWebClient : IWebClient
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private static readonly HttpClient Shared = CreateClient();

    private readonly HttpClient client;
    private readonly ILog log;
    private readonly TimeSpan timeout;

    public HttpWebClient(ILog log, TimeSpan? timeout = null)
        : this(Shared, log, timeout)
    {
    }

    internal HttpWebClient(HttpClient client, ILog log, TimeSpan? timeout)
    {
        this.client = client;
        this.log = log;
        this.timeout = timeout ?? DefaultTimeout;
    }

    public WebRequest Post(string url, WebForm form, string? bearer = null)
    {
        var request = new WebRequest(url, form, bearer);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Error($"Web request refused: not an http(s) address: {url}");
            request.Complete("");
            return request;
        }
        // The body is built here so later changes to the form by the caller cannot race the send.
        var body = Encode(form);
        _ = Task.Run(() => SendAsync(request, uri, body, bearer));
        return request;
    }

    /// <summary>application/x-www-form-urlencoded in UTF-8, fields in order, duplicates kept.</summary>
    internal static byte[] Encode(WebForm form)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in form.Fields)
        {
            if (text.Length > 0)
                text.Append('&');
            text.Append(WebUtility.UrlEncode(name ?? "")).Append('=').Append(WebUtility.UrlEncode(value ?? ""));
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private async Task SendAsync(WebRequest request, Uri uri, byte[] body, string? bearer)
    {
        string? answer = null;
        try
        {
            using var cancel = new CancellationTokenSource(timeout);
            using var message = new HttpRequestMessage(HttpMethod.Post, uri);
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = new("application/x-www-form-urlencoded") { CharSet = "utf-8" };
            if (!string.IsNullOrEmpty(bearer))
                message.Headers.Authorization = new("Bearer", bearer);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            answer = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            log.Error($"Web request to {uri.GetLeftPart(UriPartial.Path)} timed out after {timeout.TotalSeconds:0.#} s.");
        }
        catch (Exception e)
        {
            // The address only: forms and headers carry passwords and the session credential.
            log.Error($"Web request to {uri.GetLeftPart(UriPartial.Path)} failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (answer is null)
                request.Fail();
            else
                request.Complete(answer);
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AutomaticDecompression = DecompressionMethods.All,
        };
        return new HttpClient(handler)
        {
            // Each request has its own deadline; the client's own would throw a different exception.
            Timeout = Timeout.InfiniteTimeSpan,
            // Answers are short texts; a runaway body must not exhaust memory.
            MaxResponseContentBufferSize = 16 * 1024 * 1024,
        };
    }
}
