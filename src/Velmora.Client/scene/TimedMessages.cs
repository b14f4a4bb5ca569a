using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The timed messages: each covers the whole surface with the felt and its line of text, since no screen
/// shows while one is up. Messages 9 and 11 belong to the advert-loading notice and are given here.
/// </summary>
internal static class TimedMessages
{
    private static readonly Vector2 TextSize = new(900, 600);

    public static List<Node> Build(Node lesMessage, Node advertOffer, Node advertFailed)
    {
        var messages = new List<Node>(Message.Count);
        for (var i = 0; i < Message.Count; i++)
        {
            var node = i switch
            {
                Message.AdvertOffer => advertOffer,
                Message.AdvertFailed => advertFailed,
                _ => Ui.Node(lesMessage, "Message" + i, at: Vector2.Zero, size: DesignSurface.Size),
            };
            if (node.Parent == lesMessage)
                Landscape.Fill(node);
            if (node.Parent == lesMessage)
                node.SetActive(false);
            messages.Add(node);
        }
        Fill(messages[Message.AccountCreated], Phrase.AccountCreated, custom: false);
        Fill(messages[Message.LoggedIn], CustomMessage.Welcome, custom: true);
        Fill(messages[Message.PasswordChanged], Phrase.PasswordChanged, custom: false);
        return messages;
    }

    /// <summary>The line of a filled message.</summary>
    public static Label TextOf(Node message) => message.GetChild(message.ChildCount - 1).GetComponent<Label>()!;

    private static void Fill(Node message, int text, bool custom)
    {
        Landscape.Fill(Ui.Image(message, "Tapis", at: Vector2.Zero, size: DesignSurface.Size, Palette.Felt).Node);
        Landscape.Place(Ui.Image(message, "Lumiere", at: Vector2.Zero, size: new(1500, 1500), Palette.FeltLight.WithAlpha(0.55f), Ui.GlowPicture),
            at: Vector2.Zero, size: new(2000, 1400));
        Landscape.Place(Ui.Text(message, "Couleurs", at: new(0, 360), size: new(700, 100), "♠   ♥   ♦   ♣", new TextStyle(70, Palette.Gold)),
            at: new(0, 260));
        // A landscape window gives the line the width of a banner.
        Landscape.Place(Ui.PhraseLabel(message, "Texte", at: Vector2.Zero, TextSize, text, TextStyle.Title with { Size = 56, Color = Palette.Cream }, custom),
            at: new(0, -20), size: new(1400, 360));
    }
}
