using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 8, the terms of use.</summary>
internal static class TermsScreen
{
    public static Node Build(Node lesMenu) => ScreenFrame.Build(lesMenu, "Conditions", Phrase.TermsTitle);
}
