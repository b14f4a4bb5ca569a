namespace Velmora.Engine;

/// <summary>Loads a scene definition, runs its frames and reloads it on request.</summary>
public sealed class SceneHost
{
    private readonly SceneDefinition definition;
    private readonly WidgetInput widgetInput = new();
    private double fixedAccumulator;
    private bool reloadRequested;

    public SceneHost(Platform platform, SceneDefinition definition)
    {
        Platform = platform;
        this.definition = definition;
        widgetInput.UnhandledEscape = () => UnhandledEscape?.Invoke();
        Scene = Load();
    }

    public Platform Platform { get; }
    public Scene Scene { get; private set; }
    public InputQueue Input { get; } = new();

    /// <summary>Seconds per fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>How many times the scene was loaded; 1 after construction.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Runs after each scene load, before its first frame (hosts hook platform objects to the new scene).</summary>
    public event Action<Scene>? Loaded;

    public InputField? FocusedField => Scene.Focused as InputField;

    /// <summary>
    /// Raised when Escape finds no list, panel or field to close and the scene does not listen to
    /// <see cref="Scene.EscapePressed"/>; a window host quits on it.
    /// </summary>
    public event Action? UnhandledEscape;

    /// <summary>The scene is destroyed and built afresh at the end of the current frame.</summary>
    public void RequestReload() => reloadRequested = true;

    private Scene Load()
    {
        var scene = new Scene(Platform);
        scene.BeginBuild();
        definition.Build(scene);
        scene.EndBuild();
        LoadCount++;
        fixedAccumulator = 0;
        Loaded?.Invoke(scene);
        return scene;
    }

    /// <summary>
    /// One frame. The order is fixed and everything in the game relies on it:
    /// 1. platform input becomes widget events (clicks run handlers, typing edits the focused field);
    /// 2. fixed steps for the elapsed time (tasks waiting for a fixed step resume once per step);
    /// 3. pending Start() calls, in creation order;
    /// 4. Update() of every shown behaviour, in creation order, then the animators advance;
    /// 5. tasks waiting for the next frame, for seconds, for a web exchange or a nested task resume;
    /// 6. render;
    /// 7. tasks waiting for the end of the frame resume;
    /// 8. destroys queued this frame happen, then a requested reload.
    /// </summary>
    public void RunFrame(float deltaTime, Action<Scene>? render = null)
    {
        var scene = Scene;
        scene.DeltaTime = deltaTime;
        scene.FixedDeltaTime = FixedDeltaTime;
        scene.Time += deltaTime;
        scene.FrameCount++;

        scene.Phase = FramePhase.Input;
        Platform.Advertising.Pump(deltaTime);
        widgetInput.Dispatch(scene, Input);

        scene.Phase = FramePhase.FixedSteps;
        fixedAccumulator += deltaTime;
        while (fixedAccumulator >= FixedDeltaTime)
        {
            fixedAccumulator -= FixedDeltaTime;
            scene.Tasks.RunFixedStep();
        }

        scene.Phase = FramePhase.Start;
        RunStarts(scene);

        scene.Phase = FramePhase.Update;
        RunUpdates(scene);
        scene.AdvanceAnimators(deltaTime);

        scene.Phase = FramePhase.Tasks;
        scene.Tasks.RunFrameWaits();

        scene.Phase = FramePhase.Render;
        render?.Invoke(scene);

        scene.Phase = FramePhase.EndOfFrame;
        scene.Tasks.RunEndOfFrame();

        scene.Phase = FramePhase.Destroy;
        scene.RunQueuedDestroys();
        if (reloadRequested)
            Reload();
    }

    private static void RunStarts(Scene scene)
    {
        var behaviours = scene.Behaviours;
        // Index loop: a Start may create nodes; those start next frame.
        var count = behaviours.Count;
        for (var i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.started && b.awoken && b.Enabled && !b.IsDestroyed && b.Node.ActiveInHierarchy)
            {
                b.started = true;
                scene.Guard(b, "Start", static x => x.InvokeStart());
            }
        }
    }

    private static void RunUpdates(Scene scene)
    {
        var behaviours = scene.Behaviours;
        var count = behaviours.Count;
        for (var i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.started && b.Enabled && !b.IsDestroyed && b.Node.ActiveInHierarchy)
                scene.Guard(b, "Update", static x => x.InvokeUpdate());
        }
    }

    private void Reload()
    {
        reloadRequested = false;
        widgetInput.Reset();
        Scene.DestroyAll();
        Platform.Settings.Flush();
        Scene = Load();
    }

    /// <summary>Ends the scene for good (quit): destroy hooks run and settings are flushed.</summary>
    public void Shutdown()
    {
        Scene.DestroyAll();
        Platform.Settings.Flush();
    }
}
