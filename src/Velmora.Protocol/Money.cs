using System.Globalization;

namespace Velmora.Protocol;

/// <summary>
/// Money amounts. On the wire they are decimal numbers with '.' as separator; in the user record they are
/// written in the device's own number format, rounded to cents, without trailing zeros.
/// </summary>
public static class Money
{
    // The most permissive syntax: blanks, sign, group separators, exponent, currency symbol.
    private const NumberStyles WireStyle = NumberStyles.Any;

    /// <summary>Reads a wire amount ('.' as separator whatever the device) in single precision.</summary>
    public static float? ParseWire(string? text) =>
        float.TryParse(text, WireStyle, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : null;

    /// <summary>
    /// Reads an amount the client wrote in the record with <paramref name="culture"/>. Reading it back with
    /// the wire syntax would take a French "12,5" for 125.
    /// </summary>
    public static float? ParseLocal(string? text, CultureInfo culture) =>
        float.TryParse(text, WireStyle, culture, out var value) && float.IsFinite(value) ? value : null;

    /// <summary>Rounds to two decimals (ties to even) and writes in the device's format, no trailing zeros.</summary>
    public static string FormatLocal(double amount, CultureInfo culture) =>
        Math.Round(amount, 2, MidpointRounding.ToEven).ToString("0.##", culture);

    /// <summary>A wire amount as the record stores it, or null when it does not parse.</summary>
    public static string? Normalize(string? wire, CultureInfo culture) =>
        ParseWire(wire) is { } value ? FormatLocal(value, culture) : null;

    /// <summary>
    /// Adds a wire amount (the withdrawal answer) to the record's amount and returns the new record text, or
    /// null when the wire amount does not parse. A record amount that does not parse counts as zero.
    /// </summary>
    public static string? Add(string? recordAmount, string? wireAmount, CultureInfo culture)
    {
        if (ParseWire(wireAmount) is not { } added)
            return null;
        var current = ParseLocal(recordAmount, culture) ?? 0f;
        return FormatLocal((double)(current + added), culture);
    }

    /// <summary>Writes an amount of euro cents for the wire: '.' separator, no trailing zeros (1250 → "12.5").</summary>
    public static string FormatWireCents(long cents) =>
        (cents / 100m).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The money value of a number of cards: 300 cards are one cent.</summary>
    public static long CentsForCards(long cards) => cards / 300;
}
