namespace Velmora.Engine;

/// <summary>A clickable widget; its click list runs in order, each handler contained on its own.</summary>
public sealed class Button : Component
{
    private List<Action> onClick = [];

    public bool Interactable { get; set; } = true;

    /// <summary>The image tinted while the button is not interactable or pressed.</summary>
    public Image? TargetImage { get; set; }

    public IReadOnlyList<Action> OnClick => onClick;

    public void AddListener(Action handler) => onClick.Add(handler);

    public void RemoveAllListeners() => onClick.Clear();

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
        TargetImage = map.Remap(TargetImage);
    }
}
