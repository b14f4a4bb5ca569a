using BenchmarkDotNet.Attributes;
using Velmora.Client.Core;
using Velmora.Client.Scenes;
using Velmora.Client.Tutorial;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Benchmarks.Client;

/// <summary>
/// The onboarding tutorial typing its longest text on menu 7, in the headless host at 60 frames a second,
/// per frame, beside a frame of the same screen with nothing typed. The typing shows a new beginning of
/// the text every third frame, and that string is all it should add: for the 237 characters of the
/// English text 4, a string of n characters (22 + 2n bytes, rounded up to 8) at each step, 61.8 KB in all,
/// about 87 bytes a frame on average above the still frame.
/// </summary>
[MemoryDiagnoser]
public class TypingBenchmark
{
    private static readonly string Text = GestionTutoriel.TextsEn[4];

    /// <summary>Frames the whole text takes: three a step, one step more than it has characters.</summary>
    private const int Frames = 3 * 238;

    private HeadlessHost host = null!;
    private GestionTutoriel tutorial = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (Frames != 3 * (Text.Length + 1))
            throw new InvalidOperationException("The frame count no longer matches the text typed.");
        var platform = new TestPlatform(configuration: new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = "https://velmora.test/" });
        platform.Settings.SetInt(SettingsKeys.Langue, 1);
        platform.Settings.SetInt(SettingsKeys.PremiereConnexion, 1);
        host = platform.Host(new VelmoraScene(), 1f / 60f);
        host.RunFrame();
        var manager = GameManager.Instance!;
        manager.afficherMenu(Menu.Tutorial, false);
        host.RunFrame();
        tutorial = manager.menu[Menu.Tutorial].GetComponent<GestionTutoriel>()!;
        // Page 0 is let through, so that only the text typed below runs.
        tutorial.StopAllTasks();
        host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Host.Shutdown();

    /// <summary>The whole text typed, reported per frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void TypingFrame()
    {
        tutorial.StartTask(Frappe.Taper(tutorial.LesText[0], Text));
        for (var i = 0; i < Frames; i++)
            host.RunFrame();
    }

    /// <summary>The same screen with the text standing, per frame.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void StillFrame()
    {
        for (var i = 0; i < Frames; i++)
            host.RunFrame();
    }
}
