using Velmora.Engine;
using Velmora.Protocol;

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

    /// <summary>Requests this says yes to are answered but not recorded: the game's background polls, for tests about the rest.</summary>
    public Func<WebRequest, bool>? Unrecorded { get; set; }

    /// <summary>Records every request again.</summary>
    public FakeWebClient Record()
    {
        Unrecorded = null;
        return this;
    }

    /// <summary>The polls that run on their own from the scene's load: the server notice and the last-winner ticker.</summary>
    public static bool IsBackgroundPoll(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.Url.EndsWith("/" + Endpoints.Serveur, StringComparison.Ordinal)
            || (request.Url.EndsWith("/" + Endpoints.GestionUserOnline, StringComparison.Ordinal)
                && request.Form.Get(Fields.Demander) == Codes.CODE_LAST_WINNER);
    }

    /// <summary>When true, requests stay pending until <see cref="ReleaseAll"/>.</summary>
    public bool Hold { get; set; }

    /// <summary>Answers requests to <paramref name="path"/> with a fixed text.</summary>
    public FakeWebClient Answer(string path, string text) => Answer(path, _ => text);

    public FakeWebClient Answer(string path, Func<WebForm, string> answer)
    {
        answers[path] = answer;
        return this;
    }

    private readonly List<Loss> losses = [];

    private sealed class Loss(string path, int count, Func<WebForm, bool>? when)
    {
        public bool Takes(string requestPath, WebForm form)
        {
            if (count == 0 || requestPath != path || when?.Invoke(form) == false)
                return false;
            count--;
            return true;
        }
    }

    /// <summary>
    /// The next <paramref name="count"/> requests to <paramref name="path"/> (those <paramref name="when"/> says yes
    /// to) get no answer at all, as on a lost connection.
    /// </summary>
    public FakeWebClient Lose(string path, int count, Func<WebForm, bool>? when = null)
    {
        losses.Add(new Loss(path, count, when));
        return this;
    }

    public WebRequest Post(string url, WebForm form, string? bearer = null)
    {
        var request = new WebRequest(url, form, bearer);
        var recorded = Unrecorded?.Invoke(request) != true;
        if (recorded)
            Requests.Add(request);
        var path = url[(url.LastIndexOf('/') + 1)..];
        if (recorded && losses.Any(l => l.Takes(path, form)))
            request.Fail();
        else if (Hold)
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
