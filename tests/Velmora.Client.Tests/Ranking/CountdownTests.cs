/*
 * Covers the ranking texts that depend on time or score, in French (language 0) and English
 * (language 1). The first test calls RankingTexts.Countdown directly. The others set the language
 * before the game is built, feed a podium answer to the ranking loop and read the labels it fills.
 */
using Velmora.Client.Core;
using Velmora.Client.Ranking;

namespace Velmora.Client.Tests.Ranking;

public class CountdownTests
{
    /// <summary>
    /// Fractions are dropped toward zero, so 59.9 reads 59 and -0.5 still reads 00. Only the
    /// seconds are padded to two digits: 37230 is 10 × 3600 + 20 × 60 + 30.
    /// </summary>
    [Theory]
    [InlineData(245.3f, 0, "0 H 4 M 05 S")]
    [InlineData(59.9f, 0, "0 H 0 M 59 S")]
    [InlineData(-0.5f, 0, "0 H 0 M 00 S")]
    [InlineData(-5f, 0, "CHARGEMENT...")]
    [InlineData(-5f, 1, "LOADING...")]
    [InlineData(37230.4f, 1, "10 H 20 M 30 S")]
    [InlineData(11045f, 0, "3 H 4 M 05 S")]
    // A whole minute below zero would read "0 H -1 M 00 S": it is loading too.
    [InlineData(-60.5f, 0, "CHARGEMENT...")]
    public void The_countdown_text_follows_the_time_left(float seconds, int langue, string expected) =>
        Assert.Equal(expected, RankingTexts.Countdown(seconds, french: langue == 0));

    [Theory]
    [InlineData(0, "IL REMPORTERA 3000 CARTES DANS  3 H 4 M 05 S", "LA PERSONNE AYANT LE MEILLEUR SCORE REMPORTERA 3000 cartes! \nDANS 3 H 4 M 05 S")]
    [InlineData(1, "HE WILL EARN 3000 CARDS IN 3 H 4 M 05 S", "THE PERSON WITH THE BEST SCORE WILL WIN 3000 cards! \nIN 3 H 4 M 05 S")]
    public void The_table_and_the_ranking_screen_count_down_from_the_answer_in_the_players_language(int langue, string line, string prize)
    {
        using var game = new GameHarness(before: t =>
        {
            t.Settings.SetInt(SettingsKeys.Langue, langue);
            // The answer gives 11046 seconds and the loop then runs for half a second, so between
            // 11045 and 11046 remain and the text reads 3 H 4 M 05 S.
            t.Web.Answer(Protocol.Endpoints.GestionGagnant, "ann|bob|cyd|+9+5+2+%11046%?0?");
        });
        game.LogIn(score: 9);
        var ranking = RankingHarness.Controller(game);
        ranking.chargementClassement();
        game.Host.RunFor(0.5);
        Assert.Equal(line, ranking.affichage!.Text);
        Assert.Equal(prize, ranking.affichage2!.Text);
    }

    /// <summary>
    /// A score equal to the leader's 9 or above it counts as first. With 0 against 12, the text
    /// gives the gap of 12.
    /// </summary>
    [Theory]
    [InlineData("9", 0, "VOUS ETES PREMIER AU CLASSEMENT!")]
    [InlineData("12", 0, "VOUS ETES PREMIER AU CLASSEMENT!")]
    [InlineData("0", 0, "VOUS ETES A 12POINT(S) DU SCORE DE:")]
    [InlineData("0", 1, "YOU'RE AT 12SCORE POINT (S) OF:")]
    [InlineData("9", 1, "YOU ARE FIRST IN THE RANKING!")]
    public void The_distance_to_the_leader_reads_against_the_players_score(string score, int langue, string expected)
    {
        using var game = new GameHarness(before: t =>
        {
            t.Settings.SetInt(SettingsKeys.Langue, langue);
            t.Web.Answer(Protocol.Endpoints.GestionGagnant, "ann|bob|cyd|+" + (score == "0" ? "12" : "9") + "+5+2+%100%?0?");
        });
        game.LogIn();
        // The score goes straight into the record before the loop starts, because the text
        // compares the answer with the record.
        game.Record[UserRecord.Score] = score;
        var ranking = RankingHarness.Controller(game);
        ranking.chargementClassement();
        game.Host.RunFrames(2);
        Assert.Equal(expected, ranking.point_different!.Text);
    }
}
