/*
 * Builds a logged-in game at the table for other tests and gives them shortcuts to the buttons,
 * components and notices they check. Between logs in first, then sets the games left in the
 * record, registers the service answers, and runs a frame so the game takes them in.
 */
using Velmora.Client.Ads;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Tests.Ads;

/// <summary>The table between two games, logged in, with a service that answers the start and the purchase as told.</summary>
internal static class TableHarness
{
    public const string Refresh = "bob|0|42||40|0|7||6|3|0|0|4";

    public static GameHarness Between(int gamesLeft = 5, int lives = 0, int cards = 100, string start = Codes.ANSWER_GAME_STARTED,
        string purchase = Codes.ANSWER_PURCHASE_DONE)
    {
        var game = new GameHarness().LogIn(lives: lives, cards: cards);
        game.Record[UserRecord.GamesLeftToday] = gamesLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The answer is picked per request from the Demander field, and game.Answer is read when
        // the check arrives, so a test can change it later.
        game.Test.Web.Answer(Endpoints.GestionUserOnline, form => form.Get(Fields.Demander) switch
        {
            Codes.CODE_CONNECTION_CHECK => game.Answer,
            Codes.CODE_GAME_START_LIVES => start,
            _ => "",
        });
        game.Test.Web.Answer(Endpoints.Acheter, purchase);
        game.Test.Web.Answer(Endpoints.ConnexionUser, Refresh);
        game.Host.RunFrame();
        // Drops the requests sent during login and the first frame, so a test counts just its own.
        game.TakeRequests();
        return game;
    }

    public static Button StartButton(this GameHarness game) => game.Game.boutonLancerPartie.GetComponent<Button>()!;

    public static LancerPartie Start(this GameHarness game) => game.Manager.recompense.GetComponent<LancerPartie>()!;

    public static ContinuerPartie Continue(this GameHarness game) => game.Manager.recompense.GetComponent<ContinuerPartie>()!;

    public static Node Notice(this GameHarness game, int notice) => game.Manager.serveurMessage[notice];
}
