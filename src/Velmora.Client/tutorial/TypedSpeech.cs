using Velmora.Engine;

namespace Velmora.Client.Tutorial;

/// <summary>
/// Lets the player hurry a text being typed: a click on it, or Enter while it types, shows the whole
/// text at once. The typing stays the default pace; the button only answers while a text types.
/// </summary>
public sealed class TypedSpeech : Behaviour
{
    private Button button = null!;

    /// <summary>Set by a press while typing; the typewriter then shows the rest at once.</summary>
    public bool Hurried { get; private set; }

    /// <summary>True while the typewriter is at work in this label.</summary>
    public bool Typing { get; private set; }

    /// <summary>The speech behaviour of the label's node, added the first time the label types.</summary>
    public static TypedSpeech Of(Label label)
    {
        if (label.Node.GetComponent<TypedSpeech>() is { } speech)
            return speech;
        var press = label.Node.AddComponent<Button>();
        // A tap area, not a control to stop on: Enter reaches it as the default button while it types.
        press.TakesFocus = false;
        press.Interactable = false;
        speech = label.Node.AddComponent<TypedSpeech>();
        speech.button = press;
        press.AddListener(speech.Hurry);
        return speech;
    }

    public void Hurry()
    {
        if (Typing)
            Hurried = true;
    }

    internal void Begin()
    {
        Typing = true;
        Hurried = false;
        button.Interactable = true;
        button.IsDefault = true;
    }

    internal void End()
    {
        Typing = false;
        Hurried = false;
        button.Interactable = false;
        button.IsDefault = false;
    }

    protected override void RemapReferences(CloneMap map) => button = map.Remap(button)!;
}
