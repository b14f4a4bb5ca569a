using System.Diagnostics;

namespace Velmora.Benchmarks.Desktop;

/// <summary>The game and the bare Raylib-cs window, built in Release from the repository the benchmarks run in.</summary>
internal static class DesktopBuilds
{
    public static string Game() => Build("src/Velmora.Desktop/Velmora.Desktop.csproj", "Velmora.Desktop.dll");

    public static string BareWindow() => Build("bench/Velmora.BareWindow/Velmora.BareWindow.csproj", "Velmora.BareWindow.dll");

    private static string Build(string project, string dll)
    {
        var root = RepositoryRoot();
        var info = new ProcessStartInfo("dotnet", $"build -c Release \"{Path.Combine(root, project)}\" -nologo -v q")
        {
            UseShellExecute = false,
        };
        using var build = Process.Start(info)!;
        build.WaitForExit();
        if (build.ExitCode != 0)
            throw new InvalidOperationException("build failed: " + project);
        return Path.Combine(root, Path.GetDirectoryName(project)!, "bin", "Release", "net10.0", dll);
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
