/*
 * Drives a drop-down with simulated mouse and keyboard input in a scene without a window. The
 * constructor places it between two buttons, one where its open list will lie and one beside it,
 * and the lists clicks and changes record what reached the buttons and which values were
 * announced. A test opens the list with a click, sends input, and then checks the open state, the
 * highlight, the value and those two records.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public sealed class DropdownTests
{
    private readonly List<string> clicks = [];
    private readonly List<int> changes = [];
    private readonly HeadlessHost host;
    /// <summary>
    /// Assigned by the scene callback in the constructor, before any test body runs.
    /// </summary>
    private Dropdown dropdown = null!;

    public DropdownTests()
    {
        host = new TestPlatform().Host(new DelegateScene(s =>
        {
            // A button right under the closed drop-down: its list covers it when open.
            s.Button("under", 0, -60, clicks);
            dropdown = s.At("language", 0, 0, 300, 60).AddComponent<Dropdown>();
            dropdown.Options.AddRange(["Français", "English", "Deutsch"]);
            dropdown.AddListener(changes.Add);
            s.Button("beside", 400, 0, clicks);
        }));
        host.RunFrame();
    }

    [Fact]
    public void AClickOpensTheListOverWhatIsUnderItAndAClickOnARowPicksIt()
    {
        host.Click(dropdown.Node);
        Assert.True(dropdown.IsOpen);
        // The highlight starts on the current value, here the first option.
        Assert.Equal(0, dropdown.HighlightedIndex);
        // The first row lies over the button below: the row takes the click.
        Assert.Same(dropdown.Node, HitTesting.TopMost(host.Scene, new Vector2(0, -60)));

        host.ClickAt(new Vector2(100, -60));

        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, dropdown.Value);
        // Row 0 was already the value, so picking it closes the list without announcing a change.
        Assert.Empty(changes);
        Assert.Empty(clicks);

        host.Choose(dropdown, 2);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal([2], changes);
        Assert.Equal("Deutsch", dropdown.CaptionText);
    }

    [Fact]
    public void APressBesideTheOpenListClosesItAndReachesNothingElse()
    {
        host.Click(dropdown.Node);
        // This press lands on the other button, but the open list uses it up to close itself. Only
        // the identical click afterwards, with the list closed, counts.
        host.ClickAt(new Vector2(400, 0));
        Assert.False(dropdown.IsOpen);
        Assert.Empty(clicks);

        host.ClickAt(new Vector2(400, 0));
        Assert.Equal(["beside"], clicks);
    }

    [Fact]
    public void AClickOnTheOpenDropDownItselfClosesItAndAPressThatSlidesOffARowPicksNothing()
    {
        host.Click(dropdown.Node);
        host.ClickAt(Vector2.Zero);
        Assert.False(dropdown.IsOpen);

        host.Click(dropdown.Node);
        // Pressed on a row but released far outside: a pick needs both on the row, and the list
        // stays open for another try.
        host.Host.Input.PointerDown(new Vector2(0, -120));
        host.Host.Input.PointerUp(new Vector2(800, 800));
        host.RunFrame();
        Assert.True(dropdown.IsOpen);
        Assert.Empty(changes);
    }

    [Fact]
    public void TheKeyboardMovesTheHighlightWithinTheRowsPicksWithEnterAndClosesWithEscape()
    {
        host.Click(dropdown.Node);
        // From row 0 the highlight goes 1, 2, 2, 1: it stops at the last row. If it wrapped round,
        // it would end on 2.
        foreach (var key in new[] { Key.Down, Key.Down, Key.Down, Key.Up })
            host.PressKey(key);
        Assert.Equal(1, dropdown.HighlightedIndex);
        host.PressKey(Key.Enter);
        Assert.Equal(1, dropdown.Value);
        Assert.False(dropdown.IsOpen);

        host.Click(dropdown.Node);
        Assert.Equal(1, dropdown.HighlightedIndex);
        // The highlight moves to row 0, but Escape drops it: the value stays 1 and no second
        // change is announced.
        host.PressKey(Key.Up);
        host.PressKey(Key.Escape);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal([1], changes);
    }

    [Fact]
    public void ThePointerMovingOverTheRowsMovesTheHighlight()
    {
        host.Click(dropdown.Node);
        host.Host.Input.PointerMove(new Vector2(0, -150));
        host.RunFrame();
        Assert.Equal(2, dropdown.HighlightedIndex);
    }

    [Fact]
    public void AListOpeningUpwardHasItsRowsAboveAndAHiddenDropDownClosesItsList()
    {
        dropdown.OpensUpward = true;
        dropdown.ItemHeight = 40;
        host.Click(dropdown.Node);
        // The drop-down is 60 high around y = 0, so with rows 40 high they cover 30 to 70, 70 to
        // 110 and 110 to 150. 40 is in row 0, 140 in row 2, and −40, below the box, gives −1 for
        // no row.
        Assert.Equal(0, HitTesting.RowUnder(dropdown, new Vector2(0, 40)));
        Assert.Equal(2, HitTesting.RowUnder(dropdown, new Vector2(0, 140)));
        Assert.Equal(-1, HitTesting.RowUnder(dropdown, new Vector2(0, -40)));

        dropdown.Node.SetActive(false);
        // A frame runs while the node is hidden; showing it again must not bring the open list
        // back.
        host.RunFrame();
        dropdown.Node.SetActive(true);
        Assert.False(dropdown.IsOpen);
    }
}
