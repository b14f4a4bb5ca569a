using Velmora.Engine;
using WebRequest = Velmora.Engine.WebRequest;

namespace Velmora.Desktop.Embedded;

/// <summary>
/// Holds the requests posted while the embedded service starts and sends them once it is up, to the address it
/// really listens on. Requests to other addresses, and every request once it is up, go straight through.
/// </summary>
internal sealed class StartupGate(string announced, Task<string?> listening, IWebClient inner) : IWebClient
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(5);

    public WebRequest Post(string url, WebForm form, string? bearer = null)
    {
        if (!url.StartsWith(announced, StringComparison.Ordinal))
            return inner.Post(url, form, bearer);
        if (listening.IsCompleted)
            return Forward(listening.Result, url, form, bearer);
        var held = new WebRequest(url, form, bearer);
        _ = ForwardWhenUpAsync(held);
        return held;
    }

    private async Task ForwardWhenUpAsync(WebRequest held)
    {
        var sent = Forward(await listening.ConfigureAwait(false), held.Url, held.Form, held.Bearer);
        // The engine's requests have no completion callback; the wait is short and only at start-up.
        while (!sent.IsDone)
            await Task.Delay(Poll).ConfigureAwait(false);
        held.Complete(sent.Text);
    }

    private WebRequest Forward(string? address, string url, WebForm form, string? bearer)
    {
        if (address is null)
        {
            var failed = new WebRequest(url, form, bearer);
            failed.Complete("");
            return failed;
        }
        return inner.Post(address + url[announced.Length..], form, bearer);
    }
}
