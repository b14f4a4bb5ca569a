/*
 * Covers what the game asks of the desktop: opening links, knowing whether the network answers,
 * and choosing the culture for numbers. DesktopApplication takes its network probe as a delegate,
 * which lets the tests count or fix the answers without a network. DeviceCulture.Resolve is tested
 * on its own.
 */
using System.Globalization;
using Velmora.Desktop.Platform;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Platform;

public sealed class DesktopApplicationTests
{
    [Theory]
    [InlineData("https://play.example.org/store/apps/details?id=x", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, DesktopApplication.IsWebAddress(url));
        // Only refused addresses go on to OpenUrl; an accepted one would start a browser on the
        // test machine.
        if (!opened)
        {
            var log = new ListLog();
            using var app = new DesktopApplication(() => { }, () => { }, log, development: false, probe: () => true);
            app.OpenUrl(url);
            Assert.StartsWith("Not opened", Assert.Single(log.Errors));
        }
    }

    [Fact]
    public void Reachability_is_read_from_a_cache_not_asked_every_frame()
    {
        var calls = 0;
        using var app = new DesktopApplication(() => { }, () => { }, new ListLog(), development: false, probe: () =>
        {
            // Interlocked, with the Volatile read below, keeps the count right if the probe runs
            // on another thread.
            Interlocked.Increment(ref calls);
            return false;
        });

        for (var frame = 0; frame < 600; frame++)
            Assert.False(app.NetworkReachable);

        Assert.Equal(1, Volatile.Read(ref calls));
    }

    /// <summary>
    /// A null expectation means the system's current culture. Both an empty and an unknown setting
    /// fall back to it, but only the unknown one is logged.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "fr-FR", 0)]
    [InlineData("en-GB", "en-GB", 0)]
    [InlineData("", null, 0)]
    [InlineData("xx-NOPE", null, 1)]
    public void The_number_culture_is_the_systems_unless_a_setting_names_a_known_one(string setting, string? expected, int logLines)
    {
        var log = new ListLog();
        var culture = DeviceCulture.Resolve(setting, log);
        Assert.Equal(expected ?? CultureInfo.CurrentCulture.Name, culture.Name);
        Assert.Equal(logLines, log.All.Count());
    }
}
