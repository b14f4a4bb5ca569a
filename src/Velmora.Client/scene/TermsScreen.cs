/*
 * Builds the terms page as a node tree under the menu's parent node and returns its root. Build
 * starts from the shared screen frame, adds the text panel, the toggle row and the button, then
 * attaches a GestionCGU controller to the screen. The controller is handed the toggle and its
 * label, and the button calls its ValiderCgu; nothing here reads the tick itself.
 */
using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Menu 8, the terms of use: their three points, the tick box with its label, VALIDER.</summary>
internal static class TermsScreen
{
    private static readonly Vector2 PointSize = new(900, 250);
    /// <summary>
    /// Centres in the screen's coordinates, one per entry of the points array in Build; steps of
    /// 260 leave 10 units between labels 250 high.
    /// </summary>
    private static readonly float[] PointsY = [360, 100, -160];
    private static readonly Vector2 TickAt = new(0, -410);
    private static readonly Vector2 TickSize = new(900, 110);
    private const float BoxSide = 84;
    private static readonly Vector2 ValidateAt = new(0, -620);
    private static readonly Vector2 ValidateSize = new(560, 140);

    public static Node Build(Node lesMenu)
    {
        var screen = ScreenFrame.Build(lesMenu, "Conditions", Phrase.TermsTitle);
        int[] points = [Phrase.TermsData, Phrase.TermsMoney, Phrase.TermsRanking];
        var panel = Ui.PanelBox(screen, "Points", at: new(0, 100), size: new(980, 840));
        for (var i = 0; i < points.Length; i++)
        {
            // The panel's centre is at y 100 on the screen, so taking 100 off makes the position
            // relative to it: 360 becomes 260. Move the panel and this must change too.
            var point = Ui.PhraseLabel(panel, "Point" + i, at: new(0, PointsY[i] - 100), size: PointSize, points[i], TextStyle.Caption with { Size = 34 });
            point.Align = TextAlign.Left;
        }

        // The whole row is the toggle, so a click on the label ticks the box too.
        var row = Ui.Node(screen, "Accepter", TickAt, TickSize);
        var toggle = row.AddComponent<Toggle>();
        // Centre that leaves 10 units between row and box at the left: -450 + 42 + 10 = -398.
        var boxAt = new Vector2(-TickSize.X / 2 + BoxSide / 2 + 10, 0);
        var box = Ui.Image(row, "Case", boxAt, new(BoxSide, BoxSide), Color.White, Ui.RoundedPicture);
        var tick = Ui.Text(box.Node, "Coche", at: new(0, 4), size: new(BoxSide, BoxSide), "✔", new TextStyle(66, Palette.Quiet, Bold: true));
        toggle.Checkmark = tick.Node;
        // Width 900 - 84 - 60 = 756 centred on 62 spans -316 to 440, starting 40 units after the
        // box's right edge at -356.
        var label = Ui.Text(row, "Texte", at: new(BoxSide / 2 + 20, 0), size: new(TickSize.X - BoxSide - 60, TickSize.Y), "",
            TextStyle.Caption with { Size = 36, Bold = true });
        label.Align = TextAlign.Left;
        // A box refused in pale red also shows the "!" mark at the row's end.
        var marks = row.AddComponent<FieldMarks>();
        marks.face = box;
        // ErrorMark returns its disc already hidden, 56 units wide here and centred at x 410.
        marks.mark = Ui.ErrorMark(row, TickSize);

        var validate = Ui.Button(screen, "Valider", ValidateAt, ValidateSize, Phrase.Validate, ButtonStyle.Gold with { FontSize = 54 });
        validate.IsDefault = true;
        var controller = screen.AddComponent<GestionCGU>();
        controller.accepter = label;
        controller.validationCgu = toggle;
        validate.AddListener(controller.ValiderCgu);
        ScreenFrame.BesideEmblem(screen);
        return screen;
    }
}
