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
}
