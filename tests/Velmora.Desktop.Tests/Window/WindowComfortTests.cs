/*
 * Runs the window's arithmetic and decisions directly on plain numbers, so no display or game
 * process is needed. Clock readings are passed in as tick counts, which lets the pacing and
 * frame-keeping tests cover whole seconds without sleeping. FramePacer and FrameKeeper remember
 * earlier calls, so the assertions in those tests form one sequence and can't be reordered. The
 * saved-window test is the one that touches the disk, in a temporary folder.
 */
using Velmora.Desktop.Platform;
using Velmora.Desktop.Tests.Platform;
using Velmora.Desktop.Windowing;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The window's placement across starts, its multisampling and its frame pacing, without a window.</summary>
public sealed class WindowComfortTests
{
    /// <summary>
    /// The two monitors stand side by side with Small 200 lower: Wide covers x 0 to 2560, Small x
    /// 2560 to 3840 and y 200 to 920. A position can therefore be on either one or on neither.
    /// </summary>
    private static readonly ScreenRect Wide = new(0, 0, 2560, 1440);
    private static readonly ScreenRect Small = new(2560, 200, 1280, 720);

    /// <summary>
    /// Row two is on Small, which is 720 high, so the height drops from 960 to 720 and y goes to
    /// 200. Row three would end at 3600 + 540 = 4140, past 3840, so x becomes 3840 − 540 = 3300.
    /// Row four touches no monitor and is centred on Wide: (2560 − 540) / 2 = 1010 and (1440 − 960)
    /// / 2 = 240. The last row is raised to the minimum of 270 × 480.
    /// </summary>
    [Theory]
    // remembered w, h, x, y → fitted w, h, x, y
    [InlineData(540, 960, 100, 50, 540, 960, 100, 50)]
    [InlineData(540, 960, 2600, 300, 540, 720, 2600, 200)]
    [InlineData(540, 960, 3600, 100, 540, 720, 3300, 200)]
    [InlineData(540, 960, 9000, 9000, 540, 960, 1010, 240)]
    [InlineData(3000, 5000, -400, -300, 2560, 1440, 0, 0)]
    [InlineData(100, 100, 10, 10, 270, 480, 10, 10)]
    public void ARememberedWindowLandsWhollyOnAMonitorThatIsThere(int w, int h, int x, int y, int fw, int fh, int fx, int fy)
    {
        var fit = WindowPlacement.Fit(w, h, (x, y), [Wide, Small], 270, 480);

        Assert.Equal((fw, fh, (fx, fy)), (fit.Width, fit.Height, fit.Position!.Value));
    }

    /// <summary>
    /// The window takes 80 % of each side, rounded down: 1366 gives 1092 and x = (1366 − 1092) / 2
    /// = 137. The 3440 × 1440 row is held to 21:9, so its width is 1152 × 21 / 9 = 2688 and not
    /// 2752. In the last row 500 × 0.8 = 400 is below the minimum height, so 480 is used and y is
    /// (500 − 480) / 2 = 10.
    /// </summary>
    [Theory]
    // work area x, y, w, h → first window w, h, x, y
    [InlineData(0, 0, 1366, 768, 1092, 614, 137, 77)]
    [InlineData(0, 27, 1920, 1053, 1536, 842, 192, 132)]
    [InlineData(0, 0, 1080, 1920, 864, 1536, 108, 192)]
    [InlineData(0, 0, 3440, 1440, 2688, 1152, 376, 144)]
    [InlineData(1920, 0, 800, 500, 640, 480, 2000, 10)]
    public void AFirstStartTakesMostOfTheWorkAreaInItsShapeCentred(int x, int y, int w, int h, int fw, int fh, int fx, int fy)
    {
        Assert.Equal((fw, fh, fx, fy), WindowPlacement.FirstStart(new ScreenRect(x, y, w, h), 270, 480));
    }

    [Fact]
    public void AWindowsContentLeavesRoomForItsFrameOnTheWorkArea()
    {
        // The margins are 8 at the left, right and bottom and 40 at the top: 1366 − 16 = 1350 and
        // 768 − 48 = 720.
        Assert.Equal(new ScreenRect(8, 40, 1350, 720), WindowPlacement.ForContent(new ScreenRect(0, 0, 1366, 768)));
        Assert.Equal(new ScreenRect(1928, 72, 1264, 944), WindowPlacement.ForContent(new ScreenRect(1920, 32, 1280, 992)));
        // Too small to spare anything: the area itself.
        Assert.Equal(new ScreenRect(0, 0, 30, 60), WindowPlacement.ForContent(new ScreenRect(0, 0, 30, 60)));
    }

