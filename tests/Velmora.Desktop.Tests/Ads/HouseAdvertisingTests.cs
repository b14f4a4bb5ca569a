/*
 * Exercises HouseAdvertising through a RecordingListener that turns callbacks into lines of text
 * to compare. Time passes only through Pump, so the helper Run stands in for the game loop and
 * feeds it frames of a sixtieth of a second. A test usually builds a provider, pumps it past the
 * load time, calls Show or Dismiss, and pumps once more, because those calls only queue their
 * callbacks and Pump delivers them. Properties such as Showing change at once, which is why
 * several tests check state and callbacks at different moments.
 */
using Velmora.Desktop.Ads;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Ads;

/// <summary>The house provider's states, driven by the frame time handed to Pump.</summary>
public sealed class HouseAdvertisingTests
{
    /// <summary>
    /// A rewarded placement: it ends by itself after the advert's seconds, and dismissing it
    /// earlier counts as Skipped.
    /// </summary>
    private const string Lancer = "Lancer_Partie";
    /// <summary>
    /// Unlike the rewarded placement, this one ends only when dismissed, and that counts as
    /// Finished.
    /// </summary>
    private const string Interstitial = "Interstitial";
    private const float Frame = 1f / 60f;

    private readonly ListLog log = new();
    private readonly RecordingListener listener = new();

    /// <summary>
    /// The listener is added before Initialize, so it also records the ready callbacks. Pass
    /// initialise: false to test what happens before initialisation.
    /// </summary>
    private HouseAdvertising Provider(float seconds = 10, bool initialise = true)
    {
        var adverts = new HouseAdvertising(log, seconds);
        adverts.AddListener(listener);
        if (initialise)
            adverts.Initialize("1234567", testMode: false);
        return adverts;
    }

    private static void Run(HouseAdvertising adverts, double seconds)
    {
        // The small margin keeps rounding in t from adding a frame: 0.1 seconds gives six pumps,
        // as t reaches about 0.1 after the sixth and the loop ends.
        for (var t = 0.0; t < seconds - 1e-6; t += Frame)
            adverts.Pump(Frame);
    }

    /// <summary>
    /// Returns the same provider, so the call can wrap Provider(...). The ready callbacks stay in
    /// the listener until a test takes them.
    /// </summary>
    private static HouseAdvertising Loaded(HouseAdvertising adverts)
    {
        // One frame beyond the load time, so the run ends past the moment of loading and not right
        // on it.
        Run(adverts, HouseAdvertising.LoadSeconds + Frame);
        return adverts;
    }

