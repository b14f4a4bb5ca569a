using Velmora.Desktop;
using Velmora.Desktop.Demo;
using Velmora.Desktop.Platform;

var options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable);
using var log = new FileLog(DesktopPaths.DataFolder());
using var host = new DesktopHost(options, log);
// The services start (files, keyring probe) while the window opens.
var starting = Task.Run(() => DesktopPlatform.Create(host, log, new NoAdvertising()));
host.Open();
using var services = starting.Result;
return host.Run(services.Platform, new DemoScene());
