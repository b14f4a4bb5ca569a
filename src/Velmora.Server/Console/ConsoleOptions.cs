namespace Velmora.Server.OperatorConsole;

/// <summary>The operator's console: settings <c>Velmora:Console:…</c>. No address: the console is off.</summary>
public sealed class ConsoleOptions
{
    /// <summary>
    /// Where the console listens, apart from the players' address: <c>http://127.0.0.1:5090</c>, several
    /// separated by ';'. Over anything but the loopback it must be https.
    /// </summary>
    public string? Urls { get; set; }

    /// <summary>The operators who may enter, by name, each with the hash <c>console-password NAME</c> printed.</summary>
    public Dictionary<string, string> Operators { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>How long a console login lasts, however it is used.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>The certificate (a PKCS#12 file) of the console's https addresses, and its password.</summary>
    public string? CertificatePath { get; set; }
    public string? CertificatePassword { get; set; }

    internal bool Enabled => !string.IsNullOrWhiteSpace(Urls);

    internal IReadOnlyList<string> Addresses =>
        (Urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    internal IEnumerable<string> Problems()
    {
        if (!Enabled)
            yield break;
        foreach (var address in Addresses)
        {
            if (!Uri.TryCreate(address.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal),
                    UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.AbsolutePath != "/")
                yield return $"Velmora:Console:Urls: \"{address}\" is not an address such as http://127.0.0.1:5090.";
            else if (uri.Scheme == "http" && !uri.IsLoopback)
                // Operators' passwords and cookies would cross the network in the clear.
                yield return $"Velmora:Console:Urls: \"{address}\" is not on the loopback: it must be https.";
            else if (uri.Scheme == "https" && string.IsNullOrWhiteSpace(CertificatePath))
                yield return $"Velmora:Console:Urls: \"{address}\" is https: Velmora:Console:CertificatePath must name its certificate.";
        }
        if (Operators.Count == 0)
            yield return "Velmora:Console:Urls is set but no operator is listed: add the line `console-password NAME` prints.";
        foreach (var (name, hash) in Operators)
        {
            if (!OperatorPasswords.IsName(name))
                yield return $"Velmora:Console:Operators: \"{name}\" is not an operator name (letters, digits, '.', '_', '-').";
            else if (!OperatorPasswords.IsHash(hash))
                yield return $"Velmora:Console:Operators:{name} is not a hash that `console-password {name}` prints.";
        }
        if (SessionLifetime <= TimeSpan.Zero)
            yield return "Velmora:Console:SessionLifetime must be positive.";
    }
}
