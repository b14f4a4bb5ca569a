using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Desktop.Ads;

/// <summary>
/// Fills the advert's nodes from the provider: the texts once per advert, in the language of the
/// moment it is shown, then each frame the countdown, the progress bar and the skip or close button.
/// A steady frame allocates nothing: the countdown lines are made when the advert begins.
/// </summary>
internal sealed class HouseAdvertView(HouseAdvertising adverts, ISettingsStore settings)
{
    private int shownFor = -1;
    private string[] countdown = [];
    private string[] numbers = [];
    private string closedNote = "";

    public required Node Root { get; init; }
    public required Label Badge { get; init; }
    public required Node Clock { get; init; }
    public required Label Seconds { get; init; }
    public required Image Progress { get; init; }
    public required Label Headline { get; init; }
    public required Label RankingTitle { get; init; }
    public required Label RankingLine { get; init; }
    public required Label[] Places { get; init; }
    public required Label[] Units { get; init; }
    public required Label Rate { get; init; }
    public required Label RateLine { get; init; }
    public required Label TipTitle { get; init; }
    public required Label Tip { get; init; }
    public required Label Note { get; init; }
    public required Button Dismiss { get; init; }
    public required Image DismissImage { get; init; }
    public required Label DismissCaption { get; init; }

    /// <summary>The skip or close button's handler.</summary>
    public void OnDismiss() => adverts.Dismiss();

    /// <summary>Brings the nodes up to date with the advert on screen; hides them when none shows.</summary>
    public void Refresh()
    {
        var placement = adverts.Showing;
        Root.SetActive(placement is not null);
        if (placement is null)
            return;
        if (adverts.ShowCount != shownFor)
            Begin(placement);

        var rewarded = adverts.ShowingKind == AdvertKind.Rewarded;
        var span = rewarded ? adverts.Seconds : adverts.CloseAfter;
        var left = (int)MathF.Ceiling(adverts.Remaining);
        Progress.FillAmount = span <= 0 ? 1 : Math.Clamp(adverts.Elapsed / span, 0, 1);
        Clock.SetActive(left > 0);
        Seconds.Text = numbers[Math.Min(left, numbers.Length - 1)];
        Note.Text = left > 0 || rewarded ? countdown[Math.Min(left, countdown.Length - 1)] : closedNote;
        Dismiss.Interactable = adverts.CanDismiss;
    }

    private void Begin(string placement)
    {
        shownFor = adverts.ShowCount;
        var texts = HouseAdvertTexts.For((int)Language.Of(settings));
        var rewarded = adverts.ShowingKind == AdvertKind.Rewarded;
        var longest = (int)MathF.Ceiling(rewarded ? adverts.Seconds : adverts.CloseAfter);

        Badge.Text = texts.Badge;
        Headline.Text = texts.Headline(placement);
        RankingTitle.Text = texts.Ranking;
        RankingLine.Text = texts.RankingLine;
        for (var i = 0; i < Places.Length; i++)
        {
            Places[i].Text = texts.Places[i];
            Units[i].Text = texts.Cards;
        }
        Rate.Text = texts.Rate;
        RateLine.Text = texts.RateLine;
        TipTitle.Text = texts.TipTitle;
        // A different tip each advert.
        Tip.Text = texts.Tips[(adverts.ShowCount - 1) % texts.Tips.Length];
        countdown = HouseAdvertTexts.Countdown(rewarded ? texts.RewardIn : texts.CloseIn, longest);
        numbers = HouseAdvertTexts.Countdown("{0}", longest);
        closedNote = texts.Enjoy;
        DismissCaption.Text = rewarded ? texts.Skip : texts.Close;
        // Skipping is the quiet choice; closing a finished interstitial is the way on.
        DismissImage.Color = rewarded ? HouseAdvertScene.FeltLight : HouseAdvertScene.Gold;
        DismissCaption.Color = rewarded ? HouseAdvertScene.Cream : HouseAdvertScene.Ink;
    }
}
