/*
 * Runs the real scene with the reduced motion setting on or off and samples node positions and
 * angles as frames pass. Settings go in through the harness's before callback, which runs ahead of
 * the host's creation, so the scene finds them when it is built. Movement is judged by comparing
 * two moments or by collecting the distinct values seen during a move. The last test goes the
 * other way: it presses the settings panel's buttons and reads back the stored value, the captions
 * and the text scale.
 */
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Engine;

namespace Velmora.Client.Tests.Game;

/// <summary>Reduced motion stops the drifting decoration and turns the card's moves into fades, timings kept.</summary>
public sealed class MotionTests
{
    // The stored choice (-1: none yet), what the desktop says, and whether the table holds still.
    [Theory]
    [InlineData(-1, false, false)]
    [InlineData(-1, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    public void Reduced_motion_stops_the_drifting_suits_and_the_ring(int stored, bool system, bool still)
    {
        // A stored -1 writes nothing, so the desktop's answer decides. A stored 0 or 1 wins over
        // it: with 0 stored and a desktop that reduces motion, the decoration still drifts.
        using var game = new GameHarness(before: t =>
        {
            t.SystemReducesMotion = system;
            if (stored >= 0)
                t.Settings.SetInt(SettingsKeys.ReducedMotion, stored);
        }).LogIn();
        game.Host.RunFrame();
        var strip = game.Node("LesMenu", "Principal", "Motifs", "MotifA");
        var ring = game.Node("LesMenu", "Principal", "Anneau");
        var (at, turned) = (strip.LocalPosition, ring.LocalEulerAngles);

        game.Host.RunFor(1);

        // Works both ways: when the table should not hold still, an unchanged position after one
        // second fails as well.
        Assert.Equal(still, strip.LocalPosition == at);
        Assert.Equal(still, ring.LocalEulerAngles == turned);
    }

    [Fact]
    public void Under_reduced_motion_the_winners_line_stands_still_for_its_pass_then_goes()
    {
        using var game = new GameHarness(before: t => t.Settings.SetInt(SettingsKeys.ReducedMotion, 1)).LogIn();
        // With the tutorial not done the ticker scrolls its built-in sample, so no winner has to
        // be scripted on the fake service.
        game.Manager.tutorielFait = false;
        game.Host.RunFrame();
        var ticker = game.Host.Scene.FindObjectsOfType<Velmora.Client.Ranking.DefilementScore>().Single();
        Assert.True(game.Host.RunUntil(() => ticker.Scrolling, 2));
        var seen = new HashSet<float>();
        // The limit on scene time ends the loop if the pass does not finish, so the test fails on
        // its assertions and does not hang.
        while (ticker.Scrolling && game.Host.Scene.Time < 120)
        {
            game.Host.RunFrame();
            // Asked again after the frame, because the pass may have ended in it and the position
            // would then no longer belong to the pass.
            if (ticker.Scrolling)
                seen.Add(ticker.Node.AnchoredPosition.X);
        }
        // Exactly one value, 0, means the line was seen at least once and did not move while it
        // showed.
        Assert.Equal([0f], seen);
        Assert.Equal("", ticker.dernierScore.Text);
    }

    [Fact]
    public void Under_reduced_motion_a_card_fades_in_at_its_place_and_the_turn_lasts_as_long()
    {
        // One frame count per run, full motion first and reduced second, compared after the loop.
        var frames = new List<int>();
        foreach (var reduced in new[] { false, true })
        {
            // Declared inside the loop so that the first game is shut down before the second one
            // starts.
            using var game = new GameHarness(before: t => t.Settings.SetInt(SettingsKeys.ReducedMotion, reduced ? 1 : 0)).LogIn();
            game.Host.RunFrame();
            game.Game.mettreBoutonPlusMoins();
            game.FirstCard(4);

            // The steps of Deal are written out here because Deal runs 1.5 seconds by itself, and
            // the turn has to be sampled frame by frame.
            game.Test.Random.Next.Enqueue(9);
            game.Game.choixUser = GestionGame.GuessHigher;
            game.Game.valider();
            var card = game.Cards.GetChild(game.Cards.ChildCount - 1);
            var positions = new HashSet<float>();
            var angles = new HashSet<float>();
            var count = 0;
            // 600 frames are ten seconds at the harness's default rate, a stop for a turn that
            // does not end.
            while (game.Game.Turning && count < 600)
            {
                game.Host.RunFrame();
                positions.Add(card.LocalPosition.X);
                angles.Add(card.LocalEulerAngles.Y);
                count++;
            }
            frames.Add(count);
            if (reduced)
            {
                // A single position and a single angle show that the card neither slid nor turned.
                // The opaque image below shows that its fade had finished by the end of the turn.
                Assert.Equal([GestionGame.TablePosition], positions);
                Assert.Equal([0f], angles);
                Assert.Equal(255, card.GetChild(1).GetComponent<Image>()!.Color.A);
            }
            else
            {
                Assert.True(positions.Count > 5 && angles.Count > 5, "the full motion slides and turns the card");
            }
        }
        // Equal frame counts prove that the setting changes how a turn looks and not how long it
        // takes.
        Assert.Equal(frames[0], frames[1]);
    }

    [Fact]
    public void The_settings_panel_flips_motion_and_text_size_and_says_which_is_in_force()
    {
        using var game = new GameHarness(before: t => t.Settings.SetInt(SettingsKeys.Langue, 1)).LogIn();
        game.Host.RunFrame();
        var panel = game.Node("Panneaux", "Parametres");
        // The panel is opened and given a frame before its captions are read.
        panel.SetActive(true);
        game.Host.RunFrame();
        var motion = panel.GetChild(0).Children.Single(c => c.Name == "Animations");
        var size = panel.GetChild(0).Children.Single(c => c.Name == "TailleTexte");
        Assert.Equal("MOTION : FULL", motion.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(1f, game.Host.Scene.TextScale);

        game.Host.Click(motion);
        game.Host.Click(size);
        game.Host.RunFrame();

        // The default of -1 tells a value that was stored from one that is missing, so the click
        // must really have written 1.
        Assert.Equal(1, game.Test.Settings.GetInt(SettingsKeys.ReducedMotion, -1));
        Assert.Equal("MOTION : REDUCED", motion.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("TEXT : LARGE", size.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(Motion.LargeTextScale, game.Host.Scene.TextScale);
    }
}
