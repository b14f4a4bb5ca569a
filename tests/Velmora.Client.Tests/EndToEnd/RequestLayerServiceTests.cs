/*
 * Sends the client's request forms through ServiceClient to a service running in the test process,
 * and reads the answers with ServiceAnswers. InitializeAsync starts a service for the test and
 * DisposeAsync stops it. LoggedIn registers and logs in a pseudo, and the record it returns is the
 * state that later requests are built from, with slot 13 as the marker. What the service kept is
 * then read by a refresh into an empty record.
 */
using System.Globalization;
using Velmora.Client.Net;
using Velmora.Protocol;
using Velmora.Testing;
using WebRequest = Velmora.Engine.WebRequest;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>The request layer's forms against the real service: each one does what the client means by it.</summary>
public sealed class RequestLayerServiceTests : IAsyncLifetime
{
    private static readonly CultureInfo French = CultureInfo.GetCultureInfo("fr-FR");

    private readonly LoopbackWebClient web = new();
    private InProcessService service = null!;

    public async ValueTask InitializeAsync() => service = await InProcessService.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await service.DisposeAsync();
    }

    /// <summary>
    /// The marker is read from slot 13 when it is asked for, not when the client is built, so a
    /// client made on an empty record can log in and then go on with the marker that login wrote.
    /// </summary>
    private ServiceClient Client(List<string> record)
    {
        var real = new TestPlatform(culture: French).With(web);
        return new ServiceClient(real, service.BaseAddress) { Marker = () => record[13] };
    }

    /// <summary>
    /// Polls every 5 ms; after 30 s the cancelled delay throws, so a missing answer fails the test
    /// instead of hanging it.
    /// </summary>
    private static async Task<string> Answer(WebRequest? request)
    {
        Assert.NotNull(request);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!request.IsDone)
            await Task.Delay(5, timeout.Token);
        return request.Text;
    }

    /// <summary>
    /// Fourteen slots, so that slot 13 can be read before a login has filled it.
    /// </summary>
    private static List<string> EmptyRecord() => [.. Enumerable.Repeat("", 14)];

    private async Task<List<string>> LoggedIn(string pseudo)
    {
        var record = EmptyRecord();
        var client = Client(record);
        // The whole answer is compared with the two refusal codes; that the account exists is
        // proved by the login below.
        Assert.DoesNotContain(await Answer(client.Send(Requests.Register(pseudo, $"{pseudo}@velmora.test", "s3cretX9"))),
            new[] { Codes.ANSWER_PSEUDO_TAKEN, Codes.ANSWER_EMAIL_TAKEN });
        Assert.True(ServiceAnswers.FillFromLogin(record, await Answer(client.Send(Requests.Login(pseudo, "s3cretX9"))), French));
        return record;
    }

    [Fact]
    public async Task A_logged_in_record_passes_its_checks_and_its_game_events_move_the_account()
    {
        var record = await LoggedIn("alice");
        var client = Client(record);
        Assert.Equal("alice", record[1]);
        Assert.Matches("^[0-9a-f]{32}$", record[13]);
        Assert.True(ServiceAnswers.IsConnectionCheckPassed(await Answer(client.Send(Requests.ConnectionCheckShort(record))), record));

        // A game start, two points, an equal won and a life lost, each sent after the record's change.
        foreach (var (action, slot, value) in new[] { (3, 8, "9"), (5, 9, "0"), (6, 10, "0"), (1, 9, "1"), (1, 9, "2"), (0, 8, "8") })
        {
            record[slot] = value;
            await Answer(client.Send(Requests.GameEvent(action, record, 5)));
        }
        (record[3], record[8], record[9]) = ("3", "11", "3");
        // The equal guess adds three lives, a point and a card: lives go from 8 to 11 and the
        // score from 2 to 3, and the 3 cards count the two points and this equal.
        await Answer(client.Send(Requests.GameEvent(10, record, 5)));

        var fresh = EmptyRecord();
        Assert.True(ServiceAnswers.FillFromRefresh(fresh, await Answer(client.Send(Requests.UserRefresh(record))), French));
        Assert.Equal((record[3], record[8], record[9]), (fresh[3], fresh[8], fresh[9]));
        // A refresh does not bring the marker, so the last check goes on with the logged-in record
        // and not with the fresh one.
        Assert.Equal("", fresh[13]);
        Assert.True(ServiceAnswers.IsConnectionCheckPassed(
            await Answer(client.Send(Requests.ConnectionCheckGame(record, 5))), record));
    }

    [Fact]
    public async Task Without_this_login_s_marker_the_service_refuses_and_the_check_fails()
    {
        var first = await LoggedIn("bruno");
        var second = EmptyRecord();
        Assert.True(ServiceAnswers.FillFromLogin(second, await Answer(Client(second).Send(Requests.Login("bruno", "s3cretX9"))), French));

        var answer = await Answer(Client(first).Send(Requests.ConnectionCheckShort(first)));

        Assert.False(ServiceAnswers.IsConnectionCheckPassed(answer, first));
        // The answer is not examined; the proof is the refresh through the second login. An
        // accepted start would have left 9 lives, so 0 shows that nothing was counted.
        await Answer(Client(first).Send(Requests.GameEvent(3, first, -1)));
        var fresh = EmptyRecord();
        ServiceAnswers.FillFromRefresh(fresh, await Answer(Client(second).Send(Requests.UserRefresh(second))), French);
        Assert.Equal("0", fresh[8]);
    }
}
