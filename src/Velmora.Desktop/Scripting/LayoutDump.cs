using System.Numerics;
using System.Text.Json;
using Velmora.Desktop.Rendering;
using Velmora.Engine;

namespace Velmora.Desktop.Scripting;

/// <summary>
/// The texts of the frame drawn, as a JSON array in drawing order: each one's text, what it belongs to,
/// its rectangle and font size in window pixels, and whether its widget has the focus and can be used
/// now; <c>covered</c> when a press at the centre of a usable widget's text would go elsewhere, and
/// <c>layer</c>, how many modal panels (or an open list) the text is drawn over: texts of a lower layer
/// lie behind a panel and may be hidden by it.
/// </summary>
internal sealed class LayoutDump
{
    private readonly TextLayout layout;
    private readonly Func<Vector2, Vector2> designToWorld;
    private readonly ILog log;

    public LayoutDump(TextLayout layout, Func<Vector2, Vector2> designToWorld, ILog log)
    {
        this.layout = layout;
        this.designToWorld = designToWorld;
        this.log = log;
    }

    /// <summary>
    /// Writes the texts last drawn, placed on the window by <paramref name="surface"/>; the hosts are the
    /// game's and the one drawn over it (a showing advert). False (logged) when the file cannot be written.
    /// </summary>
    public bool Write(string path, Letterbox surface, SceneHost game, SceneHost? over)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, Json(surface, game, over));
            log.Info($"Script: layout of the texts shown written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Script: cannot write the layout to {path}: {e.Message}");
            return false;
        }
    }

    private byte[] Json(Letterbox surface, SceneHost game, SceneHost? over)
    {
        var focused = (Game: FocusedWidget(game), Over: over is null ? null : FocusedWidget(over));
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartArray();
            foreach (var text in layout.Texts)
            {
                var min = surface.ToWindow(text.Min);
                var max = surface.ToWindow(text.Max);
                var x = (int)MathF.Round(min.X);
                var y = (int)MathF.Round(min.Y);
                var interactable = Interactable(text);
                json.WriteStartObject();
                json.WriteString("text", text.Text);
                json.WriteString("kind", text.Kind.ToString().ToLowerInvariant());
                json.WriteNumber("x", x);
                json.WriteNumber("y", y);
                json.WriteNumber("w", (int)MathF.Round(max.X) - x);
                json.WriteNumber("h", (int)MathF.Round(max.Y) - y);
                json.WriteNumber("fontPx", MathF.Round(text.Size * surface.Scale, 1));
                json.WriteBoolean("bold", text.Bold);
                json.WriteBoolean("focused", text.Widget is { } widget && (widget == focused.Game || widget == focused.Over));
                json.WriteBoolean("interactable", interactable);
                json.WriteBoolean("covered", interactable && !text.ListRow && !TakesPress(text));
                json.WriteNumber("layer", text.Layer);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return buffer.ToArray();
    }

    /// <summary>The widget that has the keyboard's focus, as the engine keeps it.</summary>
    private static Node? FocusedWidget(SceneHost host) => host.Scene.Focused?.Node;

    /// <summary>
    /// Whether the text's widget can be used now: shown and usable, under no modal panel, and, while a
    /// drop-down list is open (it takes every press), a row of that list.
    /// </summary>
    private static bool Interactable(in DrawnText text)
    {
        if (text.Widget is not { } widget || !SceneTexts.IsUsableWidget(widget))
            return false;
        if (HitTesting.OpenList(widget.Scene) is { } open)
            return text.ListRow && open.Node == widget;
        return !HitTesting.IsBlocked(widget.Scene, widget);
    }

    /// <summary>Whether a press at the centre of the drawn text reaches the text's own widget.</summary>
    private bool TakesPress(in DrawnText text) =>
        HitTesting.WidgetAt(text.Widget!.Scene, designToWorld((text.Min + text.Max) / 2)) == text.Widget;
}
