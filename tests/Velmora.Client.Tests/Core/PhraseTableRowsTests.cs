/*
 * Pins the French and English phrase tables to a second, hand-kept copy, so that a changed
 * character in either table fails a test. Rows holds that copy, one entry per phrase number, and
 * feeds the theory, which compares each entry with both tables at that index. The theory alone
 * sees just the numbers listed, so the fact beside it checks that the list runs over the French
 * table from start to end and that the English table is equally long.
 */
using Velmora.Client.Core;

namespace Velmora.Client.Tests.Core;

/// <summary>Every phrase of both tables, as the game must show it: accents, blanks, capitals and typos included.</summary>
public class PhraseTableRowsTests
{
    /// <summary>
    /// The first value is the index into both tables, so a phrase inserted in the middle of them
    /// renumbers the rows after it. Oddities are part of the expected text and must not be tidied
    /// here alone: row 12 has no blank after "SUCCES!" in French, row 24 is lower case in English,
    /// row 73 ends with a full stop in French only, and row 87 ends with a blank in French only.
    /// Some wordings are expected elsewhere too: NoticeTests repeats rows 38, 39, 41, 71, 72, 76
    /// and 90 in one language each, and AccountJourneyTests waits for the French row 13.
    /// </summary>
    public static TheoryData<int, string, string> Rows => new()
    {
        { 0, "DONNEE MANQUANTE!", "MISSING DATA!" },
        { 1, "LE PSEUDO DOIT CONTENIR AU MOINS 3 CARACTERES!", "THE PSEUDO MUST CONTAIN AT LEAST 3 CHARACTERS!" },
        { 2, "E-MAIL NON VALIDE!", "INVALID E-MAIL!" },
        { 3, "VOUS DEVEZ TAPER UN MOT DE PASSE!", "YOU MUST ENTER A PASSWORD!" },
        { 4, "LES ESPACES SONT INTERDITS DANS LE MOT DE PASSE!", "SPACES ARE FORBIDDEN IN THE PASSWORD!" },
        { 5, "LES CARACTERES SPECIAUX SONT INTERDITS DANS LE MOT DE PASSE!", "SPECIAL CHARACTERS ARE FORBIDDEN IN THE PASSWORD!" },
        { 6, "LA CONFIRMATION DU MOT DE PASSE NE CORRESPOND PAS A VOTRE MOT DE PASSE", "PASSWORD CONFIRMATION DOES NOT MATCH YOUR PASSWORD" },
        { 7, "LE MDP DOIT CONTENIR AU MOINS 6 CARACTERES!", "THE CDM MUST CONTAIN AT LEAST 6 CHARACTERS!" },
        { 8, "LES ESPACES SONT INTERDITS DANS LE PSEUDO!", "SPACES ARE FORBIDDEN IN THE PSEUDO!" },
        { 9, "LES CARACTÈRES SPECIAUX SONT INTERDITS DANS LE PSEUDO!", "SPECIAL CHARACTERS ARE FORBIDDEN IN THE PSEUDO!" },
        { 10, "E-MAIL DEJA EXISTANT!", "E-MAIL ALREADY EXISTS!" },
        { 11, "PSEUDO DEJA EXISTANT!", "EXISTING NICKNAME!" },
        { 12, "VOTRE COMPTE A ETE CREE AVEC SUCCES!VOUS POUVEZ MAINTENANT VOUS CONNECTER.", "YOUR ACCOUNT HAS BEEN SUCCESSFULLY CREATED! YOU CAN NOW LOG IN." },
        { 13, "NOM DE COMPTE OU MDP INCORRECT!", "INCORRECT ACCOUNT NAME OR MDP!" },
        { 14, "VOTRE PAYPAL", "YOUR PAYPAL" },
        { 15, "VOTRE IBAN", "YOUR IBAN" },
        { 16, "VOUS N'AVEZ PAS ASSEZ DE CARTES! IL EN FAUT 3000 MINIMUM!", "YOU DON'T HAVE ENOUGH CARDS! 3000 MINIMUM IS NEEDED!" },
        { 17, "IMPOSSIBLE DE RETIRER DES CARTES!", "CANNOT WITHDRAW CARDS!" },
        { 18, "VOTRE SCORE", "YOUR SCORE" },
        { 19, "VALIDER", "VALIDATE" },
        { 20, "LES CARTES PEUVENT ETRES ECHANGEES CONTRE DE L'ARGENT SUR VOTRE PAYPAL OU CONTRE DES VIES AFIN D'AMELIORER VOTRE SCORE!", "CARDS CAN BE EXCHANGED FOR MONEY ON YOUR PAYPAL OR FOR LIVES TO IMPROVE YOUR SCORE!" },
        { 21, "CONTINUER", "CARRY ON" },
        { 22, "ARGENT REMPORTER", "MONEY WIN" },
        { 23, "RETOUR", "RETURN" },
        { 24, "SON", "sound" },
        { 25, "CHANGER DE COMPTE", "CHANGE ACCOUNT" },
        { 26, "QUITTER LE JEU", "LEAVE THE GAME" },
        { 27, "PARAMETRES", "SETTINGS" },
        { 28, "CET E-MAIL EST INTROUVABLE!", "THIS E-MAIL IS NOT FOUND!" },
        { 29, "VALIDER LE CODE", "VALIDATE THE CODE" },
        { 30, "CODE INCORRECT!", "INCORRECT CODE!" },
        { 31, "MODIFIER", "EDIT" },
        { 32, "NOUVEAU MOT DE PASSE", "NEW PASSWORD" },
        { 33, "VOTRE E-MAIL", "YOUR EMAIL" },
        { 34, "MOT DE PASSE MODIFIER AVEC SUCCES!", "PASSWORD SUCCESSFULLY CHANGE!" },
        { 35, "MEILLEUR GAINS", "BEST EARNINGS" },
        { 36, "MEILLEUR NOMBRE DE CARTES", "BEST NUMBER OF CARDS" },
        { 37, "MEILLEUR SCORE", "BEST SCORE" },
        { 38, "VOUS AVEZ PERDU VOTRE CONNEXION INTERNET! MERCI DE LA VERIFIER.", "YOU HAVE LOST YOUR INTERNET CONNECTION! THANK YOU FOR CHECKING IT." },
        { 39, "UNE NOUVELLE MISE A JOUR DE L'APPLICATION EST DISPONIBLE!", "A NEW APP UPDATE IS AVAILABLE!" },
        { 40, "METTRE A JOUR", "UPDATE" },
        { 41, "VOUS ETES DEJA CONNECTE A CE COMPTE! MERCI D'ESSAYER A NOUVEAU DANS QUELQUES SECONDES...", "YOU ARE ALREADY CONNECTED TO THIS ACCOUNT! THANK YOU FOR TRYING AGAIN IN A FEW SECONDS ..." },
        { 42, "3000CARTES", "3000CARDS" },
        { 43, "1500CARTES", "1500CARDS" },
        { 44, "750CARTES", "750CARDS" },
        { 45, "VOULEZ-VOUS VISIONNER UNE PUBLICITE AFIN DE RECUPERER TROIS VIES ET DONC PEUT-ETRE, AUGMENTER VOTRE SCORE?", "DO YOU WANT TO WATCH AN ADVERTISEMENT IN ORDER TO RECOVER THREE LIVES AND THEREFORE, INCREASE YOUR SCORE?" },
        { 46, "CHOIX LANGUE", "LANGUAGE CHOICE" },
        { 47, "CONFIRMER", "TO CONFIRM" },
        { 48, "EGAL", "EQUAL" },
        { 49, "PLUS", "MORE" },
        { 50, "MOINS", "LESS" },
        { 51, "CLASSEMENT", "RANKING" },
        { 52, "GAME", "GAME" },
        { 53, "ECHANGE", "EXCHANGE" },
        { 54, "ACHETER UNE VIE", "BUY A LIFE" },
        { 55, "LES VIES VOUS PERMETTENT D'AUGMENTER VOTRE SCORE", "LIVES ALLOW YOU TO INCREASE YOUR SCORE" },
        { 56, "CONTRE", "AGAINST" },
        { 57, "ACHETER", "BUY" },
        { 58, "LANCER UNE PARTIE", "START A GAME" },
        { 59, "300 CARTES = 0.01€ (RETRAIT MIN 0.10€)", "300 CARDS = 0.01 € (MINIMUM WITHDRAWAL 0.10 €)" },
        { 60, "VERS", "TO" },
        { 61, "CONNEXION", "LOGIN" },
        { 62, "INSCRIPTION", "REGISTRATION" },
        { 63, "MOT DE PASSE OUBLIER", "FORGOTTEN PASSWORD" },
        { 64, "PSEUDO", "PSEUDO" },
        { 65, "MOT DE PASSE", "PASSWORD" },
        { 66, "E-MAIL", "E-MAIL" },
        { 67, "CONFIRM MDP", "CONFIRM MDP" },
        { 68, "RECUPERER", "RECOVER" },
        { 69, "VIREMENT BANCAIRE", "BANK TRANSFER" },
        { 70, "CHANGER LE LANGUAGE", "CHANGE LANGUAGE" },
        { 71, "VOUS NE POUVEZ FAIRE QUE 60 PARTIES PAR JOUR! ATTENDEZ MINUIT AFIN DE JOUER A NOUVEAU!", "YOU CAN ONLY MAKE 60 GAMES A DAY! WAIT MIDNIGHT TO PLAY AGAIN!" },
        { 72, "CHARGEMENT DE LA PUBLICITE EN COURS...", "LOADING ADVERTISING..." },
        { 73, "VOTRE COMPTE A ETE BANNI.", "YOUR ACCOUNT HAS BEEN BANNED" },
        { 74, "ENVOYER", "SEND" },
        { 75, "DECRIVEZ VOTRE PROBLEME AU SUPPORT", "DESCRIBE YOUR PROBLEM TO SUPPORT" },
        { 76, "VOTRE MESSAGE A ETE ENVOYE AVEC SUCCES! NOTRE SUPPORT VOUS REPONDRA DANS LES PLUS BREF DELAIS VIA VOTRE E-MAIL.", "YOUR MESSAGE HAS BEEN SENT SUCCESSFULLY! OUR SUPPORT WILL ANSWER YOU AS SOON AS POSSIBLE YOUR E-MAIL." },
        { 77, "TUTORIEL", "TUTORIAL" },
        { 78, "OUI", "YES" },
        { 79, "NON", "NO" },
        { 80, "S'INSCRIRE", "SUBSCRIBE" },
        { 81, "LES 3 MEILLEURES SCORES DE CES 6 DERNIERES HEURES REMPORTENT", "THE BEST 3 SCORES IN THE LAST 6 HOURS WON" },
        { 82, "GAGNANTS", "WINNERS" },
        { 83, "TOMBOLA", "RAFFLE" },
        { 84, "CHANCE DE GAIN ACTUEL : 0%", "CURRENT CHANCE OF WINNING: 0%" },
        { 85, "CHANCE DE GAIN ACTUEL : 100%", "CURRENT CHANCE OF WINNING: 100%" },
        { 86, "1. Cette application récolte certaines de vos données. Celle-ci sont criptées afin de ne pas pouvoir être volées. Nous ne vendons en aucun cas celles-ci à d'autres entreprises.", "1. This application collects some of your data. These are encrypted so that they cannot be stolen. We do not sell it to other companies under any circumstances." },
        { 87, "2. Nous ne vous demanderons jamais votre argent! Cette application ne possède et ne possèdera jamais d'achats intégrés. ", "2. We will never ask for your money! This app does not and will never have in-app purchases." },
        { 88, "3. Cette application met en place un système de classement entre les joueurs. Votre pseudo peut apparaitre sur l'écran des autres utilisateurs.", "3. This application sets up a ranking system between players. Your nickname can appear on other users' screens." },
        { 89, "CONDITIONS D'UTILISATIONS", "CONDITIONS OF USE" },
        { 90, "NOUS AVONS BESOIN DE TON AVIS DANS LE PLAYSTORE AFIN DE PROPOSER DANS LE FUTUR DE PLUS GROS GAINS DANS L'APPLICATION! VEUX-TU DONNER TON AVIS MAINTENANT?", "WE NEED YOUR OPINION IN THE PLAYSTORE IN ORDER TO OFFER BIGGER EARNINGS IN THE APPLICATION IN THE FUTURE! DO YOU WANT TO GIVE YOUR OPINION NOW?" },
    };

