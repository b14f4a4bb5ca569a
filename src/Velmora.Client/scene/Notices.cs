using System.Numerics;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>The eight notices (server messages), shown on top of any screen by the parts that own them.</summary>
internal static class Notices
{
    private static readonly Vector2 BoxSize = new(900, 520);
    private static readonly Vector2 ReviewBoxSize = new(900, 820);
    private static readonly Vector2 TextSize = new(800, 420);
    private static readonly Vector2 AnswerSize = new(340, 130);

    /// <summary>The phrase each notice shows, by notice number; the server notice carries the service's own text.</summary>
    private static readonly int?[] Phrases =
    [
        Phrase.ConnectionLost, Phrase.UpdateAvailable, null, Phrase.AlreadyConnected,
        Phrase.DailyLimit, Phrase.AdvertLoading, Phrase.SupportSent, Phrase.ReviewRequest,
    ];

    public static List<Node> Build(Node parent, GameOptions options)
    {
        var notices = new List<Node>(Notice.Count);
        for (var i = 0; i < Notice.Count; i++)
        {
            var review = i == Notice.Review;
            var notice = Ui.Image(parent, "Notice" + i, at: Vector2.Zero, size: DesignSurface.Size, Palette.Shade);
            notice.RaycastTarget = true;
            var box = Ui.Image(notice.Node, "Cadre", at: Vector2.Zero, size: review ? ReviewBoxSize : BoxSize, Palette.Panel, Ui.PanelPicture).Node;
            var textAt = new Vector2(0, review ? 150 : 0);
            if (Phrases[i] is { } phrase)
                Ui.PhraseLabel(box, "Texte", textAt, TextSize, phrase, TextStyle.Body with { Size = 44 });
            else
                Ui.Text(box, "Texte", textAt, TextSize, "", TextStyle.Body with { Size = 44 });
            notice.Node.SetActive(false);
            notices.Add(notice.Node);
        }
        ReviewAnswers(notices[Notice.Review], options);
        return notices;
    }

    private static void ReviewAnswers(Node prompt, GameOptions options)
    {
        var box = prompt.GetChild(0);
        var yes = Ui.Button(box, "Oui", at: new(-200, -250), size: AnswerSize, Phrase.Yes, ButtonStyle.Gold with { FontSize = 52 });
        var no = Ui.Button(box, "Non", at: new(200, -250), size: AnswerSize, Phrase.No, ButtonStyle.Quiet with { FontSize = 52 });
        var answers = prompt.AddComponent<ReviewPromptAnswers>();
        answers.prompt = prompt;
        answers.storePage = options.StorePageAddress;
        yes.AddListener(answers.OpenStorePage);
        no.AddListener(answers.Later);
    }
}
