namespace Velmora.Client.Core;

public sealed partial class GameManager
{
    /// <summary>Plays sound effect <paramref name="numero"/> on the sound player of <see cref="bruitage"/>.</summary>
    public void lancerBruitage(int numero) => bruitage.GetComponent<GestionAudio>()!.jouerSon(numero);
}
