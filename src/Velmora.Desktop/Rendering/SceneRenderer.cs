using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Desktop.Text;
using Velmora.Engine;
using EngineColor = Velmora.Engine.Color;
using EngineImage = Velmora.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws the scene's shown nodes in tree order (later siblings on top): images, labels, input fields,
/// toggles and drop-downs, each through its node's projected world transform. A steady frame allocates
/// nothing: text layouts are cached per label and rebuilt only when the text reference changes.
/// </summary>
internal sealed partial class SceneRenderer
{
    private readonly PictureLibrary pictures;
    private readonly FontLibrary fonts;
    private float surfaceWidth;
    private float surfaceHeight;

    private readonly Dictionary<Component, TextBlock> blocks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineImage, Button> buttonOfImage = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Label, InputField> fieldOfLabel = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<InputField, (string Text, string Shown, int Caret, int Glyph)> shownText = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> stale = [];

    private Scene? scene;
    private float pixelsPerUnit = 1;
    private Vector2 pointer = new(float.NaN);
    private FrameSignature signature;
    // Ambient subtrees are signed apart, so that their motion alone can be shown less often.
    private FrameSignature ambient;
    private (ulong Scene, ulong Ambient) lastSigned;
    private bool sawAmbient;
    private (ulong Scene, ulong Ambient) drawnSignature;
    private bool signOnly;

    public SceneRenderer(PictureLibrary pictures, FontLibrary fonts, float surfaceWidth, float surfaceHeight)
    {
        this.pictures = pictures;
        this.fonts = fonts;
        this.surfaceWidth = surfaceWidth;
        this.surfaceHeight = surfaceHeight;
        Render = Draw;
    }

    /// <summary>The render step handed to the scene host (cached, so passing it allocates nothing).</summary>
    public Action<Scene> Render { get; }

    /// <summary>
    /// Paints a picture that is not painted yet. The host supplies it: painting must leave the
    /// surface's transform and clip first.
    /// </summary>
    public Action<string>? PaintPending { get; set; }

    /// <summary>The widget under the pointer at the last frame, when it can be clicked (as the engine's hit testing finds it).</summary>
    public Node? Hovered { get; private set; }

    /// <summary>The design surface's size this frame: its shape follows the window's.</summary>
    public System.Numerics.Vector2 SurfaceSize
    {
        get => new(surfaceWidth, surfaceHeight);
        set => (surfaceWidth, surfaceHeight) = (value.X, value.Y);
    }

    /// <summary>Screen pixels per design unit, set by the host each frame; picks the font atlas.</summary>
    public float PixelsPerUnit { get => pixelsPerUnit; set => pixelsPerUnit = MathF.Max(value, 0.01f); }

    /// <summary>Whether, at the last <see cref="Compare"/>, the scene looked as at the one before: nothing moves.</summary>
    public bool Still { get; private set; }

    /// <summary>Whether, at the last walk, a modal panel's dim covered ambient decoration drawn before it.</summary>
    public bool AmbientUnderDim { get; private set; }

    /// <summary>The pointer on the design surface (NaN when outside the window).</summary>
    public Vector2 Pointer { get => pointer; set => pointer = value; }

    /// <summary>
    /// Walks the scene as <see cref="Draw"/> would, drawing nothing: what differs from what the last
    /// <see cref="Draw"/> drew, so the frame on screen can stay, or stay a little while when only
    /// ambient decoration has moved.
    /// </summary>
    public FrameChange Compare(Scene current)
    {
        signOnly = true;
        try
        {
            Walk(current);
        }
        finally
        {
            signOnly = false;
        }
        var signed = (signature.Value, ambient.Value);
        Still = signed == lastSigned;
        lastSigned = signed;
        if (signature.Value != drawnSignature.Scene)
            return FrameChange.Scene;
        return ambient.Value == drawnSignature.Ambient ? FrameChange.None : FrameChange.Ambient;
    }

    public void Draw(Scene current)
    {
        Walk(current);
        drawnSignature = (signature.Value, ambient.Value);
    }

