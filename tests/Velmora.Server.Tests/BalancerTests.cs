/*
 * Checks, against real processes, that a point the game answered with 200 is still in the player's
 * score after the instances and the database have gone down. The one test skips unless the machine
 * has what the script needs, then starts the deployment in a temporary folder, runs
 * PlayThroughKills and stops it all again. PlayThroughKills keeps six players posting points on
 * background tasks while it sends the script its kill and restart commands; both sides share only
 * concurrent counters and a phase number. Scores are compared once the posting tasks have ended,
 * because the counts are final only then.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>
/// The deployment of deploy/ as it runs: two service processes on one PostgreSQL database behind nginx, started
/// by deploy/run-local.sh, with the players' protocol going through the balancer while each instance in turn is
/// killed and started again, then the database restarted.
/// </summary>
public class BalancerTests
{
    private static readonly string Root = FindRoot();
    /// <summary>
    /// Static fields are initialised in the order they are written, so Root must stay above this
    /// one: Path.Combine throws on a null root.
    /// </summary>
    private static readonly string Script = Path.Combine(Root, "deploy", "run-local.sh");

    private static string FindRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Velmora.slnx")))
            folder = folder.Parent;
        // With no solution file in any parent the root is empty, and the script's path is then
        // taken from the current directory.
        return folder?.FullName ?? "";
    }

    /// <summary>
    /// /usr/sbin is added because an ordinary user's PATH often leaves it out. With PATH unset the
    /// whole chain gives null, so the answer is false without a look there.
    /// </summary>
    private static bool HasNginx() =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Append("/usr/sbin").Any(d => File.Exists(Path.Combine(d, "nginx"))) == true;

    private static int FreePort()
    {
        // The balancer's port and the instances' after it must all be free.
        for (var attempt = 0; ; attempt++)
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // && binds before ||, so the port limit and both neighbours are tested together: 40000
            // is taken only if 40001 and 40002 are free too. Once attempt reaches 21 the port is
            // returned without that check, which ends the loop.
            if (port < 65000 && Enumerable.Range(1, 2).All(i => IsFree(port + i)) || attempt > 20)
                return port;
        }
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs one command of the script and fails the test, with the script's output, on a non-zero
    /// exit code. A run longer than two minutes throws a TimeoutException.
    /// </summary>
    private static async Task Run(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Script);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; a full pipe that nobody reads would block
        // the script before it could exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        // The message is built before Assert.True is called, so both streams are read to their end
        // on success too. Whatever the script leaves running must therefore not keep them open.
        Assert.True(process.ExitCode == 0, $"run-local.sh {string.Join(' ', args)}: {await output}{await errors}");
    }

    [Fact]
    public async Task Players_carry_on_through_the_balancer_while_each_instance_is_killed_and_no_acknowledged_point_is_lost()
    {
        Assert.SkipUnless(TestService.OnPostgres, "The instances share a PostgreSQL database.");
        Assert.SkipUnless(HasNginx(), "The balancer is nginx.");
        Assert.SkipUnless(OperatingSystem.IsLinux(), "The deployment example is for Linux.");
        Assert.SkipUnless(Directory.Exists("/usr/lib/postgresql"), "The script makes its own PostgreSQL cluster.");
        var folder = Directory.CreateTempSubdirectory("velmora-balancer-").FullName;
        var port = FreePort();
        // The start is inside the try so that a deployment that came up only in part is stopped as
        // well. The load posts without pause and six players register and log in from one address,
        // hence the zero interval and the limits of 1000.
        try
        {
            // Its own cluster, not the tests' shared one: this test restarts it.
            await Run("start", "--detach", "--folder", folder, "--port", port.ToString(CultureInfo.InvariantCulture),
                "--server", "dotnet " + Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll"),
                "--", "--Velmora:PointInterval", "00:00:00", "--Velmora:Limits:RegisterPerAddress", "1000",
                "--Velmora:Limits:LoginPerAddress", "1000");
            await PlayThroughKills(new Uri($"http://127.0.0.1:{port}/"), folder);
        }
        finally
        {
            // Stopping comes first, since the deployment works in this folder. If it fails, Run
            // throws and the folder is left in place.
            await Run("stop", "--folder", folder);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task PlayThroughKills(Uri balancer, string folder)
    {
        using var http = new HttpClient { BaseAddress = balancer, Timeout = TimeSpan.FromSeconds(30) };
        // Fields are pairs and not a dictionary because a name may occur twice in one form, as
        // NbrPoint does in the point request.
        async Task<Answer> Post(string path, string? bearer, params (string, string)[] fields)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            };
            if (bearer is not null)
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
            using var response = await http.SendAsync(request);
            return new Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync(), null);
        }

        var players = new List<(string Id, string Pseudo, string Marker)>();
        for (var i = 0; i < 6; i++)
        {
            var pseudo = "balance" + i.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(Codes.ANSWER_REGISTER_CREATED, (await Post(Endpoints.Inscription, null, (Fields.Demander, Codes.CODE_REGISTER),
                (Fields.Pseudo, pseudo), (Fields.Email, pseudo + "@example.com"), (Fields.MotDePasse, "secret$1"))).Body);
            var login = LoginAnswer.Read((await Post(Endpoints.ConnexionUser, null, (Fields.Demander, Codes.CODE_LOGIN),
                (Fields.NomDeCompte, pseudo), (Fields.MotDePasse, "secret$1"))).Body)!;
            players.Add((login.UserId, pseudo, login.Marker));
            Assert.Equal(200, (await Post(Endpoints.GestionUserOnline, login.Marker, (Fields.Demander, Codes.CODE_GAME_START_LIVES),
                (Fields.User, login.UserId))).Status);
        }

        var acknowledged = new ConcurrentDictionary<string, int>();
        var failed = new ConcurrentDictionary<string, int>();
        var statuses = new ConcurrentBag<int>();
        // Goes up after each command but the first kill's lead-in: 0 both up, 1 first instance
        // down, 2 both up, 3 second down, 4 both up, 5 database restarted.
        var phase = 0;
        var acknowledgedInPhase = new ConcurrentDictionary<int, int>();
        using var stop = new CancellationTokenSource();
        var load = players.Select(player => Task.Run(async () =>
        {
            // The token is not handed to Post, so a request under way at the stop is still
            // answered and counted.
            while (!stop.IsCancellationRequested)
            {
                Answer answer;
                try
                {
                    answer = await Post(Endpoints.GestionUserOnline, player.Marker, (Fields.Demander, Codes.CODE_GAME_POINT),
                        (Fields.NbrPoint, "1"), (Fields.User, player.Id), (Fields.LastCarte, "5"), (Fields.NbrPoint, "1"),
                        (Fields.PseudoJoueur, player.Pseudo));
                }
                catch (HttpRequestException)
                {
                    // A broken connection is counted as status 0, a failure whose point may have
                    // been stored or not. A timeout is another exception: it ends the task and
                    // surfaces at Task.WhenAll.
                    answer = new Answer(0, "", null);
                }
                statuses.Add(answer.Status);
                if (answer.Status == 200)
                {
                    acknowledged.AddOrUpdate(player.Id, 1, (_, n) => n + 1);
                    // The phase is read after the answer, so a point sent before a kill and
                    // answered after the increment counts for the later phase.
                    acknowledgedInPhase.AddOrUpdate(Volatile.Read(ref phase), 1, (_, n) => n + 1);
                }
                else
                {
                    failed.AddOrUpdate(player.Id, 1, (_, n) => n + 1);
                }
            }
        })).ToList();

        // Each instance in turn: killed outright, then started again while the other carries the players; then
        // the database restarts under them.
        foreach (var instance in new[] { "1", "2" })
        {
            await Task.Delay(700);
            await Run("kill", instance, "--folder", folder);
            Interlocked.Increment(ref phase);
            await Task.Delay(700);
            await Run("restart", instance, "--folder", folder);
            Interlocked.Increment(ref phase);
        }
        await Task.Delay(700);
        await Run("restart-db", "--folder", folder);
        Interlocked.Increment(ref phase);
        await Task.Delay(1500);
        await stop.CancelAsync();
        await Task.WhenAll(load);

        // A database restarting answers 503 (try again), never 500.
        Assert.DoesNotContain(500, statuses);
        // While an instance was down the other answered, and after the database's restart both did again.
        Assert.All(Enumerable.Range(0, 6), p => Assert.True(acknowledgedInPhase.GetValueOrDefault(p) > 0, $"nothing acknowledged in phase {p}"));
        foreach (var player in players)
        {
            var state = await Post(Endpoints.ConnexionUser, player.Marker, (Fields.Demander, Codes.CODE_USER_REFRESH), (Fields.UserId, player.Id));
            // The "|" is appended so that the reader used for login answers can read the refresh
            // answer too.
            var score = int.Parse(LoginAnswer.Read(state.Body + "|")!.Score, CultureInfo.InvariantCulture);
            // Every acknowledged point is there; a point cut with its instance may be there without its answer.
            Assert.InRange(score, acknowledged.GetValueOrDefault(player.Id), acknowledged.GetValueOrDefault(player.Id) + failed.GetValueOrDefault(player.Id));
        }
    }
}
