/*
 * Builds the ranking, daily-games and server-notice requests as forms for ServiceClient.Send to
 * post. The user id goes as the slot's raw text, not through IntSlot, so these builders return a
 * request even when the id is no integer.
 */
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Net;

public static partial class Requests
{
    /// <summary>The running period's ranking, its seconds left and the player's winner flag.</summary>
    public static ServiceRequest RankingCurrent(IReadOnlyList<string> infoUser) =>
        new(Endpoints.GestionGagnant, new WebForm()
            .Add(Fields.Demande, Codes.CODE_RANKING_CURRENT)
            .Add(Fields.IdUser, Slot(infoUser, UserRecord.UserId)));

    /// <summary>
    /// Takes no user record, so the form is the same for every player.
    /// </summary>
    public static ServiceRequest RankingLastWinners() =>
        new(Endpoints.ClassementGagnant, new WebForm().Add(Fields.Demande, Codes.CODE_RANKING_LAST_WINNERS));

    /// <summary>Games the player may still start today; the answer becomes slot 12.</summary>
    public static ServiceRequest GamesLeft(IReadOnlyList<string> infoUser) =>
        new(Endpoints.Minuit, new WebForm()
            .Add(Fields.IdUser, Slot(infoUser, UserRecord.UserId))
            .Add(Fields.Demande, Codes.CODE_GAMES_LEFT));

    /// <summary>
    /// An id slot of "0042" is sent as "0042", where IntSlot would give 42; a null slot is sent as
    /// empty text.
    /// </summary>
    public static ServiceRequest RankingPages(IReadOnlyList<string> infoUser) =>
        new(Endpoints.PageClassement, new WebForm()
            .Add(Fields.Demande, Codes.CODE_RANKING_PAGES)
            .Add(Fields.IdUser, Slot(infoUser, UserRecord.UserId)));

    /// <summary>
    /// Needs no user record; ServiceAnswers.ReadServerNotice reads the answer and gives null when
    /// it is empty.
    /// </summary>
    public static ServiceRequest ServerNotice() =>
        new(Endpoints.Serveur, new WebForm().Add(Fields.Demande, Codes.CODE_SERVER_NOTICE));
}
