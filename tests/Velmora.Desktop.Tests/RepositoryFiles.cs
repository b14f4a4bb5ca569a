namespace Velmora.Desktop.Tests;

/// <summary>Files of the repository the tests run from (the menu entry, the licences).</summary>
internal static class RepositoryFiles
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the tests run from inside the repository");
    }
}
