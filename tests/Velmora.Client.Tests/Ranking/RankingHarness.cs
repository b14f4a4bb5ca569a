/*
 * Gives the ranking tests their way into the scene: the three ranking components and the rows
 * drawn on a page. Single makes a test fail when a component is missing or doubled. Rows leaves
 * out destroyed nodes and relies on the child order badge, pseudo, value.
 */
using Velmora.Client.Ranking;
using Velmora.Engine;

namespace Velmora.Client.Tests.Ranking;

internal static class RankingHarness
{
    public static GagnantClassement Controller(GameHarness game) =>
        game.Host.Scene.FindObjectsOfType<GagnantClassement>().Single();

    public static PageClassement Page(GameHarness game) =>
        game.Host.Scene.FindObjectsOfType<PageClassement>().Single();

    public static DefilementScore Ticker(GameHarness game) =>
        game.Host.Scene.FindObjectsOfType<DefilementScore>().Single();

    /// <summary>The rows a page shows: badge picture, pseudo, value.</summary>
    public static List<(string Badge, string Pseudo, string Value)> Rows(PageClassement page) =>
        page.Node.Children.Where(r => !r.IsDestroyed).Select(r => (
            r.GetChild(0).GetComponent<Image>()!.Picture!.Name,
            r.GetChild(1).GetComponent<Label>()!.Text,
            r.GetChild(2).GetComponent<Label>()!.Text)).ToList();
}
