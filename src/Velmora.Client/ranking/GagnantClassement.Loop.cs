using System.Collections;
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Ranking;

public sealed partial class GagnantClassement
{
    // Each start of the loop takes the next number; an older loop that finds a newer one running ends,
    // so logging in again never leaves two loops writing the same labels.
    private int loopNumber;

    /// <summary>Starts the ranking loop on this controller.</summary>
    public void chargementClassement() => StartTask(gestionClassementTime());

    /// <summary>
    /// The ranking loop: four queries, then ten seconds, for as long as the player is logged in. Any answer,
    /// empty or malformed, changes only what it can be read for; the loop goes on.
    /// </summary>
    public IEnumerator gestionClassementTime()
    {
        var mine = ++loopNumber;
        while (true)
        {
            var record = Manager.infoUser;
            if (mine != loopNumber || record.Count <= UserRecord.UserId || string.IsNullOrEmpty(record[UserRecord.UserId]))
                yield break;

            var current = Manager.service.Send(Requests.RankingCurrent(record))!;
            yield return Wait.For(current);
            if (mine != loopNumber)
                yield break;
            ReadCurrentRanking(current.Text);
            ShowLeader();

            var winners = Manager.service.Send(Requests.RankingLastWinners())!;
            yield return Wait.For(winners);
            if (mine != loopNumber)
                yield break;
            ReadLastWinners(winners.Text);

            var gamesLeft = Manager.service.Send(Requests.GamesLeft(record))!;
            yield return Wait.For(gamesLeft);
            if (mine != loopNumber)
                yield break;
            if (!string.IsNullOrEmpty(gamesLeft.Text))
                record[UserRecord.GamesLeftToday] = gamesLeft.Text;

            var pages = Manager.service.Send(Requests.RankingPages(record))!;
            yield return Wait.For(pages);
            if (mine != loopNumber)
                yield break;
            ReadPages(pages.Text);

            yield return Wait.Seconds(CycleSeconds);
        }
    }

    private void ReadCurrentRanking(string text)
    {
        if (CurrentRankingAnswer.Read(text) is not { } answer)
            return;
        // The service always sends three places at least; an answer without any keeps the ones shown.
        if (answer.Entries.Count > 0)
        {
            pseudoJoueurClassement = answer.Entries.Select(e => e.Pseudo).ToList();
            pointJoueurClassement = answer.Entries.Select(e => e.Value).ToList();
            Place(pseudoJ1, scoreJ1, 0);
            Place(pseudoJ2, scoreJ2, 1);
            Place(pseudoJ3, scoreJ3, 2);
        }
        // Seconds that do not read as a number leave the countdown running on the last good time.
        if (answer.ReadSeconds(Platform.NumberCulture) is { } seconds)
            tempsRestant = (float)seconds;
        if (answer.WinnerFlag is { } flag)
        {
            Manager.infoUser[UserRecord.Winner] = flag;
            if (flag == "1" && messageGagnant is not null)
                messageGagnant.SetActive(true);
        }
    }

    /// <summary>A place the answer does not hold is shown empty: the period has fewer players.</summary>
    private void Place(Label? pseudo, Label? score, int i)
    {
        SetText(pseudo, i < pseudoJoueurClassement.Count ? pseudoJoueurClassement[i] : "");
        SetText(score, i < pointJoueurClassement.Count ? pointJoueurClassement[i] : "");
    }

    private void ShowLeader()
    {
        if (pseudoJoueurClassement.Count == 0)
            return;
        var leader = pseudoJoueurClassement[0];
        // An empty first place is the service's padding: nobody has scored in this period yet.
        SetText(enTete, leader.Length == 0 ? "" : leader + (French ? RankingTexts.LeadingFr : RankingTexts.LeadingEn));
        SetText(enTete2, leader);
        SetText(enTete3, leader);
        SetText(enTete4, leader);
    }

    private void ReadLastWinners(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        // Each answer is the whole podium: it replaces the last one.
        var podium = LastWinnersAnswer.Read(text);
        pseudoDerniergagnant = podium.Select(e => e.Pseudo).ToList();
        scoreDerniergagnant = podium.Select(e => e.Value).ToList();
        Winner(winner1_pseudo, winner1_score, 0);
        Winner(winner2_pseudo, winner2_score, 1);
        Winner(winner3_pseudo, winner3_score, 2);
    }

    private void Winner(Label? pseudo, Label? score, int k)
    {
        if (k >= scoreDerniergagnant.Count)
        {
            SetText(pseudo, RankingTexts.NoWinner);
            SetText(score, RankingTexts.NoScore);
            return;
        }
        // A score that is no number keeps the place as it was shown.
        if (!long.TryParse(scoreDerniergagnant[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            return;
        if (value < 1)
        {
            SetText(pseudo, RankingTexts.NoWinner);
            SetText(score, RankingTexts.NoScore);
            return;
        }
        SetText(pseudo, pseudoDerniergagnant[k]);
        SetText(score, scoreDerniergagnant[k] + RankingTexts.PointSuffix);
    }

    private void ReadPages(string text)
    {
        if (RankingPagesAnswer.Read(text) is not { } pages)
            return;
        pseudoJoueurMeilleurScore = pages.BestScores.Select(e => e.Pseudo).ToList();
        pointJoueurMeilleurScore = pages.BestScores.Select(e => e.Value).ToList();
        pseudoMeilleurGain = pages.BestEarnings.Select(e => e.Pseudo).ToList();
        argentMeilleurGain = pages.BestEarnings.Select(e => e.Value).ToList();
        pseudoMeilleurCarte = pages.BestCards.Select(e => e.Pseudo).ToList();
        nombreMeilleurCarte = pages.BestCards.Select(e => e.Value).ToList();
    }
}
