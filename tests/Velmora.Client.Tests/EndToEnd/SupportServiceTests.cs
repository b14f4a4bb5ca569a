/*
 * Drives the headless game's support screen against a service started afresh for each case, and
 * compares what the player is shown with what the service answered. InitializeAsync starts the
 * service first, because its address goes into the platform's configuration, then builds the host
 * around a scene that signs the account in by itself. The test runs frames until that sign-in is
 * done, sends the text and runs more until the notice or the refusal shows.
 */
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Development;
using Velmora.Client.Scenes;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>Support messages of every kind from the headless game to the real service: stored, or refused with a line.</summary>
public sealed class SupportServiceTests : IAsyncLifetime
{
    private readonly LoopbackWebClient web = new();
    private readonly TestPlatform fakes = new(culture: CultureInfo.GetCultureInfo("fr-FR"));
    private InProcessService service = null!;
    private HeadlessHost host = null!;

    public async ValueTask InitializeAsync()
    {
        service = await InProcessService.StartAsync();
        var platform = fakes.With(web, new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = service.BaseAddress });
        host = new HeadlessHost(platform, DevAccount.FromArguments(["--dev-account", "dora:s3cretX9"], fakes.Log)!.Around(new VelmoraScene()));
        fakes.Application.Host = host.Host;
    }

    public async ValueTask DisposeAsync()
    {
        // The game stops before the service does, so it is not left running against a closed
        // address.
        host.Host.Shutdown();
        await service.DisposeAsync();
    }

    /// <summary>
    /// The two long texts have the same 4000 characters and differ in bytes: an x takes one in
    /// UTF-8 and € three, so the refused one is 12,000 bytes before any form encoding.
    /// </summary>
    public static TheoryData<string, string, bool> Messages => new()
    {
        { "separators and SQL", "Bonjour | j'ai perdu ; mes cartes & 100% = ' OR 1=1 --\r\nmerci", true },
        { "the longest", new string('x', 4000), true },
        { "beyond the body cap", new string('€', 4000), false },
        { "terminal escapes", "\u001b[2J\u0007", false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reaches_the_service_safely_and_the_player_is_told_whether_it_was_kept(string why, string text, bool stored)
    {
        var manager = () => GameManager.Instance!;
        host.RunUntil(() => manager().infoUser[UserRecord.Marker].Length > 0 && manager().menu[Menu.Main].Active, "signed in");
        manager().afficherMenu(Menu.Support, true);
        host.RunFrame();
        var screen = manager().menu[Menu.Support];
        var field = screen.Children.Single(c => c.Name == "MessageSupport").GetComponent<InputField>()!;
        field.Text = text;
        host.Click(screen.Children.Single(c => c.Name == "Envoyer"));

        var notice = manager().serveurMessage[Notice.SupportSent];
        var refusal = screen.Children.Single(c => c.Name == "Refus");
        host.RunUntil(() => notice.Active || refusal.Active, why);
        Assert.Equal(stored, notice.Active);
        Assert.Equal(!stored, refusal.Active);
        // The service's own answer is in the log, as it came.
        var answer = web.Sent.Last(r => r.Url.EndsWith(Protocol.Endpoints.Support, StringComparison.Ordinal)).Text;
        Assert.Contains(fakes.Log.All, l => l.EndsWith("answer: \"" + answer + "\"", StringComparison.Ordinal));
        // Ties the screen to the protocol: the notice must go with the stored answer, the refusal
        // with another one.
        Assert.Equal(stored, answer == Protocol.Codes.ANSWER_SUPPORT_STORED);
    }
}
