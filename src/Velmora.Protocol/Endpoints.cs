/*
 * Gives callers one spelling of each service path and gathers the paths in one list for code that
 * needs the whole set.
 */
namespace Velmora.Protocol;

/// <summary>The twelve endpoint paths, relative to the service's base address (which ends in '/').</summary>
public static class Endpoints
{
    public const string ConnexionUser = "ConnexionUser.php";
    public const string GestionUserOnline = "GestionUserOnline.php";
    public const string Inscription = "Inscription.php";
    public const string MdpOublier = "MdpOublier.php";
    public const string Support = "Support.php";
    public const string Virement = "Virement.php";
    public const string Acheter = "Acheter.php";
    public const string GestionGagnant = "GestionGagnant.php";
    public const string ClassementGagnant = "ClassementGagnant.php";
    /// <summary>
    /// Starts in lower case, unlike the others, which matters wherever paths are compared with
    /// case.
    /// </summary>
    public const string Minuit = "minuit.php";
    public const string PageClassement = "PageClassement.php";
    public const string Serveur = "Serveur.php";

    /// <summary>
    /// Filled by hand, so a new constant must be added here too or code that walks the list will
    /// miss it.
    /// </summary>
    public static IReadOnlyList<string> All { get; } =
    [
        ConnexionUser, GestionUserOnline, Inscription, MdpOublier, Support, Virement,
        Acheter, GestionGagnant, ClassementGagnant, Minuit, PageClassement, Serveur,
    ];
}
