using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>
/// The language choice, the screen shown at load. Once a language was confirmed it hands over to the login
/// screen at once; until then the stored language follows the drop-down frame by frame, so every text
/// switches while the player chooses.
/// </summary>
public sealed class GestionChoixLangue : Behaviour
{
    public const int French = 0;
    public const int English = 1;

    /// <summary>The drop-down: index 0 French, any other English.</summary>
    public Dropdown choixUser = null!;

    /// <summary>The French flag, then the English one.</summary>
    public List<Picture> drapeau = [];

    /// <summary>The node whose image shows the flag of the choice.</summary>
    public Node leDrapeau = null!;

    protected override void Start()
    {
        var settings = Platform.Settings;
        if (settings.GetInt(SettingsKeys.PremiereConnexion, 0) != 0)
        {
            GameManager.Instance!.afficherMenu(Menu.Login, false);
            return;
        }
        // The choice starts on the language the player already chose (back through the change-language
        // button), or on a first start on the device's own language.
        if (settings.HasKey(SettingsKeys.Langue))
        {
            choixUser.Value = Language.IsEnglish(settings) ? English : French;
            return;
        }
        choixUser.Value = Platform.NumberCulture.TwoLetterISOLanguageName == "fr" ? French : English;
        // Stored before the first frame's texts are chosen, so a first start never shows a frame in the
        // other language.
        Language.Set(settings, choixUser.Value == French ? ShownLanguage.French : ShownLanguage.English);
    }

    protected override void Update()
    {
        var settings = Platform.Settings;
        var image = leDrapeau.GetComponent<Image>()!;
        if (choixUser.Value == French)
        {
            image.Picture = drapeau[French];
            if (Language.IsEnglish(settings))
            {
                Language.Set(settings, ShownLanguage.French);
                Platform.Log.Info("fr");
            }
        }
        else
        {
            image.Picture = drapeau[English];
            if (!Language.IsEnglish(settings))
            {
                Language.Set(settings, ShownLanguage.English);
                Platform.Log.Info("An!");
            }
        }
    }

    /// <summary>Confirms the choice and moves on to the terms of use.</summary>
    public void validerChoixLangue()
    {
        var manager = GameManager.Instance!;
        manager.lancerBruitage(Sound.Confirm);
        Platform.Settings.SetInt(SettingsKeys.PremiereConnexion, 1);
        Language.Set(Platform.Settings, choixUser.Value != French ? ShownLanguage.English : ShownLanguage.French);
        manager.afficherMenu(Menu.Terms, false);
    }

    protected override void RemapReferences(CloneMap map)
    {
        choixUser = map.Remap(choixUser)!;
        drapeau = [.. drapeau];
        leDrapeau = map.Remap(leDrapeau)!;
    }
}
