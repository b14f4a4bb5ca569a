/*
 * Feeds hand-built lists of texts to ScreenLayout.Faults for an 800x600 window and checks the
 * fault lines that come back. Each row of Screens holds a name for failure messages, the texts,
 * and either null for a sound screen or a fragment of the expected fault.
 */
namespace Velmora.Desktop.Tests.Window;

/// <summary>The layout checks themselves: what they pass and what they name.</summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// The height doubles as the font size, and a covered text is also marked interactable.
    /// </summary>
    private static LaidText Text(string text, int x, int y, int w = 100, int h = 20, int layer = 0, bool covered = false, string kind = "label") =>
        new(text, kind, x, y, w, h, h, false, false, covered, covered, layer);

    /// <summary>
    /// With the default 100x20 size, A at 10,10 ends at 110,30. B at 60,15 shares 50 by 15 pixels
    /// with it, beyond the slack of 1 on both axes, so the pair is a fault.
    /// </summary>
    public static TheoryData<string, LaidText[], string?> Screens => new()
    {
        { "apart", [Text("A", 10, 10), Text("B", 10, 40), Text("C", 120, 10)], null },
        { "touching, within a pixel", [Text("A", 10, 10), Text("B", 10, 31), Text("C", 111, 10)], null },
        { "at the window's edges", [Text("A", 0, 0), Text("B", 700, 580)], null },
        { "over each other", [Text("A", 10, 10), Text("B", 60, 15)], "\"A\" (label at 10,10 100x20, layer 0) and \"B\"" },
        { "one inside the other", [Text("A", 10, 10, 300, 60), Text("B", 50, 30)], "overlap" },
        { "behind a panel's text", [Text("A", 10, 10), Text("B", 20, 15, layer: 1)], null },
        { "over each other on the panel", [Text("A", 10, 10, layer: 1), Text("B", 20, 15, layer: 1)], "overlap" },
        { "past the right edge", [Text("A", 750, 10)], "\"A\" (label at 750,10 100x20, layer 0) leaves the 800x600 window" },
        { "above the top", [Text("A", 10, -20)], "leaves" },
        { "below the bottom", [Text("A", 10, 590)], "leaves" },
        { "under something that takes its press", [Text("A", 10, 10, covered: true)], "is covered" },
        { "decoration, across texts and edges", [Text("♠ ♥", -50, 10, 900, kind: "other"), Text("A", 10, 10)], null },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AScreenIsSoundOrItsFaultIsNamed(string screen, LaidText[] texts, string? fault)
    {
        var faults = ScreenLayout.Faults(texts, 800, 600);

        // A sound screen must give no fault at all; otherwise one matching line is enough and
        // further faults may stand beside it.
        if (fault is null)
            Assert.True(faults.Count == 0, screen + ": " + string.Join('\n', faults));
        else
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
    }
}
