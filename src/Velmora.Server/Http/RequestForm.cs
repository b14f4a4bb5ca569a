using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Velmora.Server.Http;

/// <summary>
/// A request's form, read defensively. A field named twice counts only when every copy agrees (as text, or as
/// the same integer for integer fields); anything else reads as missing.
/// </summary>
internal sealed class RequestForm
{
    private readonly IFormCollection form;

    private RequestForm(IFormCollection form, HttpContext context)
    {
        this.form = form;
        Context = context;
    }

    public HttpContext Context { get; }

    /// <summary>The form, or null when the body is not a readable form (wrong type, too big, malformed).</summary>
    public static async Task<RequestForm?> ReadAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
            return null;
        try
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            return new RequestForm(form, context);
        }
        // NotSupportedException: a charset the runtime refuses to decode, such as utf-7.
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or InvalidOperationException
                                      or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The request code: the field <c>demander</c> or, on some endpoints, <c>demande</c>.</summary>
    public string? Code(string name) => Text(name);

    public string? Text(string name)
    {
        if (!form.TryGetValue(name, out var values) || values.Count == 0)
            return null;
        var first = values[0];
        for (var i = 1; i < values.Count; i++)
        {
            if (!string.Equals(values[i], first, StringComparison.Ordinal))
                return null;
        }
        return first;
    }

    public int? Int(string name)
    {
        if (!form.TryGetValue(name, out var values) || values.Count == 0)
            return null;
        int? value = null;
        foreach (var text in (IEnumerable<string?>)values)
        {
            if (!TryParseInt(text, out var parsed) || (value is { } v && v != parsed))
                return null;
            value = parsed;
        }
        return value;
    }

    /// <summary>The decimal text of a 32-bit integer, with an optional sign; nothing else.</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public string? Bearer => Accounts.Sessions.Bearer(Context.Request);

    /// <summary>The client's address as the per-address limits count it (<see cref="Limits.AddressKey"/>).</summary>
    public string Address => Limits.AddressKey(Context.Connection.RemoteIpAddress);
}
