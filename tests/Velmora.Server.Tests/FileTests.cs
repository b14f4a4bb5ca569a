/*
 * Checks the permissions of the data folder, its database and its outbox, and the removal of old
 * mails from that outbox. SendCode asks for a recovery code, which makes the service write a mail
 * file; the tests then look at the files directly. File ages are set against the real clock, not
 * the service's test clock.
 */
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>What the service keeps on disk is its owner's alone, and reset codes do not outlive their use.</summary>
public class FileTests
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder needs the execute bit as well, or its owner could not open the files inside.
    /// </summary>
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    private static Task<Answer> SendCode(TestService service, Player player) =>
        service.PostAsync(Endpoints.MdpOublier, null, (Fields.Demander, Codes.CODE_RECOVERY_SEND_MAIL), (Fields.RecoveryEmail, player.Email));

    /// <summary>
    /// The database with the write-ahead log and shared-memory files SQLite keeps beside it; these
    /// hold recent data too, so their modes matter as much.
    /// </summary>
    private static readonly string[] DatabaseFiles = ["velmora.db", "velmora.db-wal", "velmora.db-shm"];

    private static string[] Database(string folder) => DatabaseFiles.Select(f => Path.Combine(folder, f)).ToArray();

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_the_database_and_the_outbox_are_the_owners_only()
    {
        // Unix file modes can't be read on Windows, where the call throws.
        if (OperatingSystem.IsWindows())
            return;
        Assert.SkipWhen(TestService.OnPostgres, "On PostgreSQL the database lives in the server's own folder.");
        var parent = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        // A child that does not exist yet, so that the service creates it. The temporary parent is
        // already private to its owner and would prove nothing.
        var folder = Path.Combine(parent, "data");
        try
        {
            await using (var service = await TestService.StartAsync(dataDirectory: folder))
            {
                var player = await service.NewPlayerAsync();
                Assert.Equal(Codes.ANSWER_RECOVERY_MAIL_SENT, (await SendCode(service, player)).Body);
                Assert.Equal(OwnerFolder, File.GetUnixFileMode(folder));
                Assert.Equal(OwnerFolder, File.GetUnixFileMode(Path.Combine(folder, "outbox")));
                var mail = Assert.Single(Directory.GetFiles(Path.Combine(folder, "outbox")));
                Assert.Equal(OwnerFile, File.GetUnixFileMode(mail));
                // Checked while the service is running, because SQLite normally removes the two
                // side files when its last connection closes, and reading the mode of a missing
                // file throws.
                Assert.All(Database(folder), f => Assert.Equal(OwnerFile, File.GetUnixFileMode(f)));
            }

            // Files an older version left readable are closed at the next start.
            const UnixFileMode readable = OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
            // After the stop the side files may be gone, so only those still there are opened up.
            foreach (var file in Database(folder).Where(File.Exists))
                File.SetUnixFileMode(file, readable);
            File.SetUnixFileMode(Path.Combine(folder, "outbox"), readable | UnixFileMode.UserExecute | UnixFileMode.OtherExecute);
            await using (var again = await TestService.StartAsync(dataDirectory: folder))
            {
                var player = await again.NewPlayerAsync();
                await SendCode(again, player);
                Assert.All(Database(folder), f => Assert.Equal(OwnerFile, File.GetUnixFileMode(f)));
                Assert.Equal(OwnerFolder, File.GetUnixFileMode(Path.Combine(folder, "outbox")));
            }
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    /// <summary>
    /// One mail is aged to 11 minutes and its copy to 9, on either side of the expiry. Sending
    /// another code sets off the clean-up, so two files remain: the recent copy and the new mail.
    /// </summary>
    [Fact]
    public async Task Outbox_mails_are_deleted_once_their_code_has_expired()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        await SendCode(service, player);
        var outbox = Path.Combine(service.DataDirectory, "outbox");
        var old = Assert.Single(Directory.GetFiles(outbox));
        var recent = Path.Combine(outbox, "recent.eml");
        File.Copy(old, recent);
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - TimeSpan.FromMinutes(11));
        File.SetLastWriteTimeUtc(recent, DateTime.UtcNow - TimeSpan.FromMinutes(9));

        await SendCode(service, player);
        var left = Directory.GetFiles(outbox);
        Assert.DoesNotContain(old, left);
        Assert.Contains(recent, left);
        Assert.Equal(2, left.Length);
    }

    /// <summary>
    /// The stale mail is there before the service starts and no code is requested, so only the
    /// start itself can remove it.
    /// </summary>
    [Fact]
    public async Task Expired_outbox_mails_are_deleted_at_start_even_if_no_mail_follows()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        var outbox = Directory.CreateDirectory(Path.Combine(folder, "outbox")).FullName;
        var stale = Path.Combine(outbox, "stale.eml");
        await File.WriteAllTextAsync(stale, "Votre code : ABCDEFGH23");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - TimeSpan.FromHours(1));
        await using (var service = await TestService.StartAsync(dataDirectory: folder))
        {
            // The clean-up may finish after StartAsync returns, so the test polls for up to 200 ×
            // 10 ms, about two seconds, and stops as soon as the file is gone.
            for (var i = 0; i < 200 && File.Exists(stale); i++)
                await Task.Delay(10);
            Assert.False(File.Exists(stale));
        }
        // Deleted only after the block above has disposed the service, which still uses the folder
        // until then.
        Directory.Delete(folder, recursive: true);
    }
}
