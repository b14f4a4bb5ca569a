/*
 * Checks the service from start to stop: the address it listens on, the schema version, data kept
 * across a restart, the notice, and the cost of password hashes. Most tests run a TestService and
 * talk to it over HTTP, reading the database directly through Sql where the answer alone does not
 * show the result. The iteration default and its lower bound are checked on the options alone,
 * without a service.
 */
using Microsoft.Extensions.Configuration;
using System.Net.Sockets;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;
using Velmora.Server.Settings;

namespace Velmora.Server.Tests;

public class ServiceLifecycleTests
{
    [Fact]
    public async Task Starts_on_loopback_answers_plain_text_and_keeps_data_across_restarts()
    {
        // Handed to both starts, so the second service opens the data that the first one left.
        var directory = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        Player player;
        Uri first;
        await using (var service = await TestService.StartAsync(dataDirectory: directory))
        {
            // Kept in a variable because the port is needed again after this service has been
            // disposed.
            first = service.Running.BaseAddress;
            Assert.Equal("127.0.0.1", first.Host);
            Assert.EndsWith("/", first.AbsoluteUri, StringComparison.Ordinal);
            Assert.NotEqual(0, first.Port);
            player = await service.NewPlayerAsync();
            var notice = await service.PostAsync(Endpoints.Serveur, null, (Fields.Demande, Codes.CODE_SERVER_NOTICE));
            Assert.Equal("text/plain; charset=utf-8", notice.ContentType);
            if (TestService.OnPostgres)
                Assert.Equal(Storage.PostgresMigrator.Scripts[^1].Version, service.Sql(db =>
                    Dapper.SqlMapper.ExecuteScalar<int>(db, "SELECT version FROM schema_version")));
            else
                Assert.Equal(("wal", (long)Storage.Migrator.Scripts[^1].Version), service.Sql(db => (
                    Dapper.SqlMapper.ExecuteScalar<string>(db, "PRAGMA journal_mode"),
                    Dapper.SqlMapper.ExecuteScalar<long>(db, "PRAGMA user_version"))));
        }

        // Stopped means stopped: nothing listens on the old port any more.
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
            await Assert.ThrowsAsync<SocketException>(async () => await socket.ConnectAsync("127.0.0.1", first.Port));

        await using (var again = await TestService.StartAsync(dataDirectory: directory))
        {
            var login = await again.LoginAsync(player.Pseudo, player.Password);
            // The same id shows that the login found the account made before the restart, not a
            // new one.
            Assert.Equal(player.IdText, LoginAnswer.Read(login.Body)!.UserId);
        }
    }

    [Fact]
    public async Task Server_notice_comes_from_configuration()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.Notice.Text = "Maintenance ce soir";
            o.Notice.Flag = "1";
            o.Notice.Version = 7;
        });
        var answer = await service.PostAsync(Endpoints.Serveur, null, (Fields.Demande, Codes.CODE_SERVER_NOTICE));
        // The body is text, flag and version in that order, joined by "|".
        Assert.Equal("Maintenance ce soir|1|7", answer.Body);
    }

    [Fact]
    public void Iterations_default_to_at_least_210000_and_configuration_cannot_lower_them()
    {
        Assert.True(new ServiceOptions().PasswordIterations >= 210_000);
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Velmora:PasswordIterations"] = "1",
                ["Velmora:GamesPerDay"] = "5",
            })
            .Build();
        var bound = configuration.GetSection(ServiceOptions.Section).Get<ServiceOptions>()!;
        Assert.Equal(5, bound.GamesPerDay);
        // The configured 1 is raised to the minimum, not reported as an error. GamesPerDay = 5
        // arriving unchanged shows that the section really was read.
        Assert.Equal(ServiceOptions.MinimumPasswordIterations, bound.PasswordIterations);
    }

    [Fact]
    public async Task Stored_hash_is_pbkdf2_at_the_default_iterations()
    {
        // One real-cost hash: the format records the function (bytes 1 to 4) and the count (5 to 8), big-endian.
        await using var service = await TestService.StartAsync(o => o.PasswordIterations = ServiceOptions.MinimumPasswordIterations);
        var player = await service.NewPlayerAsync();
        // No WHERE is needed as long as the test creates a single player; ExecuteScalar takes the
        // first row.
        var stored = service.Sql(db => Dapper.SqlMapper.ExecuteScalar<string>(db, "SELECT password_hash FROM users"))!;
        Assert.DoesNotContain(player.Password, stored, StringComparison.Ordinal);
        var bytes = Convert.FromBase64String(stored);
        Assert.Equal(0x01, bytes[0]);
        Assert.Equal(2, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(1, 4))); // HMAC-SHA512
        // Worked through, 210,000 is 0x00033450, so bytes 5 to 8 are 00 03 34 50.
        Assert.Equal(210_000, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(5, 4)));
    }
}
