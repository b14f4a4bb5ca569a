using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Ranking;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The game's one scene. The manager is created first, so it registers and starts before every other
/// controller; then every screen, timed message and notice is built by its own file and put into the
/// manager's lists at the number the game uses.
/// </summary>
public sealed class VelmoraScene : SceneDefinition
{
    /// <summary>Scale of the card container on the table.</summary>
    public const float CardScale = MainScreen.CardScale;

    /// <summary>The game controller of the last build, for hosts and tests that drive the table.</summary>
    public GestionGame? Game { get; private set; }

    /// <summary>The build's settings the last build was made with.</summary>
    public GameOptions? Options { get; private set; }

    public override void Build(Velmora.Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameManager.SearchIn(scene);
        scene.WorldUnit = DesignSurface.WorldUnit;
        var options = Options = GameOptions.From(scene.Platform.Configuration, scene.Platform.Log);

        var system = scene.CreateNode("GameManager");
        var manager = system.AddComponent<GameManager>();
        system.AddComponent<PlayerChoices>();
        var arrangement = system.AddComponent<Arrangement>();
        manager.bruitage = SoundPlayer(system, scene.Platform);
        manager.recompense = system.CreateChild("Recompense");

        var templates = scene.CreateNode("Modeles");
        templates.SetActive(false);

        var lesMenu = manager.lesMenu = scene.CreateNode("LesMenu");
        lesMenu.Size = DesignSurface.Size;
        Landscape.Fill(lesMenu);
        var classement = system.CreateChild("Classement");
        var ranking = classement.AddComponent<GagnantClassement>();
        var main = MainScreen.Build(lesMenu, templates, manager.recompense, options, ranking);
        Game = main.Game;
        manager.tutorielInGame = main.Tutorial;
        var login = LoginScreen.Build(lesMenu, game: main.Game.Node, classement);
        manager.menu.AddRange(
        [
            login.Screen,
            RegistrationScreen.Build(lesMenu),
            main.Screen,
            ExchangeScreen.Build(lesMenu),
            RankingsScreen.Build(lesMenu, templates, ranking),
            SupportScreen.Build(lesMenu),
            RecoveryScreen.Build(lesMenu),
            TutorialScreen.Build(lesMenu, gestionEnJeu: main.Tutorial),
            TermsScreen.Build(lesMenu),
            LanguageScreen.Build(lesMenu),
        ]);
        TableSides.Mirror(main.Sides, ranking);

        // Drawing follows creation: the user bar over the screens, the panels over the bar, then the
        // timed messages, then the notices over everything.
        var userBar = manager.UI_user = scene.CreateNode("UI_user");
        // The table's modal panels are drawn over the user bar, so the bar's tabs wait for their answer;
        // the layer is shown only with the table.
        var tablePanels = scene.CreateNode("PanneauxTable");
        tablePanels.Size = DesignSurface.Size;
        Landscape.Fill(tablePanels);
        main.BuyLife.Panel.SetParent(tablePanels);
        main.ContinueOffer.SetParent(tablePanels);
        var follow = system.AddComponent<ShownWith>();
        follow.Source = main.Screen;
        follow.Target = tablePanels;
        follow.Follow();
        var panels = scene.CreateNode("Panneaux");
        var settings = SettingsPanel.Build(panels);
        // Screens are not switched in the middle of a card turn.
        main.Game.menuButton.AddRange(UserBar.Build(userBar, settings));
        TrialGameNode.PointIntoUserBar(main.Tutorial, userBar);
        ranking.messageGagnant = WinnerMessage.Build(panels);
        QuitPanel.Build(panels);
        HelpPanel.Build(panels);
        manager.lesMessage = scene.CreateNode("LesMessage");
        manager.lesMessage.SetActive(false);
        var notices = Notices.Build(scene.CreateNode("ServeurMessage"), options, main.Buttons);
        manager.serveurMessage.AddRange(notices.List);
        ranking.messageServeur = notices.ServerText;
        manager.message.AddRange(TimedMessages.Build(manager.lesMessage, notices.AdvertOffer, notices.AdvertFailed));
        login.Connexion.messageConnexion = TimedMessages.TextOf(manager.message[Message.LoggedIn]);

        manager.recompense.AddComponent<InterstitialPub>().gameId = options.AdvertisingGameId;
        main.Start.imageChargement = notices.Gauge;
        main.Continue.imageChargement = notices.Gauge;

        for (var i = 0; i < CustomMessage.Count; i++)
        {
            manager.langueFrPersonnalisee.Add("");
            manager.langueEnPersonnalisee.Add("");
        }
        for (var i = 0; i < UserRecord.Size; i++)
            manager.infoUser.Add("");
        manager.tutorielFait = true;
        manager.montrerAvisGoogle = false;
        manager.numeroVersion = options.VersionNumber;
        arrangement.Collect();
        // The language choice is the screen shown at load; it hands over to the login screen once chosen.
        manager.menu[Menu.Language].SetActive(true);
    }

    private static Node SoundPlayer(Node system, Velmora.Engine.Platform platform)
    {
        var bruitage = system.CreateChild("Bruitage");
        var audio = bruitage.AddComponent<GestionAudio>();
        audio.clip = platform.Audio;
        for (var i = 0; i < Sound.Count; i++)
            audio.bruitage.Add(new AudioClip("sound/" + i));
        return bruitage;
    }
}
