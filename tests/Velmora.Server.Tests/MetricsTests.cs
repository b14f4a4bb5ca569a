/*
 * Checks the game's figures at three levels: GameMetrics driven directly, a service inside the
 * test process, and the program started as a process of its own. The direct tests move a fake
 * clock or swap the pending reading, while the others play a few requests and then read totals or
 * the text of the metrics page. Scrape fetches that page and Value picks a figure from it. Meters
 * of the same name in one process are seen together, so tests sharing the process compare
 * differences or look for unusual values, and exact exported counts are asserted only for the
 * separate program.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol;
using Velmora.Server.Observability;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class MetricsTests
{
    [Fact]
    public void The_last_hour_and_day_count_what_happened_in_them_and_the_total_everything()
    {
        // A clock moved by hand lets the test cross an hour and a day at exact minutes without
        // waiting.
        var clock = new FakeTimeProvider(TestService.Start);
        using var metrics = new GameMetrics(clock);

        metrics.CountCardWon();
        clock.Advance(TimeSpan.FromMinutes(30));
        metrics.CountCardWon();
        metrics.CountCardWon();
        clock.Advance(TimeSpan.FromMinutes(45));
        // It is now minute 75. The last hour reaches back to minute 15 and holds the two cards of
        // minute 30, while the day and the total hold all three.
        Assert.Equal((2, 3, 3), (metrics.Since(TimeSpan.FromHours(1)).CardsWon, metrics.Since(GameMetrics.Kept).CardsWon, metrics.Total().CardsWon));

        // A day after the first card its minute slot is used again: the first card leaves the day, the next two stay.
        clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromMinutes(75));
        metrics.CountCardWon();
        // It is now exactly 24 hours after the first card. The hour holds only the new card, the
        // day holds the two of minute 30 and the new one, and the total has lost nothing: 4.
        Assert.Equal((1, 3, 4), (metrics.Since(TimeSpan.FromHours(1)).CardsWon, metrics.Since(GameMetrics.Kept).CardsWon, metrics.Total().CardsWon));
    }

    [Fact]
    public async Task The_pending_payout_gauge_shows_the_reading_taken_before_the_scrape_and_a_gap_once_one_fails()
    {
        // Values no other service of this test run owes, so that they can be told apart among the gauge's series.
        var owed = (Count: 987_001L, Cents: 4_200L);
        var fail = false;
        // The reading function looks at owed and fail when it is called, so assigning them later
        // changes what the next reading finds.
        using var metrics = new GameMetrics(TimeProvider.System,
            _ => fail ? Task.FromException<(long, long)>(new TimeoutException()) : Task.FromResult(owed));
        // No reading has been taken yet, and the gauge must show nothing instead of a zero that
        // could be mistaken for an amount.
        Assert.DoesNotContain(987_001L, PendingGauge());

        await metrics.ReadPendingAsync(CancellationToken.None);
        Assert.Contains(987_001L, PendingGauge());
        owed = (987_002L, 4_300L);
        await metrics.ReadPendingAsync(CancellationToken.None);
        // The new reading replaces the old one. Both values showing would mean that the gauge had
        // added a series instead of updating it.
        Assert.Equal((false, true), (PendingGauge().Contains(987_001L), PendingGauge().Contains(987_002L)));

        // A reading that fails says nothing rather than the last amount owed.
        fail = true;
        // The TimeoutException must not come out of this call, or the test would end here. The
        // failure may show only as the missing value.
        await metrics.ReadPendingAsync(CancellationToken.None);
        Assert.DoesNotContain(987_002L, PendingGauge());
    }

    /// <summary>
    /// Takes one reading of the pending gauge in all meters of that name in the process, which is
    /// why it returns a list and the callers look for their own value in it.
    /// </summary>
    private static List<long> PendingGauge()
    {
        var seen = new List<long>();
        using var listener = new System.Diagnostics.Metrics.MeterListener();
        // Both callbacks are set before Start, because Start reports the instruments that already
        // exist. One that is not enabled at that moment delivers no values.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == GameMetrics.MeterName && instrument.Name == "velmora.payouts.pending")
                l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<long>((_, value, _, _) =>
        {
            lock (seen)
                seen.Add(value);
        });
        listener.Start();
        // An observable gauge gives a value only when asked. This call runs its callbacks before
        // it returns, so the list is filled by the next line.
        listener.RecordObservableInstruments();
        return seen;
    }

    [Fact]
    public async Task The_service_counts_logins_by_outcome_games_cards_purchases_and_withdrawals()
    {
        await using var service = await TestService.StartAsync();
        var metrics = service.Running.Services.GetRequiredService<GameMetrics>();
        var player = await service.NewPlayerAsync();
        await service.LoginAsync(player.Pseudo, "wrong$1pass");
        // Cards given this way must not count as won: the total below is 1, from the single game
        // event. They pay for the purchase and the withdrawal of 3000 that follow.
        service.GiveCards(player, 3100);
        // Event 3 starts a game and event 1 wins a card, as the totals below show.
        await service.GameEventAsync(player, 3);
        await service.GameEventAsync(player, 1);
        await service.PostAsync(Endpoints.Acheter, player.Marker, (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_BUY_LIFE));
        await service.PostAsync(Endpoints.Virement, player.Marker,
            (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_WITHDRAWAL), (Fields.Payement, "1"),
            (Fields.Compte, "joueur@paypal.example"), (Fields.User, player.IdText), (Fields.CarteUser, "3000"));

        var total = metrics.Total();
        Assert.Equal((1L, 1L, 1L, 1L, 1L, 1L, 3000L),
            (total.Logins, total[GameMetrics.Figure.LoginsRefused], total.GamesStarted, total.CardsWon, total.Purchases,
                total.Withdrawals, total.WithdrawnCards));
        // All of this happened within the last hour, so the hour's figure and the total must
        // agree.
        Assert.Equal(total.CardsWon, metrics.Since(TimeSpan.FromHours(1)).CardsWon);
    }

    [Fact]
    public async Task Metrics_show_the_game_s_counters_moving_beside_the_framework_s()
    {
        await using var service = await TestService.StartAsync(o => o.Metrics.Enabled = true);
        var player = await service.NewPlayerAsync();
        // Taken after the player is created, so that the login made there is not part of the
        // difference.
        var before = await Scrape(service.Http);
        await service.LoginAsync(player.Pseudo, "wrong$1pass");
        await service.GameEventAsync(player, 3);
        await service.GameEventAsync(player, 1);
        await service.GameEventAsync(player, 1);
        var after = await Scrape(service.Http);

        // Other services of this test run may count too: the figures move at least by what this test did.
        foreach (var (series, moved) in new[]
        {
            ("velmora_logins_total{outcome=\"refused\"}", 1),
            ("velmora_games_started_total", 1),
            ("velmora_cards_won_total", 2),
        })
            Assert.True(Value(after, series) - Value(before, series) >= moved, $"{series}: {Value(before, series)} then {Value(after, series)}");
        Assert.Contains("velmora_payouts_pending{", after, StringComparison.Ordinal);
    }

    // The framework's meters are made per service, and several services in one process mix their series up: the
    // service runs alone here, as the program an operator starts.
    [Fact]
    public async Task The_program_exports_the_framework_s_runtime_and_game_metrics_and_names_its_database_at_start()
    {
        var data = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        // Found beforehand, because the program is told its address on the command line and the
        // client needs the same one.
        var port = FreePort();
        using var process = ServerProcess.Start(
            "--urls", $"http://127.0.0.1:{port}", $"--Velmora:DataDirectory={data}", "--Velmora:Metrics:Enabled=true");
        // Both streams are read from the start, since a full pipe would stop the program from
        // writing on. The reads finish only when the program ends, so they are awaited after it
        // has been killed.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            await Until(async () => (await http.GetAsync(new Uri("healthz", UriKind.Relative))).IsSuccessStatusCode);
            using var login = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                [Fields.Demander] = Codes.CODE_LOGIN,
                [Fields.NomDeCompte] = "nobody",
                [Fields.MotDePasse] = "wrong$1pass",
            });
            Assert.Equal(Codes.ANSWER_LOGIN_REFUSED, await (await http.PostAsync(new Uri(Endpoints.ConnexionUser, UriKind.Relative), login)).Content.ReadAsStringAsync());
            var scrape = await Scrape(http);
            // Exactly one is right here: this process has served no other login.
            Assert.Equal(1, Value(scrape, "velmora_logins_total{outcome=\"refused\"}"));
            Assert.True(Value(scrape, "http_server_request_duration_seconds_count{http_route=\"/" + Endpoints.ConnexionUser + "\"}") >= 1, scrape);
            Assert.True(Value(scrape, "dotnet_gc_heap_total_allocated_bytes_total") > 0, scrape);
        }
        finally
        {
            // In the finally block, so that the program does not outlive a failed assertion.
            // Waiting for its exit comes before the directory is deleted, as the program has its
            // database there.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        Assert.Contains("Velmora service " + AppVersion.Text + " on sqlite, file " + Path.Combine(data, "velmora.db"), await output, StringComparison.Ordinal);
        Assert.Equal("", await errors);
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Repeats the condition until it holds, with 100 ms between tries, which allows about 30
    /// seconds of waiting. A refused connection counts as not ready during the first 300 tries; at
    /// the next one the filter no longer matches and the exception itself fails the test. A
    /// condition that merely stays false ends in the assertion.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition)
    {
        for (var tries = 0; ; tries++)
        {
            try
            {
                if (await condition())
                    return;
            }
            catch (HttpRequestException) when (tries < 300)
            {
                // Not listening yet.
            }
            Assert.True(tries < 300, "The service never answered.");
            await Task.Delay(100);
        }
    }

    [Fact]
    public async Task Metrics_are_off_unless_turned_on()
    {
        await using var service = await TestService.StartAsync();
        using var response = await service.Http.GetAsync(new Uri("metrics", UriKind.Relative));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_listener_of_their_own_keeps_metrics_off_the_players_address_and_serves_nothing_else()
    {
        var port = FreePort();
        await using var service = await TestService.StartAsync(o =>
        {
            o.Metrics.Enabled = true;
            o.Metrics.Urls = $"http://127.0.0.1:{port}";
        });
        using var own = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        // Without this check the two addresses could be the same listener, and the answers below
        // would prove nothing.
        Assert.NotEqual(port, service.Running.BaseAddress.Port);
        Assert.Equal(HttpStatusCode.NotFound, (await service.Http.GetAsync(new Uri("metrics", UriKind.Relative))).StatusCode);
        Assert.Contains("velmora_payouts_pending{", await Scrape(own), StringComparison.Ordinal);
        // The health page answers on the players' address but must be missing here, which shows
        // that this listener serves the metrics alone.
        Assert.Equal(HttpStatusCode.NotFound, (await own.GetAsync(new Uri("healthz", UriKind.Relative))).StatusCode);
        // The players' listener still answers them.
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync(new Uri("healthz", UriKind.Relative))).StatusCode);
    }

    /// <summary>
    /// The relative address is resolved against the client's base address, so the same method reads
    /// the players' listener or the separate one. Anything but 200 fails the test here, before a
    /// missing page could be read as a figure of zero.
    /// </summary>
    private static async Task<string> Scrape(HttpClient http)
    {
        using var response = await http.GetAsync(new Uri("metrics", UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The value of a series, <c>name</c> or <c>name{label="value"}</c>, whatever other labels it carries.</summary>
    private static double Value(string scrape, string series)
    {
        var name = series.Split('{')[0];
        // Cuts off the name and both braces: velmora_logins_total{outcome="refused"} leaves
        // outcome="refused", which is then searched for among a line's labels.
        var label = series.Contains('{', StringComparison.Ordinal) ? series[(name.Length + 1)..^1] : "";
        // Adds up the matching series; none gives 0, so a counter not exported yet can still be
        // compared with a later scrape. The brace after the name keeps out longer names with the
        // same beginning. The figure starts two characters after the last closing brace and ends
        // at the next space, so a timestamp behind it is dropped: a line ending in "} 3 1700"
        // gives 3.
        return scrape.Split('\n')
            .Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) && l.Contains(label, StringComparison.Ordinal))
            .Sum(l => double.Parse(l[(l.LastIndexOf('}') + 2)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The socket is closed on return, because the
    /// service has to bind that port itself.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
