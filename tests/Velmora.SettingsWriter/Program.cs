using System.Diagnostics;
using System.Globalization;
using Velmora.Desktop.Platform;
using Velmora.Engine;

// Usage: Velmora.SettingsWriter <folder> <writes> <step>
// Writes an ever-growing counter with a large payload derived from it and flushes after each change, then
// kills itself, as a power cut or a crash would, at <step> ("written", "flushed" or "replaced") of the
// write numbered <writes> of this run: the test then reads what a kill at that very point left.
if (args.Length != 3 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var dieAt))
{
    Console.Error.WriteLine("usage: Velmora.SettingsWriter <folder> <writes> <written|flushed|replaced>");
    return 2;
}

var write = 0;
AtomicFile.StepForTests = step =>
{
    if (step == "written")
        write++;
    if (write == dieAt && step == args[2])
        Process.GetCurrentProcess().Kill();
};
// Only the flushes write: a timer's write in between would take one of the numbers the kill is aimed at.
using var store = new JsonSettingsStore(args[0], new ConsoleLog(), interval: TimeSpan.FromDays(1));
var n = store.GetInt("n", 0);
while (true)
{
    n++;
    store.SetInt("n", n);
    store.SetString("payload", Payload(n));
    store.SetFloat("half", n / 2f);
    store.Flush();
}

// Large enough that a write takes several system calls; checkable from n alone.
static string Payload(int n) => string.Create(CultureInfo.InvariantCulture, $"{n}:") + new string((char)('a' + n % 26), 200_000);
