/*
 * Pins the separator-based texts of the current ranking, the last winners and the three ranking
 * pages, then the splitting rules for reading them. Write-then-read checks cover different list
 * lengths, and literal strings fix the exact layout.
 */
using System.Globalization;
using Velmora.Protocol;

namespace Velmora.Server.Tests.Protocol;

public class RankingAnswerTests
{
    /// <summary>
    /// Scores fall from 99 as names count up from 1, so each row is distinct and a swapped or lost
    /// entry shows.
    /// </summary>
    private static RankingEntry[] Rows(int n, string prefix = "p") =>
        Enumerable.Range(1, n).Select(i => new RankingEntry($"{prefix}{i}", (100 - i).ToString(CultureInfo.InvariantCulture))).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void Current_ranking_round_trips(int n)
    {
        var text = CurrentRankingAnswer.Write(Rows(n), 245, "1");
        var read = CurrentRankingAnswer.Read(text)!;
        Assert.Equal(Rows(n), read.Entries);
        Assert.Equal("245", read.SecondsLeft);
        Assert.Equal("1", read.WinnerFlag);
        Assert.Equal(245, read.ReadSeconds(CultureInfo.GetCultureInfo("fr-FR")));
    }

    /// <summary>
    /// A bar follows each name, while plus signs surround and divide the scores; the seconds sit
    /// between percent signs and the winner flag between question marks.
    /// </summary>
    [Fact]
    public void Current_ranking_has_the_documented_shape() =>
        Assert.Equal("a|b|+5+3+%60%?0?", CurrentRankingAnswer.Write([new("a", "5"), new("b", "3")], 60, "0"));

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Last_winners_round_trip(int n)
    {
        var text = LastWinnersAnswer.Write(Rows(n));
        Assert.Equal(Rows(n), LastWinnersAnswer.Read(text));
        if (n == 3)
            Assert.Equal("p1|p2|p3|;99;98;97;", text);
    }

    /// <summary>
    /// Unequal lengths, including zero, show that one list's entries do not spill into another's.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(8, 8, 8)]
    [InlineData(2, 0, 5)]
    public void Ranking_pages_round_trip(int scores, int earnings, int cards)
    {
        var page = new RankingPagesAnswer(Rows(scores, "s"), Rows(earnings, "e"), Rows(cards, "c"));
        var read = RankingPagesAnswer.Read(page.Write())!;
        Assert.Equal(page.BestScores, read.BestScores);
        Assert.Equal(page.BestEarnings, read.BestEarnings);
        Assert.Equal(page.BestCards, read.BestCards);
    }

    [Fact]
    public void Empty_ranking_pages_are_the_empty_answer_that_changes_nothing()
    {
        Assert.Equal("", new RankingPagesAnswer([], [], []).Write());
        Assert.Null(RankingPagesAnswer.Read(""));
    }

    [Fact]
    public void Ranking_pages_have_the_documented_shape() =>
        Assert.Equal("a|@5@%b%~1.5~²c²!3000!",
            new RankingPagesAnswer([new("a", "5")], [new("b", "1.5")], [new("c", "3000")]).Write());

    /// <summary>
    /// A leading list drops the piece after its last separator; an enclosed list drops the first
    /// and last pieces. "a|b|+5+3+%10%?0?" splits on the bar into a, b and a remainder, giving two
    /// names, and on the plus sign into four pieces, giving the two middle ones as scores.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("no separators at all", 0, 0)]
    [InlineData("a|b|+5+3+%10%?0?", 2, 2)]
    [InlineData("a|b|", 2, 0)]
    [InlineData("+5+", 0, 1)]
    [InlineData("+5", 0, 0)] // fewer than three pieces: no enclosed list
    [InlineData("++", 0, 1)] // one empty score
    public void Reading_rules_apply_to_the_whole_answer(string answer, int pseudos, int scores)
    {
        Assert.Equal(pseudos, RankingRules.LeadingList(answer).Count);
        Assert.Equal(scores, RankingRules.EnclosedList(answer, '+').Count);
    }

    /// <summary>
    /// No closing separator is required: "x%12" still gives 12. Without any separator the result is
    /// null, which differs from the empty value in "%%".
    /// </summary>
    [Theory]
    [InlineData("%12%", "12")]
    [InlineData("x%12", "12")]
    [InlineData("no percent", null)]
    [InlineData("%%", "")]
    public void Single_value_is_the_second_piece(string answer, string? expected) =>
        Assert.Equal(expected, RankingRules.SingleValue(answer, '%'));
}
