using Velmora.Client.Net;
using Velmora.Client.Scenes;
using Velmora.Desktop;
using Velmora.Desktop.Demo;
using Velmora.Desktop.Embedded;
using Velmora.Desktop.Platform;

var options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable);
using var log = new FileLog(DesktopPaths.DataFolder());
// The host starts rasterising the font and compiling the frame's code at once, on worker threads.
using var host = new DesktopHost(options, log);
var configuration = DesktopConfiguration.Load(args);
// With no service address configured, the game runs its own service beside the window.
using var embedded = EmbeddedService.StartIfNotConfigured(configuration, log);
// The services start (files, keyring probe) while the window opens.
var starting = Task.Run(() => DesktopPlatform.Create(host, log, new NoAdvertising(), configuration, embedded));
if (!host.Open())
    return 1;
using var services = starting.Result;
var scene = new VelmoraScene();
return host.Run(services.Platform, DevAccount.FromArguments(args, log)?.Around(scene) ?? scene);
