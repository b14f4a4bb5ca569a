using System.Text.Json;

namespace Velmora.Desktop.Tests.Window;

/// <summary>One text of a --dump-layout file.</summary>
public sealed record LaidText(
    string Text, string Kind, int X, int Y, int W, int H, double FontPx, bool Bold, bool Focused, bool Interactable, bool Covered, int Layer)
{
    public int Right => X + W;
    public int Bottom => Y + H;

    public override string ToString() => $"\"{Text}\" ({Kind} at {X},{Y} {W}x{H}, layer {Layer})";
}

/// <summary>
/// Reads what the window wrote with --dump-layout and finds what a player would see as broken: a text
/// (partly) outside the window, two texts of one layer drawn over each other, a widget a press at its
/// text would not reach. Texts behind a modal panel (a lower layer) may lie under the panel's texts, and
/// decoration (kind "other": a drifting motif, clipped to the surface) is no reading matter.
/// </summary>
internal static class ScreenLayout
{
    /// <summary>Pixels two rectangles may share, on each axis, before they count as overlapping (rounding).</summary>
    public const int Slack = 1;

    public static List<LaidText> Read(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(path));
        var texts = new List<LaidText>();
        foreach (var e in json.RootElement.EnumerateArray())
        {
            texts.Add(new LaidText(
                e.GetProperty("text").GetString()!, e.GetProperty("kind").GetString()!,
                e.GetProperty("x").GetInt32(), e.GetProperty("y").GetInt32(), e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32(),
                e.GetProperty("fontPx").GetDouble(), e.GetProperty("bold").GetBoolean(), e.GetProperty("focused").GetBoolean(),
                e.GetProperty("interactable").GetBoolean(), e.GetProperty("covered").GetBoolean(), e.GetProperty("layer").GetInt32()));
        }
        return texts;
    }

    /// <summary>Every fault, one line each; empty when the screen is sound.</summary>
    public static List<string> Faults(IReadOnlyList<LaidText> shown, int windowWidth, int windowHeight)
    {
        var texts = shown.Where(t => t.Kind != "other").ToList();
        var faults = new List<string>();
        foreach (var t in texts)
        {
            if (t.X < -Slack || t.Y < -Slack || t.Right > windowWidth + Slack || t.Bottom > windowHeight + Slack)
                faults.Add($"{t} leaves the {windowWidth}x{windowHeight} window");
            if (t.Covered)
                faults.Add($"{t} is covered: a press at it would not reach its {t.Kind}");
        }
        for (var i = 0; i < texts.Count; i++)
        {
            for (var j = i + 1; j < texts.Count; j++)
            {
                if (texts[i].Layer == texts[j].Layer && Overlap(texts[i], texts[j]))
                    faults.Add($"{texts[i]} and {texts[j]} overlap");
            }
        }
        return faults;
    }

    /// <summary>Fails with every fault of the screen in <paramref name="path"/> named.</summary>
    public static void AssertSound(string path, int windowWidth, int windowHeight)
    {
        var texts = Read(path);
        Assert.NotEmpty(texts);
        var faults = Faults(texts, windowWidth, windowHeight);
        Assert.True(faults.Count == 0, $"{Path.GetFileName(path)}:\n" + string.Join('\n', faults));
    }

    private static bool Overlap(LaidText a, LaidText b) =>
        Math.Min(a.Right, b.Right) - Math.Max(a.X, b.X) > Slack && Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Y, b.Y) > Slack;
}
