/*
 * Writes two lines through FileLog and reads them back by a second handle while the log is still
 * open.
 */
using Velmora.Desktop.Platform;

namespace Velmora.Desktop.Tests.Platform;

public sealed class FileLogTests
{
    [Fact]
    public void Lines_reach_the_log_file_at_once_with_their_level()
    {
        using var folder = new TempFolder();
        // The test does not create this subfolder, so the log has to.
        var path = Path.Combine(folder.Path, "logs");
        using var log = new FileLog(path);

        log.Info("Credential store: AES-GCM file");
        log.Error("Expected exactly 1 GameManager but found 2.");

        // Read while the log is still open: a crash right after a line must not lose it.
        using var reader = new StreamReader(new FileStream(log.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        // Splitting at both characters copes with either platform's line ending.
        var lines = reader.ReadToEnd().Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Only the end is compared, which leaves the start of the line free. INFO is padded to the
        // width of ERROR.
        Assert.EndsWith("INFO  Credential store: AES-GCM file", lines[0]);
        Assert.EndsWith("ERROR Expected exactly 1 GameManager but found 2.", lines[1]);
    }
}