    [Fact]
    public void Placements_load_after_initialisation_and_each_reports_ready_once()
    {
        var adverts = Provider(initialise: false);
        // Time pumped before Initialize must not count towards loading.
        Run(adverts, 5);
        Assert.False(adverts.IsReady(Lancer));
        Assert.Empty(listener.Calls);

        adverts.Initialize("1234567", testMode: false);
        // The two runs stop 0.1 seconds before and 0.1 seconds after the load time, which pins the
        // moment to that range.
        Run(adverts, HouseAdvertising.LoadSeconds - 0.1);
        Assert.False(adverts.IsReady(Lancer));
        Run(adverts, 0.2);
        // The other controllers initialise too; that starts nothing again.
        adverts.Initialize("1234567", testMode: false);
        // Long enough for a wrongly restarted load to show up as a second set of ready lines in
        // the list compared below.
        Run(adverts, 5);

        Assert.True(adverts.IsReady(Lancer) && adverts.IsReady("Continuer_Partie") && adverts.IsReady(Interstitial));
        Assert.False(adverts.IsReady("Bonus"));
        Assert.Equal(["ready Lancer_Partie", "ready Continuer_Partie", "ready Interstitial"], listener.Calls);
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_finishes_after_its_seconds_then_loads_again()
    {
        var adverts = Loaded(Provider(seconds: 3));
        // Drops the ready lines, so that the checks below see only what Show causes.
        listener.Take();

        adverts.Show(Lancer);
        // Show has already set Showing, but its started callback waits for the next Pump.
        Assert.Empty(listener.Calls);
        Assert.Equal(Lancer, adverts.Showing);
        // The interstitial has loaded, yet nothing counts as ready while an advert is showing.
        Assert.False(adverts.IsReady(Interstitial));
        adverts.Pump(Frame);
        Assert.Equal(["started Lancer_Partie"], listener.Take());

        // These 174 frames leave about 0.1 seconds of the 3, which a countdown rounded up still
        // displays as 1.
        Run(adverts, 2.9);
        Assert.Empty(listener.Calls);
        Assert.Equal(1, (int)MathF.Ceiling(adverts.Remaining));
        Run(adverts, 0.1);
        Assert.Equal(["finished Lancer_Partie Finished"], listener.Take());
        Assert.Null(adverts.Showing);

        // The interstitial kept its load and is ready as soon as the screen is free; only the
        // placement just shown has to load again.
        Assert.True(adverts.IsReady(Interstitial));
        Assert.False(adverts.IsReady(Lancer));
        Run(adverts, HouseAdvertising.LoadSeconds + Frame);
        Assert.Equal(["ready Lancer_Partie"], listener.Take());
        Assert.True(adverts.IsReady(Lancer));
    }

    [Fact]
    public void A_rewarded_advert_skipped_reports_skipped_at_the_next_frame()
    {
        var adverts = Loaded(Provider());
        adverts.Show(Lancer);
        Run(adverts, 2);
        // The run delivered the started callback; taking it here leaves the list empty for the
        // check after Dismiss.
        listener.Take();

        Assert.True(adverts.CanDismiss);
        Assert.True(adverts.Dismiss());

        // Dismiss clears Showing immediately, while the skipped result is queued for the next
        // frame.
        Assert.Null(adverts.Showing);
        Assert.Empty(listener.Calls);
        adverts.Pump(Frame);
        Assert.Equal(["finished Lancer_Partie Skipped"], listener.Take());
        // With nothing showing, Dismiss refuses and returns false.
        Assert.False(adverts.Dismiss());
    }

    [Fact]
    public void An_interstitial_stays_until_closed_and_can_be_closed_only_after_its_delay()
    {
        var adverts = Loaded(Provider(seconds: 10));
        adverts.Show(Interstitial);
        Run(adverts, HouseAdvertising.LongestCloseDelay - 0.1);

        Assert.False(adverts.CanDismiss);
        Assert.False(adverts.Dismiss());
        Run(adverts, 0.1);
        // Far longer than the advert's 10 seconds, to prove that an interstitial does not run out
        // by itself.
        Run(adverts, 60);
        Assert.Equal(Interstitial, adverts.Showing);
        // The last entry only: the ready lines come before it, and nothing may have followed the
        // start.
        Assert.Equal(["started Interstitial"], listener.Take()[^1..]);

        Assert.True(adverts.Dismiss());
        adverts.Pump(Frame);
        Assert.Equal(["finished Interstitial Finished"], listener.Take());
    }

    [Fact]
    public void Short_adverts_let_an_interstitial_close_sooner()
    {
        var adverts = Loaded(Provider(seconds: 2));
        adverts.Show(Interstitial);
        Run(adverts, 2);

        // The delay follows the advert's length here: with 2 seconds, closing is allowed after 2.
        Assert.Equal(2, adverts.CloseAfter);
        Assert.True(adverts.Dismiss());
    }

    [Theory]
    [InlineData("Bonus", true, "No placement is named 'Bonus'.")]
    [InlineData(Lancer, false, "The advertising service is not initialised.")]
    [InlineData(Lancer, true, "The placement 'Lancer_Partie' is not ready.")]
    public void A_show_that_cannot_happen_reports_an_error_and_a_failed_finish(string placement, bool initialise, string error)
    {
        var adverts = Provider(initialise: initialise);
        // A single frame is too short to load anything, which gives the third case its placement
        // that is not ready.
        adverts.Pump(Frame);

        adverts.Show(placement);
        adverts.Pump(Frame);

        Assert.Null(adverts.Showing);
        // The error comes first, then a failed finish, so a caller waiting for OnAdFinished still
        // gets its answer.
        Assert.Equal(["error " + error, $"finished {placement} Failed"], listener.Take());
    }

    [Fact]
    public void A_second_show_while_one_shows_fails_and_leaves_the_first_running()
    {
        var adverts = Loaded(Provider());
        adverts.Show(Lancer);
        // Removes the ready lines only; the started callback of the first Show is still queued and
        // arrives in the same batch as the failure.
        listener.Take();

        adverts.Show(Interstitial);
        adverts.Pump(Frame);

        Assert.Equal(Lancer, adverts.Showing);
        Assert.Equal(
            ["started Lancer_Partie", "error An advert is already showing; 'Interstitial' is not shown.", "finished Interstitial Failed"],
            listener.Take());
    }

    [Fact]
    public void A_removed_listener_gets_nothing_even_from_callbacks_already_queued()
    {
        var adverts = Loaded(Provider());
        var other = new RecordingListener();
        adverts.AddListener(other);
        // Added twice on purpose: the single started line below shows that a listener is
        // registered only once.
        adverts.AddListener(other);
        adverts.Show(Lancer);

        // Comes after Show has queued the started callback and before Pump delivers it, so removal
        // has to be checked at delivery.
        adverts.RemoveListener(listener);
        adverts.Pump(Frame);

        Assert.Equal(["started Lancer_Partie"], other.Take());
        Assert.DoesNotContain("started Lancer_Partie", listener.Calls);
    }

    [Fact]
    public void A_listener_removed_by_another_during_delivery_is_not_called_and_one_added_waits_for_the_next_batch()
    {
        var adverts = Loaded(Provider());
        var removed = new RecordingListener();
        var added = new RecordingListener();
        // Set after loading, so that the ready callbacks do not trigger it. This listener was
        // registered first and therefore acts before the removed one is reached.
        listener.OnCall = call =>
        {
            adverts.RemoveListener(removed);
            adverts.AddListener(added);
        };
        adverts.AddListener(removed);
        adverts.Show(Lancer);
        adverts.Pump(Frame);

        Assert.Empty(removed.Calls);
        Assert.Empty(added.Calls);
        adverts.Dismiss();
        adverts.Pump(Frame);
        // The added listener missed the started batch and hears from the finish onwards, once,
        // although OnCall adds it again.
        Assert.Equal(["finished Lancer_Partie Skipped"], added.Calls);
    }

    [Fact]
    public void A_failing_listener_is_logged_once_and_the_others_still_hear()
    {
        var adverts = Loaded(Provider());
        // Throws from every callback, and is registered ahead of the listener that must still be
        // served.
        var failing = new RecordingListener { OnCall = _ => throw new InvalidOperationException("boom") };
        var after = new RecordingListener();
        adverts.AddListener(failing);
        adverts.AddListener(after);

        for (var i = 0; i < 2; i++)
        {
            adverts.Show(Lancer);
            adverts.Pump(Frame);
            adverts.Dismiss();
            // Delivers the skipped finish and then loads the placement again, so that the second
            // round can show it.
            Loaded(adverts);
        }

        // Two rounds make the failing listener throw six times, but the log holds one entry for
        // each callback method: started, finished and ready.
        Assert.Equal(2, after.Calls.Count(c => c == "finished Lancer_Partie Skipped"));
        Assert.Equal(
            ["Adverts: RecordingListener.OnAdStarted: InvalidOperationException: boom",
             "Adverts: RecordingListener.OnAdFinished: InvalidOperationException: boom",
             "Adverts: RecordingListener.OnAdReady: InvalidOperationException: boom"],
            log.Errors);
    }

    [Fact]
    public void A_controller_whose_node_was_destroyed_is_no_longer_called()
    {
        var platform = new TestPlatform();
        ListeningBehaviour? controller = null;
        var host = platform.Host(new DelegateScene(scene => controller = scene.CreateNode("Recompense").AddComponent<ListeningBehaviour>()));
        var adverts = Loaded(Provider());
        adverts.AddListener(controller!);
        // The count is compared with this value, so only calls after the node's destruction
        // matter.
        var before = controller!.Calls;

        host.Scene.DestroyImmediate(controller.Node);
        adverts.Show(Lancer);
        adverts.Pump(Frame);

        Assert.Equal(before, controller.Calls);
        // Proves that the callback really was delivered, so the controller's unchanged count means
        // it was passed over.
        Assert.Contains("started Lancer_Partie", listener.Calls);
    }

    [Fact]
    public void A_preview_shows_its_placement_once_without_the_game_asking()
    {
        // Neither Initialize nor Show is called: the preview argument alone must load the
        // placement and show it.
        var adverts = new HouseAdvertising(log, 10, preview: Interstitial);
        adverts.AddListener(listener);

        Run(adverts, HouseAdvertising.LoadSeconds + Frame);

        Assert.Equal(Interstitial, adverts.Showing);
        Assert.Contains("started Interstitial", listener.Calls);
        Run(adverts, HouseAdvertising.LongestCloseDelay);
        Assert.True(adverts.Dismiss());
        // Ten more seconds after the dismissal must not bring the preview back.
        Run(adverts, 10);
        Assert.Null(adverts.Showing);
    }
}
