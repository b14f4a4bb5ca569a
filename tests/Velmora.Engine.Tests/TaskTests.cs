/*
 * Checks when coroutine-style tasks run, where in a frame each kind of wait resumes, and what ends
 * a task. Build makes a scene with one Probe, on which most tests start an iterator themselves;
 * the reload test starts its tasks through OnStartTask instead. The host advances by a fixed frame
 * time, so frame numbers and step counts can be compared exactly. Local iterators report back
 * through captured variables.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public sealed class TaskTests
{
    private static (HeadlessHost Host, Probe Probe, TestPlatform Platform) Build()
    {
        var platform = new TestPlatform();
        Probe? probe = null;
        // The 0.01 s frame time is what the expected frame numbers below are worked out from.
        var host = platform.Host(new DelegateScene(s => probe = s.CreateNode("probe").AddComponent<Probe>()), 0.01f);
        return (host, probe!, platform);
    }

    [Fact]
    public void StartTaskRunsToTheFirstWaitBeforeReturning()
    {
        var (host, probe, _) = Build();
        var log = new List<string>();
        IEnumerator Routine()
        {
            log.Add("before");
            yield return Wait.NextFrame;
            log.Add("after");
        }

        // The routine runs up to its first yield inside this call, so "before" is logged ahead of
        // "returned".
        probe.StartTask(Routine());
        log.Add("returned");
        Assert.Equal(["before", "returned"], log);
        host.RunFrame();
        Assert.Equal(["before", "returned", "after"], log);
    }

    public static TheoryData<string, FramePhase> WaitPhases => new()
    {
        { "next frame", FramePhase.Tasks },
        { "seconds", FramePhase.Tasks },
        { "end of frame", FramePhase.EndOfFrame },
        { "fixed step", FramePhase.FixedSteps },
        { "web", FramePhase.Tasks },
        { "nested", FramePhase.Tasks },
    };

    [Theory]
    [MemberData(nameof(WaitPhases))]
    public void EachWaitResumesAtItsStepOfTheFrame(string kind, FramePhase expected)
    {
        var (host, probe, platform) = Build();
        // Holding the answers keeps the request open until ReleaseAll, so the test decides when
        // the wait may end.
        platform.Web.Hold = true;
        var request = platform.Web.Post("http://127.0.0.1/x", new WebForm());
        FramePhase? resumedIn = null;
        long resumedFrame = -1;

        IEnumerator Inner()
        {
            yield return Wait.NextFrame;
        }

        IEnumerator Routine()
        {
            // The last arm starts a second task and waits for it, so the outer routine goes on
            // only after Inner has passed its own wait.
            yield return kind switch
            {
                "next frame" => Wait.NextFrame,
                "seconds" => Wait.Seconds(0.05f),
                "end of frame" => Wait.EndOfFrame,
                "fixed step" => Wait.FixedStep,
                "web" => Wait.For(request),
                _ => probe.StartTask(Inner()),
            };
            resumedIn = probe.Scene.Phase;
            resumedFrame = probe.Scene.FrameCount;
        }

        // One frame runs before the task starts, so 0.05 s at 0.01 s per frame is 5 frames and the
        // wait ends in frame 6.
        host.RunFrame();
        probe.StartTask(Routine());
        if (kind == "web")
        {
            // Three frames without an answer must leave the routine waiting, which shows that it
            // is the release that resumes it.
            host.RunFrames(3);
            Assert.Null(resumedIn);
            platform.Web.ReleaseAll();
        }
        host.RunFrames(kind == "seconds" ? 10 : 2);
        Assert.Equal(expected, resumedIn);
        if (kind == "seconds")
            Assert.Equal(6, resumedFrame);
    }

    [Fact]
    public void SecondsWaitsAreExactAtAFixedFrameTime()
    {
        var (host, probe, _) = Build();
        var resumed = new List<long>();
        IEnumerator Routine()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return Wait.Seconds(0.03f);
                resumed.Add(probe.Scene.FrameCount);
            }
        }

        probe.StartTask(Routine());
        // Each 0.03 s wait lasts three frames. Rounding must not push one to a fourth frame, as
        // the delay would carry over to the waits after it.
        host.RunFrames(12);
        // Started before frame 1 at time 0; frames are 10 ms apart.
        Assert.Equal([3L, 6L, 9L], resumed);
    }

    [Fact]
    public void DestroyingTheOwnerEndsItsTasksAndAReloadEndsAllAndRebuilds()
    {
        var platform = new TestPlatform();
        var builds = 0;
        var probes = new List<Probe>();
        var steps = 0;
        var host = platform.Host(new DelegateScene(s =>
        {
            builds++;
            var probe = s.CreateNode("probe").AddComponent<Probe>();
            // The endless task starts from the probe's Start, so a rebuilt scene gets its own task
            // without help from the test.
            probe.OnStartTask = _ => Forever();
            probes.Add(probe);
        }));
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        host.RunFrames(3);
        var before = steps;
        host.Scene.Destroy(probes[0].Node);
        // The task still takes a step before the destruction takes hold, which is why the count is
        // read after this frame and not before it.
        host.RunFrame();
        var afterDestroy = steps;
        host.RunFrames(3);
        Assert.Equal(afterDestroy, steps);
        Assert.True(afterDestroy > before);
        Assert.Contains("destroy", probes[0].Events);

        platform.Application.ReloadScene();
        host.RunFrame();
        Assert.Equal(2, builds);
        // The reload has ended the old tasks, and the new probe has not started its own yet; two
        // frames later there is exactly one.
        Assert.Equal(0, host.Scene.Tasks.Count);
        host.RunFrames(2);
        Assert.Equal(1, host.Scene.Tasks.Count);
        Assert.True(platform.Settings.Flushes >= 1);
    }

    [Fact]
    public void HidingANodeKeepsItsTasks()
    {
        var (host, probe, _) = Build();
        var steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        probe.StartTask(Count());
        probe.Node.SetActive(false);
        host.RunFrames(4);
        // One step runs inside StartTask and one in each of the four frames, so hiding the node
        // cost none.
        Assert.Equal(5, steps);
    }
}
