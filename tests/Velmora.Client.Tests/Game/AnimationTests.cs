/*
 * Checks what moves on the table: the card that leaves after a right guess, the drifting motif and
 * the rotation. The card tests play through GameHarness, where a guess is judged and the win clip
 * is followed by running the host for set times. The other two use Alone, which puts a single
 * behaviour in a small scene with a chosen frame time, so the expected positions and angles can be
 * worked out by hand.
 */
using System.Numerics;
using Velmora.Client.Game;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Client.Tests.Game;

public class AnimationTests
{
    [Fact]
    public void The_first_right_guess_plays_the_win_on_the_first_card_and_removes_it_after_0_3_s()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        var first = game.FirstCard(4);
        var animator = first.GetComponent<Animator>()!;
        var alpha = first.GetChild(1).GetComponent<Image>()!.Color.A;

        // Index 9 is a ten, against the five of index 4, so the guess 0, higher, is right.
        game.Test.Random.Next.Enqueue(9);
        game.Game.choixUser = 0;
        game.Game.valider();
        game.Host.RunFrame();
        Assert.Equal(GestionGame.WonTrigger, animator.CurrentClip);

        // At 0.25 s the card is still there, fading and shrinking; the further 0.05 s reaches the
        // 0.3 s at which it is removed.
        game.Host.RunFor(0.25);
        Assert.False(first.IsDestroyed);
        Assert.True(first.GetChild(1).GetComponent<Image>()!.Color.A < alpha);
        Assert.True(first.LocalScale.X < 1f);
        game.Host.RunFor(0.05);
        Assert.True(first.IsDestroyed);
        // The container holds one child before any card is dealt, so two means that node and the
        // new card.
        Assert.Equal(2, game.Cards.ChildCount);
    }

    [Fact]
    public void A_right_equal_guess_leaves_the_previous_card_under_the_new_one()
    {
        using var game = new GameHarness().LogIn();
        game.Host.RunFrame();
        var first = game.FirstCard(4);
        // Index 17 is a five like index 4, since 17 % 13 = 4, so the guess 2, equal, is right.
        game.Deal(2, 17);
        Assert.False(first.IsDestroyed);
        Assert.Null(first.GetComponent<Animator>()!.CurrentClip);
        Assert.Equal(3, game.Cards.ChildCount);
    }

    /// <summary>
    /// The setup runs while the scene is built, before the first frame, so a start position or
    /// speed set there counts from frame one.
    /// </summary>
    private static (HeadlessHost Host, T Behaviour) Alone<T>(float frameTime, Action<T>? setup = null) where T : Behaviour, new()
    {
        T? behaviour = null;
        var host = new TestPlatform().Host(new DelegateScene(scene =>
        {
            behaviour = scene.CreateNode("parent").CreateChild("mover").AddComponent<T>();
            setup?.Invoke(behaviour);
        }), frameTime);
        return (host, behaviour!);
    }

    /// <summary>
    /// The drift is 0.5 a second: 0.05 in a 0.1 s frame and 0.25 in a 0.5 s one. The bottom is
    /// tested before the move, so -3.67 ends at -3.72 without wrapping, while a motif that starts
    /// the frame at -3.72 does wrap.
    /// </summary>
    [Theory]
    [InlineData(-3.72f, 0.1f, true, 1.66f, 6.68f)]
    [InlineData(-3.67f, 0.1f, false, 0.5f, -3.72f)]
    [InlineData(2f, 0.5f, false, 0.5f, 1.75f)]
    public void A_motif_drifts_down_and_wraps_to_the_top_once_at_or_below_the_bottom(float y, float frame, bool wraps, float x, float expectedY)
    {
        var (host, motif) = Alone<MotifMove>(frame, m => m.Node.LocalPosition = new Vector3(0.5f, y, 0));
        host.RunFrame();
        Assert.Equal(x, motif.Node.LocalPosition.X, 4);
        Assert.Equal(expectedY, motif.Node.LocalPosition.Y, 4);
        Assert.Equal(wraps, motif.Node.LocalPosition.Z == 0 && motif.Node.LocalPosition.X == MotifMove.Top.X);
        host.Host.Shutdown();
    }

    /// <summary>
    /// Each frame turns by -2 degrees, read back between 0 and 360: 60 frames give -120, so 240,
    /// and 30 give -60, so 300.
    /// </summary>
    [Theory]
    [InlineData(60, 240f)]
    [InlineData(30, 300f)]
    public void A_rotation_turns_by_its_speed_every_frame_whatever_the_frame_time(int fps, float angle)
    {
        var (host, rotation) = Alone<GestionRotation>(1f / fps, r => r.vitesse = 2f);
        host.RunFrames(fps);
        Assert.Equal(angle, rotation.Node.LocalEulerAngles.Z, 2);
        host.Host.Shutdown();
    }
}
