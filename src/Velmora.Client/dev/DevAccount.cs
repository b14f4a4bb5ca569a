using Velmora.Engine;

namespace Velmora.Client.Development;

/// <summary>
/// A development aid, off unless the desktop is started with <c>--dev-account pseudo:password</c>: at start
/// the account is registered (when new) and logged in against the configured or embedded service, and the
/// game screen opens, so a game can be played against the real service before the login screen exists. It
/// stays outside the scene's normal path: it wraps the scene definition and adds its own node on the first
/// load only; the password is neither remembered nor logged.
/// </summary>
public sealed class DevAccount
{
    public const string Switch = "--dev-account";

    private DevAccount(string pseudo, string password)
    {
        Pseudo = pseudo;
        Password = password;
    }

    public string Pseudo { get; }

    /// <summary>
    /// True from the switch's reading until the sign-in has ended, well or not: scripted runs hold their frame
    /// count meanwhile, so that a click scripted for the table finds it whatever the machine's speed.
    /// </summary>
    public bool SigningIn { get; internal set; } = true;
    public string Password { get; }

    /// <summary>
    /// The switch's account (<c>--dev-account pseudo:password</c> or <c>--dev-account=pseudo:password</c>), or
    /// null when the switch is absent or malformed (then one log line says so).
    /// </summary>
    public static DevAccount? FromArguments(IReadOnlyList<string> args, ILog log)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(log);
        for (var i = 0; i < args.Count; i++)
        {
            string? value = null;
            if (args[i] == Switch)
                value = i + 1 < args.Count ? args[i + 1] : "";
            else if (args[i].StartsWith(Switch + "=", StringComparison.Ordinal))
                value = args[i][(Switch.Length + 1)..];
            if (value is null)
                continue;
            var colon = value.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || colon == value.Length - 1)
            {
                log.Error($"Development account: {Switch} expects pseudo:password; the switch is ignored.");
                return null;
            }
            return new DevAccount(value[..colon], value[(colon + 1)..]);
        }
        return null;
    }

    /// <summary>The game's scene with this account signed in at the first load.</summary>
    public SceneDefinition Around(SceneDefinition game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return new DevAccountScene(game, this);
    }

    /// <summary>
    /// The e-mail registration asks for: made from the pseudo, on a reserved test domain, within the address
    /// rules (letters, digits and '_' only, at least two characters).
    /// </summary>
    public string Email
    {
        get
        {
            var local = new string(Pseudo.Select(c => char.IsAsciiLetterOrDigit(c) || c == '_' ? char.ToLowerInvariant(c) : '_').ToArray());
            return (local.Length < 2 ? local + "_dev" : local) + "@velmora.test";
        }
    }

    private sealed class DevAccountScene(SceneDefinition game, DevAccount account) : SceneDefinition
    {
        private bool signedIn;

        public override void Build(Velmora.Engine.Scene scene)
        {
            game.Build(scene);
            if (signedIn)
                return;
            signedIn = true;
            scene.CreateNode("DevAccount").AddComponent<DevAccountLogin>().account = account;
        }
    }
}
