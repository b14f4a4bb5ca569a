using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>
/// Escape on a screen with no panel open asks before quitting: the panel's yes quits, its no (or Escape
/// again) closes it.
/// </summary>
public sealed class QuitConfirmation : Behaviour
{
    /// <summary>The "quit?" panel.</summary>
    public Node panel = null!;

    protected override void Awake() => Scene.EscapePressed += Ask;

    protected override void OnDestroy() => Scene.EscapePressed -= Ask;

    public void Ask() => panel.SetActive(true);

    public void Quit() => Platform.Application.Quit();

    public void Stay() => panel.SetActive(false);

    protected override void RemapReferences(CloneMap map) => panel = map.Remap(panel)!;
}
