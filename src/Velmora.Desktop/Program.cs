using Velmora.Desktop;
using Velmora.Desktop.Demo;
using Velmora.Desktop.Platform;

var options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable);
using var log = new FileLog(DesktopPaths.DataFolder());
using var host = new DesktopHost(options, log);
host.Open();
using var services = DesktopPlatform.Create(host, log, new NoAdvertising());
return host.Run(services.Platform, new DemoScene());
