using Velmora.Desktop;
using Velmora.Engine;

var log = new ConsoleLog();
var options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable);
using var host = new DesktopHost(options, log);
host.Open();
var preview = new Velmora.Desktop.Demo.ArtPreview(host);
return host.Run(preview.Frame);
