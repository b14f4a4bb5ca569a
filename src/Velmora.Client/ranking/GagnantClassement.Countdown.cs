using System.Globalization;
using Velmora.Client.Core;

namespace Velmora.Client.Ranking;

public sealed partial class GagnantClassement
{
    // What the labels were last written from: the text is built again only when a figure changes.
    private (int H, int M, int S)? shownTime;
    private bool shownTimeValid;
    private bool shownFrench;
    private long? shownDistance;
    private bool shownDistanceFrench;

    /// <summary>The countdown and the distance to the leader, every frame.</summary>
    protected override void Update()
    {
        tempsRestant -= DeltaTime;
        var french = French;
        var time = RankingTexts.Split(tempsRestant);
        if (!shownTimeValid || time != shownTime || french != shownFrench)
        {
            shownTime = time;
            shownTimeValid = true;
            shownFrench = french;
            tempsClassement = RankingTexts.Countdown(tempsRestant, french);
            SetText(affichage, (french ? RankingTexts.CountdownFr : RankingTexts.CountdownEn) + tempsClassement);
            var prize = (french ? RankingTexts.PrizeLineFr : RankingTexts.PrizeLineEn) + tempsClassement;
            SetText(affichage2, prize);
            SetText(affichage3, prize);
            SetText(affichage4, prize);
        }
        ShowDistance(french);
    }

    private void ShowDistance(bool french)
    {
        // The leader's score or the player's may not read as a number: the line then keeps what it said.
        var record = Manager.infoUser;
        if (pointJoueurClassement.Count == 0
            || !long.TryParse(pointJoueurClassement[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var leader)
            || record.Count <= UserRecord.Score
            || !long.TryParse(record[UserRecord.Score], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
            return;
        var d = Math.Max(0, leader - score);
        if (d == shownDistance && french == shownDistanceFrench)
            return;
        shownDistance = d;
        shownDistanceFrench = french;
        SetText(point_different, RankingTexts.Distance(d, french));
    }

    private static void SetText(Engine.Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }
}
