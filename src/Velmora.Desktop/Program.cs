using Velmora.Client.Development;
using Velmora.Client.Scenes;
using Velmora.Desktop;
using Velmora.Desktop.Ads;
using Velmora.Desktop.Embedded;
using Velmora.Desktop.Platform;

var options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable);
using var log = new FileLog(DesktopPaths.DataFolder());
// An exception that ends the game leaves a report beside the log; the next start names it.
var crashes = new CrashReport(DesktopPaths.DataFolder(), log, TimeProvider.System);
crashes.Install();
var lastCrash = crashes.TakePrevious();
// The host starts rasterising the font and compiling the frame's code at once, on worker threads.
using var host = new DesktopHost(options, log) { Crashes = crashes, TitleNote = lastCrash is null ? null : CrashReport.TitleNote };
// Configuration, the embedded service (when no address is configured) and the platform services
// all start while the window opens.
EmbeddedService? embedded = null;
var starting = Task.Run(() =>
{
    var configuration = DesktopConfiguration.Load(args);
    embedded = EmbeddedService.StartIfNotConfigured(configuration, log);
    return DesktopPlatform.Create(host, log, AdvertisingProvider.Create(configuration, log), configuration, embedded);
});
try
{
    // A failed start (a malformed appsettings.json, say) is logged below and ends the game with 1.
    if (!host.Open() || !Succeeded(starting))
        return 1;
    using var services = starting.Result;
    var scene = new VelmoraScene();
    return host.Run(services.Platform, DevAccount.FromArguments(args, log)?.Around(scene) ?? scene);
}
finally
{
    // Whatever happened above, the embedded service is stopped before the process ends.
    try
    {
        starting.Wait(TimeSpan.FromSeconds(10));
    }
    catch (AggregateException ex)
    {
        log.Error("Start-up failed: " + ex.InnerException?.Message);
    }
    embedded?.Dispose();
}

static bool Succeeded(Task task)
{
    try
    {
        task.Wait();
        return true;
    }
    catch (AggregateException)
    {
        return false;
    }
}
