using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 5, the support message.</summary>
internal static class SupportScreen
{
    public static Node Build(Node lesMenu) => ScreenFrame.Build(lesMenu, "Support", Phrase.DescribeProblem);
}
