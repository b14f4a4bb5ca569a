/*
 * Pins the pipe-separated texts that the server writes and the client reads: login answers, money
 * amounts, server notices and the winners' ticker. Expected strings are spelled out beside
 * write-then-read checks, so a writer and reader that drift together are still caught. Cultures
 * are passed in explicitly because wire amounts use a dot while the user record holds the device's
 * own decimal mark.
 */
using System.Globalization;
using Velmora.Protocol;

namespace Velmora.Server.Tests.Protocol;

public class AnswerFormatTests
{
    private static readonly CultureInfo French = CultureInfo.GetCultureInfo("fr-FR");
    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// Arguments stand in wire order: pseudo first, the banned flag second, the id third and the
    /// session marker last.
    /// </summary>
    private static LoginAnswer Sample(string money = "12.5", string card = "-1", string banned = "0") =>
        new("alice", banned, "42", "x", "3100", money, card, "y", "9", "4", "1", "0", "59", "00ff");

    /// <summary>
    /// Fourteen slots are the whole user record; slot 13 holds the marker that only a login may
    /// replace.
    /// </summary>
    private static string[] EmptyRecord() => Enumerable.Repeat("", 14).ToArray();

    [Fact]
    public void Login_answer_round_trips_into_the_user_record()
    {
        var record = EmptyRecord();
        Assert.True(LoginAnswer.Fill(record, Sample().Write(), login: true, English));
        // The record is not in wire order: the id moves from third to first, the pseudo to second,
        // and the banned flag from second to slot 7. The fields after the flag keep their
        // positions.
        Assert.Equal(["42", "alice", "x", "3100", "12.5", "-1", "y", "0", "9", "4", "1", "0", "59", "00ff"], record);
        Assert.Equal(Sample(), LoginAnswer.Read(Sample().Write()));
    }

    [Fact]
    public void Refresh_keeps_the_marker_even_when_the_answer_has_one()
    {
        var record = EmptyRecord();
        // A value unlike the answer's "00ff" shows whether a refresh overwrote the marker.
        record[13] = "mine";
        Assert.True(LoginAnswer.Fill(record, Sample().Write(), login: false, French));
        Assert.Equal("mine", record[13]);
        Assert.Equal("12,5", record[4]);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(Codes.ANSWER_LOGIN_REFUSED, true)]
    [InlineData("a|0|1|x|2|3|4|y|5|6|7|0|9", true)] // 13 fields: short for a login
    [InlineData("a|0|1|x|2|3|4|y|5|6|7|0", false)] // 12 fields: short for a refresh
    public void Short_or_refused_answers_leave_the_record_as_it_was(string answer, bool login)
    {
        // Distinct old values reveal a partial or shifted write, which blank slots could hide.
        var record = Enumerable.Range(0, 14).Select(i => $"old{i}").ToArray();
        // Fill writes into the array it is given, so the comparison needs a separate copy.
        var before = record.ToArray();
        Assert.False(LoginAnswer.Fill(record, answer, login, English));
        Assert.Equal(before, record);
    }

    [Fact]
    public void Thirteen_fields_refresh_everything_but_the_marker()
    {
        var record = EmptyRecord();
        record[13] = "m";
        Assert.True(LoginAnswer.Fill(record, "a|1|7|x|2|3.7|5|y|5|6|7|0|9", login: false, French));
        Assert.Equal(["7", "a", "x", "2", "3,7", "5", "y", "1", "5", "6", "7", "0", "9", "m"], record);
    }

    /// <summary>
    /// Wire text is read with a dot as decimal mark, tolerating outer spaces, a plus sign,
    /// thousands commas and exponents, then rounded to two places. So " +1,000.255 " gives 1000.26,
    /// and only the output follows the culture.
    /// </summary>
    [Theory]
    [InlineData("3.7", "en-US", "3.7")]
    [InlineData("3.7", "fr-FR", "3,7")]
    [InlineData("12.50", "en-US", "12.5")]
    [InlineData("12.50", "fr-FR", "12,5")]
    [InlineData(" +1,000.255 ", "en-US", "1000.26")]
    [InlineData("0.125", "fr-FR", "0,12")] // ties to even
    [InlineData("1e1", "fr-FR", "10")]
    [InlineData("0", "fr-FR", "0")]
    public void Money_from_the_wire_is_written_in_the_device_format(string wire, string culture, string expected) =>
        Assert.Equal(expected, Money.Normalize(wire, CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// The record's amount is read in the device culture and the answer's in wire format. An empty
    /// record counts as zero, and an answer that is no number gives null instead of a sum.
    /// </summary>
    [Theory]
    [InlineData("1.25", "0.1", "en-US", "1.35")]
    [InlineData("1,25", "0.1", "fr-FR", "1,35")]
    [InlineData("12,5", "0.11", "fr-FR", "12,61")] // the record's own French text is not read as 125
    [InlineData("", "0.1", "fr-FR", "0,1")]
    [InlineData("1,25", "error", "fr-FR", null)]
    public void Withdrawal_answer_adds_to_the_record(string record, string answer, string culture, string? expected) =>
        Assert.Equal(expected, Money.Add(record, answer, CultureInfo.GetCultureInfo(culture)));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "0.01")]
    [InlineData(10, "0.1")]
    [InlineData(11, "0.11")]
    [InlineData(1250, "12.5")]
    [InlineData(100, "1")]
    public void Wire_amounts_use_a_dot_and_no_trailing_zeros(long cents, string expected)
    {
        Assert.Equal(expected, Money.FormatWireCents(cents));
        // Parsing the text back must give the same amount; rounding both sides to two places keeps
        // binary fractions from failing the comparison.
        Assert.Equal(Math.Round(cents / 100.0, 2), Math.Round((double)Money.ParseWire(expected)!.Value, 2));
    }

    [Theory]
    [InlineData(3000, 10)]
    [InlineData(3300, 11)]
    [InlineData(900, 3)]
    public void Cards_convert_at_300_per_cent(long cards, long cents) => Assert.Equal(cents, Money.CentsForCards(cards));

    [Fact]
    public void Server_notice_round_trips_and_keeps_its_three_fields()
    {
        // The bar separates fields, so one inside the text is written as a slash; otherwise the
        // notice would read back with four fields.
        var text = ServerNotice.Write("maintenance|ce soir", "", 7);
        Assert.Equal(new ServerNotice("maintenance/ce soir", "", "7"), ServerNotice.Read(text));
        Assert.Null(ServerNotice.Read("only|two"));
        Assert.Null(ServerNotice.Read(""));
        Assert.Equal(new ServerNotice("", "", "3"), ServerNotice.Read(ServerNotice.Write("", "", 3)));
    }

    [Fact]
    public void Ticker_is_the_text_before_the_first_bar()
    {
        RankingEntry[] podium = [new("ann", "50"), new("bob", "40")];
        var text = LastWinnerTicker.Write(podium);
        Assert.Equal("ann SCORE DE => 50   bob SCORE DE => 40", LastWinnerTicker.Read(text));
        Assert.Equal("a", LastWinnerTicker.Read("a|b|c"));
        Assert.Equal("", LastWinnerTicker.Write([]));
    }
}
