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
        // Talking to the Secret Service itself is not written yet; its presence is only noted.
        var keyring = OperatingSystem.IsLinux() && SecretServiceProbe.IsAvailable()
            ? "a Secret Service answers on D-Bus but is not used yet"
            : "no keyring answered";
        log.Info($"Credential store: AES-GCM file with a per-install key in {folder} ({keyring}).");
        return new AesGcmCredentialStore(folder, log);
    }
}
