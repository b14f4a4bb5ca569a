using System.Net.Http.Headers;
using Velmora.Engine;
using WebRequest = Velmora.Engine.WebRequest;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>
/// Real HTTP form posts for the end-to-end tests (the desktop's client lives in the desktop assembly): fields
/// url-encoded in order, the bearer header, the body read whatever the status, the empty text on failure.
/// </summary>
internal sealed class LoopbackWebClient : IWebClient, IDisposable
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private int inFlight;

    public int InFlight => Volatile.Read(ref inFlight);

    public WebRequest Post(string url, WebForm form, string? bearer = null)
    {
        var request = new WebRequest(url, form, bearer);
        var body = new FormUrlEncodedContent(form.Fields.ToList());
        Interlocked.Increment(ref inFlight);
        _ = SendAsync(request, body, bearer);
        return request;
    }

    private async Task SendAsync(WebRequest request, HttpContent body, string? bearer)
    {
        var answer = "";
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, request.Url) { Content = body };
            if (bearer is not null)
                message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var response = await http.SendAsync(message).ConfigureAwait(false);
            answer = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (HttpRequestException)
        {
        }
        catch (TaskCanceledException)
        {
        }
        finally
        {
            body.Dispose();
            request.Complete(answer);
            Interlocked.Decrement(ref inFlight);
        }
    }

    public void Dispose() => http.Dispose();
}
