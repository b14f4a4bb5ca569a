using System.Runtime.InteropServices;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into a clean quit: the host ends the scene and saves, instead of
/// the runtime killing the process mid-write. A second signal, while the first is still being
/// served, ends the process the default way.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly Action quit;
    private readonly ILog log;
    private int received;

    private QuitSignals(Action quit, ILog log)
    {
        this.quit = quit;
        this.log = log;
    }

    public static QuitSignals Register(Action quit, ILog log)
    {
        var signals = new QuitSignals(quit, log);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                log.Error($"Signals: {signal} cannot be handled here ({e.Message})");
            }
        }
        return signals;
    }

    /// <summary>Signals served so far.</summary>
    public int Received => Volatile.Read(ref received);

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
            return;
        context.Cancel = true;
        log.Info($"Signals: {context.Signal} received, quitting");
        quit();
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
        registrations.Clear();
    }
}
