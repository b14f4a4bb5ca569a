using System.Reflection;

namespace Velmora.Protocol;

/// <summary>
/// The build's version, read from the assemblies (one &lt;Version&gt; for the whole build), and the integer
/// the server notice and the game compare: major·10000 + minor·100 + patch, so 1.2.3 is 10203.
/// </summary>
public static class AppVersion
{
    private static readonly Assembly Built = typeof(AppVersion).Assembly;

    /// <summary>"1.2.3" (with a pre-release label where the build has one), as the player reads it.</summary>
    public static string Text { get; } = TextOf(
        Built.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion,
        Built.GetName().Version);

    /// <summary>The version number of this build, as the server notice writes it.</summary>
    public static int Number { get; } = NumberOf(Built.GetName().Version ?? new Version(0, 0, 0));

    public static int NumberOf(Version version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var patch = Math.Max(version.Build, 0);
        if (version.Major is < 0 or > 200_000 || version.Minor is < 0 or > 99 || patch > 99)
            throw new ArgumentOutOfRangeException(nameof(version), version, "A version number needs minor and patch below 100.");
        return version.Major * 10_000 + version.Minor * 100 + patch;
    }

    // The SDK appends "+<commit>" to the informational version; the player needs none of it.
    private static string TextOf(string? informational, Version? version)
    {
        var text = informational?.Split('+')[0];
        return string.IsNullOrEmpty(text) ? version?.ToString(3) ?? "0.0.0" : text;
    }
}
