/*
 * Checks that a version maps to one comparable integer, major × 10000 + minor × 100 + patch, and
 * that the build's text and number agree.
 */
using Velmora.Protocol;

namespace Velmora.Server.Tests.Protocol;

public class AppVersionTests
{
    /// <summary>
    /// A missing patch counts as zero, so 0.9 gives 900.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", 10000)]
    [InlineData("1.2.3", 10203)]
    [InlineData("0.9", 900)]
    [InlineData("12.99.99", 129999)]
    public void A_version_becomes_the_number_the_notice_compares(string version, int number) =>
        Assert.Equal(number, AppVersion.NumberOf(Version.Parse(version)));

    /// <summary>
    /// Unrefused, 1.100.0 would give 20000, the number of 2.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.100.0")]
    [InlineData("1.0.100")]
    public void A_minor_or_patch_of_100_would_collide_and_is_refused(string version) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppVersion.NumberOf(Version.Parse(version)));

    [Fact]
    public void The_text_and_the_number_name_one_build()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", AppVersion.Text);
        Assert.DoesNotContain('+', AppVersion.Text);
        // Version.Parse rejects a pre-release suffix, so the text is cut at the first dash.
        Assert.Equal(AppVersion.Number, AppVersion.NumberOf(Version.Parse(AppVersion.Text.Split('-')[0])));
    }
}
