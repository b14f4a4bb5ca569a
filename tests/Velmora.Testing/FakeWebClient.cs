using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>
/// A scripted web service: answers per endpoint path (the part of the address after the last '/'),
/// at once, after a number of frames' worth of checks, or when the test releases it; records every request.
/// </summary>
public sealed class FakeWebClient : IWebClient
{
    private readonly Dictionary<string, Func<WebForm, string>> answers = new(StringComparer.Ordinal);
    private readonly List<WebRequest> held = [];

    public List<WebRequest> Requests { get; } = [];

    /// <summary>When true, requests stay pending until <see cref="ReleaseAll"/>.</summary>
    public bool Hold { get; set; }

    /// <summary>Answers requests to <paramref name="path"/> with a fixed text.</summary>
    public FakeWebClient Answer(string path, string text) => Answer(path, _ => text);

    public FakeWebClient Answer(string path, Func<WebForm, string> answer)
    {
        answers[path] = answer;
        return this;
    }

    public WebRequest Post(string url, WebForm form, string? bearer = null)
    {
        var request = new WebRequest(url, form, bearer);
        Requests.Add(request);
        if (Hold)
            held.Add(request);
        else
            request.Complete(AnswerFor(request));
        return request;
    }

    public void ReleaseAll()
    {
        foreach (var request in held)
            request.Complete(AnswerFor(request));
        held.Clear();
    }

    private string AnswerFor(WebRequest request)
    {
        var path = request.Url[(request.Url.LastIndexOf('/') + 1)..];
        return answers.TryGetValue(path, out var answer) ? answer(request.Form) : "";
    }

    /// <summary>The requests sent to one endpoint path, in order.</summary>
    public List<WebRequest> To(string path) =>
        Requests.Where(r => r.Url.EndsWith("/" + path, StringComparison.Ordinal) || r.Url == path).ToList();
}
