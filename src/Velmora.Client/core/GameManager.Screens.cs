using System.Collections;
using Velmora.Engine;

namespace Velmora.Client.Core;

public sealed partial class GameManager
{
    public const string ReloadLogLine = "reload";

    /// <summary>
    /// Shows screen <paramref name="menu"/> and hides every other one, then shows the user bar when
    /// <paramref name="activerUserInterface"/> is true. A number beyond the list hides every screen.
    /// </summary>
    public void afficherMenu(int menu, bool activerUserInterface)
    {
        for (var i = 0; i < this.menu.Count; i++)
            this.menu[i].SetActive(i == menu);
        activerUI(activerUserInterface);
    }

    /// <summary>Shows timed message <paramref name="numeroMessage"/> for three seconds, then screen <paramref name="numeroRedirectionMenu"/>.</summary>
    public void afficherMessage(int numeroMessage, int numeroRedirectionMenu, bool activerUserInterface) =>
        StartTask(gestionAffichageMessage(numeroMessage, numeroRedirectionMenu, activerUserInterface));

    public void activerUI(bool activer) => UI_user.SetActive(activer);

    /// <summary>
    /// The timed message: no screen shows while it is up; after three seconds the screens switch, and
    /// message 0 (an account created) reloads the scene instead of handing back to the screens.
    /// </summary>
    public IEnumerator gestionAffichageMessage(int numeroMessage, int numeroRedirectionMenu, bool activerUserInterface)
    {
        lesMenu.SetActive(false);
        lesMessage.SetActive(true);
        for (var i = 0; i < message.Count; i++)
            message[i].SetActive(i == numeroMessage);

        yield return Wait.Seconds(Message.Seconds);

        for (var i = 0; i < menu.Count; i++)
            menu[i].SetActive(i == numeroRedirectionMenu);
        activerUI(activerUserInterface);

        if (numeroMessage != Message.AccountCreated)
        {
            message[numeroMessage].SetActive(false);
            lesMenu.SetActive(true);
            lesMessage.SetActive(false);
        }
        else
        {
            Platform.Log.Info(ReloadLogLine);
            Platform.Application.ReloadScene();
        }
    }
}
