/*
 * Runs the handling of a failed connection check alone, in a small scene without the game.
 * Definition builds a Runner and eight hidden notices; Fail starts the task, which logs, shows a
 * notice and clears the stored login at once, then reloads the application after a wait. The test
 * checks the immediate effects before running any frame and the reload by running time around the
 * three-second mark.
 */
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Client.Tests.Net;

public class ConnectionCheckFailureTests
{
    private sealed class Runner : Behaviour
    {
        public List<Node> Notices { get; } = [];

        /// <summary>
        /// The task has to be started by a behaviour in a running scene, because later frames carry
        /// it through its wait.
        /// </summary>
        public void Fail() => StartTask(ConnectionCheckFailure.Run(Platform, Notices));
    }

    private sealed class Definition : SceneDefinition
    {
        /// <summary>
        /// Null until Build has run, so the test reads it only after the host has been created and
        /// a frame has passed.
        /// </summary>
        public Runner? Runner { get; private set; }

        public override void Build(Velmora.Engine.Scene scene)
        {
            var node = scene.CreateNode("runner");
            Runner = node.AddComponent<Runner>();
            for (var i = 0; i < 8; i++)
            {
                var notice = scene.CreateNode($"notice {i}");
                // The notices start hidden, so that exactly one active notice afterwards is the
                // one the task has shown.
                notice.SetActive(false);
                Runner.Notices.Add(notice);
            }
        }
    }

    [Fact]
    public void Tells_the_player_forgets_the_login_and_reloads_after_three_seconds()
    {
        var test = new TestPlatform();
        test.Settings.SetString("ndc_user", "bob");
        test.Credentials.Set("mdp_user", "s3cret");
        var definition = new Definition();
        var host = test.Host(definition, frameTime: 0.1f);
        host.RunFrame();
        var runner = definition.Runner!;

        runner.Fail();

        // No frame lies between Fail and these checks: the work before the wait must happen inside
        // the call itself.
        Assert.Equal(["erreur d'actualisation!"], test.Log.Infos);
        Assert.True(runner.Notices[3].Active);
        Assert.Equal(1, runner.Notices.Count(n => n.Active));
        Assert.Equal("", test.Settings.GetString("ndc_user", "?"));
        Assert.Equal("", test.Credentials.Get("mdp_user"));
        // The password belongs in the credential store; clearing it must not leave a key of that
        // name in the plain settings.
        Assert.False(test.Settings.HasKey("mdp_user"));

        // 2.9 seconds must not reload and 3.1 must; the margin of one 0.1 second frame on either
        // side absorbs rounding in the summed frame times.
        host.RunFor(2.9);
        Assert.Equal(0, test.Application.Reloads);
        host.RunFor(0.2);
        Assert.Equal(1, test.Application.Reloads);
    }
}
