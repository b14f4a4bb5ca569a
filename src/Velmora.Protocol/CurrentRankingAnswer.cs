using System.Globalization;
using System.Text;

namespace Velmora.Protocol;

/// <summary>
/// The current-ranking answer: p1|…|pn|+s1+…+sn+%seconds%?flag? — the ranking of the running period, best
/// first, the whole seconds left in it, and the asking player's winner flag.
/// </summary>
public sealed record CurrentRankingAnswer(IReadOnlyList<RankingEntry> Entries, string SecondsLeft, string? WinnerFlag)
{
    public const char ScoreSeparator = '+';
    public const char SecondsSeparator = '%';
    public const char FlagSeparator = '?';

    /// <summary>Split on by the client and never read.</summary>
    public const char UnusedSeparator = '$';

    public static string Write(IReadOnlyList<RankingEntry> entries, long secondsLeft, string winnerFlag)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var text = new StringBuilder(32 + entries.Count * 24);
        RankingRules.WriteLeading(text, entries.Select(e => e.Pseudo));
        RankingRules.WriteEnclosed(text, ScoreSeparator, entries.Select(e => e.Value).ToArray());
        text.Append(SecondsSeparator).Append(secondsLeft.ToString(CultureInfo.InvariantCulture)).Append(SecondsSeparator);
        text.Append(FlagSeparator).Append(winnerFlag).Append(FlagSeparator);
        return text.ToString();
    }

    /// <summary>
    /// Reads the answer by the three rules. Pseudos and scores are paired up to the shorter list; the seconds
    /// are kept as text (the client reads them in the device's format) and are empty when absent.
    /// </summary>
    public static CurrentRankingAnswer? Read(string? answer)
    {
        if (string.IsNullOrEmpty(answer))
            return null;
        var pseudos = RankingRules.LeadingList(answer);
        var scores = RankingRules.EnclosedList(answer, ScoreSeparator);
        return new CurrentRankingAnswer(
            Pair(pseudos, scores),
            RankingRules.SingleValue(answer, SecondsSeparator) ?? "",
            RankingRules.SingleValue(answer, FlagSeparator));
    }

    /// <summary>The seconds left read in the device's number format, or null.</summary>
    public double? ReadSeconds(CultureInfo culture) =>
        double.TryParse(SecondsLeft, NumberStyles.Float | NumberStyles.AllowThousands, culture, out var s) ? s : null;

    internal static RankingEntry[] Pair(IReadOnlyList<string> pseudos, IReadOnlyList<string> values)
    {
        var n = Math.Min(pseudos.Count, values.Count);
        var entries = new RankingEntry[n];
        for (var i = 0; i < n; i++)
            entries[i] = new RankingEntry(pseudos[i], values[i]);
        return entries;
    }
}
