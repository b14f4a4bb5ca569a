using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>Windows: the secrets file is encrypted with the user's DPAPI key, so only this user on this machine can read it.</summary>
[SupportedOSPlatform("windows")]
public sealed class DpapiCredentialStore(string folder, ILog log) : EncryptedFileCredentialStore(folder, DataFileName, log)
{
    public const string DataFileName = "credentials.dpapi";

    private static readonly byte[] Entropy = Encoding.ASCII.GetBytes("Velmora credentials v1");

    protected override byte[] Protect(byte[] plain) =>
        ProtectedData.Protect(plain, Entropy, DataProtectionScope.CurrentUser);

    protected override byte[]? Unprotect(byte[] cipher)
    {
        try
        {
            return ProtectedData.Unprotect(cipher, Entropy, DataProtectionScope.CurrentUser);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }
}
