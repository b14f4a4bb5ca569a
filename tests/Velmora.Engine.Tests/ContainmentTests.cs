/*
 * Checks that an exception thrown by scene code stays where it happened: the engine logs it and
 * carries on with the frame. Failing update methods, tasks, button handlers and field listeners
 * are set beside healthy ones, and the healthy ones are then counted to show that they still ran.
 * Probe records its calls in Events, and TestPlatform collects the log that is examined at the
 * end.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public sealed class ContainmentTests
{
    [Fact]
    public void AFailingHandlerUpdateOrTaskIsLoggedOnceAndTheFrameGoesOn()
    {
        var platform = new TestPlatform();
        Probe? failing = null, healthy = null;
        Node? button = null;
        var clicks = new List<string>();
        var host = platform.Host(new DelegateScene(s =>
        {
            failing = s.CreateNode("failing").AddComponent<Probe>();
            failing.ThrowInUpdate = true;
            healthy = s.CreateNode("healthy").AddComponent<Probe>();
            button = s.CreateNode("button");
            var b = button.AddComponent<Button>();
            // The throwing handler is added first, so the second one is reached only if the
            // failure is contained per handler.
            b.AddListener(() => throw new FormatException("bad text"));
            b.AddListener(() => clicks.Add("second handler"));
        }));

        var steps = 0;
        IEnumerator Throws()
        {
            steps++;
            // The task gets past one frame before it throws, so the failure comes from resuming
            // it, not from starting it.
            yield return null;
            steps++;
            throw new ArgumentOutOfRangeException("index");
        }

        host.RunFrame();
        healthy!.StartTask(Throws());
        host.RunFrames(5);
        host.Click(button!);

        // One frame, then five, then the one that Click runs. The failing probe also reaches
        // seven: it is called again after throwing, not switched off.
        Assert.Equal(7, healthy.Events.Count(e => e == "update"));
        Assert.Equal(7, failing!.Events.Count(e => e == "update"));
        Assert.Equal(2, steps);
        // A task that threw is dropped, not resumed.
        Assert.Equal(0, host.Scene.Tasks.Count);
        Assert.Equal(["second handler"], clicks);
        // Seven failing updates leave a single entry, so a fault that repeats does not flood the
        // log.
        Assert.Single(platform.Log.Errors, e => e.StartsWith("Probe.Update: InvalidOperationException", StringComparison.Ordinal));
        Assert.Single(platform.Log.Errors, e => e.StartsWith("Probe.task: ArgumentOutOfRangeException", StringComparison.Ordinal));
        Assert.Single(platform.Log.Errors, e => e.Contains("FormatException", StringComparison.Ordinal));
    }

    [Fact]
    public void AFieldListenerThatThrowsWhileTypingIsLoggedOnceAndTheFrameGoesOn()
    {
        var platform = new TestPlatform();
        InputField? field = null;
        Probe? probe = null;
        var host = platform.Host(new DelegateScene(s =>
        {
            field = s.CreateNode("field").AddComponent<InputField>();
            field.AddValueChangedListener(_ => throw new FormatException("bad text"));
            probe = s.CreateNode("probe").AddComponent<Probe>();
        }));

        host.Type(field!, "ab");
        host.Host.Input.Backspace();
        host.RunFrame();

        // The edits hold although the listener threw: "ab" less one character.
        Assert.Equal("a", field!.Text);
        // Typing runs one frame by itself and the explicit call adds the second.
        Assert.Equal(2, probe!.Events.Count(e => e == "update"));
        Assert.Single(platform.Log.Errors, e => e.StartsWith("field.OnValueChanged: FormatException", StringComparison.Ordinal));
    }
}
