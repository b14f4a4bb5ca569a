/*
 * Draws all the card faces, the back, two enlarged faces and a line of accented text and symbols
 * directly through Raylib, so pictures and glyphs can be checked by eye on one screen.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Demo;

/// <summary>Temporary: lays out every card to check the generated art.</summary>
internal sealed class ArtPreview(DesktopHost host)
{
    public void Frame(float delta)
    {
        Raylib.DrawRectangle(0, 0, 1080, 1920, new Color(18, 92, 60, 255));
        for (var i = 0; i < 53; i++)
        {
            // Index 52 is the back; with seven columns it lands in column 3 of row 7.
            var name = i < 52 ? PictureLibrary.CardName(i) : PictureLibrary.CardBack;
            var p = host.Pictures.Get(name);
            var col = i % 7;
            var row = i / 7;
            var dst = new Rectangle(20 + col * 150, 20 + row * 200, 140, 196);
            Raylib.DrawTexturePro(p.Texture, p.Source, dst, Vector2.Zero, 0, Color.White);
        }
        var big = host.Pictures.Get("card/50");
        Raylib.DrawTexturePro(big.Texture, big.Source, new Rectangle(40, 1640 - 560 + 40, 360, 504), Vector2.Zero, 0, Color.White);
        var big2 = host.Pictures.Get("card/36");
        Raylib.DrawTexturePro(big2.Texture, big2.Source, new Rectangle(420, 1120, 360, 504), Vector2.Zero, 0, Color.White);
        // Picked for 60 times the pixel scale, yet drawn at size 60 below.
        var f = host.Fonts.Pick(60 * host.PixelScale);
        Raylib.DrawTextEx(f, "Déjà vu — 12,50 € ♠♥♦♣ m² …", new Vector2(40, 1700), 60, 0, Color.White);
    }
}
