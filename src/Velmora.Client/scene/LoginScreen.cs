using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 0, the login screen; its fields and buttons come with the login.</summary>
internal static class LoginScreen
{
    public static Node Build(Node lesMenu) => ScreenFrame.Build(lesMenu, "Connexion", Phrase.Login);
}
