using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Scripting;

/// <summary>
/// What the testing switches add to the frame loop, at two points: before a frame runs (the script's
/// presses and keys, or holding the frame while the development account signs in) and after it is drawn,
/// before it is shown (snapshots, and at the last frame the screenshot and the texts). With --screenshot
/// the run takes a fixed step, keeps no frame and ends by itself; without it only the script's input and
/// the texts at the end apply.
/// </summary>
internal sealed class ScriptedRun
{
    /// <summary>The step of every frame while taking screenshots, so they come out the same every run.</summary>
    public const float Step = 1f / 60f;

    private static readonly TimeSpan MostHeld = TimeSpan.FromSeconds(20);

    private readonly DesktopOptions options;
    private readonly ILog log;
    private readonly Func<bool>? hold;
    private readonly Func<string, bool>? writeLayout;
    private readonly ScriptedInput input;
    private readonly int frames;
    private long holdStarted;
    private readonly List<(string Text, int Frame)> waits;
    private int nextWait;
    private long waitStarted;
    private bool textsWritten;
    private bool layoutWritten;
    private bool failed;

    /// <param name="hold">While true, frames are drawn but not counted (at most <see cref="MostHeld"/>).</param>
    /// <param name="writeLayout">Writes the layout of the texts last drawn to a file; given with --dump-layout.</param>
    public ScriptedRun(DesktopOptions options, ILog log, Func<bool>? hold, Func<string, bool>? writeLayout = null)
    {
        this.options = options;
        this.log = log;
        this.hold = hold;
        this.writeLayout = writeLayout;
        input = new ScriptedInput(options, log);
        frames = options.ScreenshotPath is null ? 0 : options.Frames;
        waits = options.Scripted ? [.. options.TextWaits.OrderBy(w => w.Frame)] : [];
    }

    /// <summary>A screenshot run: fixed steps, every frame drawn whole, no pacing, an end of its own.</summary>
    public bool FixedStep => frames > 0;

    /// <summary>
    /// Before frame <paramref name="counted"/> + 1 runs: false when it is held (drawn and shown, not
    /// counted, the script waiting); otherwise the script's input for it is queued.
    /// </summary>
    public bool BeforeFrame(int counted, SceneHost host, Func<Vector2, Vector2> designToWorld)
    {
        if (FixedStep && counted >= 1 && (Holding() || Waiting(counted + 1, host.Scene)))
            return false;
        input.Apply(counted + 1, host, designToWorld);
        return true;
    }

    /// <summary>After a held frame: the sign-in's threads get the processor meanwhile.</summary>
    public static void AfterHeldFrame() => Thread.Sleep(2);

    /// <summary>
    /// After frame <paramref name="counted"/> is drawn, before it is shown: its snapshots, and at the last
    /// frame the screenshot and the texts. True when the run is over.
    /// </summary>
    public bool AfterFrame(int counted, Scene scene, Scene? over)
    {
        if (!FixedStep)
            return false;
        foreach (var (path, at) in options.Snapshots)
        {
            if (at == counted && !(SaveScreenshot(path) & input.WriteTexts(path + ".txt", scene, over) & WriteLayout(path + ".json")))
                failed = true;
        }
        if (counted < frames)
            return false;
        // What the screenshot shows is what the texts and the layout say.
        textsWritten = layoutWritten = true;
        if (!(SaveScreenshot(options.ScreenshotPath!) & input.WriteTexts(scene, over) & WriteLayout(options.DumpLayoutPath)))
            failed = true;
        return true;
    }

    /// <summary>When the loop has ended by itself or by a quit: the texts and the layout, when no last frame wrote them.</summary>
    public void End(Scene scene, Scene? over)
    {
        if (!textsWritten && input.WantsTexts && !input.WriteTexts(scene, over))
            failed = true;
        if (!layoutWritten && !WriteLayout(options.DumpLayoutPath))
            failed = true;
    }

    /// <summary>The layout, when it is asked for, to <paramref name="path"/> (none: nothing to do).</summary>
    private bool WriteLayout(string? path) => path is null || writeLayout is null || writeLayout(path);

    /// <summary>The run's exit code: the loop's, else 1 when a file could not be written, else 3 when a press found nothing.</summary>
    public int ExitCode(int loop) =>
        loop != 0 ? loop : failed ? 1 : input.Missed ? ScriptedInput.TextNotFound : 0;

    /// <summary>
    /// Whether a --wait-text due by <paramref name="frame"/> has not seen its text yet. Each waits at most
    /// <see cref="MostHeld"/>, then the run goes on (and says so): what it waited for is then missing.
    /// </summary>
    private bool Waiting(int frame, Scene scene)
    {
        for (; nextWait < waits.Count && waits[nextWait].Frame <= frame; nextWait++, waitStarted = 0)
        {
            if (Shows(scene, waits[nextWait].Text))
                continue;
            if (waitStarted == 0)
                waitStarted = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(waitStarted) < MostHeld)
                return true;
            log.Error($"Script: \"{waits[nextWait].Text}\" was not shown within {MostHeld.TotalSeconds:0} s of frame {frame}; the run goes on");
        }
        return false;
    }

    private static bool Shows(Scene scene, string text)
    {
        text = SceneTexts.Normalise(text);
        foreach (var shown in SceneTexts.Shown(scene))
        {
            if (SceneTexts.Normalise(shown).StartsWith(text, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    private bool Holding()
    {
        if (hold?.Invoke() != true)
            return false;
        if (holdStarted == 0)
            holdStarted = Stopwatch.GetTimestamp();
        return Stopwatch.GetElapsedTime(holdStarted) < MostHeld;
    }

    private bool SaveScreenshot(string path)
    {
        // Send what is batched to the framebuffer before reading it back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool saved;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            saved = Raylib.ExportImage(image, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saved = false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (saved)
            log.Info($"Window: screenshot written to {path}");
        else
            log.Error($"Window: cannot write the screenshot {path}");
        return saved;
    }
}
