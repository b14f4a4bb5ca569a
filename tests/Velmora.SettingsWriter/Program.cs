using System.Globalization;
using Velmora.Desktop.Platform;
using Velmora.Engine;

// Usage: Velmora.SettingsWriter <folder>
// Writes an ever-growing counter with a large payload derived from it and flushes after each change,
// so the file on disk is being replaced all the time. Prints "ready" once the first write is on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Velmora.SettingsWriter <folder>");
    return 2;
}

using var store = new JsonSettingsStore(args[0], new ConsoleLog());
var n = store.GetInt("n", 0);
var ready = false;
while (true)
{
    n++;
    store.SetInt("n", n);
    store.SetString("payload", Payload(n));
    store.SetFloat("half", n / 2f);
    store.Flush();
    if (!ready)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        ready = true;
    }
}

// Large enough that a write takes several system calls; checkable from n alone.
static string Payload(int n) => string.Create(CultureInfo.InvariantCulture, $"{n}:") + new string((char)('a' + n % 26), 200_000);
