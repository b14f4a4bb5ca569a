using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The felt every screen but the table is laid on: the table's green with its light, a band of the four
/// suits and the screen's title in gold. Screens start hidden; the manager shows one at a time.
/// </summary>
internal static class ScreenFrame
{
    /// <summary>Where a screen's title sits, below the user bar.</summary>
    public static readonly Vector2 TitleAt = new(0, 640);

    public static readonly Vector2 TitleSize = new(940, 130);

    private static readonly Vector2 SuitsAt = new(0, 760);
    private static readonly Vector2 SuitsSize = new(700, 80);

    /// <param name="underUserBar">The screen shows with the user bar, which covers the band of suits.</param>
    public static Node Build(Node lesMenu, string name, int title, bool underUserBar = false)
    {
        var screen = Ui.Node(lesMenu, name, at: Vector2.Zero, size: DesignSurface.Size);
        Ui.Image(screen, "Tapis", at: Vector2.Zero, size: DesignSurface.Size, Palette.Felt);
        Ui.Image(screen, "Lumiere", at: new(0, 150), size: new(1500, 1500), Palette.FeltLight.WithAlpha(0.45f), Ui.GlowPicture);
        if (!underUserBar)
            Ui.Text(screen, "Couleurs", SuitsAt, SuitsSize, "♠   ♥   ♦   ♣", new TextStyle(54, Palette.Gold.WithAlpha(0.55f)));
        Ui.PhraseLabel(screen, "Titre", TitleAt, TitleSize, title, TextStyle.Title);
        screen.SetActive(false);
        return screen;
    }
}
