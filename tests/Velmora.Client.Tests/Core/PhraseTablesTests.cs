/*
 * Pins the French and English phrase tables, whose entries are looked up by number. One test fixes
 * their size, one compares chosen rows character by character, and one scans both tables for stray
 * outer blanks. Inserting or removing a row shifts the numbers after it, so these tests fail on
 * such an edit.
 */
using Velmora.Client.Core;

namespace Velmora.Client.Tests.Core;

public class PhraseTablesTests
{
    [Fact]
    public void Both_tables_hold_phrases_0_to_90()
    {
        // Numbers 0 to 90 inclusive make 91 entries, and both tables need the same count because
        // one number serves both languages.
        Assert.Equal(91, PhraseTables.French.Count);
        Assert.Equal(91, PhraseTables.English.Count);
    }

    // Rows whose oddities (accent, case, blanks, euro sign) a retyping or trimming would lose.
    [Theory]
    [InlineData(0, "DONNEE MANQUANTE!", "MISSING DATA!")]
    [InlineData(9, "LES CARACTÈRES SPECIAUX SONT INTERDITS DANS LE PSEUDO!", "SPECIAL CHARACTERS ARE FORBIDDEN IN THE PSEUDO!")]
    [InlineData(24, "SON", "sound")]
    [InlineData(59, "300 CARTES = 0.01€ (RETRAIT MIN 0.10€)", "300 CARDS = 0.01 € (MINIMUM WITHDRAWAL 0.10 €)")]
    [InlineData(87,
        "2. Nous ne vous demanderons jamais votre argent! Cette application ne possède et ne possèdera jamais d'achats intégrés. ",
        "2. We will never ask for your money! This app does not and will never have in-app purchases.")]
    [InlineData(90,
        "NOUS AVONS BESOIN DE TON AVIS DANS LE PLAYSTORE AFIN DE PROPOSER DANS LE FUTUR DE PLUS GROS GAINS DANS L'APPLICATION! VEUX-TU DONNER TON AVIS MAINTENANT?",
        "WE NEED YOUR OPINION IN THE PLAYSTORE IN ORDER TO OFFER BIGGER EARNINGS IN THE APPLICATION IN THE FUTURE! DO YOU WANT TO GIVE YOUR OPINION NOW?")]
    public void Phrase_is_kept_exactly(int number, string french, string english)
    {
        Assert.Equal(french, PhraseTables.French[number]);
        Assert.Equal(english, PhraseTables.English[number]);
    }

    [Fact]
    public void Only_french_87_carries_an_outer_blank()
    {
        // The tables are joined, so French keeps indexes 0 to 90 and English takes 91 to 181. The
        // single result 87 is therefore French 87; a padded English 87 would appear as 178.
        var padded = PhraseTables.French.Concat(PhraseTables.English)
            .Select((text, i) => (text, i))
            .Where(p => p.text != p.text.Trim())
            .Select(p => p.i)
            .ToArray();
        Assert.Equal([87], padded);
    }
}
