using System.Globalization;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Testing;
using Xunit;

namespace Velmora.Client.Tests.Core;

/// <summary>
/// Every text of every screen, panel, timed message and notice, read against the colours drawn behind it
/// (the images under its middle, in drawing order, and the dims of the panels between), meets WCAG 2.2 AA:
/// 4.5:1, or 3:1 for large text. A future colour cannot break it silently.
/// </summary>
public sealed class ContrastTests(ITestOutputHelper output)
{
    /// <summary>The tints the game gives a field: as built, white, red, light red (a pseudo with a space), the exchange's green.</summary>
    private static readonly Color[] FieldTints =
        [new(255, 255, 255), new(255, 0, 0), new(255, 179, 179), new(0, 255, 34)];

    private static readonly string[] InGame = ["BoutonsPlusMoins", "Egale", "RelancerPartie"];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryTextMeetsAAAgainstWhatIsDrawnBehindIt(int langue)
    {
        var readings = Readings(langue);

        // The worst reading of each text, wherever it was seen.
        var worst = readings.GroupBy(r => (r.Path, r.Text)).Select(g => g.MinBy(r => r.Ratio / r.Needed)).OrderBy(r => r.Ratio / r.Needed).ToList();
        foreach (var r in worst.Take(12))
            output.WriteLine($"{r.Ratio:0.00}:1 (needs {r.Needed}) {r.Path} \"{r.Text}\" in {r.Situation}");
        var failing = worst.Where(r => r.Ratio < r.Needed).Select(r => $"{r.Ratio:0.00}:1 < {r.Needed} {r.Path} \"{r.Text}\" in {r.Situation}").ToList();
        Assert.True(failing.Count == 0, string.Join('\n', failing));
        Assert.True(readings.Count > 300, $"only {readings.Count} texts were read: the walk missed screens");
    }

    [Fact]
    public void TheReadingSeesTheColourBehindAText()
    {
        // Cream on the gold face of a button reads poorly; ink on it reads well: the walk must tell them apart.
        var gold = new Color(242, 193, 78);
        Assert.InRange(Color.ContrastRatio(new Color(255, 246, 224), gold), 1, 2);
        Assert.InRange(Color.ContrastRatio(new Color(27, 27, 27), gold), 9, 12);
        Assert.Equal(21, Color.ContrastRatio(Color.Black, Color.White), 3);
        Assert.Equal(new Color(128, 128, 128), new Color(255, 255, 255, 128).Over(Color.Black) with { A = 255 });
    }

    private static List<ContrastReading> Readings(int langue)
    {
        using var game = new GameHarness(before: t => t.Settings.SetInt(SettingsKeys.Langue, langue)).LogIn();
        var host = game.Host;
        host.RunFrame();
        var m = game.Manager;
        var readings = new List<ContrastReading>();
        var scene = host.Scene;

        void Read(string situation)
        {
            host.RunFrame();
            readings.AddRange(TextContrast.Read(scene, situation));
        }

        for (var menu = 0; menu < Menu.Count; menu++)
        {
            m.afficherMenu(menu, menu is Menu.Main or Menu.Rankings or Menu.Exchange);
            Read("menu " + menu);
            var fields = scene.FindObjectsOfType<InputField>().Where(f => f.Node.ActiveInHierarchy && f.Node.GetComponent<Image>() is not null).ToList();
            foreach (var tint in FieldTints)
            {
                if (fields.Count == 0)
                    break;
                foreach (var f in fields)
                    f.Node.GetComponent<Image>()!.Color = tint;
                Read($"menu {menu}, fields #{tint.R:x2}{tint.G:x2}{tint.B:x2}");
            }
            foreach (var f in fields)
                f.Node.GetComponent<Image>()!.Color = Color.White;
        }

        // A game under way: the guesses shown and usable, then the offer to play again.
        m.afficherMenu(Menu.Main, true);
        var guesses = InGame.Select(n => Find(m.menu[Menu.Main], n)).ToList();
        Find(m.menu[Menu.Main], "LancerPartie").SetActive(false);
        foreach (var node in guesses)
            node.SetActive(true);
        var table = scene.FindObjectsOfType<Button>().Where(b => !b.Interactable && b.Node.ActiveInHierarchy).ToList();
        table.ForEach(b => b.Interactable = true);
        readings.AddRange(TextContrast.Read(scene, "a game under way"));
        table.ForEach(b => b.Interactable = false);
        foreach (var node in guesses)
            node.SetActive(false);
        Find(m.menu[Menu.Main], "LancerPartie").SetActive(true);

        // The exchange's status line in its red and its green.
        m.afficherMenu(Menu.Exchange, true);
        foreach (var retrait in scene.FindObjectsOfType<Velmora.Client.Withdrawal.ButtonRetrait>())
        {
            foreach (var colour in new[] { Velmora.Client.Withdrawal.ButtonRetrait.Red, Velmora.Client.Withdrawal.ButtonRetrait.Green })
            {
                retrait.erreur.Color = colour;
                retrait.erreur.Text = Velmora.Client.Withdrawal.ButtonRetrait.AccountMissingEnglish;
                Read($"exchange status #{colour.R:x2}{colour.G:x2}{colour.B:x2}");
            }
        }

        // Every panel, alone over the table.
        m.afficherMenu(Menu.Main, true);
        foreach (var panel in scene.FindObjectsOfType<ModalPanel>())
        {
            var parent = panel.Node.Parent;
            var shownParent = parent?.Active ?? true;
            parent?.SetActive(true);
            panel.Node.SetActive(true);
            Read("panel " + panel.Node.Name);
            panel.Node.SetActive(false);
            parent?.SetActive(shownParent);
        }

        // Every notice over the table, then every timed message alone.
        for (var i = 0; i < m.serveurMessage.Count; i++)
        {
            m.serveurMessage[i].SetActive(true);
            Read("notice " + i);
            m.serveurMessage[i].SetActive(false);
        }
        m.lesMenu.SetActive(false);
        m.lesMessage.SetActive(true);
        for (var i = 0; i < m.message.Count; i++)
        {
            for (var j = 0; j < m.message.Count; j++)
                m.message[j].SetActive(i == j);
            Read("message " + i);
        }
        return readings;
    }

    private static Node Find(Node under, string name)
    {
        foreach (var child in under.Children)
        {
            if (child.Name == name)
                return child;
            if (FindOrNull(child, name) is { } deeper)
                return deeper;
        }
        throw new InvalidOperationException($"no node {name} under {under.Name}");
    }

    private static Node? FindOrNull(Node under, string name)
    {
        foreach (var child in under.Children)
        {
            if (child.Name == name)
                return child;
            if (FindOrNull(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }


}
