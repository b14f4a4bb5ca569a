using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using RlColor = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    private MouseCursor cursor = MouseCursor.Default;

    /// <summary>
    /// What the pointer is over comes from the engine's hit testing, the same that clicks use, so the
    /// hover look and the hand never promise a click that will not happen.
    /// </summary>
    private void UpdateHover(Scene current)
    {
        var target = float.IsNaN(pointer.X) ? null : HitTesting.WidgetAt(current, ToWorld(pointer));
        var wanted = target is null ? MouseCursor.Default : CursorFor(target);
        Hovered = wanted == MouseCursor.Default ? null : target;
        if (wanted == cursor)
            return;
        cursor = wanted;
        Raylib.SetMouseCursor(wanted);
    }

    /// <summary>While something drawn over the scene takes the pointer: no hover look, the arrow back.</summary>
    public void ReleasePointer()
    {
        Hovered = null;
        if (cursor == MouseCursor.Default)
            return;
        cursor = MouseCursor.Default;
        Raylib.SetMouseCursor(MouseCursor.Default);
    }

    /// <summary>A hand over what can be pressed, an I-beam over a field that can be typed in.</summary>
    private static MouseCursor CursorFor(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case InputField f when f.IsUsable:
                    return MouseCursor.IBeam;
                case Button b when b.IsClickable:
                case Toggle t when t.IsClickable:
                case Dropdown d when d.IsClickable:
                    return MouseCursor.PointingHand;
            }
        }
        return MouseCursor.Default;
    }

    /// <summary>Design surface (top-left origin, y down) to world (centre origin, y up).</summary>
    private Vector2 ToWorld(Vector2 design) => new(design.X - surfaceWidth / 2, surfaceHeight / 2 - design.Y);

    /// <summary>A modal panel dims the whole surface under it.</summary>
    private void DrawDim(ModalPanel modal)
    {
        var dim = modal.Dim;
        if (dim.A > 0)
            Raylib.DrawRectangleRec(new Rectangle(0, 0, surfaceWidth, surfaceHeight), new RlColor(dim.R, dim.G, dim.B, dim.A));
    }
}
