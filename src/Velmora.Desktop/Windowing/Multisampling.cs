namespace Velmora.Desktop.Windowing;

/// <summary>
/// Whether the window is multisampled: the <c>Multisampling</c> setting (<c>on</c>, <c>off</c>, <c>auto</c>),
/// and in <c>auto</c> on where a GPU renders. Under a software rasteriser 4× multisampling costs more
/// than the rest of the frame. The window must be created multisampled or not before its renderer can
/// be asked, so <c>auto</c> goes by the renderer the previous start saw: off until one is known.
/// </summary>
internal static class Multisampling
{
    public const string Key = "Multisampling";

    public static bool Decide(string? setting, string? lastRenderer, Action<string> complain)
    {
        switch (setting?.Trim().ToLowerInvariant())
        {
            case "on" or "true" or "1":
                return true;
            case "off" or "false" or "0":
                return false;
            case null or "" or "auto":
                break;
            default:
                complain($"Window: {Key} is \"{setting}\"; expected on, off or auto, so auto it is");
                break;
        }
        return lastRenderer is not null && !GlRenderer.IsSoftware(lastRenderer);
    }
}
