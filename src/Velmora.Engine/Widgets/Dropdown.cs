using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A drop-down list of options; the chosen index is <see cref="Value"/>. A click opens the list of its
/// options over the screen (below the node, or above with <see cref="OpensUpward"/>), one row of
/// <see cref="ItemHeight"/> each. While open, the list takes all input: a click on a row picks it, Up and
/// Down move the highlight, Enter picks it, Escape or a press anywhere else closes the list.
/// </summary>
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

    /// <summary>True while the list of options is open over the screen (at most one list is open).</summary>
    public bool IsOpen => !IsDestroyed && ReferenceEquals(Scene.OpenDropdown, this) && IsClickable;

    /// <summary>The row shown highlighted in the open list, and the one Enter picks.</summary>
    public int HighlightedIndex { get; internal set; }

    public float FontSize { get; set; } = 40f;

    /// <summary>Height of one row of the open list in local units; 0 uses the node's height.</summary>
    public float ItemHeight { get; set; }

    /// <summary>Opens the list above the node instead of below it.</summary>
    public bool OpensUpward { get; set; }

    public void AddListener(Action<int> handler) => onValueChanged.Add(handler);

    public bool IsClickable => Interactable && Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>Opens the list with the current value highlighted, closing any other open list.</summary>
    public void Open()
    {
        if (!IsClickable || options.Count == 0)
            return;
        HighlightedIndex = Math.Clamp(value, 0, options.Count - 1);
        Scene.OpenDropdown = this;
    }

    public void Close()
    {
        if (!IsDestroyed && ReferenceEquals(Scene.OpenDropdown, this))
            Scene.OpenDropdown = null;
    }

    /// <summary>The height of one row of the open list.</summary>
    public float RowHeight => ItemHeight > 0 ? ItemHeight : Node.Size.Y;

    /// <summary>The centre of row <paramref name="index"/> in the node's local units (origin at its centre, y up).</summary>
    public Vector2 RowCentre(int index)
    {
        var step = RowHeight;
        var edge = Node.Size.Y / 2 + step * (index + 0.5f);
        return new Vector2(0, OpensUpward ? edge : -edge);
    }

    /// <summary>The row of the open list under a local point, or -1.</summary>
    public int RowAt(Vector2 local)
    {
        var step = RowHeight;
        if (step <= 0 || MathF.Abs(local.X) > Node.Size.X / 2)
            return -1;
        var beyond = (OpensUpward ? local.Y : -local.Y) - Node.Size.Y / 2;
        if (beyond < 0)
            return -1;
        var row = (int)(beyond / step);
        return row < options.Count ? row : -1;
    }

    internal void Pick(int index)
    {
        Close();
        Value = index;
    }

    protected override void RemapReferences(CloneMap map)
    {
        options = [.. options];
        onValueChanged = [.. onValueChanged];
    }
}
