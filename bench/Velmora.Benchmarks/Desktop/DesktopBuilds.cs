using System.Diagnostics;

namespace Velmora.Benchmarks.Desktop;

/// <summary>The game and the bare Raylib-cs window, built from the repository the benchmarks run in.</summary>
internal static class DesktopBuilds
{
    private const string GameProject = "src/Velmora.Desktop/Velmora.Desktop.csproj";
    private const string BareProject = "bench/Velmora.BareWindow/Velmora.BareWindow.csproj";

    /// <summary>The game built in Release (run with dotnet).</summary>
    public static string Game() => Build(GameProject, "Velmora.Desktop.dll");

    /// <summary>The bare window built in Release (run with dotnet).</summary>
    public static string BareWindow() => Build(BareProject, "Velmora.BareWindow.dll");

    /// <summary>The game as a player installs it: published with this system's publish profile. The executable.</summary>
    public static string InstalledGame() => Publish(GameProject, "Velmora.Desktop");

    /// <summary>The bare window published with the game's own publish profile, so both are built alike. The executable.</summary>
    public static string InstalledBareWindow() => Publish(BareProject, "Velmora.BareWindow");

    private static string Build(string project, string dll)
    {
        var root = RepositoryRoot();
        Run(root, $"build -c Release \"{Path.Combine(root, project)}\" -nologo -v q", project);
        return Path.Combine(root, Path.GetDirectoryName(project)!, "bin", "Release", "net10.0", dll);
    }

    private static string Publish(string project, string name)
    {
        var root = RepositoryRoot();
        var (profile, executable) = OperatingSystem.IsWindows() ? ("win-x64", name + ".exe")
            : OperatingSystem.IsMacOS() ? ("osx-arm64", name)
            : ("linux-x64", name);
        var profilePath = Path.Combine(root, "src/Velmora.Desktop/Properties/PublishProfiles", profile + ".pubxml");
        // Each into a folder of its own: the profile's folder is the installer's, and the two would mix.
        var folder = Path.Combine(root, "artifacts", "bench", name) + Path.DirectorySeparatorChar;
        Run(root, $"publish \"{Path.Combine(root, project)}\" -p:PublishProfileFullPath=\"{profilePath}\" -p:PublishDir=\"{folder}\" -nologo -v q", project);
        return Path.Combine(folder, executable);
    }

    private static void Run(string root, string arguments, string project)
    {
        var info = new ProcessStartInfo("dotnet", arguments) { UseShellExecute = false, WorkingDirectory = root };
        using var build = Process.Start(info)!;
        build.WaitForExit();
        if (build.ExitCode != 0)
            throw new InvalidOperationException("build failed: " + project);
    }

    private static string RepositoryRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
                    return dir.FullName;
            }
        }
        throw new InvalidOperationException("run the benchmarks from inside the repository");
    }
}
