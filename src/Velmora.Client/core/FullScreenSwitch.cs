using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>
/// The full screen switch of the settings panel: its label says whether the window fills the screen, and
/// follows the window when the player's key changes it; its button flips it. Without a window (headless)
/// it reads OFF and does nothing.
/// </summary>
public sealed class FullScreenSwitch : Behaviour
{
    private bool? shown;

    protected override void Start() => Show();

    protected override void Update() => Show();

    public void Flip()
    {
        if (Platform.Window is not { } window)
            return;
        window.FullScreen = !window.FullScreen;
        Show();
    }

    private void Show()
    {
        var on = Platform.Window?.FullScreen == true;
        if (shown == on)
            return;
        shown = on;
        var anglais = Language.IsEnglish(Platform);
        Node.GetComponent<Label>()!.Text = (anglais, on) switch
        {
            (true, true) => "FULL SCREEN : ON",
            (true, false) => "FULL SCREEN : OFF",
            (false, true) => "PLEIN ÉCRAN : ON",
            (false, false) => "PLEIN ÉCRAN : OFF",
        };
    }
}
