/*
 * Runs the embedded web service for real, on loopback and with its data in a temporary folder, and
 * checks its life from start to stop. StartIfNotConfigured returns the service and puts its
 * address in the configuration, and Gate wraps a web client so that requests posted early are held
 * until the service is up or has given up. The tests cover an address already configured, a normal
 * run, a delayed start, a stop before the start and failed starts. Failure shows as a null
 * Address, an empty answer and a logged error, not as an exception.
 */
using Velmora.Desktop.Embedded;
using Velmora.Desktop.Platform;
using Velmora.Engine;
using Velmora.Protocol;
using Velmora.Testing;
using WebRequest = Velmora.Engine.WebRequest;

namespace Velmora.Desktop.Tests.Embedded;

public sealed class EmbeddedServiceTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, as xUnit builds a new instance per test. Services are
    /// disposed inside the test, before Dispose deletes the folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-embedded-").FullName;
    private readonly ListLog log = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static WebForm Notice() => new WebForm().Add(Fields.Demande, Codes.CODE_SERVER_NOTICE);

    /// <summary>
    /// Polls until the request is done. After 30 s the delay is cancelled and throws, so a request
    /// that is never answered fails the test instead of hanging it. A failed request reads as an
    /// empty text.
    /// </summary>
    private static async Task<string> AnswerOf(WebRequest request)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!request.IsDone)
            await Task.Delay(10, timeout.Token);
        return request.Text;
    }

    [Fact]
    public void With_an_address_configured_it_starts_nothing()
    {
        var configuration = new Dictionary<string, string> { ["ServiceBaseAddress"] = "https://play.example/" };
        var web = new FakeWebClient();

        var service = EmbeddedService.StartIfNotConfigured(configuration, log);

        Assert.Null(service);
        Assert.Equal("https://play.example/", configuration["ServiceBaseAddress"]);
        // With no service there is nothing to wait for, so the client comes back unwrapped.
        Assert.Same(web, EmbeddedService.Gate(service, web));
        Assert.Empty(log.All);
    }

    [Fact]
    public async Task Serves_on_loopback_requests_posted_before_it_is_up_and_stops_on_quit()
    {
        var configuration = new Dictionary<string, string> { ["DataDirectory"] = folder };

        var service = EmbeddedService.StartIfNotConfigured(configuration, log)!;
        var web = EmbeddedService.Gate(service, new HttpWebClient(log));
        // Posted without awaiting the service's Address, so the gate has to hold it until the
        // service can answer.
        var early = web.Post(configuration["ServiceBaseAddress"] + Endpoints.Serveur, Notice());

        // The port differs between runs, so only the shape of the address is checked.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", configuration["ServiceBaseAddress"]);
        Assert.Equal($"||{AppVersion.Number}", await AnswerOf(early));
        Assert.Equal(configuration["ServiceBaseAddress"], await service.Address);
        Assert.NotEmpty(Directory.GetFiles(folder, "*.db*", SearchOption.AllDirectories));

        await service.DisposeAsync();

        // The gated client outlives the service: a late request must end with an empty text, not
        // hang.
        Assert.Equal("", await AnswerOf(web.Post(configuration["ServiceBaseAddress"] + Endpoints.Serveur, Notice())));
        Assert.Contains(log.Infos, l => l.StartsWith("Embedded web service listening on", StringComparison.Ordinal));
        Assert.Contains("Embedded web service stopped.", log.Infos);
    }

    [Fact]
    public async Task A_service_told_to_wait_holds_requests_until_due_then_serves_them()
    {
        var configuration = new Dictionary<string, string> { ["DataDirectory"] = folder };
        var due = new TaskCompletionSource();

        await using var service = EmbeddedService.StartIfNotConfigured(configuration, log, due.Task)!;
        var web = EmbeddedService.Gate(service, new HttpWebClient(log));
        var early = web.Post(configuration["ServiceBaseAddress"] + Endpoints.Serveur, Notice());
        // The announced port is the service's from the start: nothing else can take it while the service waits.
        using (var client = new System.Net.Sockets.TcpClient())
            await client.ConnectAsync(System.Net.IPAddress.Loopback, new Uri(configuration["ServiceBaseAddress"]).Port);
        // Leaves time for a service that ignored the due task to start, which the two checks below
        // would then reveal.
        await Task.Delay(200);

        Assert.False(early.IsDone);
        // No database file yet: waiting also puts off creating the data.
        Assert.Empty(Directory.GetFiles(folder, "*.db*", SearchOption.AllDirectories));
        due.SetResult();
        Assert.Equal($"||{AppVersion.Number}", await AnswerOf(early));
    }

    [Fact]
    public async Task A_service_stopped_before_it_was_due_never_starts_and_answers_what_it_held()
    {
        var configuration = new Dictionary<string, string> { ["DataDirectory"] = folder };
        // Never completed, so disposal has to end the wait by itself. The 10 s limit below turns a
        // hang into a failure.
        var neverDue = new TaskCompletionSource();

        var service = EmbeddedService.StartIfNotConfigured(configuration, log, neverDue.Task)!;
        var held = EmbeddedService.Gate(service, new HttpWebClient(log)).Post(configuration["ServiceBaseAddress"] + Endpoints.Serveur, Notice());
        await service.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("", await AnswerOf(held));
        // Address must still complete, with null, or code awaiting it would wait forever.
        Assert.Null(await service.Address);
        Assert.Empty(Directory.GetFiles(folder, "*.db*", SearchOption.AllDirectories));
        Assert.DoesNotContain(log.Infos, l => l.StartsWith("Embedded web service listening", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_service_that_cannot_start_fails_requests_and_says_why_once()
    {
        // A plain file stands where a parent folder is needed, so the data directory cannot be
        // created, whatever the platform or the user's rights.
        var notAFolder = Path.Combine(folder, "file");
        File.WriteAllText(notAFolder, "");
        var configuration = new Dictionary<string, string> { ["DataDirectory"] = Path.Combine(notAFolder, "data") };

        await using var service = EmbeddedService.StartIfNotConfigured(configuration, log)!;
        var web = EmbeddedService.Gate(service, new HttpWebClient(log));

        Assert.Equal("", await AnswerOf(web.Post(configuration["ServiceBaseAddress"] + Endpoints.Serveur, Notice())));
        Assert.Null(await service.Address);
        // Exactly one such error, even though a request was also posted and failed.
        Assert.Single(log.Errors, l => l.StartsWith("Embedded web service could not start", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Bad_settings_do_not_crash_the_start()
    {
        // GamesPerDay is not a number. Starting must still return a service, and the failure
        // appears in its Address and the log.
        var configuration = new Dictionary<string, string> { ["DataDirectory"] = folder, ["GamesPerDay"] = "many" };

        await using var service = EmbeddedService.StartIfNotConfigured(configuration, log)!;

        Assert.Null(await service.Address);
        Assert.Single(log.Errors);
    }
}
