using Velmora.Desktop.Platform;
using Velmora.Engine;
using Velmora.Protocol;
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

    /// <summary>
    /// When set, the first login's answer reaches the game only once a second login's answer has, or after this
    /// long: the order a loaded machine can hand two answers over in, whatever order the service took them.
    /// </summary>
    public TimeSpan? HoldFirstLogin { get; init; }

    private WebRequest? firstLogin;
    private volatile WebRequest? secondLogin;

    /// <summary>Runs just before each post, on the thread that posts: what happens on the service meanwhile.</summary>
    public Action<string>? BeforePost { get; set; }

    /// <summary>
    /// Requests this says yes to reach the service, but their answer never reaches the game, as when the
    /// connection drops while the service answers.
    /// </summary>
    public Func<WebForm, bool>? LoseAnswer { get; set; }

    public WebRequest Post(string url, WebForm form, string? bearer = null)
    {
        BeforePost?.Invoke(url);
        var request = http.Post(url, form, bearer);
        if (LoseAnswer?.Invoke(form) == true)
            request = Lost(request);
        if (HoldFirstLogin is { } hold && form.Get(Fields.Demander) == Codes.CODE_LOGIN)
        {
            if (firstLogin is null)
                request = firstLogin = Held(request, hold);
            else
                secondLogin ??= request;
        }
        sent.Add(request);
        return request;
    }

    private static WebRequest Lost(WebRequest inner)
    {
        var outer = new WebRequest(inner.Url, inner.Form, inner.Bearer);
        _ = Task.Run(async () =>
        {
            while (!inner.IsDone)
                await Task.Delay(5);
            outer.Fail();
        });
        return outer;
    }

    private WebRequest Held(WebRequest inner, TimeSpan hold)
    {
        var outer = new WebRequest(inner.Url, inner.Form, inner.Bearer);
        var until = DateTime.UtcNow + hold;
        _ = Task.Run(async () =>
        {
            while (!inner.IsDone || (secondLogin?.IsDone != true && DateTime.UtcNow < until))
                await Task.Delay(5);
            outer.Complete(inner.Text);
        });
        return outer;
    }
}
