/*
 * Tweens a node's position, scale, z rotation and subtree opacity from a snapshot taken when a
 * clip begins. SetTrigger only stores a name; the next Advance to pass its guards hands the
 * matching clip to Begin, and Apply then writes the pose for the elapsed time. One trigger is held
 * at a time, so a later SetTrigger replaces one not yet consumed.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Plays named clips. <see cref="SetTrigger"/> starts a clip; a trigger set while disabled plays once
/// the animator is enabled. The host advances animators after the update step.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private string? pendingTrigger;
    private AnimationClip? playing;
    private float elapsed;
    private Vector3 startPosition;
    private Vector3 startScale;
    private Vector3 startEuler;
    private List<(Component Widget, Color Start)> fading = [];

    public Animator()
    {
        Enabled = false;
    }

    public void AddClip(AnimationClip clip) => clips[clip.Name] = clip;

    public bool IsPlaying => playing is not null;

    public string? CurrentClip => playing?.Name;

    public void SetTrigger(string name) => pendingTrigger = name;

    public void ResetTrigger(string name)
    {
        if (pendingTrigger == name)
            pendingTrigger = null;
    }

    internal void Advance(float deltaTime)
    {
        if (!Enabled || IsDestroyed || !Node.ActiveInHierarchy)
            return;
        if (pendingTrigger is not null)
        {
            // An unknown name is dropped and the current clip plays on; a known one takes over at
            // once, starting from the node's values at that moment, even mid-clip.
            if (clips.TryGetValue(pendingTrigger, out var clip))
                Begin(clip);
            pendingTrigger = null;
        }
        if (playing is null)
            return;
        elapsed += deltaTime;
        // The floor keeps a zero duration from dividing by zero.
        var duration = Math.Max(playing.Duration, 1e-4f);
        float t;
        if (playing.PingPong)
        {
            // Folds time into a triangle wave: with a duration of 0.3 s, 0.45 s gives phase 1.5,
            // so t is 0.5 on the way back.
            var phase = elapsed / duration % 2f;
            t = phase <= 1f ? phase : 2f - phase;
        }
        else
        {
            t = Math.Min(elapsed / duration, 1f);
        }
        // Applied before the clip is cleared, so a one-shot clip still gets its final pose at t =
        // 1.
        Apply(playing, playing.Easing(t));
        if (!playing.PingPong && elapsed >= duration)
            playing = null;
    }

    private void Begin(AnimationClip clip)
    {
        playing = clip;
        elapsed = 0;
        startPosition = Node.LocalPosition;
        startScale = Node.LocalScale;
        startEuler = Node.LocalEulerAngles;
        fading.Clear();
        if (clip.FadeTo != 1f)
            CollectFading(Node);
    }

    private void CollectFading(Node node)
    {
        foreach (var c in node.Components)
        {
            if (c is Image image)
                fading.Add((image, image.Color));
            else if (c is Label label)
                fading.Add((label, label.Color));
        }
        foreach (var child in node.Children)
            CollectFading(child);
    }

    private void Apply(AnimationClip clip, float k)
    {
        var node = Node;
        // Worked out from the start values rather than the current ones, so steps do not add up
        // from frame to frame.
        node.LocalPosition = startPosition + clip.MoveBy * k;
        node.LocalScale = startScale * (1f + (clip.ScaleBy - 1f) * k);
        if (clip.RotateBy != 0)
            node.LocalEulerAngles = startEuler + new Vector3(0, 0, clip.RotateBy * k);
        // Scales each widget's own opacity: a start of 0.8 with FadeTo 0.5 ends near 0.4.
        var alpha = 1f + (clip.FadeTo - 1f) * k;
        foreach (var (widget, start) in fading)
        {
            var color = start.WithAlpha(start.Alpha * alpha);
            if (widget is Image image)
                image.Color = color;
            else if (widget is Label label)
                label.Color = color;
        }
    }

    protected override void RemapReferences(CloneMap map)
    {
        // The table is copied but its clip objects stay shared.
        clips = new Dictionary<string, AnimationClip>(clips, StringComparer.Ordinal);
        playing = null;
        pendingTrigger = null;
        fading = [];
    }
}
