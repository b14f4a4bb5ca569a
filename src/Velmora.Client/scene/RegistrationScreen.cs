using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 1, the registration screen; its fields come with the registration.</summary>
internal static class RegistrationScreen
{
    public static Node Build(Node lesMenu) => ScreenFrame.Build(lesMenu, "Inscription", Phrase.Registration);
}
