/*
 * Keeps log lines in memory behind one lock, so a test can read back what was logged, and supplies
 * a temporary folder that lives until Dispose.
 */
using Velmora.Engine;

namespace Velmora.Desktop.Tests.Platform;

internal sealed class RecordingLog : ILog
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        // Copies the list under the lock, so a caller can enumerate the result while another
        // thread logs.
        get
        {
            lock (lines)
                return [.. lines];
        }
    }

    public void Info(string line)
    {
        lock (lines)
            lines.Add("INFO " + line);
    }

    public void Error(string line)
    {
        lock (lines)
            lines.Add("ERROR " + line);
    }
}

/// <summary>A fresh folder under the system's temporary folder, removed at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("velmora-test-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
