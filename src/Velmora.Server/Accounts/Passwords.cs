using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Velmora.Server.Accounts;

/// <summary>PBKDF2 (HMAC-SHA512) through the framework's hasher, at the configured iteration count.</summary>
internal sealed class Passwords
{
    private static readonly object Nobody = new();
    private readonly PasswordHasher<object> hasher;
    private readonly Lazy<string> decoy;

    public Passwords(int iterations)
    {
        hasher = new PasswordHasher<object>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        decoy = new(() => hasher.HashPassword(Nobody, "decoy password for unknown accounts"));
    }

    public string Hash(string password) => hasher.HashPassword(Nobody, password);

    /// <summary>Verifies; <paramref name="rehash"/> is set when the stored hash used fewer iterations.</summary>
    public bool Verify(string storedHash, string password, out bool rehash)
    {
        var result = hasher.VerifyHashedPassword(Nobody, storedHash, password);
        rehash = result == PasswordVerificationResult.SuccessRehashNeeded;
        return result != PasswordVerificationResult.Failed;
    }

    /// <summary>Spends the time of one verification, so an unknown account answers as slowly as a known one.</summary>
    public void VerifyDecoy(string password) => hasher.VerifyHashedPassword(Nobody, decoy.Value, password);
}
