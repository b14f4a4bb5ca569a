using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 9, the language choice, shown at load on a first start.</summary>
internal static class LanguageScreen
{
    public static Node Build(Node lesMenu) => ScreenFrame.Build(lesMenu, "ChoixLangue", Phrase.LanguageChoice);
}
