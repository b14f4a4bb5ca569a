using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>Applies the player's text size to the scene every frame, so a change shows at once.</summary>
public sealed class PlayerChoices : Behaviour
{
    protected override void Update() => Scene.TextScale = Motion.LargeText(Platform) ? Motion.LargeTextScale : 1f;
}

/// <summary>The choices the settings panel offers besides sound and language.</summary>
public enum PlayerChoice { ReducedMotion, LargeText }

/// <summary>A settings entry that flips one of the player's choices; its caption says the choice in force.</summary>
public sealed class ChoiceSwitch : Behaviour
{
    public PlayerChoice choice;
    public Label caption = null!;

    protected override void Update()
    {
        var on = choice == PlayerChoice.ReducedMotion ? Motion.Reduced(Platform) : Motion.LargeText(Platform);
        var text = choice == PlayerChoice.ReducedMotion
            ? (on ? OwnTexts.ReducedMotionOn : OwnTexts.ReducedMotionOff)
            : (on ? OwnTexts.LargeTextOn : OwnTexts.LargeTextOff);
        caption.Text = Language.Pick(Platform, text);
    }

    /// <summary>The entry's button.</summary>
    public void Flip()
    {
        if (choice == PlayerChoice.ReducedMotion)
            Motion.ToggleReduced(Platform);
        else
            Motion.ToggleLargeText(Platform);
        GameManager.Instance?.lancerBruitage(Sound.Button);
    }

    protected override void RemapReferences(CloneMap map) => caption = map.Remap(caption)!;
}