    private void Walk(Scene current)
    {
        if (!ReferenceEquals(current, scene))
        {
            // A reload builds new widgets; nothing cached for the old ones is of use.
            scene = current;
            blocks.Clear();
            buttonOfImage.Clear();
            fieldOfLabel.Clear();
            shownText.Clear();
        }
        else if (current.FrameCount % 600 == 0 && !signOnly)
        {
            ForgetDestroyed();
        }

        openList = null;
        sawAmbient = false;
        AmbientUnderDim = false;
        modalsDrawn = 0;
        signature.Reset();
        ambient.Reset();
        signature.Add(pixelsPerUnit);
        signature.Add(surfaceWidth);
        var roots = current.RootNodes;
        for (var i = 0; i < roots.Count; i++)
            DrawNode(roots[i], Matrix4x4.Identity, ambientTree: false);
        if (!signOnly)
            DrawOpenList();
        UpdateHover(current);
        signature.AddReference(Hovered);
        signature.AddReference(current.Focused);
        signature.Add(current.TextScale);
        signature.Add(current.FocusVisible);
    }

    private void DrawNode(Node node, in Matrix4x4 parentWorld, bool ambientTree)
    {
        if (!node.IsDrawn)
            return;
        ambientTree |= node.Ambient;
        sawAmbient |= ambientTree;
        if (node.GetComponent<ModalPanel>() is { Enabled: true } modal)
        {
            AmbientUnderDim |= sawAmbient && modal.Dim.A > 0;
            modalsDrawn++;
            if (!signOnly)
                DrawDim(modal);
        }
        var world = node.LocalMatrix * parentWorld;
        var transform = SurfaceTransform.FromWorld(world, node.Size, surfaceWidth, surfaceHeight);
        var components = node.Components;
        if (!signOnly)
        {
            Register(components);
            if (!transform.IsDegenerate)
                PaintPendingPictures(components, node.Size.Y * transform.VerticalScale * pixelsPerUnit);
        }

        if (!transform.IsDegenerate)
        {
            if (ambientTree)
                Sign(ref ambient, node, transform, components);
            else
                Sign(ref signature, node, transform, components);
            if (!signOnly && OpaqueCover(node, transform) is { } cover)
            {
                // A software renderer pays for every blended pixel; a clear of the surface (the host
                // clips to it) costs next to nothing and looks the same.
                Rlgl.DrawRenderBatchActive();
                Raylib.ClearBackground(cover);
            }
            else if (!signOnly && HasVisual(components))
            {
                Span<float> matrix = stackalloc float[16];
                transform.WriteColumnMajor(matrix);
                Rlgl.PushMatrix();
                unsafe
                {
                    fixed (float* m = matrix)
                        Rlgl.MultMatrixf(m);
                }
                var textScale = pixelsPerUnit * transform.VerticalScale;
                drawingAmbient = ambientTree;
                // Pictures first, text and widget marks over them, whatever order the components came in.
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is EngineImage)
                        DrawComponent(components[i], node, textScale);
                }
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is not EngineImage)
                        DrawComponent(components[i], node, textScale);
                }
                Rlgl.PopMatrix();
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
            DrawNode(node.GetChild(i), world, ambientTree);
    }

    /// <summary>Learns which images belong to buttons and which labels to fields.</summary>
    private void Register(IReadOnlyList<Component> components)
    {
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button { TargetImage: { } image } button:
                    buttonOfImage[image] = button;
                    break;
                case InputField field:
                    if (field.TextLabel is { } text)
                        fieldOfLabel[text] = field;
                    if (field.Placeholder is { } placeholder)
                        fieldOfLabel[placeholder] = field;
                    break;
            }
        }
    }

    private void DrawComponent(Component component, Node node, float textScale)
    {
        if (!component.Enabled)
            return;
        if (scene is { FocusVisible: true } shown && ReferenceEquals(shown.Focused, component))
            DrawKeyboardRing(node, node.Size);
        switch (component)
        {
            case EngineImage image:
                DrawImage(image, node.Size);
                break;
            case Label label:
                DrawLabel(label, node.Size, textScale);
                break;
            case InputField field:
                if (field.IsFocused)
                    DrawFocusRing(node, node.Size);
                if (field.TextLabel is null)
                    DrawBareField(field, node.Size, textScale);
                break;
            case Toggle { Checkmark: null } toggle:
                DrawTickBox(toggle, node.Size);
                break;
            case Dropdown dropdown:
                DrawDropdown(dropdown, node.Size, textScale);
                if (dropdown.IsOpen)
                    RememberOpenList(dropdown, node, textScale);
                break;
        }
    }

    /// <summary>Adds what the node's visuals depend on to the frame's signature.</summary>
    private void Sign(ref FrameSignature signature, Node node, in SurfaceTransform t, IReadOnlyList<Component> components)
    {
        signature.AddReference(node);
        signature.Add(t.A);
        signature.Add(t.B);
        signature.Add(t.C);
        signature.Add(t.D);
        signature.Add(t.E);
        signature.Add(t.F);
        signature.Add(node.Size.X);
        signature.Add(node.Size.Y);
        var time = scene?.Time ?? 0;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            signature.Add(c.Enabled);
            switch (c)
            {
                case EngineImage image:
                    signature.Add(image.Color.GetHashCode());
                    signature.AddReference(image.Picture);
                    signature.Add(image.FillAmount);
                    signature.Add(image.CornerRadius);
                    break;
                case Label label:
                    signature.AddReference(label.Text);
                    signature.Add(label.Color.GetHashCode());
                    signature.Add(label.FontSize);
                    break;
                case InputField field:
                    signature.AddReference(field.Text);
                    signature.Add(field.IsFocused);
                    signature.Add(field.IsAllSelected);
                    // The caret blinks.
                    signature.Add(field.CaretIndex);
                    signature.Add(field.IsFocused && (time - field.CaretMovedTime) % 1.06 > 0.62);
                    break;
                case Button button:
                    signature.Add(button.Interactable);
                    signature.Add(time - button.LastPressTime < 0.12);
                    break;
                case Toggle toggle:
                    signature.Add(toggle.IsOn);
                    signature.Add(toggle.Interactable);
                    break;
                case ModalPanel modal:
                    signature.Add(modal.Dim.GetHashCode());
                    break;
                case Dropdown dropdown:
                    signature.Add(dropdown.Value);
                    signature.Add(dropdown.IsOpen);
                    signature.Add(dropdown.HighlightedIndex);
                    signature.Add(dropdown.Interactable);
                    signature.Add(dropdown.Options.Count);
                    break;
            }
        }
    }

    /// <summary>Paints, at the size they are about to be drawn, the pictures that are not painted for it yet.</summary>
    private void PaintPendingPictures(IReadOnlyList<Component> components, float pixelsHigh)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is EngineImage { Picture: { } picture } && pictures.Wants(picture.Name, pixelsHigh))
            {
                if (PaintPending is { } paint)
                    paint(picture.Name);
                else
                    pictures.Realise(picture.Name);
            }
        }
    }

    /// <summary>The colour of a plain, opaque rectangle that covers the whole surface, square to it; null for anything else.</summary>
    private RlColor? OpaqueCover(Node node, in SurfaceTransform t)
    {
        if (OnlyPicture(node.Components) is not { Enabled: true, Picture: null, CornerRadius: <= 0, FillAmount: >= 1 } image
            || image.Color.A != 255 || buttonOfImage.ContainsKey(image))
            return null;
        if (t.B != 0 || t.C != 0 || t.A <= 0 || t.D <= 0)
            return null;
        var size = node.Size;
        return t.E <= 0 && t.F <= 0 && t.E + t.A * size.X >= surfaceWidth && t.F + t.D * size.Y >= surfaceHeight
            ? ToRaylib(image.Color)
            : null;
    }

    /// <summary>The node's one image when nothing else of it is drawn or pressed (a layout placement may sit beside it).</summary>
    private static EngineImage? OnlyPicture(IReadOnlyList<Component> components)
    {
        EngineImage? only = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case EngineImage image when only is null:
                    only = image;
                    break;
                case EngineImage or Label or InputField or Toggle or Dropdown or Button or ModalPanel:
                    return null;
            }
        }
        return only;
    }

    private static bool HasVisual(IReadOnlyList<Component> components)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is EngineImage or Label or InputField or Toggle or Dropdown)
                return true;
        }
        return false;
    }

    private void ForgetDestroyed()
    {
        Forget(blocks);
        Forget(buttonOfImage);
        Forget(fieldOfLabel);
        Forget(shownText);
    }

    private void Forget<TKey, TValue>(Dictionary<TKey, TValue> map) where TKey : Component
    {
        // The pairs, not Keys: the first use of Keys allocates its collection.
        foreach (var pair in map)
        {
            if (pair.Key.IsDestroyed)
                stale.Add(pair.Key);
        }
        foreach (var component in stale)
            map.Remove((TKey)component);
        stale.Clear();
    }

    private TextBlock BlockOf(Component owner)
    {
        if (!blocks.TryGetValue(owner, out var block))
        {
            block = new TextBlock();
            blocks[owner] = block;
        }
        return block;
    }

    /// <summary>The player's text size, applied to every text drawn.</summary>
    private float TextScale => scene?.TextScale ?? 1f;

    private static RlColor ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
