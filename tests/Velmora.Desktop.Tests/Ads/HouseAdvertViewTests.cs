/*
 * Drives the house advert overlay headlessly, on simulated time. The constructor initializes the
 * adverts and lets the first one load, so a test can begin with Show. A test then calls Advance to
 * pump time and refresh the view, sends clicks or Escape through the host, and checks the shown
 * texts, the view's controls and the calls the listener recorded. Results of a click or key are
 * checked after a further Advance, because that is what brings the view up to date.
 */
using Velmora.Desktop.Ads;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Ads;

/// <summary>The advert's own scene, headless: what it says in each language and what its button does.</summary>
public sealed class HouseAdvertViewTests
{
    private const float Frame = 1f / 60f;

    private readonly TestPlatform platform = new();
    private readonly HouseAdvertising adverts;
    private readonly RecordingListener listener = new();
    private readonly HouseAdvertScene definition;
    private readonly HeadlessHost host;

    public HouseAdvertViewTests()
    {
        // Ten seconds per advert is the base of the numbers expected below: after 3 s, 7 s remain
        // and the progress stands at 0.3.
        adverts = new HouseAdvertising(platform.Log, seconds: 10);
        adverts.AddListener(listener);
        adverts.Initialize("1234567", testMode: false);
        // Goes one frame past the load time so that an advert is ready to show. The scene does not
        // exist yet, so only the adverts advance.
        Advance(HouseAdvertising.LoadSeconds + Frame);
        definition = new HouseAdvertScene(adverts);
        host = platform.Host(definition);
    }

    private HouseAdvertView View => definition.View;

    /// <summary>The game's frames: time passes for the adverts, then the overlay is brought up to date.</summary>
    private void Advance(double seconds)
    {
        // The 1e-6 margin keeps accumulated rounding from adding a frame: Advance(Frame) pumps
        // exactly once.
        for (var t = 0.0; t < seconds - 1e-6; t += Frame)
            adverts.Pump(Frame);
        // Null while the constructor waits for the first load, despite the non-nullable field.
        definition?.View.Refresh();
    }

    /// <summary>
    /// Collects label texts depth first from the scene's roots. An inactive node hides its whole
    /// subtree, so a hidden overlay contributes nothing even though its labels keep their text.
    /// </summary>
    private List<string> ShownTexts()
    {
        var texts = new List<string>();
        void Visit(Node node)
        {
            if (!node.Active)
                return;
            if (node.GetComponent<Label>() is { } label)
                texts.Add(label.Text);
            foreach (var child in node.Children)
                Visit(child);
        }
        foreach (var root in host.Scene.RootNodes)
            Visit(root);
        return texts;
    }

    [Theory]
    [InlineData(null, "PUBLICITÉ", "VOTRE PARTIE COMMENCE APRÈS LA PUBLICITÉ", "1er", "cartes", "300 cartes = 0,01 €", "PASSER", "Récompense dans 7 s · aucune si vous passez")]
    [InlineData(1, "ADVERT", "YOUR GAME STARTS AFTER THE ADVERT", "1st", "cards", "300 cards = 0.01 €", "SKIP", "Reward in 7 s · none if you skip")]
    [InlineData(2, "ADVERT", "YOUR GAME STARTS AFTER THE ADVERT", "1st", "cards", "300 cards = 0.01 €", "SKIP", "Reward in 7 s · none if you skip")]
    public void A_rewarded_advert_shows_the_prizes_the_rate_a_tip_and_its_countdown_in_the_players_language(
        int? langue, string badge, string headline, string first, string unit, string rate, string skip, string note)
    {
        // With null the setting stays unset, which must give French; 1 and 2 must both give
        // English.
        if (langue is { } value)
            platform.Settings.SetInt("langue", value);

        adverts.Show("Lancer_Partie");
        Advance(3);

        var texts = ShownTexts();
        foreach (var expected in new[] { badge, "VELMORA", headline, first, "3000", "1500", "750", unit, rate, skip, note, "7" })
            Assert.Contains(expected, texts);
        // The tip varies between adverts, so it is taken from the view and only its presence on
        // screen is checked.
        Assert.Contains(View.Tip.Text, texts);
        Assert.Equal(0.3f, View.Progress.FillAmount, 0.01f);
    }

