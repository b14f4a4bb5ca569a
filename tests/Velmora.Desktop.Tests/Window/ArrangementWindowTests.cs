using System.Globalization;
using Velmora.Client.Tutorial;

namespace Velmora.Desktop.Tests.Window;

/// <summary>
/// Every screen in the real window at the monitor sizes players have (and the portrait default), in both
/// languages, each picture's layout checked as drawn (see <see cref="ArrangementRun"/>): here one run per
/// window walks the signed-in screens and the sign-in forms, another the first start's. Each window size
/// is a class of its own, two of them running side by side.
/// </summary>
public abstract class ArrangementWindowTests(int width, int height) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-arrangement-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Captions the walks press, in one language.</summary>
    private sealed record Captions(
        string BuyLife, string Return, string No, string Start, string Ranking, string Exchange, string Settings,
        string ChangeAccount, string[] FirstStart, string Registration, string Forgotten, string Culture);

    private static readonly Captions French = new("ACHETER UNE VIE", "RETOUR", "NON", "LANCER UNE PARTIE", "CLASSEMENT", "ECHANGE", "PARAMETRES",
        "CHANGER DE COMPTE", ["CONFIRMER", "ACCEPTER LES CONDITIONS D'UTILISATIONS", "VALIDER"], "INSCRIPTION", "MOT DE PASSE OUBLIER", "fr-FR");

    private static readonly Captions English = new("BUY A LIFE", "RETURN", "NO", "START A GAME", "RANKING", "EXCHANGE", "SETTINGS",
        "CHANGE ACCOUNT", ["TO CONFIRM", "ACCEPT THE TERMS OF USE", "VALIDATE"], "REGISTRATION", "FORGOTTEN PASSWORD", "en-GB");

    /// <summary>
    /// The table idle and in a game, its panels, the advert, the rankings, the exchange, the settings and the
    /// support; then another account: the login, the forgotten password and the registration.
    /// </summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_signed_in_screens_are_laid_out_soundly(int langue)
    {
        var c = langue == 0 ? French : English;
        var walk = new ArrangementRun.Walk(folder, "in");
        walk.Snapshot("table", 30);
        walk.Press(c.BuyLife, 35).Snapshot("buylife", 55).Press(c.Return, 60);
        walk.Key("Escape", 70).Snapshot("quit", 90).Press(c.No, 95);
        // The advert counts down 1 s, then the first card is dealt.
        walk.Press(c.Start, 105).Snapshot("advert", 150).Snapshot("game", 262);
        walk.Press(c.Ranking, 270).Snapshot("rankings", 295).Press(c.Exchange, 300).Snapshot("exchange", 325);
        walk.Press(c.Settings, 330).Snapshot("settings", 350).Press("SUPPORT", 355).Snapshot("support", 380);
        walk.Press(c.Settings, 385).Press(c.ChangeAccount, 395).Snapshot("login", 415);
        walk.Press(c.Forgotten, 420).Snapshot("recovery", 440).Press(c.Return, 445).Press(c.Registration, 460).Snapshot("registration", 480);
        ArrangementRun.Settings(folder, langue);
        ArrangementRun.Run(folder, walk, 485, width, height, "--dev-account", "arranger:s3cretX9", "--Velmora:Adverts:Seconds", "1");
    }

    /// <summary>The language, the terms and the tutorial's first page, half typed.</summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_first_start_screens_are_laid_out_soundly(int langue)
    {
        var c = langue == 0 ? French : English;
        var walk = new ArrangementRun.Walk(folder, "first");
        walk.Snapshot("language", 8).Press(c.FirstStart[0], 10).Snapshot("terms", 20).Press(c.FirstStart[1], 24).Press(c.FirstStart[2], 28);
        // The tutorial types its first page after its welcome and its fan's entrance.
        var typing = 28 + (int)((GestionTutoriel.WelcomeDelay + GestionTutoriel.EntranceDelay) * 60) + 60;
        walk.Snapshot("tutorial", typing);
        ArrangementRun.Run(folder, walk, typing + 5, width, height, "--Velmora:Culture", c.Culture);
    }
}

// Two sizes at a time, beside the other window tests: a loaded machine draws these large windows slowly, and
// every window test shares the processor with them.

/// <summary>The portrait default window.</summary>
[Collection("Arrangement, small and widest")]
public sealed class PortraitArrangementWindowTests() : ArrangementWindowTests(540, 960);

[Collection("Arrangement, 16:9")]
public sealed class Arrangement1366WindowTests() : ArrangementWindowTests(1366, 768);

[Collection("Arrangement, 16:9")]
public sealed class Arrangement1920WindowTests() : ArrangementWindowTests(1920, 1080);

[Collection("Arrangement, small and widest")]
public sealed class Arrangement2560WindowTests() : ArrangementWindowTests(2560, 1080);
