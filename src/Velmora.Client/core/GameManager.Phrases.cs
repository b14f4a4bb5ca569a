namespace Velmora.Client.Core;

public sealed partial class GameManager
{
    public void ajouterLangueFr() => langueFr.AddRange(PhraseTables.French);

    public void ajouterLangueEn() => langueEn.AddRange(PhraseTables.English);

    /// <summary>Phrase <paramref name="numeroPhrase"/> in the language of "langue", read now.</summary>
    public string getPhrase(int numeroPhrase) =>
        English ? langueEn[numeroPhrase] : langueFr[numeroPhrase];

    private bool English => Language.IsEnglish(Platform);
}
