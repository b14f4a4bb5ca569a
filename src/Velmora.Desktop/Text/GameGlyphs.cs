namespace Velmora.Desktop.Text;

/// <summary>Every character the game's French and English texts and card art use.</summary>
internal static class GameGlyphs
{
    public static int[] Codepoints { get; } = Build();

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
            set.Add(c);
        // Latin-1: French accents, « », °, ², €-adjacent signs.
        for (var c = 0xA0; c <= 0xFF; c++)
            set.Add(c);
        // General punctuation: dashes, quotes, ellipsis, and the narrow no-break space that French
        // number formatting puts between thousands.
        for (var c = 0x2000; c <= 0x203A; c++)
            set.Add(c);
        foreach (var c in "ŒœŸƒˆ˜€™−×÷←↑→↓▲▼►◄★☆✓✔✕✖♠♡♢♣♤♥♦♧")
            set.Add(c);
        return [.. set];
    }
}
