using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Microsoft.Extensions.Logging;
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Client.Scenes;
using Velmora.Desktop.Platform;
using Velmora.Engine;
using Velmora.Protocol;
using Velmora.Server;
using Velmora.Testing;
using Velmora.Server.Settings;

namespace Velmora.Benchmarks.Client;

/// <summary>
/// From a press of CONNEXION to the main screen shown, against the real service on loopback with the
/// embedded service's settings (210,000 PBKDF2 iterations), the three seconds of the welcome message left out:
/// the frames run flat out while the answer is awaited, and the message's wait is one long frame. Beside it,
/// the login exchange alone over the same HTTP client; <see cref="Server.PasswordHashBenchmark"/> gives the
/// hash's share. <c>dotnet run -c Release --project bench/Velmora.Benchmarks -- --filter '*LoginBenchmark*' '*PasswordHash*'</c>
/// </summary>
[Config(typeof(Config))]
public class LoginBenchmark
{
    private const string Pseudo = "bench";
    private const string Password = "s3cret$Bench";

    private sealed class Config : ManualConfig
    {
        public Config() =>
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(3)
                .WithIterationCount(20).WithInvocationCount(1).WithUnrollFactor(1));
    }

    private string folder = "";
    private RunningService service = null!;
    private HttpWebClient web = null!;
    private TestPlatform fakes = null!;
    private Platform platform = null!;
    private HeadlessHost? host;

    [GlobalSetup]
    public async Task Setup()
    {
        folder = Directory.CreateTempSubdirectory("velmora-bench-login-").FullName;
        var options = new ServiceOptions { DataDirectory = folder };
        options.Limits.LoginPerAccount = options.Limits.LoginPerAccountOverall = options.Limits.LoginPerAddress = 1_000_000;
        service = await VelmoraService.StartAsync(options, logging => logging.SetMinimumLevel(LogLevel.Warning));
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        using var form = new FormUrlEncodedContent(
        [
            new(Fields.Demander, Codes.CODE_REGISTER), new(Fields.Pseudo, Pseudo),
            new(Fields.Email, "bench@example.fr"), new(Fields.MotDePasse, Password),
        ]);
        var created = await (await http.PostAsync(Endpoints.Inscription, form)).Content.ReadAsStringAsync();
        if (created != Codes.ANSWER_REGISTER_CREATED)
            throw new InvalidOperationException("registration refused: " + created);
        web = new HttpWebClient(new ListLog());
        fakes = new TestPlatform();
        fakes.Settings.SetInt(SettingsKeys.PremiereConnexion, 1);
        // The frames spin while the answer is awaited: minutes of game time, and the review prompt would cover the screen.
        fakes.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, GameManager.ReviewNever);
        platform = fakes.With(web, new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = service.BaseAddress.AbsoluteUri });
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        host?.Host.Shutdown();
        await service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [IterationSetup(Target = nameof(PressToMainScreen))]
    public void OpenLoginScreen()
    {
        host?.Host.Shutdown();
        // Nothing remembered: the screen waits for the press.
        fakes.Settings.SetString(SettingsKeys.NdcUser, "");
        fakes.Credentials.Set(SettingsKeys.MdpUser, "");
        host = new HeadlessHost(platform, new VelmoraScene());
        fakes.Application.Host = host.Host;
        host.RunFrames(3);
        var login = Login;
        login.ndc.Text = Pseudo;
        login.mdp.Text = Password;
    }

    private static Connexion Login => GameManager.Instance!.menu[Menu.Login].GetComponentInChildren<Connexion>()!;

    [Benchmark]
    public void PressToMainScreen()
    {
        // The engine's first call (jitting) comes without its iteration setup.
        if (host is null || !GameManager.Instance!.menu[Menu.Login].ActiveInHierarchy)
            OpenLoginScreen();
        var manager = GameManager.Instance!;
        var welcome = manager.message[Message.LoggedIn];
        host!.Click(Login.Node);
        var pressed = TimeProvider.System.GetTimestamp();
        while (!welcome.ActiveInHierarchy)
        {
            if (TimeProvider.System.GetElapsedTime(pressed) > TimeSpan.FromSeconds(30))
                throw new InvalidOperationException("no welcome: " + Login.erreur.Text + " | " + string.Join(" | ", fakes.Log.All)
                    + " | menus " + string.Join(",", manager.menu.Select((m, i) => m.ActiveInHierarchy ? i : -1).Where(i => i >= 0))
                    + " | waiting " + Login.EnAttente + " | button " + Login.Node.GetComponent<Button>()!.IsClickable);
            host.RunFrame();
        }
        host.FrameTime = Message.Seconds;
        host.RunFrame();
        host.FrameTime = 1f / 60f;
        // The frame that shows the table runs its first display.
        while (!manager.menu[Menu.Main].ActiveInHierarchy)
            host.RunFrame();
        host.RunFrame();
    }

    [Benchmark]
    public string LoginExchange()
    {
        var request = web.Post(service.BaseAddress.AbsoluteUri + Endpoints.ConnexionUser, new WebForm()
            .Add(Fields.Demander, Codes.CODE_LOGIN).Add(Fields.NomDeCompte, Pseudo).Add(Fields.MotDePasse, Password));
        while (!request.IsDone)
            Thread.Yield();
        return request.Text;
    }
}
