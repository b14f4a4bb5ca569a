/*
 * Checks the icon files used for packaging by reading their bytes directly, without an image
 * library. The Windows and macOS tests walk their container's entries, check that each stays
 * within the file, and pass its bytes to PngSize, which confirms a PNG header and returns the
 * width and height. Those must match the size the entry declares or its type implies. The Linux
 * icons are separate PNG files, checked against the size in their names.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Desktop.Tests.Packaging;

/// <summary>The committed icons: each container entry is a whole PNG of the size it declares.</summary>
public class IconFileTests
{
    private static readonly string Icons = Path.Combine(RepositoryFiles.Root, "src", "Velmora.Desktop", "Packaging", "icons");

    [Fact]
    public void The_windows_icon_declares_each_picture_at_its_size()
    {
        var ico = File.ReadAllBytes(Path.Combine(Icons, "velmora.ico"));
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow a 6-byte header, so entry 1 starts at byte 22.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // One byte cannot hold 256, so the format writes it as 0.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= ico.Length, $"entry {i} runs past the file");
            Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length)));
            sizes.Add(size);
        }
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
    }

    [Fact]
    public void The_macos_icon_holds_every_type_at_its_pixel_size()
    {
        var icns = File.ReadAllBytes(Path.Combine(Icons, "velmora.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The length in the header counts the whole file, header included, and is big-endian,
        // unlike the Windows format.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // Some types share a pixel size, such as icp5 and ic11 at 32, so an entry is identified by
        // its type.
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16,
            ["icp5"] = 32,
            ["icp6"] = 64,
            ["ic07"] = 128,
            ["ic08"] = 256,
            ["ic09"] = 512,
            ["ic10"] = 1024,
            ["ic11"] = 32,
            ["ic12"] = 64,
            ["ic13"] = 256,
            ["ic14"] = 512,
        };
        var seen = new List<string>();
        for (var at = 8; at < icns.Length;)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its own 8-byte header. Requiring more than 8 also
            // guarantees that the loop moves forward.
            Assert.True(length > 8 && at + length <= icns.Length, $"{type} runs past the file");
            // A type missing from the table throws here, so an unexpected entry fails the test
            // too.
            Assert.Equal((expected[type], expected[type]), PngSize(icns.AsSpan(at + 8, length - 8)));
            seen.Add(type);
            at += length;
        }
        // Sorted on both sides: the order in the file is free, but a missing or repeated type
        // fails.
        Assert.Equal(expected.Keys.Order(), seen.Order());
    }

    [Theory]
    [InlineData(16)]
    [InlineData(22)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    [InlineData(512)]
    public void Each_linux_icon_is_square_at_its_named_size(int size) =>
        Assert.Equal((size, size), PngSize(File.ReadAllBytes(Path.Combine(Icons, $"velmora-{size}.png"))));

    /// <summary>
    /// Reads the size from the IHDR chunk, which comes first in a PNG: 8 signature bytes, 4 of
    /// chunk length, the type at 12, then width at 16 and height at 20, both big-endian. The pixel
    /// data is not decoded.
    /// </summary>
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]), "not a PNG");
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png.Slice(12, 4)));
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }
}
