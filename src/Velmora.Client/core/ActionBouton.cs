using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>
/// A menu button of the scene, one per button: it shows a screen, a top-bar tab, opens or closes a panel,
/// changes the account or the language, sends the support message or closes the winner message.
/// </summary>
public sealed partial class ActionBouton : Behaviour
{
    /// <summary>The top bar's selected and plain colours.</summary>
    public static readonly Color Selected = new(43, 98, 186);
    public static readonly Color Plain = new(7, 81, 171);

    /// <summary>The menu to show; for a top-bar button, its own position in <see cref="buttonUI"/>.</summary>
    public int numeroMenu;

    /// <summary>The menu a top-bar button shows: the argument the scene binds <see cref="afficherUiMenu(int)"/> with.</summary>
    public int numero;

    /// <summary>The top bar's buttons, in bar order; each has an image and a layout element.</summary>
    public List<Node> buttonUI = [];

    /// <summary>Whether the user bar shows with the screen.</summary>
    public bool UI_Active;

    /// <summary>The panel this button closes.</summary>
    public Node? retirerParent;

    /// <summary>The panel this button opens.</summary>
    public Node? topMenu;

    // The manager of this load; a reload makes a new button with its new manager.
    private GameManager? manager;

    private GameManager Manager => manager ??= GameManager.Instance!;

    public void afficherMenu() => Manager.afficherMenu(numeroMenu, UI_Active);

    /// <summary>The top-bar tab bound with <see cref="numero"/>.</summary>
    public void afficherUiMenu() => afficherUiMenu(numero);

    /// <summary>
    /// Shows menu <paramref name="numeroMenuUi"/> and marks this button as the selected tab; nothing at all
    /// while the onboarding tutorial runs.
    /// </summary>
    public void afficherUiMenu(int numeroMenuUi)
    {
        var manager = Manager;
        if (!manager.tutorielFait)
            return;
        for (var j = 0; j < buttonUI.Count; j++)
        {
            var selected = j == numeroMenu;
            if (selected)
                manager.afficherMenu(numeroMenuUi, UI_Active);
            buttonUI[j].GetComponent<Image>()!.Color = selected ? Selected : Plain;
            buttonUI[j].GetComponent<LayoutElement>()!.Enabled = selected;
        }
        manager.lancerBruitage(numeroMenuUi switch
        {
            0 => Sound.Language,
            1 => Sound.SecondTab,
            _ => Sound.Tab,
        });
    }

    /// <summary>Opens the settings panel, outside the onboarding tutorial.</summary>
    public void afficherTopMenuUi()
    {
        var manager = Manager;
        if (!manager.tutorielFait)
            return;
        manager.lancerBruitage(Sound.Button);
        topMenu!.SetActive(true);
    }

    /// <summary>Closes the panel; the moment may show an interstitial advert.</summary>
    public void desactiverParent()
    {
        var manager = Manager;
        manager.lancerPubliciteInterstitial();
        manager.lancerBruitage(Sound.Confirm);
        retirerParent!.SetActive(false);
    }

    /// <summary>Closes the panel without a sound or an advert: a panel button that leads elsewhere.</summary>
    public void fermerParent() => retirerParent!.SetActive(false);

    public void quitter() => Platform.Application.Quit();

    /// <summary>Changes the account: the remembered login is forgotten and the game starts afresh.</summary>
    public void reloadScene()
    {
        Platform.Settings.SetString(SettingsKeys.NdcUser, "");
        // The password only ever lives in the protected store.
        Platform.Credentials.Set(SettingsKeys.MdpUser, "");
        Platform.Application.ReloadScene();
    }

    /// <summary>Brings the language choice back: the first-start path runs again after the reload.</summary>
    public void changerLangue()
    {
        Manager.lancerBruitage(Sound.Language);
        Platform.Settings.SetInt(SettingsKeys.PremiereConnexion, 0);
        Platform.Application.ReloadScene();
    }

    public void retourInscription() => Platform.Application.ReloadScene();

    /// <summary>The onboarding tutorial, from its first page even when it was played in this load.</summary>
    public void lancerTutoriel()
    {
        Manager.afficherMenu(Menu.Tutorial, false);
        Manager.menu[Menu.Tutorial].GetComponent<Tutorial.GestionTutoriel>()?.rejouer();
    }

    protected override void RemapReferences(CloneMap map)
    {
        buttonUI = map.RemapList(buttonUI);
        retirerParent = map.Remap(retirerParent);
        topMenu = map.Remap(topMenu);
        manager = null;
        messageSupport = map.Remap(messageSupport);
        boutonEnvoyer = map.Remap(boutonEnvoyer);
        refusSupport = map.Remap(refusSupport);
    }
}
