using Velmora.Desktop.Platform;

// Usage: Velmora.CrashProbe FOLDER — installs the crash report there, then crashes on a worker thread
// with a message that quotes what a player typed.
using var log = new FileLog(args[0]);
new CrashReport(args[0], log, TimeProvider.System).Install();
var worker = new Thread(() => throw new FormatException("The input string 'hunter2' was not in a correct format.")) { Name = "probe" };
worker.Start();
worker.Join();
return 0;
