/*
 * Carries the window's layout and renderer name from one run to the next as a JSON object. Load
 * and Save share the property names as literals, so a name changed in one must change in the
 * other. Both log file errors instead of throwing them, so a failed read or write does not stop
 * the caller.
 */
using System.Text.Json;
using Velmora.Desktop.Platform;
using Velmora.Engine;

namespace Velmora.Desktop.Windowing;

/// <summary>
/// The window as the player left it (size, position, full screen) and the renderer last seen, kept
/// in a small file beside the settings. A missing or unreadable file means the defaults.
/// </summary>
internal sealed record WindowState(int Width, int Height, int? X = null, int? Y = null, bool FullScreen = false, string? Renderer = null)
{
    public const string FileName = "window.json";

    public static WindowState? Load(string folder, ILog log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // An absent file returns null without a log entry, unlike one that cannot be read or
            // parsed.
            if (!File.Exists(path))
                return null;
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = json.RootElement;
            // Width and height are required: GetProperty throws when one is missing, and the catch
            // below rejects the whole file. A fullScreen that is not a boolean does the same,
            // whereas a renderer of another type just counts as unknown.
            var state = new WindowState(
                root.GetProperty("width").GetInt32(),
                root.GetProperty("height").GetInt32(),
                Optional(root, "x"),
                Optional(root, "y"),
                root.TryGetProperty("fullScreen", out var full) && full.GetBoolean(),
                root.TryGetProperty("renderer", out var renderer) && renderer.ValueKind == JsonValueKind.String ? renderer.GetString() : null);
            // A zero or negative size is dropped together with the position and the rest, without
            // logging.
            return state.Width > 0 && state.Height > 0 ? state : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.Error($"Window: {path} is unreadable ({e.Message}); the window opens at its default size");
            return null;
        }
    }

    public void Save(string folder, ILog log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            using var buffer = new MemoryStream();
            // The writer is disposed before the buffer is read, since disposal flushes its pending
            // bytes into the stream.
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("width", Width);
                json.WriteNumber("height", Height);
                // The position is written only as a pair; with X = 10 and Y null, neither is
                // saved.
                if (X is { } x && Y is { } y)
                {
                    json.WriteNumber("x", x);
                    json.WriteNumber("y", y);
                }
                json.WriteBoolean("fullScreen", FullScreen);
                if (Renderer is not null)
                    json.WriteString("renderer", Renderer);
                json.WriteEndObject();
            }
            AtomicFile.Write(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Window: cannot save {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Missing or non-numeric values give null, but a number that does not fit an int, such as 1.5,
    /// throws FormatException, which Load catches.
    /// </summary>
    private static int? Optional(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetInt32() : null;
}
