using System.Globalization;
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Net;

/// <summary>
/// One builder per request of the web service, fields in the order the service reads them. A builder that
/// needs a user-record slot as an integer and finds text that does not parse returns null: that request is
/// not sent.
/// </summary>
public static partial class Requests
{
    /// <summary>Login with the account name (pseudo or e-mail) and password typed.</summary>
    public static ServiceRequest Login(string nomDeCompte, string motDePasse, string? appareil = null)
    {
        var form = new WebForm()
            .Add(Fields.Demander, Codes.CODE_LOGIN)
            .Add(Fields.NomDeCompte, nomDeCompte)
            .Add(Fields.MotDePasse, motDePasse);
        if (!string.IsNullOrEmpty(appareil))
            form.Add(Fields.Appareil, appareil);
        return new(Endpoints.ConnexionUser, form);
    }

    /// <summary>The device's key (<see cref="SettingsKeys.CleAppareil"/>), made and stored on first use: 128 random bits.</summary>
    public static string CleAppareil(Engine.Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var key = platform.Credentials.Get(SettingsKeys.CleAppareil);
        if (key.Length > 0)
            return key;
        key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        platform.Credentials.Set(SettingsKeys.CleAppareil, key);
        return key;
    }

    /// <summary>The account as the service has it; its answer refreshes slots 0 to 12.</summary>
    public static ServiceRequest UserRefresh(IReadOnlyList<string> infoUser) =>
        new(Endpoints.ConnexionUser, new WebForm()
            .Add(Fields.Demander, Codes.CODE_USER_REFRESH)
            .Add(Fields.UserId, Slot(infoUser, UserRecord.UserId)));

    public static ServiceRequest Register(string pseudo, string email, string motDePasse) =>
        new(Endpoints.Inscription, new WebForm()
            .Add(Fields.Demander, Codes.CODE_REGISTER)
            .Add(Fields.Pseudo, pseudo)
            .Add(Fields.Email, email)
            .Add(Fields.MotDePasse, motDePasse));

    public static ServiceRequest RecoverySendMail(string email) =>
        new(Endpoints.MdpOublier, new WebForm()
            .Add(Fields.Demander, Codes.CODE_RECOVERY_SEND_MAIL)
            .Add(Fields.RecoveryEmail, email));

    /// <summary>The code typed, with the e-mail it was mailed to: the service tries only that account's codes.</summary>
    public static ServiceRequest RecoveryConfirmCode(string codeObtenu, string email) =>
        new(Endpoints.MdpOublier, new WebForm()
            .Add(Fields.Demander, Codes.CODE_RECOVERY_CONFIRM)
            .Add(Fields.CodeObtenu, codeObtenu)
            .Add(Fields.RecoveryEmail, email));

    public static ServiceRequest RecoverySetPassword(string nouveauMdp, string email) =>
        new(Endpoints.MdpOublier, new WebForm()
            .Add(Fields.Demander, Codes.CODE_RECOVERY_SET_PASSWORD)
            .Add(Fields.NouveauMdp, nouveauMdp)
            .Add(Fields.RecoveryEmail, email));

    /// <summary>A support message; the user id goes as the slot's text.</summary>
    public static ServiceRequest Support(IReadOnlyList<string> infoUser, string message) =>
        new(Endpoints.Support, new WebForm()
            .Add(Fields.Demande, Codes.CODE_SUPPORT)
            .Add(Fields.User, Slot(infoUser, UserRecord.UserId))
            .Add(Fields.Message, message));

    /// <summary>A user-record slot read as the 32-bit integer it holds in decimal ("0042" is 42), or null.</summary>
    public static int? IntSlot(IReadOnlyList<string> infoUser, int slot) =>
        int.TryParse(Slot(infoUser, slot), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : null;

    private static string Slot(IReadOnlyList<string> infoUser, int slot)
    {
        ArgumentNullException.ThrowIfNull(infoUser);
        return infoUser[slot] ?? "";
    }
}
