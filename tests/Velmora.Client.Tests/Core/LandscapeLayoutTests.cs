/*
 * Puts the client into one visible state after another and measures the labels on the scene's
 * nodes, with the origin at the centre of the surface. The large theory hands each state to Check,
 * which gathers text boxes through Collect, tests them against the surface and each other, then
 * has Readable walk the same roots for font size. Faults pile up in one list that is asserted at
 * the end, so a run reports them together. The other tests change SurfaceSize on a live scene and
 * run frames before reading positions or copied texts.
 */
using System.Numerics;
using Velmora.Client.Core;
using Velmora.Client.Scenes;
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

/// <summary>
/// The landscape arrangement of every screen and panel, read from the scene's nodes: each text's box lies
/// on the surface, no two boxes of what shows together overlap, and nothing reads smaller than 12 px
/// capitals in a 1366 × 768 window. Boxes are stricter than the drawn text, which lies inside them.
/// </summary>
public class LandscapeLayoutTests
{
    /// <summary>The smallest font, in window pixels, whose capitals are 12 px tall (the game's fonts: about 0.72 em).</summary>
    private const float LeastFontPixels = 17f;

    public static TheoryData<int, int, int> Windows => new()
    {
        { 1366, 768, 0 }, { 1366, 768, 1 }, { 1920, 1080, 0 }, { 1920, 1080, 1 }, { 2560, 1080, 0 }, { 2560, 1080, 1 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_and_panel_lies_on_the_landscape_surface_unoverlapped_and_readable(int width, int height, int langue)
    {
        // The surface is set before the login, so the screens reached from there on are arranged
        // for this window.
        using var game = new GameHarness(before: t => t.Settings.SetInt(SettingsKeys.Langue, langue));
        var surface = DesignSurface.For(width, height);
        game.Host.Scene.SurfaceSize = surface;
        game.LogIn();
        game.Host.RunFrames(3);
        // Window pixels per surface unit, taken from the tighter axis. A 1366 × 768 window has a
        // 1921 × 1080 surface, giving about 0.711; the other two sizes give 1.
        var pixels = MathF.Min(width / surface.X, height / surface.Y);
        var m = game.Manager;
        var faults = new List<string>();

        for (var menu = 0; menu < m.menu.Count; menu++)
        {
            var bar = menu is Menu.Main or Menu.Exchange or Menu.Rankings;
            m.afficherMenu(menu, bar);
            game.Host.RunFrames(3);
            // The bar hangs under UI_user, outside the screen's own node, so it is added as a
            // second root. Its texts are then compared with the screen's as well.
            List<Node> roots = bar ? [m.menu[menu], m.UI_user] : [m.menu[menu]];
            Check("menu " + menu, roots, surface, pixels, faults);
        }

        m.afficherMenu(Menu.Main, true);
        var panels = game.Host.Scene.RootNodes.First(n => n.Name == "Panneaux");
        var tablePanels = game.Host.Scene.RootNodes.First(n => n.Name == "PanneauxTable");
        var table = m.menu[Menu.Main].Children.First(n => n.Name == "ScriptGestionJeu");
        // The last two panels sit inside a screen instead of a panel root, so they are picked out
        // by name.
        List<Node> modals =
        [
            .. panels.Children, .. m.serveurMessage, .. tablePanels.Children,
            table.Children.First(n => n.Name == "RelancerPartie"),
            m.menu[Menu.Exchange].Children.First(n => n.Name == "MessageConfirmation"),
        ];
        foreach (var panel in modals)
        {
            // A panel inside a screen can be seen only while that screen is shown: RelancerPartie
            // hangs under the table, and a panel whose grandparent is lesMenu is opened over the
            // exchange. For the rest, -1 leaves the current screen alone, which does not matter
            // because only the panel itself is checked.
            var screen = panel.Parent == table ? Menu.Main : panel.Parent?.Parent == m.lesMenu ? Menu.Exchange : -1;
            if (screen >= 0)
                m.afficherMenu(screen, true);
            panel.SetActive(true);
            game.Host.RunFrames(3);
            Check(panel.Name, [panel], surface, pixels, faults);
            panel.SetActive(false);
        }

        // The timed messages cover every screen with their line.
        m.lesMenu.SetActive(false);
        m.lesMessage.SetActive(true);
        foreach (var message in m.message.Where(n => n.Parent == m.lesMessage))
        {
            message.SetActive(true);
            game.Host.RunFrames(2);
            Check("message " + message.Name, [message], surface, pixels, faults);
            message.SetActive(false);
        }
        // The menus must come back before the trial game and the verdict, which are both checked
        // on the main table.
        m.lesMessage.SetActive(false);
        m.lesMenu.SetActive(true);

        // The trial game: its speech panel takes the table's right side, its arrows point at the band and the bar.
        m.afficherMenu(Menu.Main, true);
        var trial = m.tutorielInGame.GetComponent<Velmora.Client.Game.InGameTutoriel>()!;
        m.tutorielInGame.SetActive(true);
        game.Host.RunFrames(2);
        // The tutorial's own tasks are stopped first, so that they do not change the panel, text
        // and arrows forced below. All its arrows are then shown together, which tests the most
        // crowded case.
        trial.StopAllTasks();
        trial.pannelActivation.SetActive(true);
        trial.leText.Text = Velmora.Client.Game.InGameTutoriel.PhrasesEn[0];
        foreach (var arrow in trial.flecheTutorial)
            arrow.SetActive(true);
        game.Host.RunFrames(2);
        Check("trial game", [m.menu[Menu.Main], m.UI_user], surface, pixels, faults);
        m.tutorielInGame.SetActive(false);

        // A guess's verdict, beside the card.
        var verdict = m.menu[Menu.Main].GetComponentInChildren<Velmora.Client.Game.CardFeedback>()!;
        verdict.plate!.Node.SetActive(true);
        verdict.verdict!.Text = "RIGHT ✔";
        game.Host.RunFrame();
        Check("verdict", [m.menu[Menu.Main], m.UI_user], surface, pixels, faults);

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_landscape_table_repeats_the_running_podium_and_the_last_winners_beside_it()
    {
        using var game = new GameHarness();
        game.Host.Scene.SurfaceSize = DesignSurface.For(1920, 1080);
        game.Host.RunFrames(2);
        var ranking = game.Host.Scene.RootNodes.First(n => n.Name == "GameManager")
            .GetComponentInChildren<Velmora.Client.Ranking.GagnantClassement>()!;
        ranking.pseudoJ1!.Text = "ALICE";
        ranking.scoreJ1!.Text = "40";
        // The service's padding of a period with one player: an empty pseudo over "0".
        ranking.pseudoJ2!.Text = "";
        ranking.scoreJ2!.Text = "0";
        ranking.winner3_score!.Text = "120P";
        // The texts are set on the ranking's own labels and read from the table's side columns, so
        // frames must run in between for the copy to happen.
        game.Host.RunFrames(12);

        var table = game.Manager.menu[Menu.Main];
        var left = table.Children.First(n => n.Name == "CoteGauche");
        Assert.Equal(("ALICE", "40"), (Shown(left, "Pseudo0"), Shown(left, "Score0")));
        // An empty pseudo blanks its score too: the source label holds "0", yet the column shows
        // nothing.
        Assert.Equal(("", ""), (Shown(left, "Pseudo1"), Shown(left, "Score1")));
        Assert.Equal("120P", Shown(table.Children.First(n => n.Name == "CoteDroit"), "Score2"));

        // The place taken later shows its figure.
        ranking.pseudoJ2.Text = "BOB";
        ranking.scoreJ2.Text = "15";
        game.Host.RunFrames(12);
        Assert.Equal(("BOB", "15"), (Shown(left, "Pseudo1"), Shown(left, "Score1")));

        // A portrait table has no room for them.
        game.Host.Scene.SurfaceSize = DesignSurface.For(540, 960);
        game.Host.RunFrame();
        Assert.False(table.Children.First(n => n.Name == "CoteGauche").Active);
    }

    /// <summary>
    /// Reads a label from the side column's first child. The active check makes a hidden row fail
    /// instead of passing on text nobody sees; a blank row must still be active, with empty text.
    /// </summary>
    private static string Shown(Node side, string name)
    {
        var node = side.GetChild(0).Children.First(n => n.Name == name);
        Assert.True(node.ActiveInHierarchy);
        return node.GetComponent<Label>()!.Text;
    }

    [Fact]
    public void A_card_on_a_1920_by_1080_table_is_a_third_of_the_window_tall()
    {
        using var game = new GameHarness();
        game.Host.Scene.SurfaceSize = DesignSurface.For(1920, 1080);
        game.Host.RunFrames(2);
        // One landscape unit is one pixel of a 1080-pixel-tall window; the card's place is the card and a thin rim.
        var place = game.Cards.Children.First(n => n.Name == "Emplacement");
        // The 6 units taken off the place's height leave the card itself, and LossyScale turns
        // that into surface units. The accepted range is 360 to 540, from a third to half of the
        // height.
        Assert.InRange(game.Cards.LossyScale.Y * (place.Size.Y - 6), 1080 / 3f, 1080 / 2f);
    }

    [Fact]
    public void The_arrangement_follows_the_window_across_the_line_and_back_keeping_what_was_typed()
    {
        using var game = new GameHarness(onTable: false, before: t => t.Settings.SetInt(SettingsKeys.PremiereConnexion, 1));
        game.Host.RunFrames(3);
        var login = game.Manager.menu[Menu.Login];
        var field = login.Children.First(n => n.Name == "NomDeCompte");
        game.Host.Type(field.GetComponent<InputField>()!, "bob");
        // Taken on the harness's starting surface, which must give the same position as the 540 ×
        // 960 window set at the end.
        var portrait = field.WorldPosition;

        game.Host.Scene.SurfaceSize = DesignSurface.For(1920, 1080);
        game.Host.RunFrame();
        var landscape = field.WorldPosition;
        // X is measured from the centre, so a positive value means the right half.
        Assert.True(landscape.X > 0, "the login form did not move to the right of the emblem");
        Assert.True(login.Children.First(n => n.Name == "Embleme").Active);

        game.Host.Scene.SurfaceSize = DesignSurface.For(540, 960);
        game.Host.RunFrame();
        Assert.Equal(portrait, field.WorldPosition);
        Assert.False(login.Children.First(n => n.Name == "Embleme").Active);
        Assert.Equal("bob", field.GetComponent<InputField>()!.Text);
    }

    /// <summary>
    /// In landscape the height stays 1080 and the width follows the window: 1366 / 768 × 1080 is
    /// 1920.9, rounded to 1921. Widths are held between 1720 and 2560: 1024 × 768 would give 1440
    /// and is raised, 5000 × 1000 would give 5400 and is cut.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(1366, 768, 1921, 1080)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(2560, 1080, 2560, 1080)]
    [InlineData(1024, 768, 1720, 1080)]
    [InlineData(5000, 1000, 2560, 1080)]
    public void The_surface_takes_the_window_s_shape_within_bounds(int width, int height, float surfaceWidth, float surfaceHeight) =>
        Assert.Equal(new Vector2(surfaceWidth, surfaceHeight), DesignSurface.For(width, height));

    /// <summary>
    /// Adds to faults and asserts nothing itself. Boxes from all the roots go into one list, so
    /// texts under different roots are compared with each other too.
    /// </summary>
    private static void Check(string what, List<Node> roots, Vector2 surface, float pixels, List<string> faults)
    {
        var boxes = new List<(string Text, Vector2 Min, Vector2 Max)>();
        foreach (var root in roots)
            Collect(root, boxes);
        // Half the surface on each side of the centre, plus half a unit of tolerance: 960.5 by
        // 540.5 for a 1920 × 1080 surface.
        var edge = surface / 2 + new Vector2(0.5f);
        foreach (var (text, min, max) in boxes)
        {
            if (min.X < -edge.X || min.Y < -edge.Y || max.X > edge.X || max.Y > edge.Y)
                faults.Add($"{what}: \"{text}\" leaves the surface ({min} – {max})");
        }
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // The size of the shared area, negative on an axis where the boxes are apart.
                // Spans 0–100 and 90–190 share 10 in X, but with a gap of 5 in Y the result is -5
                // and no fault is added. Both axes must exceed 1, so boxes that merely touch pass.
                var overlap = Vector2.Min(a.Max, b.Max) - Vector2.Max(a.Min, b.Min);
                if (overlap.X > 1 && overlap.Y > 1)
                    faults.Add($"{what}: \"{a.Text}\" and \"{b.Text}\" overlap");
            }
        }
        foreach (var root in roots)
            Readable(what, root, pixels, faults);
    }

    /// <summary>
    /// Adds the box of each label that shows text, in surface units. Blank, fully transparent and
    /// ornamental labels are left out, but their children are still visited; a node that is not
    /// drawn ends the walk for its whole branch.
    /// </summary>
    private static void Collect(Node node, List<(string, Vector2, Vector2)> boxes)
    {
        if (!node.IsDrawn)
            return;
        if (node.GetComponent<Label>() is { Enabled: true, Text.Length: > 0 } label && label.Text.Trim().Length > 0
            && label.Color.A > 0 && !IsDecoration(label))
        {
            var scale = node.LossyScale;
            // Half the node's size after scaling, laid out on both sides of its position: 200 × 40
            // at scale 0.5 reaches 50 and 10 units from the centre.
            var half = node.Size * new Vector2(scale.X, scale.Y) / 2;
            var at = node.WorldPosition;
            boxes.Add((label.Text, new Vector2(at.X, at.Y) - half, new Vector2(at.X, at.Y) + half));
        }
        for (var i = 0; i < node.ChildCount; i++)
            Collect(node.GetChild(i), boxes);
    }

    /// <summary>
    /// Converts each label's font size to window pixels through the node's scale and the surface's.
    /// At 0.711 pixels per unit, a label at scale 1 needs a font of about 24 units to reach 17 px.
    /// Blank text counts as decoration, since no character fails the test, while transparent text
    /// is measured here although Collect leaves it out.
    /// </summary>
    private static void Readable(string what, Node node, float pixels, List<string> faults)
    {
        if (!node.IsDrawn)
            return;
        // Only the 1366 × 768 window is held to the 12 px line; larger ones draw larger.
        if (node.GetComponent<Label>() is { Enabled: true, Text.Length: > 0 } shown && !IsDecoration(shown)
            && pixels <= 0.72f && shown.FontSize * node.LossyScale.Y * pixels < LeastFontPixels)
            faults.Add($"{what}: \"{shown.Text}\" is drawn at {shown.FontSize * node.LossyScale.Y * pixels:0.0} px");
        for (var i = 0; i < node.ChildCount; i++)
            Readable(what, node.GetChild(i), pixels, faults);
    }

    /// <summary>The suits drawn as ornament (the felt's motifs, the ring), which lie under text by design.</summary>
    private static bool IsDecoration(Label label) =>
        label.Text.Trim().All(c => c is '♠' or '♥' or '♦' or '♣' or ' ') && label.Node.Name is not "Coeur";
}
