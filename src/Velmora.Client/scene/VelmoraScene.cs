using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The game's one scene. The manager is created first, so it registers and starts before every other
/// controller; then the screens, messages and notices fill its lists at the numbers the game uses.
/// </summary>
public sealed class VelmoraScene : SceneDefinition
{
    /// <summary>The portrait design surface, in design units; origin at its centre, y up.</summary>
    public const float Width = 1080f;
    public const float Height = 1920f;

    /// <summary>Design units per world unit: the surface is ten world units tall.</summary>
    public const float WorldUnit = Height / 10f;

    /// <summary>
    /// Scale of the card container. With it, a card's place at x −57.27 lies at the table's centre and
    /// the 6-unit-a-second slide covers the last 500 design units in about 0.43 s.
    /// </summary>
    public const float CardScale = 5f;

    public const int MenuCount = 9;
    public const int MessageCount = 12;
    public const int CustomMessageCount = 5;

    /// <summary>The menu number of the game screen.</summary>
    public const int MenuGame = 4;

    public const int SoundCount = 6;

    /// <summary>The game controller of the last build, for hosts and tests that drive the game screen.</summary>
    public GestionGame? Game { get; private set; }

    public override void Build(Velmora.Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameManager.SearchIn(scene);
        scene.WorldUnit = WorldUnit;

        var system = scene.CreateNode("GameManager");
        var manager = system.AddComponent<GameManager>();
        var bruitage = system.CreateChild("Bruitage");
        var audio = bruitage.AddComponent<GestionAudio>();
        audio.clip = scene.Platform.Audio;
        for (var i = 0; i < SoundCount; i++)
            audio.bruitage.Add(new AudioClip("sound/" + i));
        var recompense = system.CreateChild("Recompense");
        var tutoriel = system.CreateChild("TutorielInGame");
        tutoriel.AddComponent<InGameTutoriel>();

        var templates = scene.CreateNode("Modeles");
        templates.SetActive(false);

        var lesMenu = scene.CreateNode("LesMenu");
        lesMenu.Size = new System.Numerics.Vector2(Width, Height);
        for (var i = 0; i < MenuCount; i++)
        {
            if (i == MenuGame)
            {
                var screen = lesMenu.CreateChild("Game");
                Game = GameScreen.Build(screen, templates);
                manager.menu.Add(screen);
            }
            else
            {
                manager.menu.Add(Placeholders.Screen(lesMenu, "Menu" + i));
            }
        }

        var userBar = Placeholders.Screen(scene.CreateNode("UI"), "UI_user");

        var lesMessage = scene.CreateNode("LesMessage");
        for (var i = 0; i < MessageCount; i++)
            manager.message.Add(Placeholders.Screen(lesMessage, "Message" + i));

        manager.serveurMessage.AddRange(Notices.Build(scene.CreateNode("ServeurMessage")));

        manager.UI_user = userBar;
        manager.recompense = recompense;
        manager.tutorielInGame = tutoriel;
        manager.lesMenu = lesMenu;
        manager.lesMessage = lesMessage;
        manager.bruitage = bruitage;
        for (var i = 0; i < CustomMessageCount; i++)
        {
            manager.langueFrPersonnalisee.Add("");
            manager.langueEnPersonnalisee.Add("");
        }
        for (var i = 0; i < UserRecord.Size; i++)
            manager.infoUser.Add("");
        manager.tutorielFait = true;
        manager.montrerAvisGoogle = false;
        manager.numeroVersion = 1;
    }
}
