using System.Globalization;

namespace Velmora.Desktop;

/// <summary>
/// The desktop shell's own switches. The game's configuration keys (<c>--Velmora:Key value</c>) pass
/// through to the configuration; anything else is refused, so a typo is seen instead of ignored.
/// </summary>
internal sealed partial record DesktopOptions
{
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames drawn before the screenshot is taken and the process exits.</summary>
    public int Frames { get; init; } = 5;

    /// <summary>A font file path or family name, from VELMORA__Font, --Velmora:Font or --font.</summary>
    public string? Font { get; init; }

    /// <summary>The Multisampling setting when given on the command line or in VELMORA__Multisampling.</summary>
    public string? Multisampling { get; init; }

    /// <summary>The window's size when given on the command line; otherwise the remembered or default one.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Scripted presses (design surface units, top-left origin) and the frame each happens in.</summary>
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

    /// <summary>Scripted presses of the widget that reads a text, "text@frame".</summary>
    public IReadOnlyList<(string Text, int Frame)> TextClicks { get; init; } = [];

    /// <summary>Waits of a scripted run, "text@frame": from that frame on, frames are not counted until the text is shown.</summary>
    public IReadOnlyList<(string Text, int Frame)> TextWaits { get; init; } = [];

    /// <summary>Scripted typing, "text@frame": the text is typed into the focused field in that frame.</summary>
    public IReadOnlyList<(string Text, int Frame)> Typing { get; init; } = [];

    /// <summary>Scripted key presses, "KEY@frame".</summary>
    public IReadOnlyList<(Engine.Key Key, int Frame)> KeyPresses { get; init; } = [];

    /// <summary>Key presses with modifiers held (<c>--key Shift+Tab@5</c>).</summary>
    public IReadOnlyList<(Engine.Key Key, Engine.KeyModifiers Modifiers, int Frame)> ChordPresses { get; init; } = [];

    /// <summary>Pictures taken on the way to the last frame, "file@frame", each with its texts beside it.</summary>
    public IReadOnlyList<(string Path, int Frame)> Snapshots { get; init; } = [];

    /// <summary>
    /// Whether any of the lists above was given. A plain start reads none of them: their first reading through
    /// the list interface compiles code on the way to the first frame.
    /// </summary>
    public bool Scripted { get; init; }

    /// <summary>Where the texts shown at the last frame are written, one per line.</summary>
    public string? DumpTextsPath { get; init; }

    /// <summary>Where the texts shown at the last frame are written with their rectangles, as JSON.</summary>
    public string? DumpLayoutPath { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    public bool ShowLicenses { get; init; }

    /// <summary>
    /// Reads the command line; false with a one-line <paramref name="error"/> naming the first unknown or
    /// malformed switch.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, Func<string, string?> environment, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions
        {
            Font = NonEmpty(environment("VELMORA__Font")),
            Multisampling = NonEmpty(environment("VELMORA__" + Windowing.Multisampling.Key)),
        };
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = arg.StartsWith("--", StringComparison.Ordinal) && equals > 2 ? arg[..equals] : arg;
            string? inline = name.Length < arg.Length ? arg[(equals + 1)..] : null;

            if (IsConfigurationKey(name))
            {
                var key = inline ?? (i + 1 < args.Count ? args[++i] : null);
                if (key is null)
                {
                    error = $"{name} needs a value (--help lists the switches)";
                    return false;
                }
                if (name.Equals(ConfigurationPrefix + "Font", StringComparison.OrdinalIgnoreCase))
                    options = options with { Font = NonEmpty(key) };
                else if (name.Equals(ConfigurationPrefix + Windowing.Multisampling.Key, StringComparison.OrdinalIgnoreCase))
                    options = options with { Multisampling = NonEmpty(key) };
                continue;
            }
            var known = Find(name);
            if (known is null)
            {
                error = $"unknown switch {arg} (--help lists the switches)";
                return false;
            }
            if (known.Value is null)
            {
                if (inline is not null)
                {
                    error = $"{name} takes no value (--help lists the switches)";
                    return false;
                }
                options = known.Apply(options, "")!;
                continue;
            }
            var value = inline ?? (i + 1 < args.Count ? args[++i] : null);
            var next = value is null ? null : known.Apply(options, value);
            if (next is null)
            {
                error = value is null
                    ? $"{name} needs a value: {name} {known.Value} (--help lists the switches)"
                    : $"{name} {value}: expected {name} {known.Value} (--help lists the switches)";
                return false;
            }
            options = next;
        }
        return true;
    }

    internal static bool TryParsePair(string text, char separator, out float a, out float b)
    {
        a = b = 0;
        var parts = text.Split(separator);
        return parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out a)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out b);
    }

    /// <summary>"text@frame", split at the last '@' so the text may hold one; the frame counts from 1.</summary>
    internal static bool TryParseAtFrame(string value, out string text, out int frame)
    {
        text = "";
        frame = 0;
        var at = value.LastIndexOf('@');
        if (at <= 0 || !int.TryParse(value.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame < 1)
            return false;
        text = value[..at];
        return true;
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