    /// <summary>
    /// Each row runs as its own case, so a failure names the phrase number and a wrong phrase does
    /// not hide the others. A number past the end of a table fails its case through the indexer,
    /// before any text is compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_phrase_is_kept_exactly(int number, string french, string english)
    {
        // Assert.Equal on strings compares case, accents and blanks as they are. For row 9,
        // "CARACTÈRES" with its accent passes and "CARACTERES" fails, although row 5 expects the
        // form without the accent.
        Assert.Equal(french, PhraseTables.French[number]);
        Assert.Equal(english, PhraseTables.English[number]);
    }

    /// <summary>
    /// Guards against a phrase added to the tables without a row here. The theory would still pass
    /// then, since it has no case for the new number.
    /// </summary>
    [Fact]
    public void The_rows_cover_both_tables_whole()
    {
        // The comparison goes in order, so a missing, repeated or misplaced row number fails as
        // well as a wrong total. With rows 0 to 90 the French table must hold 91 phrases: Range(0,
        // 91) yields exactly those numbers. A 92nd phrase needs a row numbered 91 at the end of
        // the list.
        Assert.Equal(Enumerable.Range(0, PhraseTables.French.Count), Rows.Select(r => r.Data.Item1));
        // The range above is built from the French count only. An English table with one phrase
        // too many would pass every other check, so its length is compared on its own.
        Assert.Equal(PhraseTables.French.Count, PhraseTables.English.Count);
    }
}
