using System.Globalization;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Net;

public static partial class Requests
{
    /// <summary>
    /// Exchanges <paramref name="cartes"/> cards for money paid by <paramref name="payement"/> (1 PayPal,
    /// 2 bank transfer) to <paramref name="compte"/>. The user id goes twice: as an integer first, then as the
    /// slot's text.
    /// </summary>
    public static ServiceRequest? Withdrawal(IReadOnlyList<string> infoUser, int payement, string compte, int cartes)
    {
        if (IntSlot(infoUser, UserRecord.UserId) is not { } user)
            return null;
        return new(Endpoints.Virement, new WebForm()
            .Add(Fields.User, user)
            .Add(Fields.Demander, Codes.CODE_WITHDRAWAL)
            .Add(Fields.Payement, payement)
            .Add(Fields.Compte, compte)
            .Add(Fields.User, Slot(infoUser, UserRecord.UserId))
            .Add(Fields.CarteUser, cartes.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Buys one life for 100 cards; the request code goes as an integer field.</summary>
    public static ServiceRequest? BuyLife(IReadOnlyList<string> infoUser) =>
        IntSlot(infoUser, UserRecord.UserId) is { } user
            ? new(Endpoints.Acheter, new WebForm().Add(Fields.User, user).Add(Fields.Demander, Codes.CODE_BUY_LIFE_INTEGER))
            : null;
}
