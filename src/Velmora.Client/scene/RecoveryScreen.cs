using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 6, the forgotten password; its three steps come with the recovery.</summary>
internal static class RecoveryScreen
{
    public static Node Build(Node lesMenu) => ScreenFrame.Build(lesMenu, "MotDePasseOublie", Phrase.ForgottenPassword);
}
