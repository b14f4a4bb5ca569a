using Microsoft.AspNetCore.Http;

namespace Velmora.Server.Http;

/// <summary>Plain-text answers. The body is what the client reads, whatever the status.</summary>
internal static class Reply
{
    public const string ContentType = "text/plain; charset=utf-8";

    public static IResult Text(string body, int status = StatusCodes.Status200OK) =>
        Results.Text(body, ContentType, System.Text.Encoding.UTF8, status);

    public static IResult Ok(string body) => Text(body);

    /// <summary>The form could not be read or a field is missing or malformed.</summary>
    public static IResult BadRequest(string refusal = "") => Text(refusal, StatusCodes.Status400BadRequest);

    /// <summary>No valid marker for the user the request names.</summary>
    public static IResult Forbidden(string refusal = "") => Text(refusal, StatusCodes.Status403Forbidden);

    /// <summary>A valid request that a rule refused; nothing changed.</summary>
    public static IResult Conflict(string refusal = "") => Text(refusal, StatusCodes.Status409Conflict);

    public static IResult TooMany(string refusal = "") => Text(refusal, StatusCodes.Status429TooManyRequests);
}
