/*
 * Encrypts and decrypts the credential bytes through the two overrides, Protect and Unprotect, of
 * its base class. Both get the key from LoadKey, which may create one only for Protect, and both
 * wipe their copy of it when done. Protect puts a version byte, the nonce and the tag ahead of the
 * ciphertext, and Unprotect relies on that exact layout.
 */
using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>
/// The fallback where no keyring answers: AES-256-GCM with a random per-install key kept in a file only the
/// user may read (0600), the ciphertext in a file of its own. It protects against the file being copied
/// without the key (backups, a shared folder), not against code running as the same user.
/// </summary>
public sealed class AesGcmCredentialStore : EncryptedFileCredentialStore
{
    public const string KeyFileName = "credentials.key";
    public const string DataFileName = "credentials.bin";

    private const byte FormatVersion = 1;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    /// <summary>
    /// Authenticated with the ciphertext but not stored in it, so changing this text makes existing
    /// files fail their tag check.
    /// </summary>
    private static readonly byte[] AssociatedData = Encoding.ASCII.GetBytes("Velmora credentials v1");

    public AesGcmCredentialStore(string folder, ILog log)
        : base(folder, DataFileName, log)
    {
        KeyPath = Path.Combine(folder, KeyFileName);
    }

    public string KeyPath { get; }

    protected override byte[] Protect(byte[] plain)
    {
        // With create set, LoadKey returns a key or throws, hence the null-forgiving operator.
        var key = LoadKey(create: true)!;
        try
        {
            // For 100 plain bytes this is 129: version at 0, nonce from 1, tag from 13, ciphertext
            // from 29.
            var output = new byte[1 + NonceSize + TagSize + plain.Length];
            output[0] = FormatVersion;
            var nonce = output.AsSpan(1, NonceSize);
            // GCM breaks down if a nonce repeats under one key, so each call draws a new one.
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(key, TagSize);
            aes.Encrypt(nonce, plain, output.AsSpan(1 + NonceSize + TagSize), output.AsSpan(1 + NonceSize, TagSize), AssociatedData);
            return output;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    protected override byte[]? Unprotect(byte[] cipher)
    {
        // Even empty plaintext yields 29 bytes, so anything shorter cannot be sliced below.
        if (cipher.Length < 1 + NonceSize + TagSize || cipher[0] != FormatVersion)
            return null;
        var key = LoadKey(create: false);
        if (key is null)
            return null;
        try
        {
            var plain = new byte[cipher.Length - 1 - NonceSize - TagSize];
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(cipher.AsSpan(1, NonceSize), cipher.AsSpan(1 + NonceSize + TagSize), cipher.AsSpan(1 + NonceSize, TagSize), plain, AssociatedData);
            return plain;
        }
        catch (AuthenticationTagMismatchException)
        {
            // Altered data and a key that has since been replaced both end here, and the caller
            // sees null.
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private byte[]? LoadKey(bool create)
    {
        if (File.Exists(KeyPath))
        {
            if (!OperatingSystem.IsWindows())
            {
                // Someone loosened it; take it back to owner-only before trusting it again.
                const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                if (File.GetUnixFileMode(KeyPath) != ownerOnly)
                    File.SetUnixFileMode(KeyPath, ownerOnly);
            }
            var key = File.ReadAllBytes(KeyPath);
            if (key.Length == KeySize)
                return key;
            CryptographicOperations.ZeroMemory(key);
            if (!create)
                return null;
            // Falls through to the creation below, which overwrites the damaged key file.
            Log.Error($"Credential key {KeyPath} is damaged; a new one is made and remembered logins are forgotten.");
        }
        else if (!create)
        {
            return null;
        }

        EnsureFolder();
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        // Stored before it is returned, so a failed write throws and nothing is encrypted under a
        // key that was not saved.
        AtomicFile.Write(KeyPath, fresh);
        return fresh;
    }
}
