using System.Globalization;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>Lines to the console and, time-stamped, to a log file in the user's data folder.</summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "velmora.log";
    private const long RotateAtBytes = 1024 * 1024;

    private readonly Lock gate = new();
    private readonly StreamWriter? file;

    public FileLog(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // One previous log is kept, so a long-lived install does not grow without end.
            if (File.Exists(FilePath) && new FileInfo(FilePath).Length > RotateAtBytes)
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {FilePath} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public string FilePath { get; }

    public void Info(string line) => Write(Console.Out, "INFO ", line);

    public void Error(string line) => Write(Console.Error, "ERROR", line);

    public void Dispose()
    {
        lock (gate)
            file?.Dispose();
    }

    private void Write(TextWriter console, string level, string line)
    {
        lock (gate)
        {
            console.WriteLine(line);
            try
            {
                file?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {level} {line}"));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not stop the game.
            }
        }
    }
}
