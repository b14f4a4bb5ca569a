using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 3, the exchange of cards for money; its form comes with the withdrawal.</summary>
internal static class ExchangeScreen
{
    public static Node Build(Node lesMenu) => ScreenFrame.Build(lesMenu, "Echange", Phrase.Exchange, underUserBar: true);
}
