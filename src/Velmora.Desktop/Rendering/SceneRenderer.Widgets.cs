/*
 * Paints the engine's widgets in their own local space, with the node's top-left corner at zero.
 * An image is tinted if it belongs to a button, cut to its fill, then drawn as a plain colour, a
 * nine-slice frame or a textured rectangle. Texts go through a text block, which Update must fit
 * before NoteText or TextPainter reads it. Fields also share the shownText cache: ShownText
 * creates an entry and CaretGlyph completes it with the caret's position.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using EngineImage = Velmora.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    private static readonly RlColor FieldText = new(34, 38, 46, 255);
    private static readonly RlColor Caret = new(40, 110, 220, 255);
    private static readonly RlColor Selection = new(40, 110, 220, 90);

    /// <summary>The keyboard's focus ring: a light band inside a dark one, seen on any colour behind it.</summary>
    internal static readonly RlColor RingLight = new(255, 228, 92, 255);
    internal static readonly RlColor RingDark = new(16, 16, 16, 255);
    /// <summary>
    /// Both in local units. The light band covers 6 to 12 outside the control's edge and the dark
    /// one 12 to 18, so a ring reaches 18 beyond each side.
    /// </summary>
    internal const float RingGap = 6, RingBand = 6;

    private void DrawImage(EngineImage image, Vector2 size)
    {
        var color = ToRaylib(image.Color);
        if (buttonOfImage.TryGetValue(image, out var button))
            color = ButtonTint(button, color);
        // Tested after the tint, because a disabled button's tint also lowers the alpha.
        if (color.A == 0 || size.X <= 0 || size.Y <= 0)
            return;
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0)
            return;
        var target = FillRect(new Rectangle(0, 0, size.X, size.Y), fill, image.FillMethod);
        if (image.Picture is not { } picture)
        {
            if (image.CornerRadius > 0)
            {
                // Rounding follows the part-filled rectangle, not the whole image, so a nearly
                // empty bar limits its corners to its own short side.
                var shortest = MathF.Min(target.Width, target.Height);
                var roundness = shortest <= 0 ? 0 : Math.Clamp(image.CornerRadius * 2 / shortest, 0f, 1f);
                Raylib.DrawRectangleRounded(target, roundness, 12, color);
            }
            else
            {
                Raylib.DrawRectangleRec(target, color);
            }
            return;
        }

        var pic = pictures.Get(picture.Name);
        if (pic.Border > 0)
        {
            // A framed picture filled part-way is a shorter frame (a gauge), not a cut one.
            DrawNineSlice(pic, target, image.CornerRadius, color);
            return;
        }
        var source = pic.Source;
        // The source is cut by the same share as the target, so a part-filled picture is cropped
        // and not squashed.
        if (fill < 1f)
            source = FillSource(source, fill, image.FillMethod);
        Raylib.DrawTexturePro(pic.Texture, source, target, Vector2.Zero, 0, color);
    }

    /// <summary>
    /// Corners keep their texel size unless the image asks for a radius; a rectangle too small for
    /// both corners shrinks them.
    /// </summary>
    private static void DrawNineSlice(Art.Picture pic, Rectangle target, float cornerRadius, RlColor color)
    {
        // With a border of 16, a radius of 28 asks for 28 / 14 = 2. On a target 100 by 48 the next
        // line lowers that to 48 / 32 = 1.5, where two corners of 24 just fill the height.
        var scale = cornerRadius > 0 ? cornerRadius / (pic.Border * 0.875f) : 1f;
        scale = MathF.Min(scale, MathF.Min(target.Width, target.Height) / (2 * pic.Border));
        // An empty target ends here, before its size is divided by the scale.
        if (scale <= 0)
            return;
        var patch = new NPatchInfo
        {
            Source = pic.Source,
            Left = (int)pic.Border,
            Top = (int)pic.Border,
            Right = (int)pic.Border,
            Bottom = (int)pic.Border,
            Layout = NPatchLayout.NinePatch,
        };
        Rlgl.PushMatrix();
        Rlgl.Translatef(target.X, target.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        // The size is divided by the scale because the matrix multiplies it again: only the
        // border's thickness changes, while the frame still covers the target exactly.
        Raylib.DrawTextureNPatch(pic.Texture, patch, new Rectangle(0, 0, target.Width / scale, target.Height / scale), Vector2.Zero, 0, color);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// A vertical fill keeps the bottom edge in place: 0.25 of a height of 100 starts at 75 and is
    /// 25 high. Any other method fills from the left.
    /// </summary>
    private static Rectangle FillRect(Rectangle r, float fill, FillMethod method) => method == FillMethod.Vertical
        ? new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill)
        : new Rectangle(r.X, r.Y, r.Width * fill, r.Height);

    private static Rectangle FillSource(Rectangle s, float fill, FillMethod method)
    {
        if (method != FillMethod.Vertical)
            return new Rectangle(s.X, s.Y, s.Width * fill, s.Height);
        // Fill from the bottom; a render-texture source runs bottom-up (negative height).
        return s.Height < 0
            ? new Rectangle(s.X, s.Y + (-s.Height) * fill, s.Width, s.Height * fill)
            : new Rectangle(s.X, s.Y + s.Height * (1 - fill), s.Width, s.Height * fill);
    }

    /// <summary>
    /// The first state that applies wins: disabled, then just pressed, then hovered. The pressed
    /// look lasts 0.12 of scene time after the press, so it shows even if the button was let go at
    /// once.
    /// </summary>
    private RlColor ButtonTint(Button button, RlColor color)
    {
        if (!button.Interactable)
            return Scale(color, 0.8f, 0.75f);
        if (scene is not null && scene.Time - button.LastPressTime < 0.12)
            return Scale(color, 0.78f, 1f);
        if (ReferenceEquals(Hovered, button.Node))
            return new RlColor(Lift(color.R), Lift(color.G), Lift(color.B), color.A);
        return color;

        // Moves a channel 14% of the way to white: 100 becomes 121, and 255 stays as it is, so the
        // byte cannot overflow.
        static byte Lift(byte v) => (byte)(v + (255 - v) * 0.14f);
    }

    /// <summary>
    /// Factors must lie between 0 and 1, or the casts back to byte would overflow. Fractions are
    /// dropped.
    /// </summary>
    private static RlColor Scale(RlColor c, float rgb, float alpha) =>
        new((byte)(c.R * rgb), (byte)(c.G * rgb), (byte)(c.B * rgb), (byte)(c.A * alpha));

    private void DrawLabel(Label label, Vector2 size, float textScale)
    {
        var text = label.Text;
        InputField? field = null;
        // The map may still hold a field that has been destroyed; its label is then drawn as an
        // ordinary one.
        if (fieldOfLabel.TryGetValue(label, out var owner) && Component.IsAlive(owner))
        {
            field = owner;
            if (ReferenceEquals(owner.Placeholder, label))
            {
                // A placeholder gives way as soon as the field has text. Until then it is an
                // ordinary label showing its own text, without caret or selection, hence the null
                // below.
                if (owner.Text.Length > 0)
                    return;
                field = null;
            }
            else
            {
                text = ShownText(owner);
            }
        }
        var block = BlockOf(label);
        // A one-line field keeps its font size however long the text grows; only a wrapping field
        // or an ordinary label may shrink.
        block.Update(text, label.Bold, fonts, label.FontSize * TextScale, size.X, size.Y, label.Wrap, label.ShrinkToFit && (field is null || label.Wrap));
        var color = ToRaylib(label.Color);
        if (color.A == 0)
            return;
        // Comes after the alpha test, so a fully transparent label is not noted as drawn.
        if (Layout is not null)
            NoteLabel(label, text, block, size, fieldText: field is not null);
        if (field is null)
        {
            TextPainter.Draw(block, fonts, label.Bold, size.X, size.Y, label.Align, label.VerticalAlign, textScale, color);
            return;
        }
        var caret = TextPainter.DrawFieldText(block, fonts, label.Bold, size.X, size.Y, label.Align, label.VerticalAlign, textScale, color, CaretGlyph(field));
        if (field.IsFocused && field.IsAllSelected && block.Lines > 0)
        {
            // The text to mend is selected: the next keys replace it.
            var left = MathF.Max(0, caret.X - block.LineWidth(0) * block.Size);
            // Lies over the text already drawn, which shows through its low alpha. It runs back
            // from the caret and stops at the field's left edge.
            Raylib.DrawRectangleRec(new Rectangle(left, caret.Y, caret.X - left, block.Size * 1.05f), Selection);
        }
        if (field.IsFocused)
            DrawCaret(field, caret, block.Size, color);
    }

    /// <summary>A field's text as shown (masked for passwords), rebuilt only when the text changes.</summary>
    private string ShownText(InputField field)
    {
        var text = field.Text;
        // Comparing references is enough and avoids reading the text: a changed text is a new
        // string.
        if (shownText.TryGetValue(field, out var cached) && ReferenceEquals(cached.Text, text))
            return cached.Shown;
        var shown = field.DisplayText;
        // The caret of -1 matches no real position, so CaretGlyph counts again for the new text.
        shownText[field] = (text, shown, -1, 0);
        return shown;
    }

    /// <summary>How many glyphs of the shown text lie before the caret, worked out again only when text or caret moves.</summary>
    private int CaretGlyph(InputField field)
    {
        // Goes first because it ensures the entry read on the next line exists and belongs to the
        // current text.
        var shown = ShownText(field);
        var cached = shownText[field];
        var caret = field.CaretIndex;
        if (cached.Caret == caret)
            return cached.Glyph;
        // The display index is used because the shown text may differ from the real one; the limit
        // keeps the loop inside the string.
        var at = Math.Min(field.DisplayCaretIndex, shown.Length);
        var glyph = 0;
        for (var i = 0; i < at; i++)
        {
            // A surrogate pair is two chars but one glyph, so only its first half counts: a
            // letter, an emoji and a caret after both give 2, not 3.
            if (!char.IsLowSurrogate(shown[i]))
                glyph++;
        }
        shownText[field] = cached with { Caret = caret, Glyph = glyph };
        return glyph;
    }

    private void DrawCaret(InputField field, Vector2 at, float size, RlColor color)
    {
        // Blinks about twice a second, shown at once whenever it moves.
        var time = scene?.Time ?? 0;
        // The cycle of 1.06 starts at the caret's last move: it is visible for the first 0.62 and
        // hidden for the rest, so it stays solid while someone types.
        if ((time - field.CaretMovedTime) % 1.06 > 0.62)
            return;
        // The width is 7% of the text size but at least 2, centred on the caret's position: 2.8 at
        // size 40, 2 at size 20.
        var caret = new Rectangle(at.X - MathF.Max(2f, size * 0.07f) / 2, at.Y + size * 0.02f, MathF.Max(2f, size * 0.07f), size * 1.02f);
        Raylib.DrawRectangleRec(caret, color.A == 0 ? Caret : new RlColor(Caret.R, Caret.G, Caret.B, color.A));
    }

    /// <summary>The focused field wears a blue ring just inside its edge, following its rounded corners.</summary>
    private static void DrawFocusRing(Node node, Vector2 size)
    {
        // The corners come from the node's own image; without one the ring is square.
        var radius = node.GetComponent<EngineImage>()?.CornerRadius ?? 0;
        var shortest = MathF.Min(size.X, size.Y);
        if (shortest <= 0)
            return;
        var roundness = Math.Clamp(radius * 2 / shortest, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(2, 2, size.X - 4, size.Y - 4), roundness, 12, 4, Caret);
    }

    /// <summary>
    /// The control the keyboard is on wears a ring just outside its edge: a light band and a dark one,
    /// so it reads on the gold, the felt and the cream alike.
    /// </summary>
    private static void DrawKeyboardRing(Node node, Vector2 size)
    {
        var radius = node.GetComponent<EngineImage>()?.CornerRadius ?? 0;
        // Raylib strokes outward from the rectangle given.
        var light = new Rectangle(-RingGap, -RingGap, size.X + 2 * RingGap, size.Y + 2 * RingGap);
        var dark = new Rectangle(light.X - RingBand, light.Y - RingBand, light.Width + 2 * RingBand, light.Height + 2 * RingBand);
        // Each radius grows by the distance of its rectangle from the control, so the bands'
        // corners stay concentric with the control's.
        Raylib.DrawRectangleRoundedLinesEx(dark, Roundness(radius + RingBand + RingGap, dark), 12, RingBand, RingDark);
        Raylib.DrawRectangleRoundedLinesEx(light, Roundness(radius + RingGap, light), 12, RingBand, RingLight);

        // Takes the radius first, unlike the class's method of the same name, which it hides
        // inside this method.
        static float Roundness(float r, Rectangle rect)
        {
            var shortest = MathF.Min(rect.Width, rect.Height);
            return shortest <= 0 ? 0 : Math.Clamp(r * 2 / shortest, 0f, 1f);
        }
    }

    /// <summary>A field the scene gave no label: its text is drawn left-aligned in its own rectangle.</summary>
    private void DrawBareField(InputField field, Vector2 size, float textScale)
    {
        // Everything follows the field's height: at 60 the padding is 15 and the text 30 before
        // TextScale.
        var pad = size.Y * 0.25f;
        var block = BlockOf(field);
        block.Update(ShownText(field), false, fonts, size.Y * 0.5f * TextScale, size.X - 2 * pad, size.Y, false, false);
        if (Layout is not null)
        {
            NoteText(ShownText(field), block, SurfaceTransform.FromWorld(field.Node.WorldMatrix, size, surfaceWidth, surfaceHeight),
                new Vector2(pad, 0), new Vector2(size.X - 2 * pad, size.Y), TextAlign.Left, VerticalAlign.Middle, false, true, TextKind.Input, field.Node);
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(pad, 0, 0);
        var caret = TextPainter.DrawFieldText(block, fonts, false, size.X - 2 * pad, size.Y, TextAlign.Left, VerticalAlign.Middle, textScale, FieldText, CaretGlyph(field));
        // Drawn before the matrix is popped, because the caret's position is relative to the
        // padded origin.
        if (field.IsFocused)
            DrawCaret(field, caret, block.Size, FieldText);
        Rlgl.PopMatrix();
    }

    /// <summary>A toggle without its own tick mark: a rounded box at its left, ticked while on.</summary>
    private static void DrawTickBox(Toggle toggle, Vector2 size)
    {
        // The box is capped at 64 and centred vertically: a toggle 100 high gets a box of 64
        // starting at 18.
        var side = MathF.Min(size.Y, 64f);
        var box = new Rectangle(0, (size.Y - side) / 2, side, side);
        var alpha = toggle.Interactable ? (byte)255 : (byte)140;
        Raylib.DrawRectangleRounded(box, 0.3f, 8, new RlColor((byte)255, (byte)255, (byte)255, alpha));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.3f, 8, side * 0.07f, new RlColor((byte)60, (byte)70, (byte)84, alpha));
        if (!toggle.IsOn)
            return;
        var tick = new RlColor((byte)30, (byte)150, (byte)90, alpha);
        var a = new Vector2(box.X + side * 0.22f, box.Y + side * 0.52f);
        var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.72f);
        var c = new Vector2(box.X + side * 0.78f, box.Y + side * 0.3f);
        Raylib.DrawLineEx(a, b, side * 0.12f, tick);
        Raylib.DrawLineEx(b, c, side * 0.12f, tick);
        // A dot half as wide in radius as the strokes are thick closes the notch where they meet.
        Raylib.DrawCircleV(b, side * 0.06f, tick);
    }

    /// <summary>The chosen option with a down-pointing mark at the right; a click opens the list of options.</summary>
    private void DrawDropdown(Dropdown dropdown, Vector2 size, float textScale)
    {
        var pad = MathF.Min(size.Y * 0.3f, 28f);
        var arrow = size.Y * 0.16f;
        // Leaves room for the left padding, half a padding before the arrow, the arrow and the
        // right padding. At 300 by 60 the padding is 18 and the arrow's half-width 9.6, so the
        // text gets 235.8 and ends 9 before the arrow. A very narrow drop-down gets 0, not a
        // negative width.
        var textWidth = MathF.Max(0, size.X - 2.5f * pad - arrow * 2);
        var block = BlockOf(dropdown);
        block.Update(dropdown.CaptionText, false, fonts, dropdown.FontSize * TextScale, textWidth, size.Y, false, true);
        if (Layout is not null)
        {
            NoteText(dropdown.CaptionText, block, SurfaceTransform.FromWorld(dropdown.Node.WorldMatrix, size, surfaceWidth, surfaceHeight),
                new Vector2(pad, 0), new Vector2(textWidth, size.Y), TextAlign.Left, VerticalAlign.Middle, false, false, TextKind.Dropdown, dropdown.Node);
        }
        var alpha = dropdown.Interactable ? (byte)255 : (byte)140;
        var ink = new RlColor(FieldText.R, FieldText.G, FieldText.B, alpha);
        Rlgl.PushMatrix();
        Rlgl.Translatef(pad, 0, 0);
        TextPainter.Draw(block, fonts, false, textWidth, size.Y, TextAlign.Left, VerticalAlign.Middle, textScale, ink);
        Rlgl.PopMatrix();
        var centre = new Vector2(size.X - pad - arrow, size.Y / 2);
        Art.Shapes.Triangle(centre + new Vector2(-arrow, -arrow * 0.45f), centre + new Vector2(arrow, -arrow * 0.45f), centre + new Vector2(0, arrow * 0.55f), ink);
    }
}
