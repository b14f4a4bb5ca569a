using Velmora.Desktop.Art;

namespace Velmora.Desktop.Tests.Art;

/// <summary>Cards are painted at the size the window draws them, not larger, and only ever grow.</summary>
public sealed class PictureSizesTests
{
    [Fact]
    public void PicturesArePaintedAtTheDrawnSizeRoundedUpAndGrowOnly()
    {
        var sizes = new PictureSizes(maxHeight: 504);
        // Before anything is drawn (the window's icon, say): half the largest.
        Assert.Equal(256, sizes.Next);

        Assert.True(sizes.Wants("card/1", 308));
        Assert.Equal(320, sizes.Next);
        sizes.Painted("card/1", sizes.Next);

        // Drawn smaller elsewhere (a small card on a panel): the large painting serves.
        Assert.False(sizes.Wants("card/1", 56));
        Assert.Equal(320, sizes.Target);
        Assert.False(sizes.Wants("card/1", 319.5f));
        // The window grew: painted again, larger, up to the cap and no further.
        Assert.True(sizes.Wants("card/1", 330));
        Assert.True(sizes.Wants("card/1", 2000));
        Assert.Equal(504, sizes.Next);
        sizes.Painted("card/1", sizes.Next);
        Assert.False(sizes.Wants("card/1", 2000));
        // A card not drawn yet is painted at the size the others have.
        Assert.True(sizes.Wants("card/2", 10));
        Assert.Equal(504, sizes.Next);
    }
}
