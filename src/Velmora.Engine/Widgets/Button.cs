namespace Velmora.Engine;

/// <summary>
/// A clickable widget; its click list runs in order, each handler contained on its own.
/// Besides the pointer, a button can be pressed by keys: each of its <see cref="Shortcuts"/> presses it while
/// it is clickable, not under a modal panel, and no input field has the focus; a <see cref="IsDefault"/>
/// button is pressed by Enter when no focused field takes the Enter itself. When several shown buttons
/// answer one key, only the one drawn last (the top one) is pressed.
/// </summary>
public sealed class Button : Component
{
    private List<Action> onClick = [];
    private List<Key> shortcuts = [];

    public bool Interactable { get; set; } = true;

    /// <summary>The image tinted while the button is not interactable or pressed.</summary>
    public Image? TargetImage { get; set; }

    public IReadOnlyList<Action> OnClick => onClick;

    /// <summary>The keys that press this button (letters, digits, arrows, Space…).</summary>
    public IReadOnlyList<Key> Shortcuts => shortcuts;

    /// <summary>Whether Tab stops here; false for a surface that only catches presses (a whole-screen tap area).</summary>
    public bool TakesFocus { get; set; } = true;

    /// <summary>Whether Enter presses this button when no focused field submits.</summary>
    public bool IsDefault { get; set; }

    public void AddListener(Action handler) => onClick.Add(handler);

    public void RemoveAllListeners() => onClick.Clear();

    /// <summary>Adds keys that press this button, e.g. <c>AddShortcut(Key.Space, Key.E)</c>.</summary>
    public void AddShortcut(params ReadOnlySpan<Key> keys)
    {
        foreach (var key in keys)
        {
            if (key != Key.None && !shortcuts.Contains(key))
                shortcuts.Add(key);
        }
    }

    /// <summary>The moment of the last press, for the renderer's pressed feedback.</summary>
    public double LastPressTime { get; internal set; } = double.NegativeInfinity;

    public bool IsClickable => Interactable && Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    internal void Press(Scene scene)
    {
        LastPressTime = scene.Time;
        for (var i = 0; i < onClick.Count; i++)
        {
            var handler = onClick[i];
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                scene.ReportFailure(handler.Target?.GetType().Name ?? Node.Name, handler.Method.Name, ex);
            }
        }
    }

    protected override void RemapReferences(CloneMap map)
    {
        onClick = [.. onClick];
        shortcuts = [.. shortcuts];
        TargetImage = map.Remap(TargetImage);
    }
}
