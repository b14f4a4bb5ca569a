using System.Numerics;
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The eight notices (server messages), each a modal panel over any screen, shown and hidden by the parts
/// that own them. The advert-loading notice carries the loading gauge and timed messages 9 and 11, so the
/// loading line and the time-out line show with it, on whatever screen is up.
/// </summary>
internal static class Notices
{
    public const string AdvertFailedFr = "LA PUBLICITE N'A PAS PU ETRE CHARGEE. MERCI DE REESSAYER PLUS TARD.";
    public const string AdvertFailedEn = "THE ADVERTISEMENT COULD NOT BE LOADED. PLEASE TRY AGAIN LATER.";

    private static readonly Vector2 BoxSize = new(900, 560);
    private static readonly Vector2 TallBoxSize = new(900, 820);
    private static readonly Vector2 TextSize = new(800, 380);
    private static readonly Vector2 AnswerSize = new(340, 130);
    private static readonly Vector2 GaugeSize = new(700, 44);
    private static readonly TextStyle NoticeText = TextStyle.Body with { Size = 44 };

    /// <summary>The phrase each notice shows, by notice number; the server notice carries the service's own text.</summary>
    private static readonly int?[] Phrases =
    [
        Phrase.ConnectionLost, Phrase.UpdateAvailable, null, Phrase.AlreadyConnected,
        Phrase.DailyLimit, null, Phrase.SupportSent, Phrase.ReviewRequest,
    ];

    /// <summary>The notices by number, and the parts other controllers fill or drive.</summary>
    public sealed record Parts(List<Node> List, Label ServerText, Image Gauge, Node AdvertOffer, Node AdvertFailed);

    /// <summary>The notices; the review prompt's two answers go to <paramref name="reviewAnswers"/>.</summary>
    public static Parts Build(Node parent, GameOptions options, ActionBoutonGame reviewAnswers)
    {
        var notices = new List<Node>(Notice.Count);
        Label? serverText = null;
        for (var i = 0; i < Notice.Count; i++)
        {
            var tall = i is Notice.Review or Notice.NewVersion or Notice.Server;
            var notice = Ui.Modal(parent, "Notice" + i).Node;
            var box = Ui.PanelBox(notice, "Cadre", at: Vector2.Zero, size: tall ? TallBoxSize : BoxSize);
            var boxSize = tall ? TallBoxSize : BoxSize;
            Ui.Text(box, "Couleurs", at: new(0, boxSize.Y / 2 - 70), size: new(500, 80), "♠  ♥  ♦  ♣", new TextStyle(54, Palette.Gold));
            var textAt = new Vector2(0, tall ? 120 : -20);
            if (Phrases[i] is { } phrase)
                Ui.PhraseLabel(box, "Texte", textAt, TextSize, phrase, NoticeText);
            else if (i == Notice.Server)
                serverText = Ui.Text(box, "Texte", textAt, TextSize, "", NoticeText);
            Ui.LandscapeBox(box);
            notice.SetActive(false);
            notices.Add(notice);
        }
        ReviewAnswers(notices[Notice.Review], reviewAnswers);
        UpdateButton(notices[Notice.NewVersion], options);
        CloseButton(notices[Notice.Server]);
        var loading = notices[Notice.AdvertLoading].GetChild(0);
        var offer = Ui.PhraseLabel(loading, "Message9", at: new(0, 90), size: TextSize with { Y = 200 }, Phrase.AdvertLoading, NoticeText).Node;
        var failed = Ui.Text(loading, "Message11", at: new(0, 90), size: TextSize with { Y = 200 }, "", NoticeText).Node;
        var failedText = failed.AddComponent<BilingualText>();
        failedText.french = AdvertFailedFr;
        failedText.english = AdvertFailedEn;
        failed.SetActive(false);
        var lines = notices[Notice.AdvertLoading].AddComponent<AdvertLoadingNotice>();
        lines.chargement = offer;
        lines.echec = failed;
        Ui.Image(loading, "Rail", at: new(0, -120), size: GaugeSize + new Vector2(12, 12), Palette.FeltDark, Ui.RoundedPicture);
        var gauge = Ui.Image(loading, "Jauge", at: new(0, -120), size: GaugeSize, Palette.Gold, Ui.RoundedPicture);
        gauge.FillAmount = 0;
        return new Parts(notices, serverText!, gauge, offer, failed);
    }

    private static void ReviewAnswers(Node prompt, ActionBoutonGame answers)
    {
        var box = prompt.GetChild(0);
        var yes = Ui.Button(box, "Oui", at: new(-200, -250), size: AnswerSize, Phrase.Yes, ButtonStyle.Gold with { FontSize = 52 });
        var no = Ui.Button(box, "Non", at: new(200, -250), size: AnswerSize, Phrase.No, ButtonStyle.Quiet with { FontSize = 52 });
        answers.parentObjet = prompt;
        yes.AddListener(answers.ouvrirPagePlayStore);
        no.AddListener(answers.retourAvis);
        prompt.GetComponent<ModalPanel>()!.CancelButton = no;
    }

    /// <summary>The server notice is modal: without a way to close it, a notice would hold the game until the service drops it.</summary>
    private static void CloseButton(Node notice)
    {
        var box = notice.GetChild(0);
        var close = Ui.Button(box, "Retour", at: new(0, -250), size: AnswerSize, Phrase.Return, ButtonStyle.Quiet with { FontSize = 44 });
        var action = close.Node.AddComponent<ActionBouton>();
        action.retirerParent = notice;
        close.AddListener(action.fermerParent);
        close.IsDefault = true;
        notice.GetComponent<ModalPanel>()!.CancelButton = close;
    }

    private static void UpdateButton(Node notice, GameOptions options)
    {
        var box = notice.GetChild(0);
        var update = Ui.Button(box, "MettreAJour", at: new(-200, -250), size: AnswerSize, Phrase.Update, ButtonStyle.Gold with { FontSize = 44 });
        var open = update.Node.AddComponent<OpenAddress>();
        open.address = options.DownloadPageAddress;
        update.AddListener(open.Open);
        var close = Ui.Button(box, "Retour", at: new(200, -250), size: AnswerSize, Phrase.Return, ButtonStyle.Quiet with { FontSize = 44 });
        var action = close.Node.AddComponent<ActionBouton>();
        action.retirerParent = notice;
        close.AddListener(action.fermerParent);
        notice.GetComponent<ModalPanel>()!.CancelButton = close;
    }
}
