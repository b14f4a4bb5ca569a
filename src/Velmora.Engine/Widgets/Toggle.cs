/*
 * Keeps an on/off state and links a tick mark node back to its toggle through checkmarkOf, which
 * Node.IsDrawn reads, so the mark follows IsOn without being told of a change.
 */
namespace Velmora.Engine;

/// <summary>A tick box; a click flips it.</summary>
public sealed class Toggle : Component
{
    private bool isOn;
    private Node? checkmark;
    private List<Action<bool>> onValueChanged = [];

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            // Count is read again on each pass, so a listener added by a handler is called in the
            // same round.
            for (var i = 0; i < onValueChanged.Count; i++)
                onValueChanged[i](isOn);
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>The tick mark node, drawn (and hit) only while on; its own active flag is left alone.</summary>
    public Node? Checkmark
    {
        get => checkmark;
        set
        {
            // Unhooks the old mark only while it still points here, since another toggle may have
            // claimed it.
            if (checkmark is not null && ReferenceEquals(checkmark.checkmarkOf, this))
                checkmark.checkmarkOf = null;
            checkmark = value;
            if (value is not null)
                value.checkmarkOf = this;
        }
    }

    public void AddListener(Action<bool> handler) => onValueChanged.Add(handler);

    public bool IsClickable => Interactable && Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    protected override void RemapReferences(CloneMap map)
    {
        var original = checkmark;
        checkmark = null;
        Checkmark = map.Remap(original);
        // A fresh list keeps the handlers but stops later AddListener calls from reaching another
        // holder of the old one.
        onValueChanged = [.. onValueChanged];
    }
}
