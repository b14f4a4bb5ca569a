/*
 * Checks the two simpler advertising providers and AdvertisingProvider.Create, which chooses a
 * provider from the settings. InstantAdvertising and NoAdvertising keep the same contract as the
 * house provider: Show queues callbacks and Pump delivers them to the listeners. The settings
 * tests read the resulting type, the advert length and the log, since a bad value must fall back
 * to a default and leave exactly one error.
 */
using Velmora.Desktop.Ads;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Ads;

/// <summary>The development providers and the setting that picks a provider.</summary>
public sealed class OtherProvidersTests
{
    private readonly ListLog log = new();
    private readonly RecordingListener listener = new();

    [Fact]
    public void Instant_adverts_are_ready_once_initialised_and_watched_to_the_end_at_the_next_frame()
    {
        var adverts = new InstantAdvertising(log);
        adverts.AddListener(listener);
        Assert.False(adverts.IsReady("Lancer_Partie"));

        adverts.Initialize("1234567", testMode: false);
        Assert.True(adverts.IsReady("Lancer_Partie") && adverts.IsReady("Interstitial"));
        Assert.False(adverts.IsReady("Bonus"));
        adverts.Show("Continuer_Partie");
        Assert.Empty(listener.Calls);
        // No time needs to pass: a pump of zero seconds delivers the three ready callbacks queued
        // by Initialize, then the start and finish queued by Show.
        adverts.Pump(0);

        Assert.Equal(
            ["ready Lancer_Partie", "ready Continuer_Partie", "ready Interstitial", "started Continuer_Partie", "finished Continuer_Partie Finished"],
            listener.Take());
        // There is no reload time, so the placement just shown is ready again.
        Assert.True(adverts.IsReady("Continuer_Partie"));
    }

    [Fact]
    public void No_adverts_are_never_ready_and_a_show_fails()
    {
        var adverts = new NoAdvertising(log);
        adverts.AddListener(listener);
        adverts.Initialize("1234567", testMode: false);

        // Ten seconds' worth of frames, in which neither a ready callback nor anything else may
        // reach the listener.
        for (var i = 0; i < 600; i++)
            adverts.Pump(1f / 60f);
        Assert.False(adverts.IsReady("Lancer_Partie"));
        adverts.Show("Lancer_Partie");
        adverts.Pump(1f / 60f);

        Assert.Equal(["error Adverts are turned off (Adverts:Provider is none).", "finished Lancer_Partie Failed"], listener.Take());
    }

    /// <summary>
    /// The provider name is trimmed and its case ignored; an unknown name gives the house provider.
    /// Seconds that are too small, too large, not a number or written with a comma give 10. With
    /// "none" the seconds "abc" raise no complaint.
    /// </summary>
    [Theory]
    [InlineData(null, null, typeof(HouseAdvertising), 10f, false)]
    [InlineData("house", "4", typeof(HouseAdvertising), 4f, false)]
    [InlineData(" INSTANT ", null, typeof(InstantAdvertising), 0f, false)]
    [InlineData("none", "abc", typeof(NoAdvertising), 0f, false)]
    [InlineData("network", null, typeof(HouseAdvertising), 10f, true)]
    [InlineData("house", "0.5", typeof(HouseAdvertising), 10f, true)]
    [InlineData("house", "1e9", typeof(HouseAdvertising), 10f, true)]
    [InlineData("house", "NaN", typeof(HouseAdvertising), 10f, true)]
    [InlineData("house", "7,5", typeof(HouseAdvertising), 10f, true)]
    public void The_provider_and_the_length_come_from_the_settings_and_a_bad_value_is_named_in_the_log(
        string? provider, string? seconds, Type expected, float length, bool complains)
    {
        var configuration = new Dictionary<string, string>();
        if (provider is not null)
            configuration[ConfigurationKeys.AdvertisingProvider] = provider;
        if (seconds is not null)
            configuration[ConfigurationKeys.AdvertisingSeconds] = seconds;

        var adverts = AdvertisingProvider.Create(configuration, log);

        Assert.IsType(expected, adverts);
        // Only the house provider has a length to compare, so the 0 in the other rows is not
        // checked.
        if (adverts is HouseAdvertising house)
            Assert.Equal(length, house.Seconds);
        // The single error must quote the value at fault: the provider name in the "network" row,
        // the seconds in the others.
        if (complains)
            Assert.Contains(provider is "network" ? "network" : seconds!, Assert.Single(log.Errors), StringComparison.Ordinal);
        else
            Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_preview_of_an_unknown_placement_is_named_in_the_log_and_nothing_shows()
    {
        // With no provider set, Create returns the house provider, which the cast below relies on.
        var configuration = new Dictionary<string, string> { [ConfigurationKeys.AdvertisingPreview] = "Bonus" };

        var adverts = (HouseAdvertising)AdvertisingProvider.Create(configuration, log);
        // Five seconds of frames, to give a preview the chance to appear.
        for (var i = 0; i < 300; i++)
            adverts.Pump(1f / 60f);

        Assert.Contains("'Bonus'", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Null(adverts.Showing);
    }
}