    [Fact]
    public void TheWorkAreaTrimsTheMonitorsItCovers()
    {
        // A panel along the top of the desktop, over two monitors side by side.
        var areas = WorkArea.OfMonitors([new ScreenRect(0, 0, 1920, 1080), new ScreenRect(1920, 0, 1280, 1024)], new ScreenRect(0, 32, 3200, 992));

        // The work area ends at y = 32 + 992 = 1024, so the first monitor loses its bottom 56 rows
        // as well as the 32 under the panel.
        Assert.Equal([new ScreenRect(0, 32, 1920, 992), new ScreenRect(1920, 32, 1280, 992)], areas);
        Assert.Equal([Small], WorkArea.OfMonitors([Small], null));
        // A work area that misses the monitor altogether is ignored; intersecting the two would
        // leave nothing to place a window on.
        Assert.Equal([Small], WorkArea.OfMonitors([Small], new ScreenRect(0, 0, 100, 100)));
    }

    [Fact]
    public void WithoutAPositionOrMonitorsTheSystemPlacesIt()
    {
        // The size is still cut to the monitor's 720 when no position is known; only the placing
        // is left open.
        Assert.Equal((540, 720, ((int, int)?)null), WindowPlacement.Fit(540, 960, null, [Small], 270, 480));
        Assert.Equal((540, 960, ((int, int)?)(5, 5)), WindowPlacement.Fit(540, 960, (5, 5), [], 270, 480));
    }

    [Fact]
    public void TheWindowFileRoundTripsAndABadOneMeansDefaults()
    {
        using var temp = new TempFolder();
        var log = new ListLog();
        var state = new WindowState(600, 800, -20, 40, FullScreen: true, Renderer: "Mesa Intel(R) UHD");

        state.Save(temp.Path, log);
        Assert.Equal(state, WindowState.Load(temp.Path, log));
        // Properties missing from the JSON must come out as the constructor's defaults.
        Assert.Equal(new WindowState(700, 900), WindowStateFrom(temp.Path, """{ "width": 700, "height": 900 }""", log));

        foreach (var bad in new[] { "{ \"width\": ", "[]", "{ \"width\": \"wide\", \"height\": 3 }", "{ \"width\": 0, \"height\": 10 }" })
            Assert.Null(WindowStateFrom(temp.Path, bad, log));
        Assert.Null(WindowState.Load(Path.Combine(temp.Path, "absent"), log));
        // The count covers the whole test. Five loads return null but three errors are logged, so
        // a null result does not imply a logged error.
        Assert.Equal(3, log.Errors.Count);
    }

