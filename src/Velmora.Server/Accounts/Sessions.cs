using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Velmora.Server.Accounts;

/// <summary>Connection markers: 128 random bits in hex, handed out once per login; only their hash is kept.</summary>
internal static class Sessions
{
    public const int MarkerLength = 32;

    public static string NewMarker() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static byte[] Hash(string marker) => SHA256.HashData(Encoding.UTF8.GetBytes(marker));

    /// <summary>The marker of <c>Authorization: Bearer &lt;marker&gt;</c>, or null when absent or malformed.</summary>
    public static string? Bearer(HttpRequest request)
    {
        var values = request.Headers.Authorization;
        if (values.Count != 1)
            return null;
        var header = values[0];
        const string scheme = "Bearer ";
        if (header is null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        var marker = header[scheme.Length..].Trim();
        return marker.Length == MarkerLength && marker.All(char.IsAsciiHexDigit) ? marker : null;
    }

    /// <summary>Constant-time comparison of a presented marker's hash with the stored one.</summary>
    public static bool Matches(byte[]? stored, byte[]? presented) =>
        stored is { Length: 32 } && presented is { Length: 32 } && CryptographicOperations.FixedTimeEquals(stored, presented);
}
