namespace Velmora.Client.Core;

public sealed partial class GameManager
{
    private const int CustomMessageCount = CustomMessage.Count;

    // The slots the ten entries were last built from, and the entries built. Labels ask for a custom
    // message every frame; while the slots and the entries stand as they were, rebuilding would give the
    // same texts, so the build is skipped and nothing is allocated.
    private string? builtFromPseudo;
    private string? builtFromCards;
    private string? builtFromMoney;
    private string? builtFromGames;
    private readonly string[] built = new string[2 * CustomMessageCount];

    /// <summary>
    /// Rebuilds custom messages 0 to 4 of both languages from the user record and returns entry
    /// <paramref name="numeroMessage"/> in the language of "langue". Throws while the card count
    /// (slot 3) is not an integer, as before the first login.
    /// </summary>
    public string afficherMessagePersonnalise(int numeroMessage)
    {
        BuildCustomMessages();
        return English ? langueEnPersonnalisee[numeroMessage] : langueFrPersonnalisee[numeroMessage];
    }

    /// <summary>Whether the custom messages can be built now: the card count (slot 3) holds an integer.</summary>
    internal bool CustomMessagesBuildable => UserRecord.IsInt(infoUser[UserRecord.CardCount]);

    private void BuildCustomMessages()
    {
        var pseudo = infoUser[UserRecord.Pseudo];
        var cartesTexte = infoUser[UserRecord.CardCount];
        var argent = infoUser[UserRecord.MoneyWon];
        var parties = infoUser[UserRecord.GamesLeftToday];
        if (ReferenceEquals(pseudo, builtFromPseudo) && ReferenceEquals(cartesTexte, builtFromCards)
            && ReferenceEquals(argent, builtFromMoney) && ReferenceEquals(parties, builtFromGames)
            && EntriesIntact())
        {
            return;
        }

        builtFromPseudo = builtFromCards = builtFromMoney = builtFromGames = null;
        var cartes = UserRecord.Int(cartesTexte);
        var fr = langueFrPersonnalisee;
        var en = langueEnPersonnalisee;
        fr[0] = "CONNEXION REUSSIE, BIENVENUE " + pseudo + "!";
        fr[1] = " IL VOUS MANQUE " + UserRecord.Text(100 - cartes) + " CARTE(S)!";
        fr[2] = "VOUS AVEZ " + UserRecord.Text(cartes) + " CARTE(S)!";
        fr[3] = "VOUS AVEZ GAGNER " + argent + "€ DEPUIS QUE VOUS ETES INSCRIT SUR VELMORA!";
        fr[4] = "IL VOUS RESTE " + parties + " PARTIES POUR AUJOURD'HUI. VOULEZ-VOUS EN LANCER UNE MAINTENANT? VOUS DEVEZ VISIONNER UNE PUBLICITE AVANT...";
        en[0] = "SUCCESSFUL CONNECTION, WELCOME " + pseudo + "!";
        en[1] = " YOU MISS IT" + UserRecord.Text(100 - cartes) + " CARD(S)!";
        en[2] = "YOU HAVE " + UserRecord.Text(cartes) + " CARD(S)!";
        en[3] = "YOU WON " + argent + "€ SINCE YOU ARE REGISTERED ON VELMORA!";
        en[4] = "YOU STILL HAVE " + parties + " PARTIES FOR TODAY. DO YOU WANT TO LAUNCH ONE NOW? YOU MUST WATCH AN ADVERTISEMENT BEFORE ...";

        for (var i = 0; i < CustomMessageCount; i++)
        {
            built[i] = fr[i];
            built[CustomMessageCount + i] = en[i];
        }
        builtFromPseudo = pseudo;
        builtFromCards = cartesTexte;
        builtFromMoney = argent;
        builtFromGames = parties;
    }

    private bool EntriesIntact()
    {
        var fr = langueFrPersonnalisee;
        var en = langueEnPersonnalisee;
        if (fr.Count < CustomMessageCount || en.Count < CustomMessageCount)
            return false;
        for (var i = 0; i < CustomMessageCount; i++)
        {
            if (!ReferenceEquals(fr[i], built[i]) || !ReferenceEquals(en[i], built[CustomMessageCount + i]))
                return false;
        }
        return true;
    }
}
