/*
 * Prepares players over the service's own HTTP endpoints, so that benchmarks can post game events
 * as logged-in accounts. NewPlayerAsync registers, logs in and starts a game, in that order, using
 * Form to build each body and PostAsync to send it.
 */
using System.Net;
using System.Text;
using Velmora.Protocol;

namespace Velmora.Benchmarks.Server;

/// <summary>Forms, posts and ready-to-play accounts for the service benchmarks.</summary>
internal static class BenchPlayers
{
    public static async Task<(string, string, string)> NewPlayerAsync(HttpClient http, string pseudo)
    {
        // The answer is not examined here; a login that yields no answer below is what stops the
        // setup.
        await PostAsync(http, Velmora.Protocol.Endpoints.Inscription, Form((Fields.Demander, Codes.CODE_REGISTER),
            (Fields.Pseudo, pseudo), (Fields.Email, pseudo + "@example.com"), (Fields.MotDePasse, "secret$1")), null);
        var login = LoginAnswer.Read(await PostAsync(http, Velmora.Protocol.Endpoints.ConnexionUser, Form(
            (Fields.Demander, Codes.CODE_LOGIN), (Fields.NomDeCompte, pseudo), (Fields.MotDePasse, "secret$1")), null))
            ?? throw new InvalidOperationException("login refused");
        var marker = login.Marker;
        var id = login.UserId;
        // The marker from the login goes along as the bearer token of this call, and is returned
        // for the caller's later posts.
        await PostAsync(http, Velmora.Protocol.Endpoints.GestionUserOnline, Form((Fields.Demander, Codes.CODE_GAME_START_LIVES),
            (Fields.User, id), (Fields.LastCarte, "-1"), (Fields.NbrPoint, "0"), (Fields.PseudoJoueur, pseudo)), marker);
        return (id, pseudo, marker);
    }

    public static async Task<string> PostAsync(HttpClient http, string path, byte[] body, string? bearer)
    {
        // The status code is not checked: callers get the body whatever the outcome.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
        if (bearer is not null)
            request.Headers.Authorization = new("Bearer", bearer);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Fields keep their order and repeated names are all sent. Names and values are escaped, so
    /// "secret$1" travels as "secret%241".
    /// </summary>
    public static byte[] Form(params (string Name, string Value)[] fields) =>
        Encoding.UTF8.GetBytes(string.Join("&", fields.Select(f => WebUtility.UrlEncode(f.Name) + "=" + WebUtility.UrlEncode(f.Value))));
}
