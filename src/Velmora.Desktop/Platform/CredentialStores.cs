/*
 * Chooses one ICredentialStore by platform: DPAPI on Windows, the Keychain on macOS when
 * available, a Secret Service keyring on Linux when it connects, and otherwise the AES-GCM file
 * store.
 */
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>Picks the best protected storage this system offers, and says which in one log line.</summary>
public static class CredentialStores
{
    public static ICredentialStore Create(string dataFolder, ILog log)
    {
        var folder = Path.Combine(dataFolder, "credentials");
        if (OperatingSystem.IsWindows())
        {
            log.Info("Credential store: Windows DPAPI (current user).");
            return new DpapiCredentialStore(folder, log);
        }
        if (OperatingSystem.IsMacOS() && KeychainCredentialStore.IsAvailable)
        {
            log.Info("Credential store: macOS Keychain.");
            return new KeychainCredentialStore(log);
        }
        // Stands where no connection is tried, as on macOS without the Keychain; on Linux
        // TryConnect overwrites it, so the fallback's log line carries the reason from that
        // attempt.
        var reason = "no keyring on this system";
        if (OperatingSystem.IsLinux())
        {
            if (SecretServiceCredentialStore.TryConnect(log, out reason) is { } keyring)
            {
                log.Info("Credential store: Secret Service keyring over D-Bus.");
                return keyring;
            }
        }
        log.Info($"Credential store: AES-GCM file with a per-install key in {folder} ({reason}).");
        return new AesGcmCredentialStore(folder, log);
    }
}
