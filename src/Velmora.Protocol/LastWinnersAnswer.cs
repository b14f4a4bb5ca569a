/*
 * Turns the podium into two parallel lists, pseudos then scores, and back, leaving the list syntax
 * to RankingRules.
 */
using System.Text;

namespace Velmora.Protocol;

/// <summary>The last-winners answer: p1|…|pn|;s1;…;sn; — the podium of the last closed period, first place first.</summary>
public static class LastWinnersAnswer
{
    public const char ScoreSeparator = ';';

    public static string Write(IReadOnlyList<RankingEntry> podium)
    {
        ArgumentNullException.ThrowIfNull(podium);
        var text = new StringBuilder(16 + podium.Count * 24);
        RankingRules.WriteLeading(text, podium.Select(e => e.Pseudo));
        RankingRules.WriteEnclosed(text, ScoreSeparator, podium.Select(e => e.Value).ToArray());
        return text.ToString();
    }

    /// <summary>
    /// Joins the lists by position up to the shorter one: three pseudos with two scores give two
    /// entries.
    /// </summary>
    public static IReadOnlyList<RankingEntry> Read(string? answer) =>
        CurrentRankingAnswer.Pair(RankingRules.LeadingList(answer), RankingRules.EnclosedList(answer, ScoreSeparator));
}
