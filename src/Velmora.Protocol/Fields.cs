namespace Velmora.Protocol;

/// <summary>Form field names. Several requests use the same name with different meanings; see each request.</summary>
public static class Fields
{
    /// <summary>The request code on most endpoints.</summary>
    public const string Demander = "demander";

    /// <summary>The request code on <c>Support.php</c> and the four ranking/notice endpoints.</summary>
    public const string Demande = "demande";

    public const string NomDeCompte = "nomDeCompte";
    public const string MotDePasse = "motDePasse";

    /// <summary>
    /// Optional on a login: the device's own secret key, which the game keeps beside the remembered login. A good
    /// login with it makes the device known to the account, wherever it connects from next.
    /// </summary>
    public const string Appareil = "appareil";
    public const string UserId = "user_id";
    public const string User = "user";
    public const string IdUser = "id_user";
    public const string VieUser = "vie_user";
    public const string LastCarte = "lastCarte";
    public const string NbrPoint = "nbr_point";
    public const string PseudoJoueur = "pseudoJoueur";
    public const string Pseudo = "pseudo";
    public const string Email = "email";

    /// <summary>The e-mail of the three password-reset requests (with a hyphen, unlike registration).</summary>
    public const string RecoveryEmail = "e-mail";

    public const string CodeObtenu = "codeObtenu";
    public const string NouveauMdp = "nouveauMdp";
    public const string Message = "message";
    public const string Payement = "payement";
    public const string Compte = "compte";
    public const string CarteUser = "carte_user";
}
