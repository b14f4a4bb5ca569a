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
                case "--font" when value is not null:
                    options = options with { Font = NonEmpty(value) };
                    i++;
                    break;
            }
        }
        return options;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
