namespace Velmora.Protocol;

/// <summary>
/// The three reading rules of the ranking answers, each applied to the whole answer. Every separator occurs
/// in one section only, so a section can be cut out without knowing where the others are.
/// </summary>
public static class RankingRules
{
    /// <summary>Every piece between '|' but the last.</summary>
    public static IReadOnlyList<string> LeadingList(string? answer)
    {
        if (string.IsNullOrEmpty(answer))
            return [];
        var pieces = answer.Split('|');
        return pieces[..^1];
    }

    /// <summary>Every piece between <paramref name="separator"/> but the first and the last.</summary>
    public static IReadOnlyList<string> EnclosedList(string? answer, char separator)
    {
        if (string.IsNullOrEmpty(answer))
            return [];
        var pieces = answer.Split(separator);
        return pieces.Length < 3 ? [] : pieces[1..^1];
    }

    /// <summary>The second piece between <paramref name="separator"/>, or null when there is none.</summary>
    public static string? SingleValue(string? answer, char separator)
    {
        if (string.IsNullOrEmpty(answer))
            return null;
        var pieces = answer.Split(separator);
        return pieces.Length < 2 ? null : pieces[1];
    }

    /// <summary>Writes a leading list: each item followed by '|'; nothing for no items.</summary>
    internal static void WriteLeading(System.Text.StringBuilder text, IEnumerable<string> items)
    {
        foreach (var item in items)
            text.Append(item).Append('|');
    }

    /// <summary>Writes an enclosed list: c item c item … c; nothing for no items (so it reads as none).</summary>
    internal static void WriteEnclosed(System.Text.StringBuilder text, char separator, IReadOnlyCollection<string> items)
    {
        if (items.Count == 0)
            return;
        text.Append(separator);
        foreach (var item in items)
            text.Append(item).Append(separator);
    }
}
