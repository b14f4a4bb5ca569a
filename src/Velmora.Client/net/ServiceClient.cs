using Velmora.Client.Core;
using Velmora.Engine;
using WebRequest = Velmora.Engine.WebRequest;

namespace Velmora.Client.Net;

/// <summary>
/// Posts the game's forms to the web service. Only an https address, or a loopback one (the embedded
/// service), is used: anything else would send passwords and the session credential in the clear, so it is
/// refused once with a log line and every request then completes at once with the empty text, which callers
/// read as a failed exchange.
/// </summary>
public sealed class ServiceClient
{
    private readonly Platform platform;

    public ServiceClient(Platform platform, string? baseAddress)
    {
        ArgumentNullException.ThrowIfNull(platform);
        this.platform = platform;
        BaseAddress = Validate(baseAddress, platform.Log);
    }

    /// <summary>A client on the address of the build's configuration.</summary>
    public static ServiceClient FromConfiguration(Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        platform.Configuration.TryGetValue(ConfigurationKeys.ServiceBaseAddress, out var address);
        return new ServiceClient(platform, address);
    }

    /// <summary>The accepted base address, ending in '/'; null when it was refused.</summary>
    public string? BaseAddress { get; }

    public bool IsUsable => BaseAddress is not null;

    /// <summary>
    /// Reads the connection marker (user-record slot 13) at each post; when it gives a non-empty text the
    /// request carries it as <c>Authorization: Bearer</c>.
    /// </summary>
    public Func<string?>? Marker { get; set; }

    /// <summary>Posts <paramref name="form"/> to base address + <paramref name="path"/>.</summary>
    public WebRequest Post(string path, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(form);
        if (BaseAddress is null)
        {
            var refused = new WebRequest(path, form, null);
            refused.Complete("");
            return refused;
        }
        return platform.Web.Post(BaseAddress + path, form, CurrentBearer());
    }

    /// <summary>
    /// Posts a built request; null when there is none (a builder found a slot that does not parse), so a
    /// caller can stop the operation that needed it.
    /// </summary>
    public WebRequest? Send(ServiceRequest? request) =>
        request is null ? null : Post(request.Path, request.Form);

    private string? CurrentBearer()
    {
        var marker = Marker?.Invoke();
        // A header value cannot carry control characters or blanks; such a marker is no credential of ours.
        if (string.IsNullOrEmpty(marker) || marker.Any(c => c <= ' ' || c > '~'))
            return null;
        return marker;
    }

    private static string? Validate(string? address, ILog log)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            log.Error("Web service address is not configured: no request will be sent.");
            return null;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            log.Error("Web service address refused: it is not an absolute address without query: no request will be sent.");
            return null;
        }
        var secure = uri.Scheme == Uri.UriSchemeHttps;
        var loopback = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        if (!secure && !loopback)
        {
            log.Error($"Web service address refused: {uri.Scheme}://{uri.Host} is neither https nor a loopback address: no request will be sent.");
            return null;
        }
        var text = uri.AbsoluteUri;
        return text.EndsWith('/') ? text : text + "/";
    }
}