    // Each advert, in each language, early and once it can be closed: every text reads at WCAG AA.
    [Theory]
    [InlineData("Lancer_Partie", 0)]
    [InlineData("Continuer_Partie", 1)]
    [InlineData("Interstitial", 0)]
    [InlineData("Interstitial", 1)]
    public void Every_text_of_an_advert_reads_at_AA_against_what_is_behind_it(string placement, int langue)
    {
        platform.Settings.SetInt("langue", langue);
        adverts.Show(placement);
        var readings = new List<ContrastReading>();
        // The steps add up: the second reading is taken 6 s into the advert, past the 5 s after
        // which an interstitial can be closed.
        foreach (var seconds in new[] { 1.0, 5.0 })
        {
            Advance(seconds);
            host.RunFrame();
            readings.AddRange(TextContrast.Read(host.Scene, $"{placement} at {seconds} s"));
        }

        // Without this, a scene that yielded no readings would pass, since nothing could fail the
        // contrast check.
        Assert.True(readings.Count > 10, "the advert's texts were not read");
        var failing = readings.Where(r => r.Ratio < r.Needed).Select(r => $"{r.Ratio:0.00}:1 < {r.Needed} {r.Path} \"{r.Text}\" in {r.Situation}").Distinct();
        Assert.Empty(failing);
    }

    [Fact]
    public void The_language_is_read_when_an_advert_begins_and_each_advert_brings_another_tip()
    {
        adverts.Show("Lancer_Partie");
        Advance(Frame);
        var firstTip = View.Tip.Text;
        // Changed while the advert is running: the caption must stay French until the next Show.
        platform.Settings.SetInt("langue", 1);
        Advance(1);
        Assert.Equal("PASSER", View.DismissCaption.Text);

        adverts.Dismiss();
        Advance(HouseAdvertising.LoadSeconds + Frame);
        adverts.Show("Lancer_Partie");
        Advance(Frame);

        Assert.Equal("SKIP", View.DismissCaption.Text);
        Assert.Contains(View.Tip.Text, HouseAdvertTexts.English.Tips);
        // The two tips are in different languages, so their positions in the tip lists are
        // compared, not their texts. The check above rules out -1 for the English one.
        Assert.NotEqual(Array.IndexOf(HouseAdvertTexts.French.Tips, firstTip), Array.IndexOf(HouseAdvertTexts.English.Tips, View.Tip.Text));
    }

    [Fact]
    public void Its_button_skips_a_rewarded_advert_and_the_overlay_hides()
    {
        adverts.Show("Continuer_Partie");
        Advance(2);
        Assert.Contains("VOS 3 VIES ARRIVENT APRÈS LA PUBLICITÉ", ShownTexts());

        host.Click(View.Dismiss.Node);
        Advance(Frame);

        // Only one frame has passed since the click, so the finish is still the last call
        // recorded.
        Assert.Equal("finished Continuer_Partie Skipped", listener.Calls[^1]);
        Assert.False(View.Root.Active);
        Assert.Empty(ShownTexts());
    }

    [Fact]
    public void An_interstitials_close_button_works_only_once_its_countdown_is_over()
    {
        adverts.Show("Interstitial");
        Advance(2);
        Assert.Contains("Vous pourrez fermer dans 3 s", ShownTexts());
        Assert.Equal("FERMER", View.DismissCaption.Text);
        Assert.False(View.Dismiss.Interactable);

        // Clicked while disabled, 2 s in: the advert must still be showing when the countdown ends
        // at 5 s.
        host.Click(View.Dismiss.Node);
        Advance(3);
        Assert.Equal("Interstitial", adverts.Showing);
        Assert.True(View.Dismiss.Interactable);
        Assert.Contains("Bonne partie !", ShownTexts());
        Assert.False(View.Clock.Active);

        host.Click(View.Dismiss.Node);
        Advance(Frame);
        // Closing an interstitial reports Finished, where leaving a rewarded advert early reports
        // Skipped.
        Assert.Equal("finished Interstitial Finished", listener.Calls[^1]);
    }

    [Fact]
    public void Escape_skips_a_rewarded_advert_and_closes_an_interstitial_only_once_allowed()
    {
        adverts.Show("Interstitial");
        Advance(1);
        // Escape is only queued on the input here; the frame that follows lets the scene react to
        // it.
        host.Host.Input.Escape();
        host.RunFrame();
        Advance(HouseAdvertising.LongestCloseDelay);
        Assert.Equal("Interstitial", adverts.Showing);
        host.Host.Input.Escape();
        host.RunFrame();
        Advance(HouseAdvertising.LoadSeconds + Frame);
        // Second from last, because the load time has passed since closing and another call has
        // followed the finish.
        Assert.Equal("finished Interstitial Finished", listener.Calls[^2]);

        adverts.Show("Lancer_Partie");
        Advance(1);
        host.Host.Input.Escape();
        host.RunFrame();
        Advance(Frame);

        Assert.Equal("finished Lancer_Partie Skipped", listener.Calls[^1]);
    }
}
