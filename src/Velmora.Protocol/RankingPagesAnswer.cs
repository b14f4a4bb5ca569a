/*
 * Turns three rankings into one delimited text and back. Write lays down pseudos and values as
 * separate lists, a pair of lists per ranking, and Read cuts each list out by its separator and
 * rejoins the pairs by way of CurrentRankingAnswer.Pair. Both lean on RankingRules, so the
 * separators must match on the two sides.
 */
using System.Text;

namespace Velmora.Protocol;

/// <summary>
/// The ranking-pages answer: p1|…|pn|@s1@…@sn@%q1%…%qm%~e1~…~em~²r1²…²rk²!c1!…!ck! — best scores, best
/// earnings (euros, '.' separator) and best card counts.
/// </summary>
public sealed record RankingPagesAnswer(
    IReadOnlyList<RankingEntry> BestScores,
    IReadOnlyList<RankingEntry> BestEarnings,
    IReadOnlyList<RankingEntry> BestCards)
{
    public const int RowsPerPage = 8;
    /// <summary>
    /// Read splits the whole answer on each separator, so these and '|' must all differ.
    /// </summary>
    public const char ScoreSeparator = '@';
    public const char EarningsPseudoSeparator = '%';
    public const char EarningsSeparator = '~';
    public const char CardsPseudoSeparator = '²';
    public const char CardsSeparator = '!';

    public string Write()
    {
        var text = new StringBuilder(64 + (BestScores.Count + BestEarnings.Count + BestCards.Count) * 24);
        RankingRules.WriteLeading(text, BestScores.Select(e => e.Pseudo));
        RankingRules.WriteEnclosed(text, ScoreSeparator, BestScores.Select(e => e.Value).ToArray());
        RankingRules.WriteEnclosed(text, EarningsPseudoSeparator, BestEarnings.Select(e => e.Pseudo).ToArray());
        RankingRules.WriteEnclosed(text, EarningsSeparator, BestEarnings.Select(e => e.Value).ToArray());
        RankingRules.WriteEnclosed(text, CardsPseudoSeparator, BestCards.Select(e => e.Pseudo).ToArray());
        RankingRules.WriteEnclosed(text, CardsSeparator, BestCards.Select(e => e.Value).ToArray());
        return text.ToString();
    }

    public static RankingPagesAnswer? Read(string? answer)
    {
        // Three empty rankings write an empty text, which therefore reads back as null, not as
        // empty lists.
        if (string.IsNullOrEmpty(answer))
            return null;
        return new RankingPagesAnswer(
            CurrentRankingAnswer.Pair(RankingRules.LeadingList(answer), RankingRules.EnclosedList(answer, ScoreSeparator)),
            CurrentRankingAnswer.Pair(
                RankingRules.EnclosedList(answer, EarningsPseudoSeparator), RankingRules.EnclosedList(answer, EarningsSeparator)),
            CurrentRankingAnswer.Pair(
                RankingRules.EnclosedList(answer, CardsPseudoSeparator), RankingRules.EnclosedList(answer, CardsSeparator)));
    }
}
