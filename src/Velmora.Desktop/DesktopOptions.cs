using System.Globalization;

namespace Velmora.Desktop;

/// <summary>The desktop shell's own switches; anything else on the command line is left to the game's configuration.</summary>
internal sealed record DesktopOptions
{
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames drawn before the screenshot is taken and the process exits.</summary>
    public int Frames { get; init; } = 5;

    /// <summary>A font file path or family name, from VELMORA__Font or --font.</summary>
    public string? Font { get; init; }

    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;

    /// <summary>Scripted presses (design surface units, top-left origin) and the frame each happens in.</summary>
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

    /// <summary>Scripted typing, "text@frame": the text is typed into the focused field in that frame.</summary>
    public IReadOnlyList<(string Text, int Frame)> Typing { get; init; } = [];

    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var options = new DesktopOptions { Font = NonEmpty(environment("VELMORA__Font")) };
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--screenshot" when value is not null:
                    options = options with { ScreenshotPath = Path.GetFullPath(value) };
                    i++;
                    break;
                case "--frames" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0:
                    options = options with { Frames = frames };
                    i++;
                    break;
                case "--size" when value is not null && TryParsePair(value, 'x', out var w, out var h) && w >= 100 && h >= 100:
                    options = options with { WindowWidth = (int)w, WindowHeight = (int)h };
                    i++;
                    break;
                case "--click" when value is not null && ScriptedClick.TryParse(value, out var click):
                    options = options with { Clicks = [.. options.Clicks, click] };
                    i++;
                    break;
                case "--type" when value is not null && value.LastIndexOf('@') is var at and > 0
                    && int.TryParse(value.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var typedAt) && typedAt >= 1:
                    options = options with { Typing = [.. options.Typing, (value[..at], typedAt)] };
                    i++;
                    break;
                case "--Velmora:Font" when value is not null:
                case "--font" when value is not null:
                    options = options with { Font = NonEmpty(value) };
                    i++;
                    break;
            }
        }
        return options;
    }

    internal static bool TryParsePair(string text, char separator, out float a, out float b)
    {
        a = b = 0;
        var parts = text.Split(separator);
        return parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out a)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out b);
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}

/// <summary>A press at a design-surface point during a given frame (1 = the first): "x,y@frame".</summary>
internal readonly record struct ScriptedClick(float X, float Y, int Frame)
{
    public static bool TryParse(string text, out ScriptedClick click)
    {
        click = default;
        var at = text.IndexOf('@', StringComparison.Ordinal);
        var frame = 1;
        if (at >= 0 && !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out frame))
            return false;
        if (!DesktopOptions.TryParsePair(at >= 0 ? text[..at] : text, ',', out var x, out var y) || frame < 1)
            return false;
        click = new ScriptedClick(x, y, frame);
        return true;
    }
}
