/*
 * Holds the wording of the game's own adverts as two fixed sets, French and English, shared by all
 * adverts. HouseAdvertView picks a set with For when an advert begins, asks Headline for the line
 * that suits the placement, and copies the other texts into its labels. Countdown expands a text
 * holding {0} into one line per second left, so that drawing a frame only has to index an array.
 */
using System.Globalization;

namespace Velmora.Desktop.Ads;

/// <summary>What a house advert says, in French or in English.</summary>
internal sealed class HouseAdvertTexts
{
    public static readonly HouseAdvertTexts French = new()
    {
        Badge = "PUBLICITÉ",
        StartsGame = "VOTRE PARTIE COMMENCE APRÈS LA PUBLICITÉ",
        GivesLives = "VOS 3 VIES ARRIVENT APRÈS LA PUBLICITÉ",
        Thanks = "MERCI DE JOUER À VELMORA",
        Ranking = "CLASSEMENT TOUTES LES 6 HEURES",
        RankingLine = "Les trois meilleurs scores de chaque période gagnent",
        Places = ["1er", "2e", "3e"],
        Cards = "cartes",
        Rate = "300 cartes = 0,01 €",
        RateLine = "Échangez vos cartes contre de l'argent par PayPal ou virement, dès 3000 cartes.",
        TipTitle = "ASTUCE",
        Tips =
        [
            "Un « égal » juste rapporte trois vies.",
            "Chaque bonne réponse vous fait gagner une carte.",
            "Une vie coûte 100 cartes : achetez-en une pour continuer votre partie.",
            "Le classement repart à zéro toutes les six heures : chaque période est une nouvelle chance.",
        ],
        Skip = "PASSER",
        Close = "FERMER",
        RewardIn = "Récompense dans {0} s · aucune si vous passez",
        CloseIn = "Vous pourrez fermer dans {0} s",
        Enjoy = "Bonne partie !",
    };

    /// <summary>
    /// Places and Tips are read by position whatever the language, so an entry added or moved in
    /// one set needs the same change in the other to keep its meaning.
    /// </summary>
    public static readonly HouseAdvertTexts English = new()
    {
        Badge = "ADVERT",
        StartsGame = "YOUR GAME STARTS AFTER THE ADVERT",
        GivesLives = "YOUR 3 LIVES COME AFTER THE ADVERT",
        Thanks = "THANK YOU FOR PLAYING VELMORA",
        Ranking = "A RANKING EVERY 6 HOURS",
        RankingLine = "The three best scores of each period win",
        Places = ["1st", "2nd", "3rd"],
        Cards = "cards",
        Rate = "300 cards = 0.01 €",
        RateLine = "Exchange your cards for money by PayPal or bank transfer, from 3000 cards.",
        TipTitle = "TIP",
        Tips =
        [
            "A right “equal” gives you three lives.",
            "Every right guess wins you a card.",
            "A life costs 100 cards: buy one to keep your game going.",
            "The ranking starts afresh every six hours: each period is a new chance.",
        ],
        Skip = "SKIP",
        Close = "CLOSE",
        RewardIn = "Reward in {0} s · none if you skip",
        CloseIn = "You can close in {0} s",
        Enjoy = "Enjoy your game!",
    };

    /// <summary>The prizes of the three best scores of a six-hour period.</summary>
    public static readonly string[] Prizes = ["3000", "1500", "750"];

    /// <summary>
    /// Since the texts are required, one added here stops both sets from compiling until each
    /// supplies it.
    /// </summary>
    public required string Badge { get; init; }
    public required string StartsGame { get; init; }
    public required string GivesLives { get; init; }
    public required string Thanks { get; init; }
    public required string Ranking { get; init; }
    public required string RankingLine { get; init; }
    /// <summary>
    /// The view reads one entry for each of its place labels, so fewer entries than labels would
    /// throw.
    /// </summary>
    public required string[] Places { get; init; }
    public required string Cards { get; init; }
    public required string Rate { get; init; }
    public required string RateLine { get; init; }
    public required string TipTitle { get; init; }
    /// <summary>
    /// Picked by (ShowCount - 1) modulo the length: with four tips, adverts 1 and 5 both show the
    /// first. An empty array would make that a division by zero.
    /// </summary>
    public required string[] Tips { get; init; }
    public required string Skip { get; init; }
    public required string Close { get; init; }
    public required string RewardIn { get; init; }
    public required string CloseIn { get; init; }
    /// <summary>
    /// Takes over from the CloseIn countdown once an interstitial can be closed.
    /// </summary>
    public required string Enjoy { get; init; }

    /// <summary>The settings key "langue": 0 French, any other value English.</summary>
    public static HouseAdvertTexts For(int langue) => langue == 0 ? French : English;

    /// <summary>
    /// The interstitial and unknown names fall through to the thanks, which promises neither a game
    /// nor lives.
    /// </summary>
    public string Headline(string placement) => placement switch
    {
        Placements.LancerPartie => StartsGame,
        Placements.ContinuerPartie => GivesLives,
        _ => Thanks,
    };

    /// <summary>The countdown lines for 0 to <paramref name="seconds"/> seconds left, made once per advert.</summary>
    public static string[] Countdown(string format, int seconds)
    {
        // One more than the seconds because 0 has its own line: 10 seconds give 11 lines, and
        // lines[n] is the text for n seconds left.
        var lines = new string[seconds + 1];
        for (var i = 0; i <= seconds; i++)
            lines[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        return lines;
    }
}
