using System.Diagnostics;

namespace Velmora.Desktop.Text;

/// <summary>Finds a TrueType font on this machine: the configured one, well-known files, then fontconfig.</summary>
internal static class FontLocator
{
    private static readonly string[] WellKnown =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    /// <summary>
    /// The font file to use, or null. <paramref name="configured"/> may be a file path or a family name
    /// that fontconfig knows.
    /// </summary>
    public static string? Find(string? configured, Func<string, bool> exists, Func<string, string?> fontconfig)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (exists(configured) && IsLoadable(configured))
                return configured;
            if (fontconfig(configured) is { } named && exists(named) && IsLoadable(named))
                return named;
        }
        foreach (var path in WellKnown)
        {
            if (exists(path) && IsLoadable(path))
                return path;
        }
        return fontconfig("sans-serif") is { } any && exists(any) && IsLoadable(any) ? any : null;
    }

    /// <summary>The bold face beside a regular one, when the family ships it under the usual name.</summary>
    public static string? BoldSibling(string regular, Func<string, bool> exists)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        var name = Path.GetFileNameWithoutExtension(regular);
        var ext = Path.GetExtension(regular);
        string[] candidates =
        [
            name.Replace("-Regular", "-Bold", StringComparison.Ordinal),
            name + "-Bold",
            name + "bd",
            name + "b",
            name.Replace("segoeui", "segoeuib", StringComparison.OrdinalIgnoreCase),
        ];
        foreach (var candidate in candidates)
        {
            if (candidate == name)
                continue;
            var path = Path.Combine(dir, candidate + ext);
            if (exists(path))
                return path;
        }
        return null;
    }

    /// <summary>Raylib reads TrueType and OpenType files only.</summary>
    public static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>Asks fontconfig for the file of a family; null where fc-match is missing or answers nothing.</summary>
    public static string? FontconfigMatch(string family)
    {
        if (OperatingSystem.IsWindows())
            return null;
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(family + ":fontformat=TrueType");
            using var process = Process.Start(info);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(2000))
                return null;
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
