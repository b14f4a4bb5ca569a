using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Client.Scenes;
using Velmora.Engine;
using Velmora.Protocol;
using Velmora.Testing;

namespace Velmora.Client.Tests.Accounts;

/// <summary>The game's real scene on fakes, with the three account screens at hand and a scripted service.</summary>
internal sealed class AccountHarness : IDisposable
{
    public const string Marker = "0123456789abcdef0123456789abcdef";

    public AccountHarness(Action<TestPlatform>? before = null, float frameTime = 1f / 60f)
    {
        Test = new TestPlatform(configuration: new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = "https://velmora.test/" });
        Test.Settings.SetInt(SettingsKeys.PremiereConnexion, 1);
        Test.Web.Unrecorded = FakeWebClient.IsBackgroundPoll;
        before?.Invoke(Test);
        Host = Test.Host(new VelmoraScene(), frameTime);
        Host.RunFrame();
    }

    public TestPlatform Test { get; }
    public HeadlessHost Host { get; }
    public FakeWebClient Web => Test.Web;
    public GameManager Manager => GameManager.Instance!;

    public Connexion Login => Manager.menu[Menu.Login].GetComponentInChildren<Connexion>()!;
    public Inscription Registration => Manager.menu[Menu.Registration].GetComponent<Inscription>()!;
    public MdpOublier Recovery => Manager.menu[Menu.Recovery].GetComponent<MdpOublier>()!;

    /// <summary>A login answer of a player with these lives and unfinished-game card.</summary>
    public static string LoginAnswerFor(string lives = "9", string unfinished = "-1", string banned = "0") =>
        new LoginAnswer("bob", banned, "42", "", "1500", "12.5", unfinished, "", lives, "3", "0", "0", "55", Marker).Write();

    /// <summary>Shows a screen and runs a frame, so its controllers start.</summary>
    public void Show(int menu)
    {
        Manager.afficherMenu(menu, false);
        Host.RunFrame();
    }

    public void Type(InputField field, string text)
    {
        field.Text = "";
        Host.Type(field, text);
    }

    public void Press(Button button) => Host.Click(button.Node);

    /// <summary>Enter in the field, as the keyboard would.</summary>
    public void Enter(InputField field)
    {
        Host.Host.Input.Click(field.Node);
        Host.Host.Input.Enter();
        Host.RunFrame();
    }

    public static Color Tint(InputField field) => field.Node.GetComponent<Image>()!.Color;

    public void Dispose() => Host.Host.Shutdown();
}
