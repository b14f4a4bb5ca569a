using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Scenes;
using Velmora.Engine;
using Velmora.Protocol;
using Velmora.Testing;

namespace Velmora.Client.Tests;

/// <summary>The game's real scene in the headless host, on fakes, with a scripted service.</summary>
internal sealed class GameHarness : IDisposable
{
    public const string Marker = "5f1c0ffee";
    public const string UserId = "42";

    /// <param name="onTable">
    /// True opens every load on the table with the user bar, as after a login; false leaves the scene as a
    /// start would show it.
    /// </param>
    /// <param name="configuration">Build settings besides the service address.</param>
    public GameHarness(float frameTime = 1f / 60f, Action<TestPlatform>? before = null, bool onTable = true,
        IReadOnlyDictionary<string, string>? configuration = null, System.Globalization.CultureInfo? culture = null)
    {
        var settings = new Dictionary<string, string>(configuration ?? new Dictionary<string, string>())
        {
            [ConfigurationKeys.ServiceBaseAddress] = "https://velmora.test/",
        };
        Test = new TestPlatform(culture: culture, configuration: settings);
        Test.Web.Answer(Endpoints.GestionUserOnline, form => form.Get(Fields.Demander) == Codes.CODE_CONNECTION_CHECK ? Answer : "");
        // Tests about the rankings record these polls again.
        Test.Web.Unrecorded = FakeWebClient.IsBackgroundPoll;
        before?.Invoke(Test);
        Host = Test.Host(onTable ? new OnTable(Definition) : Definition, frameTime);
    }

    public TestPlatform Test { get; }
    public VelmoraScene Definition { get; } = new();
    public HeadlessHost Host { get; }

    /// <summary>What the service answers to a connection check.</summary>
    public string Answer { get; set; } = Marker;

    public GameManager Manager => GameManager.Instance!;
    public GestionGame Game => Definition.Game!;
    public List<string> Record => Manager.infoUser;
    public Node Cards => Game.Node;

    /// <summary>Fills the record as a login would.</summary>
    public GameHarness LogIn(int lives = 9, int score = 0, int cards = 100, int gameOvers = 0)
    {
        string[] record = [UserId, "bob", "x", cards.ToString(CultureInfo.InvariantCulture), "0", "-1", "y", "0", lives.ToString(CultureInfo.InvariantCulture), score.ToString(CultureInfo.InvariantCulture), gameOvers.ToString(CultureInfo.InvariantCulture), "0", "5", Marker];
        for (var i = 0; i < record.Length; i++)
            Record[i] = record[i];
        return this;
    }

    /// <summary>Deals the next card for <paramref name="guess"/>, drawing list index <paramref name="index"/>, and lets the turn end.</summary>
    public Node Deal(int guess, int index)
    {
        Test.Random.Next.Enqueue(index);
        Game.choixUser = guess;
        Game.valider();
        var card = Cards.GetChild(Cards.ChildCount - 1);
        Host.RunFor(1.5);
        return card;
    }

    /// <summary>The first card of a game: no guess, no game under way.</summary>
    public Node FirstCard(int index)
    {
        Game.dernierCarte = -1;
        return Deal(-1, index);
    }

    /// <summary>The request codes sent to the game endpoint since the last call, connection checks included.</summary>
    public List<string> TakeSent()
    {
        var sent = Test.Web.Requests.Where(r => r.Url.EndsWith(Endpoints.GestionUserOnline, StringComparison.Ordinal)).ToList();
        Test.Web.Requests.Clear();
        return sent.Select(r => r.Form.Get(Fields.Demander)!).ToList();
    }

    /// <summary>The node at a path of names from a root node of the scene: <c>Node("Panneaux", "Parametres")</c>.</summary>
    public Node Node(string root, params string[] path)
    {
        var node = Host.Scene.RootNodes.Single(n => n.Name == root);
        foreach (var name in path)
            node = node.Children.Single(c => c.Name == name);
        return node;
    }

    /// <summary>A screen's node by a path of names under it.</summary>
    public Node Screen(int menu, params string[] path)
    {
        var node = Manager.menu[menu];
        foreach (var name in path)
            node = node.Children.Single(c => c.Name == name);
        return node;
    }

    /// <summary>The clips played since the last call.</summary>
    public List<string> TakeSounds()
    {
        var played = Test.Audio.Played.Select(p => p.Clip).ToList();
        Test.Audio.Played.Clear();
        return played;
    }

    public List<WebRequest> TakeRequests()
    {
        var sent = Test.Web.Requests.ToList();
        Test.Web.Requests.Clear();
        return sent;
    }

    public static List<string> CodesOf(params int[] actions) => actions.Select(a => Codes.ForGameAction(a)!).ToList();

    public void Dispose() => Host.Host.Shutdown();

    /// <summary>The game's scene, built to open on the table before any controller starts.</summary>
    private sealed class OnTable(VelmoraScene game) : SceneDefinition
    {
        public override void Build(Velmora.Engine.Scene scene)
        {
            game.Build(scene);
            var manager = GameManager.Instance!;
            for (var i = 0; i < manager.menu.Count; i++)
                manager.menu[i].SetActive(i == Menu.Main);
            manager.UI_user.SetActive(true);
        }
    }
}
