using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 7, the onboarding tutorial; its pages come with the tutorial.</summary>
internal static class TutorialScreen
{
    public static Node Build(Node lesMenu) => ScreenFrame.Build(lesMenu, "Tutoriel", Phrase.Tutorial);
}
