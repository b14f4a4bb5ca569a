using System.Collections;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Net;

/// <summary>
/// What every failed connection check does: this account is in use elsewhere (or the service cannot be
/// reached), so the player is told, the remembered login is forgotten so no auto-login follows, and after
/// three seconds the whole game restarts with an empty record. The caller yields this routine and goes no
/// further.
/// </summary>
public static class ConnectionCheckFailure
{
    public const string LogLine = "erreur d'actualisation!";
    public const float DelaySeconds = 3f;

    /// <summary>The failure path for the manager's scene: yield it from the task whose check failed.</summary>
    public static IEnumerator Run(GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        return Run(manager.Scene.Platform, manager.serveurMessage);
    }

    /// <summary>
    /// Runs the failure path with the scene's platform and its list of notices (the manager's
    /// <c>serveurMessage</c>).
    /// </summary>
    public static IEnumerator Run(Platform platform, IReadOnlyList<Node> serveurMessage)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(serveurMessage);
        platform.Log.Info(LogLine);
        serveurMessage[Notice.ConnectedElsewhere].SetActive(true);
        platform.Settings.SetString(SettingsKeys.NdcUser, "");
        // The password only ever lives in the protected store.
        platform.Credentials.Set(SettingsKeys.MdpUser, "");
        yield return Wait.Seconds(DelaySeconds);
        platform.Application.ReloadScene();
    }
}
