/*
 * Checks the layout the game writes with --dump-layout against two other records of the same
 * frame: the list of shown texts and the pixels of the picture. Each test starts the game through
 * Run, with clicks, typing or keys set for given frames, then reads the files left in a temporary
 * folder. The final frame's files carry the run's name, as open.json does, while a snapshot's
 * files add to the picture's name, as closed.png.json does. Two tests write a settings file before
 * the run so that the game opens on the login screen.
 */
using System.Globalization;

namespace Velmora.Desktop.Tests.Window;

/// <summary>--dump-layout: where each shown text is drawn, read against the screenshot and the texts dump.</summary>
public sealed class LayoutDumpTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-layout-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Hides System.IO.File inside this class, which is why file calls here are written with their
    /// namespace.
    /// </summary>
    private string File(string name) => Path.Combine(folder, name);

    /// <summary>
    /// One name gives three files: "login" leaves login.png, login.txt and login.json. The culture
    /// is fixed because the tests look captions up in English. Callers keep the frame count above
    /// their last "@" number, such as 10 frames for a click at 9, so that the final files show its
    /// effect.
    /// </summary>
    private void Run(string name, int frames, (int W, int H) size, params string[] more)
    {
        string[] arguments =
        [
            "--screenshot", File(name + ".png"), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--size", $"{size.W}x{size.H}", "--dump-texts", File(name + ".txt"), "--dump-layout", File(name + ".json"),
            "--Velmora:Culture", "en-GB", .. more,
        ];
        var run = DesktopProcess.Run(folder, Timeout, arguments);
        Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}\n{run.Errors}");
    }

    [WindowFact]
    public void TheLanguageScreenIsLaidOutAsDrawnBeforeAndAfterItsListOpens()
    {
        var size = (W: 1366, H: 768);
        // The snapshot at frame 2 comes before the click at frame 3, so a single run records the
        // list both closed and open.
        Run("open", 8, size, "--click-text", "ENGLISH@3", "--snapshot", File("closed.png") + "@2");

        foreach (var (json, texts, picture) in new[] { ("closed.png.json", "closed.png.txt", "closed.png"), ("open.json", "open.txt", "open.png") })
        {
            var laid = ScreenLayout.Read(File(json));
            // The same texts as the texts dump, in the same (drawing) order.
            Assert.Equal(System.IO.File.ReadAllLines(File(texts)), laid.Select(t => t.Text));
            ScreenLayout.AssertSound(File(json), size.W, size.H);
            var shot = Screenshot.Load(File(picture));
            Assert.Equal((size.W, size.H), (shot.Width, shot.Height));
            // Every rectangle holds its text's ink, at the size said.
            foreach (var t in laid)
            {
                // More than a twenty-fifth of the area must stand out: a rectangle of 100 by 20
                // needs over 80 pixels. A rectangle placed away from its text would fall short on
                // a plain background.
                Assert.True(Ink(shot, t) > t.W * t.H / 25, $"{picture}: no ink in the rectangle of {t}");
                // A 20 pixel font allows a height from 16 to 32.
                Assert.InRange(t.H, t.FontPx * 0.8, t.FontPx * 1.6);
            }
        }

        var closed = ScreenLayout.Read(File("closed.png.json"));
        Assert.Equal(("label", false), Kind(closed, "LANGUAGE CHOICE"));
        Assert.Equal(("dropdown", true), Kind(closed, "ENGLISH"));
        Assert.Equal(("button", true), Kind(closed, "TO CONFIRM"));
        Assert.True(closed.Single(t => t.Text == "LANGUAGE CHOICE").Bold);
        Assert.All(closed, t => Assert.Equal(0, t.Layer));

        // The open list takes every press and is drawn over everything: its rows alone can be used.
        var open = ScreenLayout.Read(File("open.json"));
        // Entries follow the drawing order, so the rows of the list, drawn last, are the final
        // two.
        var rows = open[^2..];
        Assert.Equal(["FRANÇAIS", "ENGLISH"], rows.Select(t => t.Text));
        Assert.All(rows, row => Assert.True(row.Interactable && row.Kind == "dropdown" && row.Layer == 1, row.ToString()));
        Assert.All(open[..^2], t => Assert.False(t.Interactable, t.ToString()));
        Assert.True(rows[1].Bold, "the chosen row is drawn bold");
        // The first row must end where the second begins, give or take the slack.
        Assert.True(rows[0].Y < rows[1].Y && rows[0].Bottom <= rows[1].Y + ScreenLayout.Slack);
    }

    [WindowFact]
    public void TheFieldTypedIntoIsTheFocusedOneAndAPasswordIsLaidOutMasked()
    {
        var config = Directory.CreateDirectory(File("config")).FullName;
        // A later start: the language chosen, the game opens on the login screen.
        System.IO.File.WriteAllText(Path.Combine(config, "settings.json"),
            """{ "version": 1, "ints": { "langue": 1, "premiereConnexion": 1 }, "floats": { "tempsAvisGoogle": -1000 } }""");
        var size = (W: 540, H: 960);

        // The last click returns to the name field after the password is typed, so the focus
        // expected below differs from the field that was typed into last.
        Run("login", 10, size, "--click-text", "PSEUDO@3", "--type", "Lucie@4", "--click-text", "PASSWORD@6", "--type", "pw@7", "--click-text", "PSEUDO@9");

        var laid = ScreenLayout.Read(File("login.json"));
        ScreenLayout.AssertSound(File("login.json"), size.W, size.H);
        var name = laid.Single(t => t.Text == "Lucie");
        // The two typed characters "pw" must appear as two bullets.
        var password = laid.Single(t => t.Text == "••");
        Assert.Equal(("input", true, true), (name.Kind, name.Interactable, name.Focused));
        Assert.Equal(("input", true, false), (password.Kind, password.Interactable, password.Focused));
        Assert.Single(laid, t => t.Focused);
        Assert.Contains(laid, t => t.Kind == "button" && t.Interactable);
    }

    [WindowFact]
    public void TheKeyboardsFocusIsTheControlTabMovesTo()
    {
        var config = Directory.CreateDirectory(File("config")).FullName;
        System.IO.File.WriteAllText(Path.Combine(config, "settings.json"),
            """{ "version": 1, "ints": { "langue": 1, "premiereConnexion": 1 }, "floats": { "tempsAvisGoogle": -1000 } }""");

        // The login screen opens on its first field; two Tabs lead past the password to the first button.
        Run("tabbed", 8, (540, 960), "--key", "Tab@3", "--key", "Tab@5");

        // Fails when no text is focused and also when several are.
        var focused = Assert.Single(ScreenLayout.Read(File("tabbed.json")), t => t.Focused);
        Assert.Equal(("LOGIN", "button"), (focused.Text, focused.Kind));
    }

    /// <summary>
    /// Single throws when the text is missing or laid out twice, so each lookup also proves that
    /// the text appears exactly once.
    /// </summary>
    private static (string Kind, bool Interactable) Kind(List<LaidText> laid, string text)
    {
        var t = laid.Single(t => t.Text == text);
        return (t.Kind, t.Interactable);
    }

    /// <summary>Pixels of the rectangle that stand out from the colour just left of it (the text's background).</summary>
    private static int Ink(Screenshot shot, LaidText t)
    {
        // Samples three pixels left of the rectangle at half its height, held inside the picture:
        // X 2, Y 100 and H 20 give the point 0, 110.
        var back = shot.At(Math.Max(0, t.X - 3), Math.Clamp(t.Y + t.H / 2, 0, shot.Height - 1));
        var count = 0;
        // Both loops are cut to the picture's edges, so a rectangle reaching past them is counted
        // only where pixels exist.
        for (var y = Math.Max(0, t.Y); y < Math.Min(shot.Height, t.Bottom); y++)
        {
            for (var x = Math.Max(0, t.X); x < Math.Min(shot.Width, t.Right); x++)
            {
                var c = shot.At(x, y);
                // The three channel differences are summed: 30 in each makes 90 and is not
                // counted, 31 in each makes 93 and is. Faint smoothing at the edges of letters is
                // thus left out.
                if (Math.Abs(c.R - back.R) + Math.Abs(c.G - back.G) + Math.Abs(c.B - back.B) > 90)
                    count++;
            }
        }
        return count;
    }
}
