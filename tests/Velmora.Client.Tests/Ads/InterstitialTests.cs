/*
 * Pins how often interstitial adverts appear. A request made while an advert is ready raises a
 * count kept in the settings; the request that brings it to six shows an advert and sets the count
 * back to 0. Game prepares the stored count and the advert's readiness, and Stored and Shown read
 * the results from the settings and the advertising service. Requests made while nothing is ready
 * wait until an advert is, and a direct request shows one whatever the count.
 */
using Velmora.Client.Ads;
using Velmora.Client.Core;

namespace Velmora.Client.Tests.Ads;

public class InterstitialTests
{
    private static GameHarness Game(int? stored = null, bool ready = true)
    {
        // The count and the readiness are set in the before callback, so the controller finds them
        // when it starts. A null count leaves the key unset, as on a first run.
        var game = new GameHarness(frameTime: 0.05f, before: t =>
        {
            if (stored is { } count)
                t.Settings.SetInt(SettingsKeys.CompteurPub, count);
            if (ready)
                t.Advertising.ReadyPlacements.Add(InterstitialPub.Placement);
        });
        game.Host.RunFrame();
        return game;
    }

    /// <summary>
    /// The default of -1 tells a key that was never written from a stored 0.
    /// </summary>
    private static int Stored(GameHarness game) => game.Test.Settings.GetInt(SettingsKeys.CompteurPub, -1);

    private static int Shown(GameHarness game) => game.Test.Advertising.Shown.Count(p => p == InterstitialPub.Placement);

    /// <summary>
    /// From a stored 3, four requests count 4, 5, 6 and then 1: the third shows the advert and the
    /// fourth opens a new round. Twelve requests from 0 complete two rounds.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0, 1)]
    [InlineData(null, 5, 0, 5)]
    [InlineData(null, 6, 1, 0)]
    [InlineData(5, 1, 1, 0)]
    [InlineData(3, 4, 1, 1)]
    [InlineData(0, 12, 2, 0)]
    public void Every_sixth_ready_request_shows_an_advert_counting_from_the_stored_value(int? stored, int requests, int shown, int after)
    {
        using var game = Game(stored);
        for (var i = 0; i < requests; i++)
            game.Manager.lancerPubliciteInterstitial();

        Assert.Equal(shown, Shown(game));
        Assert.Equal(after, Stored(game));
        Assert.Equal(after, game.Manager.recompense.GetComponent<InterstitialPub>()!.nombreDePub);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(4)]
    public void A_direct_request_shows_an_advert_at_the_next_ready_moment_whatever_the_count(int? stored)
    {
        using var game = Game(stored);
        game.Manager.lancerDirectementPubliciteInterstitial();
        Assert.Equal(1, Shown(game));
        // The direct request ends the round as well: a stored 4 becomes 0, not 5.
        Assert.Equal(0, Stored(game));
    }

    [Fact]
    public void The_count_goes_on_across_a_restart()
    {
        using var game = Game();
        for (var i = 0; i < 4; i++)
            game.Manager.lancerPubliciteInterstitial();
        game.Test.Application.ReloadScene();
        game.Host.RunFrames(2);

        // The component is looked up again because the reload replaced the scene; its 4 comes from
        // the settings, and two more requests reach six.
        Assert.Equal(4, game.Manager.recompense.GetComponent<InterstitialPub>()!.nombreDePub);
        game.Manager.lancerPubliciteInterstitial();
        game.Manager.lancerPubliciteInterstitial();
        Assert.Equal(1, Shown(game));
        Assert.Equal(0, Stored(game));
    }

    [Fact]
    public void Requests_made_while_no_advert_is_ready_wait_in_one_poll_and_are_all_counted_once_one_is()
    {
        using var game = Game(stored: 2, ready: false);
        var interstitial = game.Manager.recompense.GetComponent<InterstitialPub>()!;
        // A baseline for the scene's own tasks, so the checks below see just the poll that the
        // waiting requests share and its end.
        var tasks = game.Host.Scene.Tasks.Count;
        for (var i = 0; i < 5; i++)
            game.Manager.lancerPubliciteInterstitial();
        game.Host.RunFor(2);

        Assert.Equal(5, interstitial.DemandesEnAttente);
        Assert.Equal(tasks + 1, game.Host.Scene.Tasks.Count);
        // Waiting requests do not touch the stored count; they are counted when an advert becomes
        // ready.
        Assert.Equal(2, Stored(game));
        Assert.Equal(0, Shown(game));

        game.Test.Advertising.ReadyPlacements.Add(InterstitialPub.Placement);
        game.Host.RunFor(0.2);
        // 2 + 5 passes 6 at the fourth request: one advert, and the fifth counts on from 0.
        Assert.Equal(1, Shown(game));
        Assert.Equal(1, Stored(game));
        Assert.Equal(0, interstitial.DemandesEnAttente);
        Assert.Equal(tasks, game.Host.Scene.Tasks.Count);
    }

    [Theory]
    [InlineData(null, GameOptions.DefaultAdvertisingGameId)]
    [InlineData("7654321", "7654321")]
    public void The_advertising_service_starts_with_the_configured_game_id_and_test_mode_off(string? configured, string used)
    {
        var configuration = configured is null ? null : new Dictionary<string, string> { [ConfigurationKeys.AdvertisingGameId] = configured };
        using var game = new GameHarness(configuration: configuration);
        game.Host.RunFrame();
        Assert.Equal((used, false), game.Test.Advertising.Initialized);
    }
}
