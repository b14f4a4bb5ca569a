namespace Velmora.Engine;

/// <summary>A tick box; a click flips it.</summary>
public sealed class Toggle : Component
{
    private bool isOn;
    private List<Action<bool>> onValueChanged = [];

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            for (var i = 0; i < onValueChanged.Count; i++)
                onValueChanged[i](isOn);
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>The tick mark node, shown while on.</summary>
    public Node? Checkmark { get; set; }

    public void AddListener(Action<bool> handler) => onValueChanged.Add(handler);

    public bool IsClickable => Interactable && Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    protected override void RemapReferences(CloneMap map)
    {
        Checkmark = map.Remap(Checkmark);
        onValueChanged = [.. onValueChanged];
    }
}
