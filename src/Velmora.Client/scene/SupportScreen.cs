using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Scenes;

/// <summary>Menu 5, the support: the player describes a problem and sends it; a refusal says so under the field.</summary>
internal static class SupportScreen
{
    /// <summary>
    /// From top to bottom, the field ends at 110 - 320 = -210, the refusal line fills -210 to -310
    /// and the send button starts at -320. A taller field would run into the refusal.
    /// </summary>
    private static readonly Vector2 FieldAt = new(0, 110);
    private static readonly Vector2 FieldSize = new(920, 640);
    private static readonly Vector2 SendAt = new(0, -390);
    private static readonly Vector2 SendSize = new(600, 140);
    private static readonly Vector2 BackAt = new(0, -560);
    private static readonly Vector2 BackSize = new(420, 110);

    /// <summary>A refusal's pale red, the colour the terms' tick box takes when refused.</summary>
    private static readonly Color RefusalColor = new(255, 121, 121);

    public static Node Build(Node lesMenu)
    {
        var screen = ScreenFrame.Build(lesMenu, "Support", Phrase.DescribeProblem, underUserBar: true);
        var field = Ui.Field(screen, "MessageSupport", FieldAt, FieldSize, placeholder: null, verticalAlign: VerticalAlign.Top);
        field.CharacterLimit = SupportRules.MaxMessageLength;
        field.TextLabel!.Wrap = true;

        var refus = Ui.Text(screen, "Refus", at: new(0, -260), size: new(920, 100), "", TextStyle.Caption with { Color = RefusalColor, Bold = true });
        refus.Node.SetActive(false);

        var envoyer = Ui.Button(screen, "Envoyer", SendAt, SendSize, Phrase.Send, ButtonStyle.Gold with { FontSize = 54 });
        envoyer.IsDefault = true;
        var action = envoyer.Node.AddComponent<ActionBouton>();
        action.messageSupport = field.Node;
        action.boutonEnvoyer = envoyer;
        action.refusSupport = refus;
        action.retirerParent = screen;
        envoyer.AddListener(action.envoyerMessageSupport);

        var retour = Ui.Button(screen, "Retour", BackAt, BackSize, Phrase.Return, ButtonStyle.Quiet with { FontSize = 40 });
        var back = retour.Node.AddComponent<ActionBouton>();
        back.numeroMenu = Menu.Main;
        back.UI_Active = true;
        retour.AddListener(back.afficherMenu);
        // Landscape: the message at the left, the answer and the buttons beside it.
        ScreenFrame.InColumns(screen, node => node.LocalPosition.Y > -200 ? 0 : 1, top: ScreenFrame.UnderBarTop);
        return screen;
    }
}
