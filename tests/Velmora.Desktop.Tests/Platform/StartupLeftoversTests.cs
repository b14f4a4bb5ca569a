/*
 * Tests StartupLeftovers in two ways. Droppable is fed made-up smaps text and must pick out the
 * right mappings, and Release is run on the test process itself, which must still work afterwards.
 */
using Velmora.Desktop.Platform;

namespace Velmora.Desktop.Tests.Platform;

public sealed class StartupLeftoversTests
{
    private const string Flags = "VmFlags: rd ex mr mw me sd";

    /// <summary>Mappings as /proc/self/smaps lists them; only the clean pages of read-only regular files may go.</summary>
    private static readonly string[] Smaps =
    [
        .. Block("7f0000000000-7f0000010000 r-xp 00001000 08:01 12 /usr/lib/libcode.so", 64, 0, Flags),
        .. Block("7f0000010000-7f0000012000 r--p 00011000 08:01 12 /usr/lib/libcode.so", 8, 8, "VmFlags: rd mr mw me ac sd"),
        .. Block("7f0000012000-7f0000014000 rw-p 00013000 08:01 12 /usr/lib/libcode.so", 8, 4, "VmFlags: rd wr mr mw me ac sd"),
        .. Block("7f0000020000-7f0000030000 r--s 00200000 08:01 13 /opt/Velmora/Velmora.Desktop", 16, 0, "VmFlags: rd sh mr mw me ms sd"),
        .. Block("7f0000030000-7f0000040000 r-xp 00000000 08:01 14 /usr/lib/libcold.so", 0, 0, Flags),
        .. Block("7f0000040000-7f0000050000 r-xp 00000000 00:01 15 /memfd:doublemapper (deleted)", 64, 0, "VmFlags: rd ex sh mr mw me ms sd"),
        .. Block("7f0000050000-7f0000060000 r-xp 00000000 08:01 16 /opt/Velmora/old (deleted)", 64, 0, Flags),
        .. Block("7f0000060000-7f0000061000 r--p 00000000 00:05 17 /dev/dri/renderD128", 4, 0, "VmFlags: rd mr mw me io pf dd"),
        .. Block("7f0000070000-7f0000080000 r-xp 00000000 08:01 18 /usr/lib/liblocked.so", 64, 0, "VmFlags: rd ex mr mw me lo sd"),
        .. Block("7f0000080000-7f0000090000 r--p 00000000 00:00 0 ", 64, 64, "VmFlags: rd mr mw me ac sd"),
        .. Block("7ffd00000000-7ffd00002000 r-xp 00000000 00:00 0                          [vdso]", 8, 0, "VmFlags: rd ex mr mw me de sd"),
    ];

    /// <summary>
    /// Builds the lines for one mapping, of which only the header, Rss, Anonymous and the flags
    /// vary. Size and Pss stay at 64 kB, so a result taken from them would be wrong for the mapping
    /// with 16 kB resident.
    /// </summary>
    private static string[] Block(string header, int rss, int anonymous, string flags) =>
        [header, "Size:                 64 kB", $"Rss:            {rss,8} kB", "Pss:                 64 kB", $"Anonymous:      {anonymous,8} kB", "AnonHugePages:         0 kB", "Locked:                0 kB", flags];

    [Fact]
    public void OnlyResidentPagesOfReadOnlyFilesWithNoPageOfTheirOwnAreDropped()
    {
        // The two that remain are the code of libcode.so (64 kB resident) and the shared read-only
        // mapping of the program (16 kB). The others each miss a condition: anonymous pages, write
        // access, nothing resident, a memfd or deleted file, a device, locked pages (lo), or no
        // file behind them.
        var dropped = StartupLeftovers.Droppable(Smaps).ToList();

        Assert.Equal(
            [new StartupLeftovers.Mapping(0x7f0000000000, 0x7f0000010000, 64), new StartupLeftovers.Mapping(0x7f0000020000, 0x7f0000030000, 16)],
            dropped);
    }

    private static readonly string[] Suits = ["♠", "♥"];

    [Fact]
    public void ALiveProcessGivesItsLeftoversBackAndRunsOn()
    {
        var line = StartupLeftovers.Release();

        Assert.StartsWith("Memory: start-up's leftovers given back in ", line, StringComparison.Ordinal);
        // The figure for file pages is expected only on Linux; elsewhere the opening words of the
        // line are enough.
        if (OperatingSystem.IsLinux())
            Assert.Contains(" MB of code and data files among them", line, StringComparison.Ordinal);
        // Code whose pages were just dropped runs again from the file.
        var json = System.Text.Json.JsonSerializer.Serialize(new { Cards = 52, Suits });
        Assert.Equal(52, System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("Cards").GetInt32());
        // A plain {0} puts no group separator in an integer, even in French, so 1234 gives "1234
        // cartes" and the pattern can ask for digits alone.
        Assert.Matches("^[0-9]+ cartes$", string.Format(System.Globalization.CultureInfo.GetCultureInfo("fr-FR"), "{0} cartes", 1234));
    }
}
