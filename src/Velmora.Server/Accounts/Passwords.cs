using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Velmora.Server.Accounts;

/// <summary>
/// PBKDF2 (HMAC-SHA512) through the framework's hasher, at the configured iteration count. One hash costs
/// about a seventh of a second of a core, so the async forms run at most one per core at a time and the
/// rest wait without holding a thread: a burst of logins cannot starve the game's other requests.
/// </summary>
internal sealed class Passwords : IDisposable
{
    private readonly SemaphoreSlim cores = new(Environment.ProcessorCount);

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

    public Task<string> HashAsync(string password) => Limited(() => Hash(password));

    /// <summary>The verification's result and whether the stored hash should be renewed.</summary>
    public Task<(bool Valid, bool Rehash)> VerifyAsync(string storedHash, string password) =>
        Limited(() => (Verify(storedHash, password, out var rehash), rehash));

    public Task VerifyDecoyAsync(string password) => Limited(() =>
    {
        VerifyDecoy(password);
        return true;
    });

    private async Task<T> Limited<T>(Func<T> work)
    {
        await cores.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(work).ConfigureAwait(false);
        }
        finally
        {
            cores.Release();
        }
    }

    public void Dispose() => cores.Dispose();
}
