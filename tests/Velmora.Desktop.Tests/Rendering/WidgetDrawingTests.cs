/*
 * Each window test passes a static method to OwnWindowProcess.Run. That method opens a hidden
 * window, loads fonts and pictures, builds a scene in a TestPlatform host, steers it with clicks
 * and keys, and reads pixels through Draw or asks the renderer to compare frames. Nodes are placed
 * from the centre of the surface with y upwards, while pictures are read from the top left with y
 * downwards, so node point (x, y) is read at (540 + x, 960 - y).
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Tests.Window;
using Velmora.Desktop.Text;
using Velmora.Engine;
using Velmora.Testing;
using EngineColor = Velmora.Engine.Color;
using EngineImage = Velmora.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Velmora.Desktop.Tests.Rendering;

/// <summary>
/// The renderer drawing the widgets' states into an off-screen picture of the 1080 × 1920 surface at
/// half size, each test in a window process of its own: the open list over what lies under it, a modal
/// panel's dim, fill amounts, and the caret at the insertion point.
/// </summary>
public sealed class WidgetDrawingTests
{
    /// <summary>
    /// Felt and Red repeat the numbers given to the scene's rectangles, so an exact match means
    /// that nothing was blended over that pixel.
    /// </summary>
    private static readonly RlColor Felt = new(20, 90, 60, 255);
    private static readonly RlColor Red = new(200, 30, 30, 255);

    [WindowFact]
    public void TheOpenListTheDimTheFillsAndTheCaretAreDrawnWhereTheEngineHasThem() =>
        OwnWindowProcess.Run(DrawTheOpenListTheDimTheFillsAndTheCaret);

    [WindowFact]
    public void MotionUnderAnAmbientNodeIsToldApartFromAChangeOfTheScene() =>
        OwnWindowProcess.Run(CompareAmbientMotionAndSceneChanges);

    private static void DrawTheOpenListTheDimTheFillsAndTheCaret()
    {
        var log = new ListLog();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they have to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "widget drawing");
        Assert.True(Raylib.IsWindowReady());
        // The using variables live inside the try, so fonts and pictures are disposed before the
        // finally closes the window. Their textures belong to the graphics context that
        // CloseWindow destroys.
        try
        {
            using var fonts = FontLibrary.Load(null, log);
            using var pictures = ArtGenerator.Generate(fonts, log);
            // Half a pixel per unit has to agree with the camera's zoom and the 540 × 960 target
            // in Draw.
            var renderer = new SceneRenderer(pictures, fonts, 1080, 1920) { PixelsPerUnit = 0.5f };
            // These three are filled in by the scene delegate, which has to run inside Host: the
            // next call after it already passes field.
            Dropdown dropdown = null!;
            ModalPanel modal = null!;
            InputField field = null!;
            var host = new TestPlatform().Host(new DelegateScene(s =>
            {
                Rect(s, "felt", 0, 0, 1080, 1920, new EngineColor(20, 90, 60));
                Rect(s, "under", 0, 200, 300, 100, new EngineColor(200, 30, 30)).Node.AddComponent<Button>();
                dropdown = s.CreateNode("language").AddComponent<Dropdown>();
                dropdown.Node.LocalPosition = new Vector3(0, 400, 0);
                dropdown.Node.Size = new Vector2(400, 80);
                dropdown.Options.AddRange(["Français", "English"]);
                var across = Rect(s, "across", 0, -300, 400, 40, EngineColor.White);
                across.FillAmount = 0.25f;
                var up = Rect(s, "up", 400, -300, 40, 400, EngineColor.White);
                up.FillAmount = 0.5f;
                up.FillMethod = FillMethod.Vertical;
                var gauge = Rect(s, "gauge", 0, -420, 600, 60, EngineColor.White);
                // Written in full because this class has a nested Picture of its own.
                gauge.Picture = new Velmora.Engine.Picture("ui/button");
                gauge.FillAmount = 0.5f;
                field = s.CreateNode("name").AddComponent<InputField>();
                field.Node.LocalPosition = new Vector3(0, -600, 0);
                field.Node.Size = new Vector2(800, 100);
                // The white ground lets CaretColumn tell the caret's blue by its low red value.
                field.Node.AddComponent<EngineImage>().Color = EngineColor.White;
                modal = s.CreateNode("panel").AddComponent<ModalPanel>();
                modal.Node.SetActive(false);
            }));

            host.Type(field, "abcdefgh");
            host.Click(dropdown.Node);
            var open = Draw(renderer, host);
            // The second row lies over the red button; the list is drawn over it.
            Assert.NotEqual(Red, open.At(540, 960 - 225));
            // The red spans y 150 to 250, so y 180 is still on it but below the open list: the
            // list must cover no more than its own rows.
            Assert.Equal(Red, open.At(540 + 130, 960 - 180));

            dropdown.Close();
            host.Click(field.Node);
            // Home and then three times Right puts the insertion point after "abc", wherever the
            // click had left it.
            host.PressKey(Key.Home);
            for (var i = 0; i < 3; i++)
                host.PressKey(Key.Right);
            var caretAt3 = CaretColumn(Draw(renderer, host));
            host.PressKey(Key.End);
            var caretAtEnd = CaretColumn(Draw(renderer, host));
            // CaretColumn gives -1 when it finds no caret, which falls below the lower bound, so a
            // missing caret fails here too.
            Assert.InRange(caretAt3, 10, caretAtEnd - 10);

            modal.Node.SetActive(true);
            var dimmed = Draw(renderer, host);
            // This point is near the top left corner, away from the widgets, so only the dim can
            // change the felt there.
            var felt = dimmed.At(100, 100);
            // The felt's green is 90, so the dimmed value has to be below 54.
            Assert.True(felt.G < Felt.G * 0.6f, $"the felt is not dimmed: {felt}");

            // A quarter of the bar from its left; half of the column from its bottom.
            Assert.Equal(255, open.At(540 - 180, 960 + 300).R);
            // The bar runs from x -200 to 200 and a quarter of it ends at -100, so -180 is filled
            // and 80 is not. The reads use open, which was drawn before the panel dimmed the
            // scene.
            Assert.NotEqual(255, open.At(540 + 80, 960 + 300).R);
            // The column runs from y -500 to -100 and is filled up to -300. This point is at y
            // -350, inside the filled half, and the next one is at -250, above it.
            Assert.Equal(255, open.At(540 + 400, 960 + 300 + 50).R);
            Assert.NotEqual(255, open.At(540 + 400, 960 + 300 - 50).R);
            // A framed picture (the loading gauge) fills as a shorter frame: its half, then the felt.
            Assert.NotEqual(Felt, open.At(540 - 100, 960 + 420));
            // The gauge runs from x -300 to 300 and its half ends at 0, so bare felt must show at
            // x 100.
            Assert.Equal(Felt, open.At(540 + 100, 960 + 420));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void TheKeyboardFocusWearsARingOfALightAndADarkBandUntilThePointerIsUsed() =>
        OwnWindowProcess.Run(DrawTheFocusRing);

    private static void DrawTheFocusRing()
    {
        var log = new ListLog();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "focus ring");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            using var fonts = FontLibrary.Load(null, log);
            using var pictures = ArtGenerator.Generate(fonts, log);
            var renderer = new SceneRenderer(pictures, fonts, 1080, 1920) { PixelsPerUnit = 0.5f };
            var host = new TestPlatform().Host(new DelegateScene(s =>
            {
                Rect(s, "felt", 0, 0, 1080, 1920, new EngineColor(20, 90, 60));
                Rect(s, "first", 0, 400, 400, 120, new EngineColor(242, 193, 78)).Node.AddComponent<Button>();
                Rect(s, "second", 0, -400, 400, 120, new EngineColor(242, 193, 78)).Node.AddComponent<Button>();
            }));
            host.RunFrame();
            host.PressKey(Key.Tab);
            Assert.Equal("first", host.Scene.Focused?.Node.Name);

            // Along the right edge of the focused button (x 200), then of the other one.
            var light = 540 + 200 + (int)(SceneRenderer.RingGap + SceneRenderer.RingBand / 2);
            // The light band lies next to the button and the dark one outside it, so one and a
            // half bands past the gap is the middle of the dark band.
            var dark = 540 + 200 + (int)(SceneRenderer.RingGap + SceneRenderer.RingBand * 1.5f);
            var focused = Draw(renderer, host);
            Assert.Equal(SceneRenderer.RingLight, focused.At(light, 960 - 400));
            Assert.Equal(SceneRenderer.RingDark, focused.At(dark, 960 - 400));
            // The second button has the same x and width, so the same column tests its edge, 800
            // units further down.
            Assert.Equal(Felt, focused.At(light, 960 + 400));

            host.PressKey(Key.Tab);
            var moved = Draw(renderer, host);
            Assert.Equal(Felt, moved.At(light, 960 - 400));
            Assert.Equal(SceneRenderer.RingLight, moved.At(light, 960 + 400));

            // A player at the mouse is not shown the ring.
            host.ClickAt(new Vector2(500, 900));
            // The click falls on bare felt and hits neither button, so it is the use of the
            // pointer that takes the ring away, not a move of the focus to another button.
            Assert.Equal(Felt, Draw(renderer, host).At(light, 960 + 400));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void CompareAmbientMotionAndSceneChanges()
    {
        var log = new ListLog();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "ambient motion");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            using var fonts = FontLibrary.Load(null, log);
            using var pictures = ArtGenerator.Generate(fonts, log);
            var renderer = new SceneRenderer(pictures, fonts, 1080, 1920) { PixelsPerUnit = 0.5f };
            EngineImage drifting = null!;
            EngineImage score = null!;
            Node panel = null!;
            var host = new TestPlatform().Host(new DelegateScene(s =>
            {
                Rect(s, "felt", 0, 0, 1080, 1920, new EngineColor(20, 90, 60));
                var motifs = s.CreateNode("motifs");
                // Set on the topmost node only; the row that moves is two levels below, so the
                // renderer has to apply the mark to descendants.
                motifs.Ambient = true;
                // Deep under the ambient node, as a strip's rows are.
                drifting = Rect(s, "row", 0, 0, 300, 100, EngineColor.White);
                drifting.Node.SetParent(motifs.CreateChild("strip"));
                score = Rect(s, "score", 0, 600, 300, 100, new EngineColor(200, 30, 30));
                panel = s.CreateNode("panel");
                panel.AddComponent<ModalPanel>();
                panel.SetActive(false);
            }));

            // Gives Compare a drawn frame to measure against; without a change since then it must
            // report None.
            Draw(renderer, host);
            Assert.Equal(FrameChange.None, renderer.Compare(host.Scene));
            drifting.Node.Translate(new Vector3(0, -4, 0));
            Assert.Equal(FrameChange.Ambient, renderer.Compare(host.Scene));
            Assert.False(renderer.Still);
            score.Color = EngineColor.White;
            // The drift has not been drawn yet either, but a change outside the ambient node must
            // decide the answer.
            Assert.Equal(FrameChange.Scene, renderer.Compare(host.Scene));
            Draw(renderer, host);
            Assert.Equal(FrameChange.None, renderer.Compare(host.Scene));
            Assert.True(renderer.Still);
            Assert.False(renderer.AmbientUnderDim);
            // A modal panel's dim drawn over the drifting decoration: its motion may be shown less often.
            panel.SetActive(true);
            Assert.Equal(FrameChange.Scene, renderer.Compare(host.Scene));
            // The panel has been switched on but not drawn, so this has to be known before the
            // first frame with the dim.
            Assert.True(renderer.AmbientUnderDim);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Takes x and y as the rectangle's centre. For example 0, 200, 300, 100 covers x -150 to 150
    /// and y 150 to 250, which are rows 710 to 810 when read with At.
    /// </summary>
    private static EngineImage Rect(Scene s, string name, float x, float y, float w, float h, EngineColor color)
    {
        var node = s.CreateNode(name);
        node.LocalPosition = new Vector3(x, y, 0);
        node.Size = new Vector2(w, h);
        var image = node.AddComponent<EngineImage>();
        image.Color = color;
        return image;
    }

    /// <summary>One frame into an off-screen picture; pixels are read back as the surface shows them (top row first).</summary>
    private static Picture Draw(SceneRenderer renderer, HeadlessHost host)
    {
        // Draws the scene as it stands and runs no frame of the host, so a caller has to make its
        // input take effect first. The window must be open, since the target lives on the graphics
        // card.
        var target = Raylib.LoadRenderTexture(540, 960);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, 0.5f));
        renderer.Draw(host.Scene);
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // A render texture is read back with its bottom row first, so it is turned over before
        // pixels are looked up.
        Raylib.ImageFlipVertical(ref image);
        // When the variable names a folder, each picture is also saved there for viewing. The name
        // holds the frame count, so two draws without a frame between them write the same file.
        if (Environment.GetEnvironmentVariable("VELMORA_WIDGET_PICTURES") is { Length: > 0 } folder)
            Raylib.ExportImage(image, Path.Combine(folder, $"widgets-{host.Scene.FrameCount}.png"));
        // Picture copies the pixels into an array of its own, so the image can be unloaded right
        // after.
        var picture = new Picture(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return picture;
    }

    /// <summary>The leftmost column of the field's text row that wears the caret's blue, in surface units.</summary>
    private static int CaretColumn(Picture picture)
    {
        // The field is 800 units wide, from x 140 to 940, and the search leaves out 20 units at
        // each end. Steps of two are enough because one pixel of the picture covers two units.
        for (var x = 540 - 380; x < 540 + 380; x += 2)
        {
            var c = picture.At(x, 960 + 600);
            if (c.B > 180 && c.R < 90)
                return x - (540 - 400);
        }
        return -1;
    }

    /// <summary>Pixels at surface coordinates (1080 × 1920) of a half-size picture.</summary>
    private sealed class Picture
    {
        private readonly RlColor[] pixels;
        private readonly int width;

        public Picture(Raylib_cs.Image image)
        {
            width = image.Width;
            pixels = new RlColor[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                    pixels[y * width + x] = Raylib.GetImageColor(image, x, y);
            }
        }

        /// <summary>
        /// Integer division maps each block of 2 × 2 units to one pixel: (540, 735) is row 367,
        /// column 270, so index 367 × 540 + 270 = 198,450. Coordinates outside the surface are not
        /// checked.
        /// </summary>
        public RlColor At(int x, int y) => pixels[y / 2 * width + x / 2];
    }
}
