namespace Velmora.Engine;

/// <summary>Posts url-encoded UTF-8 forms. Never throws: a failure completes the request with the empty text.</summary>
public interface IWebClient
{
    WebRequest Post(string url, WebForm form, string? bearer = null);
}
