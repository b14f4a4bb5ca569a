using System.Numerics;

namespace Velmora.Engine;

/// <summary>Runs a real scene without a window, at a fixed frame time, so timings can be tested exactly.</summary>
public sealed class HeadlessHost
{
    private readonly Action<Scene> countRender;

    public HeadlessHost(Platform platform, SceneDefinition definition, float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        countRender = _ => RenderedFrames++;
        Host = new SceneHost(platform, definition);
    }

    public SceneHost Host { get; }
    public Scene Scene => Host.Scene;
    public float FrameTime { get; set; }

    /// <summary>Counts rendered frames (step 6 of each frame).</summary>
    public long RenderedFrames { get; private set; }

    public void RunFrame() => Host.RunFrame(FrameTime, countRender);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
            RunFrame();
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/>.</summary>
    public void RunFor(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Clicks the node's widget in the next frame's input step, then runs that frame.</summary>
    public void Click(Node node)
    {
        Host.Input.Click(node);
        RunFrame();
    }

    /// <summary>Focuses the field and types the text, in one frame.</summary>
    public void Type(InputField field, string text)
    {
        Host.Input.Click(field.Node);
        Host.Input.Type(text);
        RunFrame();
    }

    /// <summary>Presses a key (Shift+Tab: <c>PressKey(Key.Tab, KeyModifiers.Shift)</c>), then runs that frame.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Host.Input.Key(key, modifiers);
        RunFrame();
    }

    /// <summary>Pastes text into the focused field, as Ctrl+V would, then runs that frame.</summary>
    public void Paste(string text)
    {
        Host.Input.Paste(text);
        RunFrame();
    }

    /// <summary>A pointer click at a world point (origin at the surface centre, y up), then that frame.</summary>
    public void ClickAt(Vector2 worldPoint)
    {
        Host.Input.PointerPress(worldPoint);
        RunFrame();
    }

    /// <summary>Opens the drop-down with a click, then clicks its row <paramref name="index"/>: two frames.</summary>
    public void Choose(Dropdown dropdown, int index)
    {
        Click(dropdown.Node);
        var row = dropdown.RowCentre(index);
        var world = Vector3.Transform(new Vector3(row, 0), dropdown.Node.WorldMatrix);
        ClickAt(new Vector2(world.X, world.Y));
    }
}
