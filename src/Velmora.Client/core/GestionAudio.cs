using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>The sound player: one source for the six effects, so a new effect cuts the one playing.</summary>
public sealed class GestionAudio : Behaviour
{
    /// <summary>The effects by sound number, 0 to 5.</summary>
    public List<AudioClip> bruitage = [];

    /// <summary>The source that plays them; the platform's player when the scene leaves it unset.</summary>
    public IAudio? clip;

    /// <summary>1 with the sound on, 0 with it off; effects still play, silently, when off.</summary>
    public float volume = 1f;

    /// <summary>The clip the source plays or played last.</summary>
    public AudioClip? clipCourant { get; private set; }

    protected override void Start() =>
        volume = Platform.Settings.GetInt(SettingsKeys.GestionSon, 1) == 1 ? 1f : 0f;

    public void jouerSon(int numero)
    {
        var source = clip ??= Platform.Audio;
        source.Stop();
        clipCourant = bruitage[numero];
        source.Play(clipCourant, volume);
    }
}
