/*
 * Asks the session bus, over a short-lived connection of its own, whether the keyring's bus name
 * is running or can be started. The answer is false outside Linux, without a bus address, on a bus
 * failure and when the deadline passes.
 */
using Tmds.DBus.Protocol;

namespace Velmora.Desktop.Platform;

/// <summary>Whether a Secret Service (a desktop keyring) answers on the D-Bus session bus, asked with a short deadline.</summary>
public static class SecretServiceProbe
{
    public const string BusName = "org.freedesktop.secrets";

    public static bool IsAvailable(TimeSpan? deadline = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            return false;
        try
        {
            var probe = Task.Run(async () =>
            {
                using var connection = new DBusConnection(DBusAddress.Session!);
                await connection.ConnectAsync().ConfigureAwait(false);
                var running = await connection.ListServicesAsync().ConfigureAwait(false);
                if (running.Contains(BusName))
                    return true;
                // A keyring that is not running yet still counts if the bus can start it on
                // demand.
                var activatable = await connection.ListActivatableServicesAsync().ConfigureAwait(false);
                return activatable.Contains(BusName);
            });
            // Result is read only after Wait succeeded; on a timeout it would block.
            return probe.Wait(deadline ?? TimeSpan.FromSeconds(2)) && probe.Result;
        }
        catch (AggregateException)
        {
            return false;
        }
    }
}
