using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Net;

public static partial class Requests
{
    /// <summary>
    /// The connection check before a guess is judged. Its answer must be the connection marker.
    /// </summary>
    public static ServiceRequest? ConnectionCheckGame(IReadOnlyList<string> infoUser, int lastCarte)
    {
        if (IntSlot(infoUser, UserRecord.Lives) is not { } lives || IntSlot(infoUser, UserRecord.UserId) is not { } user)
            return null;
        return new(Endpoints.GestionUserOnline, new WebForm()
            .Add(Fields.VieUser, lives)
            .Add(Fields.LastCarte, lastCarte)
            .Add(Fields.NbrPoint, Slot(infoUser, UserRecord.Score))
            .Add(Fields.Demander, Codes.CODE_CONNECTION_CHECK)
            .Add(Fields.User, user));
    }

    /// <summary>The connection check before an advert, a reward or a purchase.</summary>
    public static ServiceRequest? ConnectionCheckShort(IReadOnlyList<string> infoUser) =>
        UserOnly(Endpoints.GestionUserOnline, Codes.CODE_CONNECTION_CHECK, infoUser);

    /// <summary>Acknowledges the winner message, so the winner flag falls back.</summary>
    public static ServiceRequest? OnlineMessageAck(IReadOnlyList<string> infoUser) =>
        UserOnly(Endpoints.GestionUserOnline, Codes.CODE_ONLINE_MESSAGE_ACK, infoUser);

    public static ServiceRequest LastWinner() =>
        new(Endpoints.GestionUserOnline, new WebForm().Add(Fields.Demander, Codes.CODE_LAST_WINNER));

    /// <summary>
    /// The game event of <paramref name="action"/> (0 to 10), built from the record after the action's change:
    /// the request code (action 1 adds the new score as an integer right after it), the user id, the last
    /// card, the score as the slot's text and the pseudo. Null for an unknown action or a slot that does not
    /// parse. The caller sends nothing while the tutorial runs.
    /// </summary>
    public static ServiceRequest? GameEvent(int action, IReadOnlyList<string> infoUser, int lastCarte)
    {
        if (Codes.ForGameAction(action) is not { } code || IntSlot(infoUser, UserRecord.UserId) is not { } user)
            return null;
        var form = new WebForm().Add(Fields.Demander, code);
        if (action == 1)
        {
            if (IntSlot(infoUser, UserRecord.Score) is not { } score)
                return null;
            form.Add(Fields.NbrPoint, score);
        }
        form.Add(Fields.User, user)
            .Add(Fields.LastCarte, lastCarte)
            .Add(Fields.NbrPoint, Slot(infoUser, UserRecord.Score))
            .Add(Fields.PseudoJoueur, Slot(infoUser, UserRecord.Pseudo));
        return new(Endpoints.GestionUserOnline, form);
    }

    private static ServiceRequest? UserOnly(string path, string code, IReadOnlyList<string> infoUser) =>
        IntSlot(infoUser, UserRecord.UserId) is { } user
            ? new(path, new WebForm().Add(Fields.Demander, code).Add(Fields.User, user))
            : null;
}
