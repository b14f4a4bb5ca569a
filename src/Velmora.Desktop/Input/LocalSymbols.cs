/*
 * Locates functions by reading the loaded library's file from disk and parsing its symbol table,
 * in ELF or Mach-O form. Both parsers pass each candidate symbol to one matcher, which fills an
 * array of file addresses parallel to the wanted names. Comparing an exported function's address
 * in memory with its file address gives the distance the loader moved the library, and adding that
 * distance turns the other file addresses into callable ones. A second export must confirm the
 * distance before any result is given out.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Velmora.Desktop.Input;

/// <summary>
/// Finds a function of the native Raylib library that it does not export (its window library's own
/// functions) from the library file's symbol table, placed by an exported function's address. Only
/// ELF (Linux) and Mach-O (macOS) files carry such tables; elsewhere, or when anything does not add up,
/// the answer is 0 and the caller does without.
/// </summary>
internal static partial class LocalSymbols
{
    private const string Anchor = "InitWindow";
    private const string Check = "CloseWindow";

    /// <summary>The addresses of the named functions, in order; 0 for each one not found.</summary>
    public static nint[] Find(params string[] names)
    {
        // Starts as all zeros, so each early return below already means "nothing found".
        var found = new nint[names.Length];
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return found;
        // The loader is asked which file holds the anchor, so the table read is that of the
        // library actually in use.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor)
            || !NativeLibrary.TryGetExport(library, Check, out var check)
            || dladdr(anchor, out var info) == 0 || info.FileName == 0)
            return found;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !File.Exists(path))
            return found;
        // Mach-O symbol names carry a leading underscore for C functions: InitWindow is stored as
        // _InitWindow.
        var prefix = OperatingSystem.IsMacOS() ? "_" : "";
        // Slots 0 and 1 hold the anchor and the check, so the caller's names start at slot 2 in
        // both arrays.
        var wanted = new[] { Anchor, Check }.Concat(names).Select(n => Encoding.ASCII.GetBytes(prefix + n)).ToArray();
        var values = new ulong[wanted.Length];
        var file = File.ReadAllBytes(path);
        var read = file.AsSpan().StartsWith("\u007fELF"u8) ? Elf(file, wanted, values) : MachO(file, wanted, values);
        if (!read || values[0] == 0 || values[1] == 0)
            return found;
        // With the anchor at 0x7F0000001000 in memory and 0x1000 in the file, the slide is
        // 0x7F0000000000, and a symbol at 0x2500 is then at 0x7F0000002500.
        var slide = (long)anchor - (long)values[0];
        // The file must be the one loaded: a second export has to land where the table says.
        if (slide + (long)values[1] != check)
            return found;
        // A name that was not found must stay 0; adding the slide would turn it into a plausible
        // but wrong address.
        for (var i = 0; i < names.Length; i++)
            found[i] = values[i + 2] == 0 ? 0 : (nint)(slide + (long)values[i + 2]);
        return found;
    }

    /// <summary>
    /// Walks the section headers to the full symbol table (type 2), which also lists functions that
    /// are not exported. A stripped library has no such section and gives false.
    /// </summary>
    private static bool Elf(byte[] file, byte[][] wanted, ulong[] values)
    {
        var span = file.AsSpan();
        if (span.Length < 64 || span[4] != 2 || span[5] != 1)
            return false; // only 64-bit little-endian
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)(sectionsAt + s * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2)
                continue; // not the symbol table
            // The table's link field is the index of the section holding its names; a symbol
            // stores only an offset into that section.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = span.Slice((int)(sectionsAt + link * sectionSize), sectionSize);
            var stringsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var at = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            // A 64-bit ELF symbol takes 24 bytes: the name offset comes first, the type is in the
            // low four bits of byte 4, and the address is at byte 8.
            for (var offset = at; offset + 24 <= at + size; offset += 24)
            {
                var symbol = span.Slice(offset, 24);
                if ((symbol[4] & 0xF) != 2)
                    continue; // not a function
                var nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                Match(span[nameAt..], wanted, values, BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]));
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Walks the load commands that follow the 32-byte header until the symbol table command (type
    /// 2). A universal file, which bundles several architectures, starts with another magic number
    /// and gives false.
    /// </summary>
    private static bool MachO(byte[] file, byte[][] wanted, ulong[] values)
    {
        var span = file.AsSpan();
        if (span.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(span) != 0xFEEDFACF)
            return false; // only thin 64-bit files
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        var at = 32;
        for (var c = 0; c < commands; c++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            if (command == 2)
            {
                var symbolsAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 8)..]);
                var count = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 12)..]);
                var stringsAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 16)..]);
                for (var i = 0; i < count; i++)
                {
                    var symbol = span.Slice(symbolsAt + 16 * i, 16);
                    // Imported symbols have no address in this file, so only those defined in one
                    // of its sections are matched.
                    if ((symbol[4] & 0x0E) != 0x0E)
                        continue; // not defined in a section
                    var nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    Match(span[nameAt..], wanted, values, BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]));
                }
                return true;
            }
            // Commands vary in length, and each states its own size, header included.
            at += size;
        }
        return false;
    }

    /// <summary>
    /// Names end at a zero byte, so the text is cut there before an exact comparison. A filled slot
    /// is not overwritten: the first symbol with a nonzero address wins over later ones of the same
    /// name.
    /// </summary>
    private static void Match(ReadOnlySpan<byte> text, byte[][] wanted, ulong[] values, ulong value)
    {
        var end = text.IndexOf((byte)0);
        var name = end < 0 ? text : text[..end];
        for (var i = 0; i < wanted.Length; i++)
        {
            if (values[i] == 0 && name.SequenceEqual(wanted[i]))
            {
                values[i] = value;
                return;
            }
        }
    }

    /// <summary>
    /// Field order and sizes must mirror the C library's Dl_info, which dladdr fills in. The
    /// strings belong to the loader and must not be freed.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>
    /// Returns 0 on failure and nonzero on success, the reverse of many C library calls.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int dladdr(nint address, out DlInfo info);
}
