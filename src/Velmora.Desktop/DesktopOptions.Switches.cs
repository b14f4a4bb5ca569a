/*
 * Keeps the command line's switches as one table that drives both parsing and the --help text, so
 * an entry added to it is accepted and listed at once. TryParse first sets aside configuration
 * keys with IsConfigurationKey, then looks a name up with Find and runs the entry's Apply, which
 * returns a changed copy of the options or null for a malformed value. TryParseChord does the
 * splitting for --key. Options are immutable records, so each switch builds on the result of those
 * before it.
 */
using System.Globalization;
using System.Text;

namespace Velmora.Desktop;

internal sealed partial record DesktopOptions
{
    /// <summary>
    /// Matched in any letter case, and joined with a key's name where TryParse picks out the font
    /// and multisampling settings.
    /// </summary>
    public const string ConfigurationPrefix = "--Velmora:";

    /// <summary>One switch: its name, the shape of its value (null for a flag), what it does, and how it applies (null when malformed).</summary>
    private sealed record Switch(string Name, string? Value, string Meaning, Func<DesktopOptions, string, DesktopOptions?> Apply);

    /// <summary>
    /// --help must stay first, since Find returns entry 0 for -h; the rest of the order is only the
    /// order of the help text. A flag's Apply must not return null, because TryParse takes its
    /// result unchecked. An entry that fills one of the scripted lists must also set Scripted,
    /// which tells readers that the lists are worth looking at. --size parses floats, so 540x960
    /// passes while 540.5x960 fails the whole-number test. --dev-account only checks that text
    /// stands on both sides of the first colon and hands the options back unchanged.
    /// </summary>
    private static readonly Switch[] Switches =
    [
        new("--help", null, "show this list and exit", static (o, _) => o with { ShowHelp = true }),
        new("--version", null, "show the game's version and exit", static (o, _) => o with { ShowVersion = true }),
        new("--licenses", null, "show the licences of the components inside the game and exit", static (o, _) => o with { ShowLicenses = true }),
        new("--size", "WxH", "the window's size in pixels (at least 100x100)", static (o, v) =>
            TryParsePair(v, 'x', out var w, out var h) && w >= 100 && h >= 100 && w <= 16384 && h <= 16384 && w == (int)w && h == (int)h
                ? o with { WindowSize = ((int)w, (int)h) } : null),
        new("--font", "FILE|FAMILY", "the TrueType font to draw text with", static (o, v) => o with { Font = NonEmpty(v) }),
        new("--screenshot", "FILE", "draw --frames frames at a fixed 1/60 s, write a PNG and exit", static (o, v) =>
            v.Length > 0 ? o with { ScreenshotPath = Path.GetFullPath(v) } : null),
        new("--frames", "N", "frames drawn before the screenshot (5)", static (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? o with { Frames = n } : null),
        new("--click", "X,Y@FRAME", "press a point of the 1080 x 1920 design surface in that frame", static (o, v) =>
            ScriptedClick.TryParse(v, out var click) ? o with { Clicks = [.. o.Clicks, click], Scripted = true } : null),
        new("--click-text", "TEXT@FRAME", "press the top-most widget reading TEXT in that frame; exit 3 at the end when none does", static (o, v) =>
            TryParseAtFrame(v, out var text, out var frame) && text.Trim().Length > 0 ? o with { TextClicks = [.. o.TextClicks, (text, frame)], Scripted = true } : null),
        new("--type", "TEXT@FRAME", "type TEXT into the focused field in that frame", static (o, v) =>
            TryParseAtFrame(v, out var text, out var frame) ? o with { Typing = [.. o.Typing, (text, frame)], Scripted = true } : null),
        new("--key", "KEY@FRAME", "press a key (Left, Right, Up, Down, Space, Enter, Escape, F1, A-Z...) in that frame; Shift+, Ctrl+ or Alt+ before it hold those", static (o, v) =>
            TryParseAtFrame(v, out var name, out var frame) && TryParseChord(name, out var key, out var held)
                ? held == Engine.KeyModifiers.None
                    ? o with { KeyPresses = [.. o.KeyPresses, (key, frame)], Scripted = true }
                    : o with { ChordPresses = [.. o.ChordPresses, (key, held, frame)], Scripted = true }
                : null),
        new("--snapshot", "FILE@FRAME", "with --screenshot: also write that frame's PNG, and its texts to FILE.txt", static (o, v) =>
            TryParseAtFrame(v, out var file, out var frame) && file.Length > 0
                ? o with { Snapshots = [.. o.Snapshots, (Path.GetFullPath(file), frame)], Scripted = true } : null),
        new("--wait-text", "TEXT@FRAME", "from that frame on, count no frame until a shown text reads TEXT or begins with it (at most 20 s)", static (o, v) =>
            TryParseAtFrame(v, out var text, out var frame) && text.Trim().Length > 0 ? o with { TextWaits = [.. o.TextWaits, (text, frame)], Scripted = true } : null),
        new("--dump-texts", "FILE", "write the texts shown at the last frame, one per line", static (o, v) =>
            v.Length > 0 ? o with { DumpTextsPath = Path.GetFullPath(v) } : null),
        new("--dump-layout", "FILE", "write the texts shown at the last frame with their places and sizes, as JSON (and each snapshot's to FILE.json)", static (o, v) =>
            v.Length > 0 ? o with { DumpLayoutPath = Path.GetFullPath(v) } : null),
        new("--dev-account", "PSEUDO:PASSWORD", "development: sign this account in at start", static (o, v) =>
            v.IndexOf(':', StringComparison.Ordinal) is > 0 and var colon && colon < v.Length - 1 ? o : null),
    ];

    /// <summary>
    /// Names match exactly, case included, after TryParse has cut off any "=value"; null becomes
    /// its "unknown switch" error.
    /// </summary>
    private static Switch? Find(string name)
    {
        foreach (var s in Switches)
        {
            if (s.Name == name)
                return s;
        }
        return name == "-h" ? Switches[0] : null;
    }

    /// <summary>
    /// The length test turns away the bare prefix, which then goes on to Find and is reported as
    /// unknown.
    /// </summary>
    private static bool IsConfigurationKey(string name) =>
        name.Length > ConfigurationPrefix.Length && name.StartsWith(ConfigurationPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>What --help prints.</summary>
    public static string HelpText
    {
        get
        {
            var text = new StringBuilder("Usage: Velmora.Desktop [switches]\n\n");
            foreach (var s in Switches)
            {
                var left = s.Value is null ? s.Name : s.Name + " " + s.Value;
                // Two spaces, 30 columns and one space start each meaning at the same column; a
                // longer left side is not cut but pushes its meaning right.
                text.Append("  ").Append(left.PadRight(30)).Append(' ').Append(s.Meaning).Append('\n');
            }
            // Configuration keys have no table entry, so their line is written by hand; its text
            // opens with the space that the loop appends separately.
            text.Append("  ").Append((ConfigurationPrefix + "KEY VALUE").PadRight(30))
                .Append(" a configuration key (see the README), also --Velmora:KEY=VALUE\n");
            text.Append("\nExit codes: 0 done, 1 could not start or run, 2 bad switch, 3 a --click-text found nothing.\n");
            return text.ToString();
        }
    }

    /// <summary>"Tab", "Shift+Tab", "Alt+Down": a key the engine knows, with the modifiers named before it.</summary>
    private static bool TryParseChord(string text, out Engine.Key key, out Engine.KeyModifiers held)
    {
        held = Engine.KeyModifiers.None;
        key = Engine.Key.None;
        var parts = text.Split('+');
        // All parts but the last are modifiers: "Shift+Ctrl+Tab" holds two and leaves "Tab"; a
        // plain "Tab" skips the loop.
        for (var i = 0; i < parts.Length - 1; i++)
        {
            // An unknown word gives -1, all bits set, which stays negative whatever was held
            // before, so the test below catches it.
            held |= parts[i].Trim().ToLowerInvariant() switch
            {
                "shift" => Engine.KeyModifiers.Shift,
                "ctrl" or "control" => Engine.KeyModifiers.Control,
                "alt" => Engine.KeyModifiers.Alt,
                _ => (Engine.KeyModifiers)(-1),
            };
            if ((int)held < 0)
                return false;
        }
        var name = parts[^1].Trim();
        // Enum.TryParse also accepts numbers, so "5" would pass as a raw enum value without the
        // last test; "None" and the empty name left by "Shift+" are refused too.
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Engine.Key.None && !int.TryParse(name, out _);
    }
}
