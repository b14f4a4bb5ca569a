/*
 * Checks that one GameManager at a time is reachable through the static Instance. TwoManagers
 * builds a scene holding two of them, so that registration, removal of the extra one and an early
 * lookup can be observed. Registration happens in creation hooks after the scene is built, so a
 * lookup during the build has to search the scene instead. Each test shuts its host down in a
 * finally block, because Instance is shared static state.
 */
using Velmora.Client.Core;
using Velmora.Client.Scenes;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Client.Tests.Core;

public class SingletonTests
{
    private const string SecondLine =
        "Trying to instantiate a second instance of singleton class GameManager. Additional Instance was destroyed";

    /// <summary>
    /// The returned list keeps creation order: index 0 is the manager expected to stay and index 1
    /// the extra one. The optional callback runs inside the build, after both exist but before
    /// either has registered.
    /// </summary>
    private static (TestPlatform Test, HeadlessHost Host, List<GameManager> Managers) TwoManagers(bool development, Action<Scene>? duringBuild = null)
    {
        var test = new TestPlatform();
        test.Application.IsDevelopmentEnvironment = development;
        var managers = new List<GameManager>();
        var host = test.Host(new DelegateScene(scene =>
        {
            // The lookup is pointed at this scene first, so that a read of Instance during the
            // build searches the right nodes.
            GameManager.SearchIn(scene);
            managers.Add(scene.CreateNode("first").AddComponent<GameManager>());
            managers.Add(scene.CreateNode("second").AddComponent<GameManager>());
            duringBuild?.Invoke(scene);
        }));
        return (test, host, managers);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_second_manager_is_destroyed_with_one_line_and_the_first_stays(bool development, bool goneAtOnce)
    {
        var (test, host, managers) = TwoManagers(development);
        try
        {
            Assert.Same(managers[0], GameManager.Instance);
            Assert.Equal([SecondLine], test.Log.Infos);
            // In the development environment the extra manager is gone as soon as the build ends.
            // Otherwise its destruction is still pending here and completes with the frame below.
            Assert.Equal(goneAtOnce, managers[1].IsDestroyed);
            host.RunFrame();
            Assert.True(managers[1].IsDestroyed);
            Assert.Same(managers[0], GameManager.Instance);
            Assert.True(GameManager.IsInitialized);
        }
        finally
        {
            host.Host.Shutdown();
        }
    }

    [Fact]
    public void A_lookup_that_finds_several_managers_logs_the_error_and_returns_none_until_one_registers()
    {
        // Starts as a real object, so the null check below passes only if the callback ran and the
        // lookup returned null.
        GameManager? seenDuringBuild = new();
        var (test, host, managers) = TwoManagers(false, _ => seenDuringBuild = GameManager.Instance);
        try
        {
            Assert.Null(seenDuringBuild);
            Assert.Equal(["Expected exactly 1 GameManager but found 2."], test.Log.Errors);
            // The creation hooks ran after the build: the first registered itself.
            Assert.Same(managers[0], GameManager.Instance);
        }
        finally
        {
            host.Host.Shutdown();
        }
    }

    [Fact]
    public void A_destroyed_manager_counts_as_none_and_a_reload_registers_the_new_one()
    {
        var test = new TestPlatform();
        var host = test.Host(new VelmoraScene());
        try
        {
            host.RunFrame();
            var first = GameManager.Instance!;

            host.Host.RequestReload();
            // The reload is only requested above; this frame carries it out.
            host.RunFrame();
            var second = GameManager.Instance;
            Assert.NotNull(second);
            Assert.NotSame(first, second);
            Assert.True(first.IsDestroyed);
            // No second-instance line means the old manager no longer counted when the new one
            // registered.
            Assert.DoesNotContain(test.Log.Infos, l => l.StartsWith("Trying", StringComparison.Ordinal));

            // The static field may still refer to the destroyed manager, so the lookup has to
            // treat a destroyed object as none.
            host.Scene.DestroyImmediate(second.Node);
            Assert.Null(GameManager.Instance);
            Assert.False(GameManager.IsInitialized);
        }
        finally
        {
            host.Host.Shutdown();
        }
    }
}
