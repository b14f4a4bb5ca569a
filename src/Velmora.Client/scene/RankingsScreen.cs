using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 4, the rankings; its three pages come with the ranking pages.</summary>
internal static class RankingsScreen
{
    public static Node Build(Node lesMenu) => ScreenFrame.Build(lesMenu, "Classement", Phrase.Ranking, underUserBar: true);
}
