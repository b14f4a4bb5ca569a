using System.Reflection;
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Platform;

/// <summary>
/// The installable file carries Raylib and SQLite as resources and writes them out itself, instead of leaving
/// it to the .NET host, which fails the start with no word of the game where its one folder (~/.net) cannot be
/// written. Here the libraries go to the user's cache folder, or, where that cannot be written either (a
/// read-only home), to a private folder of their own under the temporary folder; they are loaded from there.
/// A build run from its output folder (dotnet run, the tests) carries none and loads them as usual.
/// </summary>
internal static class NativeLibraries
{
    private const string Prefix = "native/";

    /// <summary>Where the libraries were written, or null when the build carries none.</summary>
    public static string? Folder { get; private set; }

    /// <summary>Writes the libraries out and points the window library at them; at the very start.</summary>
    public static void Install()
    {
        var game = typeof(NativeLibraries).Assembly;
        var names = new List<string>();
        foreach (var name in game.GetManifestResourceNames())
        {
            if (name.StartsWith(Prefix, StringComparison.Ordinal))
                names.Add(name);
        }
        if (names.Count == 0)
            return;
        var cache = DesktopPaths.CacheFolder();
        Folder = WriteOut(game, names, cache is null ? null : Path.Combine(cache, "native-" + BuildId(game.ManifestModule.ModuleVersionId)), claim: true);
        if (Folder is not null)
        {
            cacheFolder = cache;
        }
        else
        {
            temporary = true;
            Folder = WriteOut(game, names, TemporaryFolder(), claim: false)
                ?? throw new IOException("the game's native libraries could not be written to the cache folder nor to the temporary folder");
        }
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in names)
            files[LibraryName(name[Prefix.Length..])] = Path.Combine(Folder, name[Prefix.Length..]);
        DllImportResolver resolve = (name, _, _) => files.TryGetValue(name, out var path) ? NativeLibrary.Load(path) : 0;
        NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, resolve);
        resolver = resolve;
    }

    /// <summary>At the end: a temporary folder of this start's own is removed (the cache folder is kept for the next).</summary>
    public static void Cleanup()
    {
        if (!temporary || Folder is null)
            return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still mapped (Windows); the system's temporary folder is cleaned anyway.
        }
    }

    private static bool temporary;
    private static DllImportResolver? resolver;
    private static string? cacheFolder;

    /// <summary>Held open for the whole run: it tells other builds' starts that this folder is in use.</summary>
    private static FileStream? inUse;

    private const string InUseFile = "in-use";

    /// <summary>
    /// Marks <paramref name="folder"/> as in use for as long as the returned file stays open: a shared lock, which
    /// every running start of a build takes on its own folder and a pruning start tries to take exclusively.
    /// </summary>
    internal static FileStream Claim(string folder) =>
        new(Path.Combine(folder, InUseFile), FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite);

    /// <summary>
    /// Points the database library at its file; before the embedded service opens its database. Apart from
    /// the window's: loading the database's assembly is milliseconds the window need not wait for.
    /// </summary>
    public static void InstallDatabase()
    {
        if (resolver is { } resolve)
            NativeLibrary.SetDllImportResolver(typeof(SQLitePCL.SQLite3Provider_e_sqlite3).Assembly, resolve);
    }

    /// <summary>
    /// Twelve hex digits naming this build. By hand: the runtime's own formatting compiles its vector code
    /// on first use, on the way to the window.
    /// </summary>
    internal static string BuildId(Guid build)
    {
        const string Digits = "0123456789abcdef";
        Span<byte> bytes = stackalloc byte[16];
        build.TryWriteBytes(bytes);
        var text = new char[12];
        for (var i = 0; i < text.Length / 2; i++)
        {
            text[2 * i] = Digits[bytes[i] >> 4];
            text[2 * i + 1] = Digits[bytes[i] & 15];
        }
        return new string(text);
    }

    private static string? TemporaryFolder()
    {
        try
        {
            // Private to this user (0700) and new: nobody could have put a library there first.
            return Directory.CreateTempSubdirectory("velmora-native-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Removes the libraries other builds wrote to the cache folder, except where one of them is running: it may
    /// not have loaded them all yet. Nothing the window waits for: called once the first frame is shown.
    /// </summary>
    public static void PruneOtherBuilds()
    {
        if (cacheFolder is { } cache && Folder is { } current)
            Prune(cache, current);
    }

    internal static void Prune(string cache, string current)
    {
        try
        {
            foreach (var other in Directory.EnumerateDirectories(cache, "native-*"))
            {
                if (!string.Equals(other, current, StringComparison.Ordinal))
                    RemoveUnlessInUse(other);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cache folder itself is gone or closed: nothing to prune.
        }
    }

    private static void RemoveUnlessInUse(string folder)
    {
        try
        {
            using (var only = new FileStream(Path.Combine(folder, InUseFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            {
                // Removed while still held where the system allows it, so that no start of that build claims the
                // folder between the check and the removal.
                if (!OperatingSystem.IsWindows())
                {
                    Directory.Delete(folder, recursive: true);
                    return;
                }
            }
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // In use by a running build (or, on Windows, its libraries still loaded): tried again at the next start.
        }
    }

    /// <summary>"libraylib.so", "raylib.dll", "libe_sqlite3.dylib": the name the imports ask for ("raylib", "e_sqlite3").</summary>
    internal static string LibraryName(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return !OperatingSystem.IsWindows() && name.StartsWith("lib", StringComparison.Ordinal) ? name[3..] : name;
    }

    private static string? WriteOut(Assembly game, List<string> names, string? folder, bool claim)
    {
        if (folder is null)
            return null;
        try
        {
            Directory.CreateDirectory(folder);
            // Claimed before anything is written: another build's start prunes only folders nobody holds.
            if (claim)
                inUse = Claim(folder);
            foreach (var name in names)
            {
                var path = Path.Combine(folder, name[Prefix.Length..]);
                using var resource = game.GetManifestResourceStream(name)!;
                // Written by an earlier start of this very build (the folder is named after it).
                if (File.Exists(path) && new FileInfo(path).Length == resource.Length)
                    continue;
                var temp = $"{path}.{Environment.ProcessId}.tmp";
                using (var file = File.Create(temp))
                    resource.CopyTo(file);
                File.Move(temp, path, overwrite: true);
            }
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
