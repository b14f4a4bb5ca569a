using System.Numerics;
using Velmora.Desktop.Art;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Text;
using Velmora.Engine;

namespace Velmora.Desktop.Ads;

/// <summary>
/// Draws the house advert over the game and takes the window's input while one shows. The advert is
/// a small scene of its own, run by its own host, so the window's scripted clicks and text look-ups
/// work on it as on the game: while <see cref="InputHost"/> is set, every press and key goes there
/// and nothing under the advert can be pressed.
/// </summary>
internal sealed class AdvertOverlay
{
    private readonly HouseAdvertising adverts;
    private readonly HouseAdvertView view;
    private readonly SceneRenderer renderer;
    private readonly HouseAdvertScene definition;
    private bool drawn;

    private AdvertOverlay(HouseAdvertising adverts, Engine.Platform platform, SceneRenderer renderer)
    {
        this.adverts = adverts;
        this.renderer = renderer;
        var definition = this.definition = new HouseAdvertScene(adverts);
        // The advert's own host must not pump the game's adverts a second time each frame.
        Host = new SceneHost(platform with { Advertising = new NoAdvertising(platform.Log) }, definition);
        view = definition.View;
    }

    /// <summary>The overlay of the platform's adverts, or null when its provider draws nothing.</summary>
    public static AdvertOverlay? Create(Engine.Platform platform, PictureLibrary pictures, FontLibrary fonts, Action<string>? paintPending)
    {
        if (platform.Advertising is not HouseAdvertising adverts)
            return null;
        var renderer = new SceneRenderer(pictures, fonts, DesktopHost.DesignWidth, DesktopHost.DesignHeight) { PaintPending = paintPending };
        return new AdvertOverlay(adverts, platform, renderer);
    }

    /// <summary>The advert's scene host while an advert shows; it takes all input then.</summary>
    public SceneHost Host { get; }

    public bool IsShowing => adverts.Showing is not null;

    /// <summary>Where the window's input goes this frame: the advert while one shows, otherwise null (the game).</summary>
    public SceneHost? InputHost => IsShowing ? Host : null;

    /// <summary>
    /// Runs the advert's input before the game's frame, so that a skip reaches the game through this
    /// frame's callbacks.
    /// </summary>
    /// <summary>The design surface the game is shown on this frame; the advert takes its shape.</summary>
    public Vector2 SurfaceSize
    {
        set
        {
            definition.Arrange(value);
            renderer.SurfaceSize = value;
        }
    }

    public void BeforeFrame(float deltaTime)
    {
        if (IsShowing)
            Host.RunFrame(deltaTime);
    }

    /// <summary>Notes the advert's texts, as drawn, in <paramref name="layout"/> (null: not at all).</summary>
    public void NoteTexts(TextLayout? layout) => renderer.Layout = layout;

    /// <summary>Draws the advert over the game's frame, on the design surface.</summary>
    public void Draw(Vector2 pointer, float pixelsPerUnit)
    {
        view.Refresh();
        if (!IsShowing && !drawn)
            return;
        // One more pass once the advert ends, with nothing shown, gives the pointer back its arrow
        // (the game's renderer had no pointer while the advert showed, so it does not fight this).
        drawn = IsShowing;
        renderer.Pointer = IsShowing ? pointer : new Vector2(float.NaN);
        renderer.PixelsPerUnit = pixelsPerUnit;
        renderer.Draw(Host.Scene);
    }
}
