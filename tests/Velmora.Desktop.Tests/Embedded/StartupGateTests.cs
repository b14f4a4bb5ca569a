/*
 * Checks StartupGate by itself, with a task the test completes by hand and a fake web client that
 * records what gets through. Requests to the announced address wait for that task; its result says
 * where to send them, or, when null, that they must fail.
 */
using Velmora.Desktop.Embedded;
using Velmora.Engine;
using Velmora.Testing;
using WebRequest = Velmora.Engine.WebRequest;

namespace Velmora.Desktop.Tests.Embedded;

public class StartupGateTests
{
    private const string Announced = "http://127.0.0.1:40001/";

    private static readonly WebForm Form = new WebForm().Add("demande", "1");

    /// <summary>
    /// Gives up after 10 seconds by throwing from the cancelled delay.
    /// </summary>
    private static async Task<string> AnswerOf(WebRequest request)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!request.IsDone)
            await Task.Delay(5, timeout.Token);
        return request.Text;
    }

    [Fact]
    public async Task Holds_requests_until_the_service_is_up_then_sends_them_where_it_listens()
    {
        var up = new TaskCompletionSource<string?>();
        var inner = new FakeWebClient().Answer("Serveur.php", "||1");
        var gate = new StartupGate(Announced, up.Task, inner);

        var held = gate.Post(Announced + "Serveur.php", Form, "m4rker");
        // A different host, so it passes straight through while the first request is held.
        var elsewhere = gate.Post("https://other.example/Serveur.php", Form);

        Assert.False(held.IsDone);
        Assert.Equal(["https://other.example/Serveur.php"], inner.Requests.Select(r => r.Url));

        // The announced port was taken meanwhile: the service came up on another one.
        up.SetResult("http://127.0.0.1:40002/");
        Assert.Equal("||1", await AnswerOf(held));
        var after = gate.Post(Announced + "Serveur.php", Form);

        // Checked without waiting: once the address is known, a new request goes directly to the
        // inner client.
        Assert.True(after.IsDone && elsewhere.IsDone);
        Assert.Equal(
            ["https://other.example/Serveur.php", "http://127.0.0.1:40002/Serveur.php", "http://127.0.0.1:40002/Serveur.php"],
            inner.Requests.Select(r => r.Url));
        // Index 1 is the held request, since the one for the other host was sent first. Its bearer
        // must survive both the wait and the change of port.
        Assert.Equal("m4rker", inner.Requests[1].Bearer);
    }

    [Fact]
    public async Task A_service_that_did_not_start_fails_held_and_later_requests()
    {
        var up = new TaskCompletionSource<string?>();
        var inner = new FakeWebClient();
        var gate = new StartupGate(Announced, up.Task, inner);
        var held = gate.Post(Announced + "ConnexionUser.php", Form);

        up.SetResult(null);

        Assert.Equal("", await AnswerOf(held));
        Assert.Equal("", await AnswerOf(gate.Post(Announced + "ConnexionUser.php", Form)));
        // Neither request reached the inner client: the gate itself answered them with an empty
        // text.
        Assert.Empty(inner.Requests);
    }
}
