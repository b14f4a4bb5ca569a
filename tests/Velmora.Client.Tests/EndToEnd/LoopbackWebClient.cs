using Velmora.Desktop.Platform;
using Velmora.Engine;
using Velmora.Testing;
using WebRequest = Velmora.Engine.WebRequest;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>
/// The desktop's real web client, counting the exchanges still in flight so a test can wait for the service's
/// answers to the requests it caused.
/// </summary>
internal sealed class LoopbackWebClient : IWebClient
{
    private readonly HttpWebClient http;
    private readonly List<WebRequest> sent = [];

    public LoopbackWebClient(ILog? log = null) => http = new HttpWebClient(log ?? new ListLog());

    /// <summary>Requests posted and not yet answered; read on the thread that posts them.</summary>
    public int InFlight => sent.Count(r => !r.IsDone);

    /// <summary>Every request posted, in order.</summary>
    public IReadOnlyList<WebRequest> Sent => sent;

    public WebRequest Post(string url, WebForm form, string? bearer = null)
    {
        var request = http.Post(url, form, bearer);
        sent.Add(request);
        return request;
    }
}
