/*
 * Builds the language screen and leaves the choice itself to a GestionChoixLangue on the screen
 * node. That controller receives the drop-down, the two flag pictures and the node that shows the
 * flag, and the confirm button calls its validerChoixLangue. Options and flags are two parallel
 * lists, French first in both.
 */
using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 9, the language choice, shown at load: a drop-down of the two languages, the flag of the choice, CONFIRMER.</summary>
internal static class LanguageScreen
{
    public static readonly Picture FrenchFlag = new("flag/fr");
    public static readonly Picture EnglishFlag = new("flag/en");

    private static readonly Vector2 FlagAt = new(0, 250);
    private static readonly Vector2 FlagSize = new(420, 280);
    private static readonly Vector2 ChoiceAt = new(0, -80);
    private static readonly Vector2 ChoiceSize = new(620, 120);
    private static readonly Vector2 ConfirmAt = new(0, -480);
    private static readonly Vector2 ConfirmSize = new(620, 150);

    public static Node Build(Node lesMenu)
    {
        var screen = ScreenFrame.Build(lesMenu, "ChoixLangue", Phrase.LanguageChoice);
        // Centred 14 units below the flag and 60 larger each way, 480 × 340, so a soft edge shows
        // around it.
        Ui.Image(screen, "Ombre", FlagAt + new Vector2(0, -14), FlagSize + new Vector2(60, 60), Color.Black.WithAlpha(0.5f), Ui.ShadowPicture);
        // Starts on the French flag, to match the first option of the list.
        var flag = Ui.Image(screen, "Drapeau", FlagAt, FlagSize, Color.White, FrenchFlag);

        var face = Ui.Image(screen, "Choix", ChoiceAt, ChoiceSize, Palette.Cream, Ui.RoundedPicture);
        var choice = face.Node.AddComponent<Dropdown>();
        // Keep this order in step with the flags added to drapeau below: a language added here
        // needs its flag at the same index.
        choice.Options.AddRange(["FRANÇAIS", "ENGLISH"]);
        choice.FontSize = 48;

        var confirm = Ui.Button(screen, "Confirmer", ConfirmAt, ConfirmSize, Phrase.Confirm, ButtonStyle.Gold with { FontSize = 56 });
        confirm.IsDefault = true;
        var controller = screen.AddComponent<GestionChoixLangue>();
        controller.choixUser = choice;
        controller.drapeau.AddRange([FrenchFlag, EnglishFlag]);
        controller.leDrapeau = flag.Node;
        confirm.AddListener(controller.validerChoixLangue);
        ScreenFrame.BesideEmblem(screen, most: 1f);
        return screen;
    }
}
