namespace Velmora.Engine;

/// <summary>A drop-down list of options; the chosen index is <see cref="Value"/>.</summary>
public sealed class Dropdown : Component
{
    private int value;
    private List<string> options = [];
    private List<Action<int>> onValueChanged = [];

    public List<string> Options => options;

    public int Value
    {
        get => value;
        set
        {
            var clamped = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (clamped == this.value)
                return;
            this.value = clamped;
            for (var i = 0; i < onValueChanged.Count; i++)
                onValueChanged[i](this.value);
        }
    }

    public string CaptionText => value >= 0 && value < options.Count ? options[value] : "";

    public bool Interactable { get; set; } = true;

    /// <summary>True while the list of options is open over the screen.</summary>
    public bool IsOpen { get; set; }

    public float FontSize { get; set; } = 40f;

    public void AddListener(Action<int> handler) => onValueChanged.Add(handler);

    public bool IsClickable => Interactable && Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    protected override void RemapReferences(CloneMap map)
    {
        options = [.. options];
        onValueChanged = [.. onValueChanged];
        IsOpen = false;
    }
}
