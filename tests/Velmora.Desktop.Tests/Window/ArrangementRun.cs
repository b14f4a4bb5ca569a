using System.Globalization;

namespace Velmora.Desktop.Tests.Window;

/// <summary>
/// One run of the game through several screens, a picture and its layout at each: no text leaves the window,
/// none lies over another of its layer, no widget is under something that takes its press; on a 1366 × 768
/// window capitals are at least 12 px.
/// </summary>
internal static class ArrangementRun
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>The smallest font, in window pixels, whose capitals are 12 px tall (the game's fonts: about 0.72 em).</summary>
    private const double LeastFontPx = 17;

    /// <summary>A later start's settings: the language chosen, the terms accepted, no review prompt.</summary>
    public static void Settings(string folder, int langue)
    {
        var config = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "settings.json"),
                $$"""{ "version": 1, "ints": { "langue": {{langue}}, "premiereConnexion": 1 }, "floats": { "tempsAvisGoogle": -1000 } }""");
    }

    /// <summary>Runs the walk in a window of that size and checks every picture's layout.</summary>
    public static void Run(string folder, Walk walk, int frames, int width, int height, params string[] more)
    {
        string[] arguments =
        [
            "--size", $"{width}x{height}", "--screenshot", Path.Combine(folder, walk.Name + "-end.png"),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dump-layout", Path.Combine(folder, walk.Name + "-end.json"),
            .. walk.Arguments, .. more,
        ];
        var run = DesktopProcess.Run(folder, Timeout, arguments);
        Assert.True(run.ExitCode == 0, $"{walk.Name} at {width}x{height}: exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var faults = new List<string>();
        foreach (var shot in walk.Shots)
        {
            // The felt's drifting suits and the ring lie under the texts by design.
            var texts = ScreenLayout.Read(Path.Combine(folder, shot + ".png.json")).Where(t => !IsOrnament(t.Text)).ToList();
            if (texts.Count == 0)
                faults.Add($"{shot}: no text shown");
            faults.AddRange(ScreenLayout.Faults(texts, width, height).Select(f => $"{shot}: {f}"));
            if ((width, height) == (1366, 768))
                faults.AddRange(texts.Where(t => t.FontPx < LeastFontPx).Select(t => $"{shot}: {t} is drawn at {t.FontPx} px"));
        }
        Assert.True(faults.Count == 0, $"{walk.Name} at {width}x{height}:\n" + string.Join('\n', faults));
    }

    private static bool IsOrnament(string text) => text.All(ch => ch is '♠' or '♥' or '♦' or '♣' or ' ');

    /// <summary>The presses, keys and pictures of one run, by frame.</summary>
    public sealed class Walk(string folder, string name)
    {
        public string Name => name;
        public List<string> Arguments { get; } = [];
        public List<string> Shots { get; } = [];

        public Walk Snapshot(string shot, int frame)
        {
            Shots.Add(name + "-" + shot);
            Arguments.AddRange(["--snapshot", Path.Combine(folder, name + "-" + shot + ".png") + "@" + frame.ToString(CultureInfo.InvariantCulture)]);
            return this;
        }

        public Walk Press(string caption, int frame)
        {
            Arguments.AddRange(["--click-text", caption + "@" + frame.ToString(CultureInfo.InvariantCulture)]);
            return this;
        }

        public Walk Key(string key, int frame)
        {
            Arguments.AddRange(["--key", key + "@" + frame.ToString(CultureInfo.InvariantCulture)]);
            return this;
        }
    }
}
