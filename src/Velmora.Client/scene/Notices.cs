using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>The eight notices (server messages), shown on top of any screen by the parts that own them.</summary>
internal static class Notices
{
    public const int Count = 8;

    // The phrase each notice shows; notice 2 carries the server's own text.
    private static readonly int[] Phrases = [38, 39, -1, 41, 71, 72, 76, 90];

    public static List<Node> Build(Node parent)
    {
        var notices = new List<Node>(Count);
        for (var i = 0; i < Count; i++)
        {
            var notice = Ui.Image(parent, "Notice" + i, 0, 0, VelmoraScene.Width, VelmoraScene.Height, Palette.Shade).Node;
            notice.GetComponent<Image>()!.RaycastTarget = true;
            var box = Ui.Image(notice, "Cadre", 0, 0, 900, i == GameManager.NoticeReview ? 820 : 520, Palette.Panel, Ui.PanelPicture).Node;
            if (Phrases[i] >= 0)
                Ui.Phrase(box, "Texte", 0, i == GameManager.NoticeReview ? 150 : 0, 800, 420, Phrases[i], 44, Palette.Cream);
            else
                Ui.Text(box, "Texte", 0, 0, 800, 420, "", 44, Palette.Cream);
            notice.SetActive(false);
            notices.Add(notice);
        }
        ReviewButtons(notices[GameManager.NoticeReview]);
        return notices;
    }

    // Stand-ins for the review prompt's two answers until the in-game buttons controller takes them.
    private static void ReviewButtons(Node prompt)
    {
        var box = prompt.GetChild(0);
        var yes = Ui.Button(box, "Oui", -200, -250, 340, 130, Palette.Gold, 78, 52, Palette.Ink);
        var no = Ui.Button(box, "Non", 200, -250, 340, 130, Palette.FeltLight, 79, 52, Palette.Cream);
        yes.AddListener(() =>
        {
            var platform = prompt.Scene.Platform;
            if (platform.Configuration.TryGetValue("StorePageAddress", out var address))
                platform.Application.OpenUrl(address);
            platform.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, GameManager.AvisJamais);
            prompt.SetActive(false);
        });
        no.AddListener(() =>
        {
            var manager = GameManager.Instance!;
            manager.tempsAvisGoogle = 1200f;
            manager.montrerAvisGoogle = false;
            prompt.Scene.Platform.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, 1200f);
            prompt.SetActive(false);
        });
    }
}
