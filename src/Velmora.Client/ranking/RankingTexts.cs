using System.Globalization;

namespace Velmora.Client.Ranking;

/// <summary>The ranking's own texts, French then English, and the countdown's arithmetic.</summary>
public static class RankingTexts
{
    public const string LoadingFr = "CHARGEMENT...";
    public const string LoadingEn = "LOADING...";
    public const string CountdownFr = "IL REMPORTERA 3000 CARTES DANS  ";
    public const string CountdownEn = "HE WILL EARN 3000 CARDS IN ";
    public const string PrizeLineFr = "LA PERSONNE AYANT LE MEILLEUR SCORE REMPORTERA 3000 cartes! \nDANS ";
    public const string PrizeLineEn = "THE PERSON WITH THE BEST SCORE WILL WIN 3000 cards! \nIN ";
    public const string LeadingFr = " EST EN TETE!";
    public const string LeadingEn = " IS LEADING";
    public const string BehindFr = "VOUS ETES A ";
    public const string BehindEn = "YOU'RE AT ";
    public const string BehindTailFr = "POINT(S) DU SCORE DE:";
    public const string BehindTailEn = "SCORE POINT (S) OF:";
    public const string FirstFr = "VOUS ETES PREMIER AU CLASSEMENT!";
    public const string FirstEn = "YOU ARE FIRST IN THE RANKING!";
    public const string NoWinner = "NONE";
    public const string NoScore = "0P";
    public const string PointSuffix = "P";

    /// <summary>
    /// Hours, minutes and seconds of <paramref name="t"/>, each truncated toward zero; null while the time is
    /// below zero by a whole second or more, which reads as loading.
    /// </summary>
    public static (int H, int M, int S)? Split(float t)
    {
        var h = (int)t / 3600;
        var r = t % 3600f;
        var m = (int)r / 60;
        var s = (int)(r % 60f);
        // A negative minute or hour would read "0 H -1 M 00 S" once a minute while the next answer is awaited.
        return s < 0 || m < 0 || h < 0 ? null : (h, m, s);
    }

    /// <summary>The countdown: "3 H 4 M 05 S", or the loading text.</summary>
    public static string Countdown(float t, bool french)
    {
        if (Split(t) is not var (h, m, s))
            return french ? LoadingFr : LoadingEn;
        return string.Create(CultureInfo.InvariantCulture, $"{h} H {m}{(s < 10 ? " M 0" : " M ")}{s} S");
    }

    /// <summary>The distance line: behind the leader by <paramref name="d"/> points, or first.</summary>
    public static string Distance(long d, bool french) =>
        d >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(french ? BehindFr : BehindEn)}{d}{(french ? BehindTailFr : BehindTailEn)}")
            : french ? FirstFr : FirstEn;
}
