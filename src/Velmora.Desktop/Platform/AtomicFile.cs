namespace Velmora.Desktop.Platform;

/// <summary>Replaces a file so that a crash at any point leaves either the old or the new content.</summary>
internal static class AtomicFile
{
    /// <summary>Tests only: called after each step of a write ("written", "flushed", "replaced"), where a test kills the process.</summary>
    internal static Action<string>? StepForTests { get; set; }

    /// <summary>
    /// Writes <paramref name="content"/> to a temporary file beside <paramref name="path"/>, forces it to disk,
    /// then renames it over the old file. On Unix the file is created with <paramref name="unixMode"/> from the
    /// start, so a secret is never readable by others even for a moment.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, UnixFileMode unixMode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = unixMode;

        using (var stream = new FileStream(temp, options))
        {
            // A leftover temporary file from a killed run may carry other permissions.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(stream.SafeFileHandle, unixMode);
            stream.Write(content);
            StepForTests?.Invoke("written");
            stream.Flush(flushToDisk: true);
            StepForTests?.Invoke("flushed");
        }
        File.Move(temp, path, overwrite: true);
        StepForTests?.Invoke("replaced");
    }
}
