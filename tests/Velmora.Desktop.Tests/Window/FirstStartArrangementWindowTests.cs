using Velmora.Client.Tutorial;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The first start's screens at every window size in both languages, beside <see cref="ArrangementWindowTests"/> (they run side by side).</summary>
public sealed class FirstStartArrangementWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-arrangement-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The language, the terms and the tutorial's first page, half typed.</summary>
    [WindowTheory]
    [MemberData(nameof(ArrangementWindowTests.Windows), MemberType = typeof(ArrangementWindowTests))]
    public void The_first_start_screens_are_laid_out_soundly(int width, int height, int langue)
    {
        var c = langue == 0 ? ArrangementWindowTests.French : ArrangementWindowTests.English;
        var walk = new ArrangementRun.Walk(folder, "first");
        walk.Snapshot("language", 8).Press(c.FirstStart[0], 10).Snapshot("terms", 20).Press(c.FirstStart[1], 24).Press(c.FirstStart[2], 28);
        // The tutorial types its first page after its welcome and its fan's entrance.
        var typing = 28 + (int)((GestionTutoriel.WelcomeDelay + GestionTutoriel.EntranceDelay) * 60) + 60;
        walk.Snapshot("tutorial", typing);
        ArrangementRun.Run(folder, walk, typing + 5, width, height, "--Velmora:Culture", c.Culture);
    }
}
