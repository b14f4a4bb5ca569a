using System.Collections;
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Development;

/// <summary>
/// Signs the development account in, as a good login would (record filled, tutorial mode off, an unfinished
/// game marked for resuming), then shows the game screen with the user bar.
/// </summary>
internal sealed class DevAccountLogin : Behaviour
{
    public DevAccount account = null!;

    /// <summary>True once the account is signed in and the game screen shown.</summary>
    public bool Done { get; private set; }

    protected override void Start() => StartTask(SignIn());

    private IEnumerator SignIn()
    {
        try
        {
            var steps = SignInSteps();
            while (steps.MoveNext())
                yield return steps.Current;
        }
        finally
        {
            account.SigningIn = false;
        }
    }

    private IEnumerator SignInSteps()
    {
        var manager = GameManager.Instance;
        if (manager is null)
        {
            Platform.Log.Error("Development account: no game manager in the scene.");
            yield break;
        }
        var client = manager.service;
        if (!client.IsUsable)
        {
            Platform.Log.Error($"Development account: no usable service address; {account.Pseudo} is not signed in.");
            yield break;
        }

        // An account that exists already answers "taken"; the login below is what decides.
        var register = client.Send(Requests.Register(account.Pseudo, account.Email, account.Password))!;
        yield return register;
        // A remembered login signs in by itself at the same start. Two logins of one account in flight at once
        // may come back in the other order than the service took them, leaving the device with the marker
        // the service replaced, so the next check logs it out: ours waits until that one has come back.
        while (Scene.FindObjectsOfType<Connexion>().Any(c => c.EnAttente))
            yield return Wait.NextFrame;
        var login = client.Send(Requests.Login(account.Pseudo, account.Password, Requests.CleAppareil(Platform)))!;
        yield return login;
        if (!ServiceAnswers.FillFromLogin(manager.infoUser, login.Text, Platform.NumberCulture))
        {
            Platform.Log.Error($"Development account: the service refused the login of {account.Pseudo}.");
            yield break;
        }
        if (manager.infoUser[UserRecord.Banned] == "1")
        {
            Platform.Log.Error($"Development account: {account.Pseudo} is banned.");
            yield break;
        }
        manager.tutorielFait = true;
        ResumeUnfinishedGame(manager, login.Text);
        manager.afficherMenu(Menu.Main, true);
        Scene.FindObjectsOfType<Ranking.GagnantClassement>().FirstOrDefault()?.chargementClassement();
        Platform.Log.Info($"Development account: signed in as {account.Pseudo}.");
        Done = true;
    }

    private static void ResumeUnfinishedGame(GameManager manager, string answer)
    {
        var game = manager.menu[Menu.Main].GetComponentInChildren<GestionGame>();
        var card = LoginAnswer.Read(answer)?.UnfinishedCard;
        if (game is null
            || !int.TryParse(card, NumberStyles.Integer, CultureInfo.InvariantCulture, out var last) || last == -1
            || !GestionGame.PartieAReprendre(manager.infoUser))
            return;
        game.dernierCarte = last - 1;
        game.setterPartieNonFinie(true);
    }
}
