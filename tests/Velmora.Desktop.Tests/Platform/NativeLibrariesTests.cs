/*
 * Checks which cached library folders NativeLibraries.Prune deletes: the current one and one under
 * a live claim stay, while one whose claim was released and one never claimed go.
 */
using Velmora.Desktop.Platform;

namespace Velmora.Desktop.Tests.Platform;

public sealed class NativeLibrariesTests
{
    [Fact]
    public void A_start_prunes_only_the_other_builds_libraries_that_no_running_game_holds()
    {
        using var cache = new TempFolder();
        string Build(string id)
        {
            var folder = Path.Combine(cache.Path, "native-" + id);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "libraylib.so"), id);
            return folder;
        }
        var current = Build("current");
        var running = Build("running");
        var stopped = Build("stopped");
        Build("older"); // written before folders were claimed: no in-use file at all
        using var mine = NativeLibraries.Claim(current);
        // Not in a using, because this claim has to end halfway through the test, before the
        // second Prune.
        var held = NativeLibraries.Claim(running);
        // Claimed and released at once, this folder is left as by a game that has already ended.
        NativeLibraries.Claim(stopped).Dispose();

        NativeLibraries.Prune(cache.Path, current);
        Assert.Equal([current, running], Directory.GetDirectories(cache.Path).Order(StringComparer.Ordinal));
        Assert.Equal("running", File.ReadAllText(Path.Combine(running, "libraylib.so")));

        // Once that game ends its folder goes at the next start.
        held.Dispose();
        NativeLibraries.Prune(cache.Path, current);
        Assert.Equal([current], Directory.GetDirectories(cache.Path));
    }
}
