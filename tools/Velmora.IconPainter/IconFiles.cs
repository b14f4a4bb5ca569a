/*
 * Packs finished PNG bytes into icon containers in memory, leaving the caller to write the file.
 * Ico writes a little-endian directory first and the pictures after it, while Icns puts a
 * big-endian header directly before each picture. Both copy their input to a list, since they go
 * through it more than once.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.IconPainter;

/// <summary>Windows .ico and macOS .icns containers around PNG pictures (both systems read PNG entries).</summary>
internal static class IconFiles
{
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> pictures)
    {
        var list = pictures.ToList();
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write((ushort)0);
        writer.Write((ushort)1);
        writer.Write((ushort)list.Count);
        // Picture data starts after the 6-byte header and 16 bytes per entry: two PNGs of 100 and
        // 50 bytes start at 38 and 138.
        var offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            // A byte holds the size; 0 means 256.
            writer.Write((byte)(size >= 256 ? 0 : size));
            writer.Write((byte)(size >= 256 ? 0 : size));
            writer.Write((byte)0);
            writer.Write((byte)0);
            writer.Write((ushort)1);
            writer.Write((ushort)32);
            writer.Write(png.Length);
            writer.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list)
            writer.Write(png);
        writer.Flush();
        return stream.ToArray();
    }

    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> pictures)
    {
        var list = pictures.ToList();
        var length = 8 + list.Sum(p => 8 + p.Png.Length);
        var file = new byte[length];
        Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), length);
        var at = 8;
        foreach (var (type, png) in list)
        {
            // The type must be four ASCII characters, as the length follows at the fifth byte;
            // that length counts these 8 header bytes too.
            Encoding.ASCII.GetBytes(type, file.AsSpan(at));
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }
        return file;
    }
}