    private static WindowState? WindowStateFrom(string folder, string json, ListLog log)
    {
        // Overwrites whatever the previous case left, so each load sees only the given text.
        File.WriteAllText(Path.Combine(folder, WindowState.FileName), json);
        return WindowState.Load(folder, log);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData("auto", "Mesa Intel(R) UHD Graphics 620", true)]
    [InlineData(null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("Off", "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("on", "softpipe", true)]
    [InlineData("on", null, true)]
    [InlineData("sometimes", "AMD Radeon", true)]
    public void MultisamplingIsOnWhereAGpuRendersUnlessTheSettingSaysOtherwise(string? setting, string? renderer, bool expected)
    {
        // An unknown word such as "sometimes" is decided like "auto" and reported once; recognised
        // words and null must report nothing.
        var complaints = new List<string>();

        Assert.Equal(expected, Multisampling.Decide(setting, renderer, complaints.Add));
        Assert.Equal(setting == "sometimes" ? 1 : 0, complaints.Count);
    }

    /// <summary>
    /// The count is the number of processors capped at 4, and null means the player's own value
    /// stays as it is.
    /// </summary>
    [Theory]
    [InlineData(null, 15, "4")]
    [InlineData("", 64, "4")]
    [InlineData(null, 2, "2")]
    [InlineData("12", 15, null)]
    public void TheSoftwareRendererGetsAFewThreadsUnlessThePlayerChoseHowMany(string? current, int processors, string? expected) =>
        Assert.Equal(expected, SoftwareThreads.Choose(current, processors));

    [Fact]
    public void ThePacerHoldsTheRateOnAverageAndRestsWhileIdle()
    {
        // The pacer is told how many ticks make a second; with a million, one tick is a
        // microsecond.
        const long second = 1_000_000;
        var pacer = new FramePacer(60, second);
        long now = 0;
        var frames = 0;
        // Frames that take 5 ms of work each: the pacer fills the rest of each 1/60 s.
        while (now < second)
        {
            now += 5_000;
            // The returned wait is added to the clock in place of sleeping: about 11,667 ticks
            // after 5,000 of work, which makes 16,667 a frame and 60 frames in the second.
            now += (long)(pacer.Wait(now, idle: false).TotalSeconds * second);
            frames++;
        }
        Assert.InRange(frames, 59, 61);

        Assert.Equal(100, pacer.Wait(now, idle: true).TotalMilliseconds, 1);
        // Coming back from idle waits one short step, not the rest of the idle one.
        Assert.InRange(pacer.Wait(now + 1_000, idle: false).TotalMilliseconds, 0, 17);
        // A stall is not made up for with a burst of frames.
        Assert.Equal(TimeSpan.Zero, pacer.Wait(now + 5 * second, idle: false));
        // The schedule restarts at the stall: 1 ms later about 16.7 − 1 = 15.7 ms remain. Counting
        // from the old schedule would give zero again.
        Assert.InRange(pacer.Wait(now + 5 * second + 1_000, idle: false).TotalMilliseconds, 15, 17);
        Assert.Equal(60, new FramePacer(0, second).Hz);
    }

    [Fact]
    public void AStillFrameStaysOnScreenOnlyWhileNothingOutsideTheSceneChanges()
    {
        var second = System.Diagnostics.Stopwatch.Frequency;
        var keeper = new Velmora.Desktop.Rendering.FrameKeeper(enabled: true);
        long now = 0;
        // Plays one turn of a render loop: advance the clock by a 60th of a second or by the given
        // step, ask, and report a drawing only if the frame was not kept. True means kept.
        bool Next(int width = 540, int height = 960, bool busy = false, long step = 0)
        {
            now += step == 0 ? second / 60 : step;
            var keep = keeper.MayKeep(now, width, height, busy);
            if (!keep)
                keeper.Drawn(now);
            return keep;
        }

        // Nothing has been drawn yet, so there is no picture to keep.
        Assert.False(Next());
        Assert.True(Next());
        // Art being painted: drawn while it lasts and once after.
        Assert.False(Next(busy: true));
        Assert.False(Next());
        Assert.True(Next());
        // A resize is drawn at once.
        Assert.False(Next(width: 600));
        Assert.True(Next(width: 600));
        // Never kept for a second or more.
        Assert.False(Next(width: 600, step: second));
        Assert.True(Next(width: 600));
        // Shown again after being minimised: drawn whole.
        keeper.Invalidate();
        Assert.False(Next(width: 600));
        Assert.True(Next(width: 600));

        var screenshots = new Velmora.Desktop.Rendering.FrameKeeper(enabled: false);
        Assert.False(screenshots.MayKeep(0, 540, 960, busy: false));
        Assert.False(screenshots.MayKeep(1, 540, 960, busy: false));
    }

    /// <summary>Ambient motion alone is shown on every n-th frame of the display, early or late frames included, so it steps evenly.</summary>
    [Theory]
    [InlineData(60, 3, false)]
    [InlineData(75, 4, false)]
    [InlineData(144, 7, false)]
    [InlineData(30, 2, false)]
    [InlineData(60, 6, true)]
    [InlineData(144, 14, true)]
    public void AmbientMotionAloneIsShownOnAFixedFrameOfTheDisplay(double hz, int every, bool dimmed)
    {
        var second = System.Diagnostics.Stopwatch.Frequency;
        var keeper = new Velmora.Desktop.Rendering.FrameKeeper(enabled: true, hz);
        // The lateness is a fraction of one display frame: 0.3 at 60 Hz is 5 ms.
        long Frame(int n, double late) => (long)((n + late) * second / hz);
        keeper.Drawn(0);
        foreach (var late in new[] { -0.3, 0.3 })
        {
            // At 60 Hz with every third frame shown, 2.3 frames after the last drawing must still
            // be kept and 2.7 must be drawn, so the limit has to lie between them. Drawn is not
            // called again, so both passes measure from time zero.
            for (var n = 1; n < every; n++)
                Assert.True(keeper.MayKeepAmbient(Frame(n, late), dimmed), $"frame {n} ({late:+0.0;-0.0}) at {hz} Hz is drawn");
            Assert.False(keeper.MayKeepAmbient(Frame(every, late), dimmed), $"frame {every} ({late:+0.0;-0.0}) at {hz} Hz is kept");
        }
    }
}
