/*
 * Drives pointer and text input through a headless host and checks which widgets react. The tests
 * build a small scene inside a DelegateScene callback and keep the widgets they need in captured
 * locals. Events sent through host.Host.Input are followed by RunFrame before their effects are
 * checked, so where the frame calls stand is part of each scenario. The hit-testing cases ask
 * HitTesting.TopMost directly which node lies under a point.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public sealed class InputTests
{
    [Fact]
    public void APressReachesTheTopMostInteractableWidgetOnly()
    {
        var clicks = new List<string>();
        Node? overlay = null;
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            var below = s.CreateNode("below");
            below.Size = new Vector2(200, 100);
            below.AddComponent<Button>().AddListener(() => clicks.Add("below"));
            overlay = s.CreateNode("overlay");
            overlay.Size = new Vector2(50, 50);
            // The overlay has no click handler, but as a raycast target it still takes the press,
            // so the button under it stays silent.
            overlay.AddComponent<Image>().RaycastTarget = true;
        }));

        host.Host.Input.PointerPress(new Vector2(0, 0));
        host.RunFrame();
        // x = 80 is outside the overlay (half width 25) but inside the button (half width 100), so
        // this press gives the first "below".
        host.Host.Input.PointerPress(new Vector2(80, 0));
        host.RunFrame();
        // Once the overlay is hidden, the same centre press falls through to the button and gives
        // the second "below"; the last press at x = 150 misses both.
        overlay!.SetActive(false);
        host.Host.Input.PointerPress(new Vector2(0, 0));
        host.RunFrame();
        host.Host.Input.PointerPress(new Vector2(150, 0));
        host.RunFrame();

        Assert.Equal(["below", "below"], clicks);
    }

    [Fact]
    public void TypingEditsTheFocusedFieldWithLimitMaskAndTab()
    {
        InputField? name = null, password = null;
        var submitted = new List<string>();
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            name = s.CreateNode("name").AddComponent<InputField>();
            name.CharacterLimit = 5;
            password = s.CreateNode("password").AddComponent<InputField>();
            password.ContentType = InputContent.Password;
            password.AddSubmitListener(submitted.Add);
        }));

        // Ten characters are typed against a limit of five, so only "Zoé-a" is kept; the later
        // Backspace leaves "Zoé-".
        host.Type(name!, "Zoé-abcdef");
        Assert.Equal("Zoé-a", name!.Text);
        host.Host.Input.Backspace();
        host.Host.Input.Tab();
        host.Host.Input.Type("s3cr€t");
        host.Host.Input.Enter();
        host.RunFrame();

        Assert.Equal("Zoé-", name.Text);
        Assert.Equal("s3cr€t", password!.Text);
        // Only the displayed text is masked, one bullet for each of the six characters; Text and
        // the submitted value keep what was typed.
        Assert.Equal("••••••", password.DisplayText);
        Assert.Equal(["s3cr€t"], submitted);
    }

    [Fact]
    public void ATickMarkHitsOnlyWhileItsToggleIsOnAndAPressOnItFlipsTheToggle()
    {
        Toggle? toggle = null;
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            var box = s.At("box", 0, 0, 100, 100);
            toggle = box.AddComponent<Toggle>();
            var mark = s.At("mark", 0, 0, 60, 60, box);
            mark.AddComponent<Image>().RaycastTarget = true;
            toggle.Checkmark = mark;
        }));
        host.RunFrame();

        // The mark lies over the box and is a raycast target, yet the box is hit because the
        // toggle is still off.
        Assert.Equal("box", HitTesting.TopMost(host.Scene, Vector2.Zero)?.Name);
        host.ClickAt(Vector2.Zero);
        Assert.True(toggle!.IsOn);
        Assert.Equal("mark", HitTesting.TopMost(host.Scene, Vector2.Zero)?.Name);
        // This click lands on the mark, which has no handler of its own, and flips the toggle that
        // sits on its parent.
        host.ClickAt(Vector2.Zero);
        Assert.False(toggle.IsOn);
    }

    [Theory]
    // A 200 × 50 button turned about the view axis, or about its vertical axis as a card is.
    [InlineData(0f, 90f, 0f, 80f, true)]
    [InlineData(0f, 90f, 80f, 0f, false)]
    [InlineData(60f, 0f, 45f, 0f, true)]
    [InlineData(60f, 0f, 60f, 0f, false)]
    public void ATurnedWidgetIsHitWhereItIsDrawn(float yDegrees, float zDegrees, float x, float y, bool hit)
    {
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            var node = s.At("turned", 0, 0, 200, 50);
            // A 90° turn about z swaps the extents to ±25 by ±100, so (0, 80) hits and (80, 0)
            // misses. A 60° turn about y narrows the half width to about 100 × cos 60° = 50, so x
            // = 45 hits and x = 60 misses.
            node.LocalEulerAngles = new System.Numerics.Vector3(0, yDegrees, zDegrees);
            node.AddComponent<Button>();
        }));

        Assert.Equal(hit, HitTesting.TopMost(host.Scene, new Vector2(x, y)) is not null);
    }

    [Fact]
    public void APressAndAReleaseWithinOneFrameClickAndAPressThatSlidesOffDoesNot()
    {
        var clicks = new List<string>();
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            s.Button("a", 0, 0, clicks);
            s.Button("b", 300, 0, clicks);
        }));

        // Three presses queued before one frame must each click, in order, rather than collapse
        // into the last one.
        host.Host.Input.PointerPress(Vector2.Zero);
        host.Host.Input.PointerPress(new Vector2(300, 0));
        host.Host.Input.PointerPress(Vector2.Zero);
        host.RunFrame();
        host.Host.Input.PointerDown(Vector2.Zero);
        host.RunFrame();
        // The pointer went down on "a" and comes up over "b", so neither button may add a click.
        host.Host.Input.PointerUp(new Vector2(300, 0));
        host.RunFrame();

        Assert.Equal(["a", "b", "a"], clicks);
    }
}
