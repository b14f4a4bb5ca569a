/*
 * Pins down how ServiceAnswers turns pipe-separated answers from the service into the player's
 * record, a list of fourteen strings. The tests start from a blank or a filled record, pass in a
 * wire string and a culture, then compare the returned flag and the slots. A login needs fourteen
 * fields and a refresh thirteen. An answer with fewer must leave the record as it was.
 */
using System.Globalization;
using Velmora.Client.Net;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Net;

public class ServiceAnswerTests
{
    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");
    private static readonly CultureInfo French = CultureInfo.GetCultureInfo("fr-FR");

    // pseudo|banned|id|f3|cards|money|unfinished|f7|lives|score|overs|winner|left|marker
    private const string Answer = "bob|0|42|f3|120|12.50|-1|f7|5|4|1|0|60|m4rker";

    private static List<string> Empty() => [.. Enumerable.Repeat("", 14)];

    /// <summary>
    /// Non-empty text in each slot makes a partial write visible when the list is compared
    /// afterwards; slot 13 holds the marker.
    /// </summary>
    private static List<string> Filled() =>
        ["7", "old", "a", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "mine"];

    [Fact]
    public void A_login_answer_fills_every_slot_in_its_place()
    {
        var record = Empty();

        // Wire order is not record order: "bob" comes first but lands in slot 1, the id comes
        // third but lands in slot 0, and the second field goes to slot 7. Fields past the
        // fourteenth are ignored.
        Assert.True(ServiceAnswers.FillFromLogin(record, Answer + "|extra|fields", English));

        Assert.Equal(["42", "bob", "f3", "120", "12.5", "-1", "f7", "0", "5", "4", "1", "0", "60", "m4rker"], record);
    }

    /// <summary>
    /// Parsing takes a dot whatever the culture, and tolerates outer spaces and thousands commas.
    /// Writing keeps at most two decimals without trailing zeros, so 0.125 becomes 0.12 and 12.50
    /// becomes 12,5 in French.
    /// </summary>
    [Theory]
    [InlineData("3.7", "en-US", "3.7")]
    [InlineData("3.7", "fr-FR", "3,7")]
    [InlineData("12.50", "fr-FR", "12,5")]
    [InlineData("0.125", "en-US", "0.12")]
    [InlineData(" 1,234.5 ", "en-US", "1234.5")]
    public void Money_is_read_with_a_dot_and_written_in_the_device_format(string wire, string culture, string stored)
    {
        var record = Empty();
        ServiceAnswers.FillFromLogin(record, Answer.Replace("12.50", wire, StringComparison.Ordinal), CultureInfo.GetCultureInfo(culture));
        Assert.Equal(stored, record[4]);
    }

    /// <summary>
    /// The third case has thirteen fields, one short because the marker is missing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(Codes.ANSWER_LOGIN_REFUSED)]
    [InlineData("bob|0|42|f3|120|12.50|-1|f7|5|4|1|0|60")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void A_refused_or_short_login_changes_nothing(string answer)
    {
        var record = Filled();

        Assert.True(ServiceAnswers.IsLoginRefused(answer));
        Assert.False(ServiceAnswers.FillFromLogin(record, answer, French));
        Assert.Equal(Filled(), record);
    }

    [Fact]
    public void A_refresh_keeps_the_marker_of_this_login_even_when_the_answer_has_one()
    {
        var record = Filled();

        Assert.True(ServiceAnswers.FillFromRefresh(record, Answer, French));

        Assert.Equal("mine", record[13]);
        Assert.Equal("42", record[0]);
        Assert.Equal("12,5", record[4]);
        // Thirteen fields without a marker are enough here, though a login would refuse them.
        Assert.True(ServiceAnswers.FillFromRefresh(record, "bob|1|42|f3|99|0|5|f7|5|4|1|0|60", French));
        Assert.Equal(("99", "1", "mine"), (record[3], record[7], record[13]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("bob|0|42|f3|120|12.50|-1|f7|5|4|1|0")]
    public void A_short_refresh_changes_nothing(string answer)
    {
        var record = Filled();
        Assert.False(ServiceAnswers.FillFromRefresh(record, answer, English));
        Assert.Equal(Filled(), record);
    }

    /// <summary>
    /// Fields may be empty but must be present: "||3|x" is a notice with no text, and its fourth
    /// field is dropped.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("Maintenance ce soir|", null)]
    [InlineData("Maintenance ce soir|1|3", "Maintenance ce soir/1/3")]
    [InlineData("||3|x", "//3")]
    public void A_server_notice_needs_three_fields(string answer, string? read)
    {
        var notice = ServiceAnswers.ReadServerNotice(answer);
        Assert.Equal(read, notice is null ? null : $"{notice.Text}/{notice.Flag}/{notice.Version}");
    }

    /// <summary>
    /// The comparison is exact on case and spaces. Two empty strings must not pass, or a player
    /// without a marker would be accepted on an empty answer.
    /// </summary>
    [Theory]
    [InlineData("m4rker", "m4rker", true)]
    [InlineData("m4rker", "M4RKER", false)]
    [InlineData("m4rker", "m4rker ", false)]
    [InlineData("m4rker", "", false)]
    [InlineData("", "", false)]
    public void A_connection_check_passes_only_on_the_exact_marker(string marker, string answer, bool passed)
    {
        var record = Empty();
        record[13] = marker;
        Assert.Equal(passed, ServiceAnswers.IsConnectionCheckPassed(answer, record));
    }
}
