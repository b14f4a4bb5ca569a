namespace Velmora.Server.Storage;

/// <summary>
/// The database and the outbox hold password hashes, e-mails, payout accounts and reset codes: on Unix their
/// files are the owner's only (0600), and the folders the service creates for them too (0700). A data folder
/// that already exists keeps its mode, since it may be shared; the files in it are what must not be read.
/// </summary>
internal static class PrivateFiles
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    /// <summary>Creates a folder for the owner only, or leaves an existing one as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else if (!Directory.Exists(path))
            Directory.CreateDirectory(path, OwnerFolder);
    }

    /// <summary>A folder of the service's own (the outbox): created, or brought back, to the owner only.</summary>
    public static void OwnFolder(string path)
    {
        CreateFolder(path);
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != OwnerFolder)
            File.SetUnixFileMode(path, OwnerFolder);
    }

    /// <summary>
    /// The SQLite file and its companions: created empty for the owner when missing (SQLite gives its journal
    /// files the database's mode), brought back to the owner's when an older version left them readable.
    /// </summary>
    public static void Database(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(path))
            File.Open(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFile }).Dispose();
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (File.Exists(file) && File.GetUnixFileMode(file) != OwnerFile)
                File.SetUnixFileMode(file, OwnerFile);
        }
    }

    /// <summary>A new file only its owner may read, to write into.</summary>
    public static FileStream Create(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerFile;
        return new FileStream(path, options);
    }
}
