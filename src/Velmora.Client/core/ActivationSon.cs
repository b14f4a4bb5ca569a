/*
 * Flips a stored 1 or 0 on each press and carries it to the label and to the volume of the
 * manager's audio player; starting sets the label alone.
 */
using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>The sound switch: its label says whether the sound is on; its button flips it.</summary>
public sealed class ActivationSon : Behaviour
{
    protected override void Start() => ShowState(Platform.Settings.GetInt(SettingsKeys.GestionSon, 1) == 1);

    public void ChangeSound()
    {
        var settings = Platform.Settings;
        var joueur = GameManager.Instance!.bruitage.GetComponent<GestionAudio>()!;
        // A setting never stored reads as 1, so the first press turns the sound off.
        if (settings.GetInt(SettingsKeys.GestionSon, 1) == 1)
        {
            ShowState(false);
            settings.SetInt(SettingsKeys.GestionSon, 0);
            joueur.volume = 0f;
        }
        else
        {
            settings.SetInt(SettingsKeys.GestionSon, 1);
            ShowState(true);
            joueur.volume = 1f;
            // Comes after the volume is back at 1, so the click confirms the sound is on.
            GameManager.Instance!.lancerBruitage(Sound.Button);
        }
    }

    /// <summary>
    /// The language is read per call, so the wording changes only at the next call.
    /// </summary>
    private void ShowState(bool on)
    {
        var anglais = Language.IsEnglish(Platform);
        Node.GetComponent<Label>()!.Text = (anglais, on) switch
        {
            (true, true) => "SOUND : ON",
            (true, false) => "SOUND : OFF",
            (false, true) => "SON : ON",
            (false, false) => "SON : OFF",
        };
    }
}
