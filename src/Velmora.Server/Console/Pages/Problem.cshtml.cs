/*
 * Turns the status code it is given into a title and an explanation, the same way for GET and
 * POST. It asks for neither a login nor an antiforgery token, so a request lacking them can still
 * be answered.
 */
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>The page of a refused or unknown request; its status code stays the original one.</summary>
[AllowAnonymous]
[IgnoreAntiforgeryToken]
internal sealed class ProblemModel : ConsolePage
{
    public string Title { get; private set; } = "";
    public string Explanation { get; private set; } = "";

    public void OnGet(int code) => Explain(code);

    public void OnPost(int code) => Explain(code);

    /// <summary>
    /// Codes without their own text keep their number in the title: 403 gives "Refused (403)".
    /// </summary>
    private void Explain(int code) =>
        (Title, Explanation) = code switch
        {
            400 => ("Refused (400)", "The form was not this console's, or it has expired: nothing changed. Open the page again and repeat."),
            404 => ("Not found (404)", "There is no such page or record."),
            405 => ("Refused (405)", "That page does not take this kind of request."),
            _ => ($"Refused ({code})", "The request could not be answered."),
        };
}
