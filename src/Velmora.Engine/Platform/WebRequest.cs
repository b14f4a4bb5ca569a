namespace Velmora.Engine;

/// <summary>
/// One form POST in flight. The transport completes it from any thread; tasks waiting on it
/// see the result at their next check on the main thread.
/// </summary>
public sealed class WebRequest
{
    private volatile bool done;
    private string text = "";

    public WebRequest(string url, WebForm form, string? bearer)
    {
        Url = url;
        Form = form;
        Bearer = bearer;
    }

    public string Url { get; }
    public WebForm Form { get; }

    /// <summary>The session credential sent as <c>Authorization: Bearer</c>, when logged in.</summary>
    public string? Bearer { get; }

    public bool IsDone => done;

    /// <summary>The whole answer body; the empty text on any failure or while not done.</summary>
    public string Text => done ? text : "";

    /// <summary>
    /// No answer came at all (the connection failed or timed out), as opposed to an answer with an empty body: a
    /// network fault, which a caller may try again, and no refusal of the service.
    /// </summary>
    public bool Failed { get; private set; }

    /// <summary>Ends the exchange. Only the first call counts.</summary>
    public void Complete(string body)
    {
        if (done)
            return;
        text = body ?? "";
        done = true;
    }

    /// <summary>Ends the exchange without an answer: <see cref="Text"/> is empty and <see cref="Failed"/> true.</summary>
    public void Fail()
    {
        if (done)
            return;
        Failed = true;
        Complete("");
    }
}
