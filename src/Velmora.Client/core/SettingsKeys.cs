namespace Velmora.Client.Core;

/// <summary>Every key of the settings store the game reads.</summary>
public static class SettingsKeys
{
    /// <summary>Integer, 0 French, any other value English.</summary>
    public const string Langue = "langue";

    /// <summary>Integer, 0 until the language has been chosen.</summary>
    public const string PremiereConnexion = "premiereConnexion";

    /// <summary>Integer, 1 sound on (also when absent), 0 off.</summary>
    public const string GestionSon = "gestionSon";

    /// <summary>Float, seconds of play left before the review prompt; zero or below due; -1000 never.</summary>
    public const string TempsAvisGoogle = "tempsAvisGoogle";

    /// <summary>Integer, interstitial opportunities counted since the last interstitial shown.</summary>
    public const string CompteurPub = "compteurPub";

    /// <summary>String, account name of the remembered login.</summary>
    public const string NdcUser = "ndc_user";

    /// <summary>Integer, 1 reduced motion, 0 full motion; absent: as the desktop's own setting says.</summary>
    public const string ReducedMotion = "reducedMotion";

    /// <summary>Integer, 0 normal text, 1 large text.</summary>
    public const string TextSize = "textSize";

    /// <summary>The remembered password: kept in the credential store under this key, never in the settings.</summary>
    public const string MdpUser = "mdp_user";

    /// <summary>
    /// The device's own secret key, sent with every login so the service knows this device wherever it connects
    /// from: kept in the credential store, made at the first login.
    /// </summary>
    public const string CleAppareil = "cle_appareil";
}
