using System.Globalization;
using Velmora.Client.Tutorial;

namespace Velmora.Desktop.Tests.Window;

/// <summary>
/// Every screen in the real window at the monitor sizes players have (and the portrait default), in both
/// languages, each picture's layout checked as drawn (see <see cref="ArrangementRun"/>): here one run per
/// window walks the signed-in screens and the sign-in forms.
/// </summary>
public sealed class ArrangementWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-arrangement-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<int, int, int> Windows => new()
    {
        { 540, 960, 0 }, { 540, 960, 1 }, { 1366, 768, 0 }, { 1366, 768, 1 },
        { 1920, 1080, 0 }, { 1920, 1080, 1 }, { 2560, 1080, 0 }, { 2560, 1080, 1 },
    };

    /// <summary>Captions the walks press, in one language.</summary>
    internal sealed record Captions(
        string BuyLife, string Return, string No, string Start, string Ranking, string Exchange, string Settings,
        string ChangeAccount, string[] FirstStart, string Registration, string Forgotten, string Culture);

    internal static readonly Captions French = new("ACHETER UNE VIE", "RETOUR", "NON", "LANCER UNE PARTIE", "CLASSEMENT", "ECHANGE", "PARAMETRES",
        "CHANGER DE COMPTE", ["CONFIRMER", "ACCEPTER LES CONDITIONS D'UTILISATIONS", "VALIDER"], "INSCRIPTION", "MOT DE PASSE OUBLIER", "fr-FR");

    internal static readonly Captions English = new("BUY A LIFE", "RETURN", "NO", "START A GAME", "RANKING", "EXCHANGE", "SETTINGS",
        "CHANGE ACCOUNT", ["TO CONFIRM", "ACCEPT THE TERMS OF USE", "VALIDATE"], "REGISTRATION", "FORGOTTEN PASSWORD", "en-GB");

    /// <summary>
    /// The table idle and in a game, its panels, the advert, the rankings, the exchange, the settings and the
    /// support; then another account: the login, the forgotten password and the registration.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Windows))]
    public void The_signed_in_screens_are_laid_out_soundly(int width, int height, int langue)
    {
        var c = langue == 0 ? French : English;
        var walk = new ArrangementRun.Walk(folder, "in");
        walk.Snapshot("table", 30);
        walk.Press(c.BuyLife, 35).Snapshot("buylife", 55).Press(c.Return, 60);
        walk.Key("Escape", 70).Snapshot("quit", 90).Press(c.No, 95);
        // The advert counts down 2 s, then the first card is dealt.
        walk.Press(c.Start, 105).Snapshot("advert", 150).Snapshot("game", 320);
        walk.Press(c.Ranking, 330).Snapshot("rankings", 360).Press(c.Exchange, 365).Snapshot("exchange", 395);
        walk.Press(c.Settings, 400).Snapshot("settings", 425).Press("SUPPORT", 430).Snapshot("support", 460);
        walk.Press(c.Settings, 465).Press(c.ChangeAccount, 475).Snapshot("login", 500);
        walk.Press(c.Forgotten, 505).Snapshot("recovery", 530).Press(c.Return, 535).Press(c.Registration, 550).Snapshot("registration", 575);
        ArrangementRun.Settings(folder, langue);
        ArrangementRun.Run(folder, walk, 580, width, height, "--dev-account", "arranger:s3cretX9", "--Velmora:Adverts:Seconds", "2");
    }
}
