/*
 * Exercises the stores that remember a login: the AES-GCM file store, the choice made by
 * CredentialStores.Create, and the Secret Service keyring. The file tests write with one store and
 * read with a new one on the same folder, so that values have to come from disk and not from
 * memory. They also look at the raw files for readable traces, permissions and reactions to
 * damage. A shared ListLog shows that problems are reported and that secrets stay out of the
 * lines.
 */
using System.Text;
using Velmora.Desktop.Platform;
using Velmora.Testing;

namespace Velmora.Desktop.Tests.Platform;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// Accents and symbols outside Latin-1 make the round trip fail if the text is not stored in a
    /// full Unicode encoding.
    /// </summary>
    private const string Secret = "mot de passe: Zoé♠€ 1234";
    private readonly TempFolder folder = new();
    private readonly ListLog log = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_file_store_keeps_the_secret_encrypted_with_an_owner_only_key()
    {
        new AesGcmCredentialStore(folder.Path, log).Set("mdp_user", Secret);

        var again = new AesGcmCredentialStore(folder.Path, log);
        Assert.Equal(Secret, again.Get("mdp_user"));
        Assert.Equal("", again.Get("other"));

        var cipher = File.ReadAllBytes(again.FilePath);
        // Latin-1 maps each byte to one character, so arbitrary bytes can be searched as text
        // without decoding errors.
        var text = Encoding.Latin1.GetString(cipher);
        Assert.DoesNotContain("mot de passe", text, StringComparison.Ordinal);
        Assert.DoesNotContain("mdp_user", text, StringComparison.Ordinal);
        // Catches a store that only encodes: the first 12 Base64 characters depend on the first 9
        // bytes alone, so they would appear unchanged whatever follows.
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret))[..12], text, StringComparison.Ordinal);
        // 32 bytes make an AES-256 key.
        Assert.Equal(32, File.ReadAllBytes(again.KeyPath).Length);
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(again.KeyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(again.FilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder.Path + "/"));
        }

        again.Set("mdp_user", "");
        Assert.Equal("", new AesGcmCredentialStore(folder.Path, log).Get("mdp_user"));
        Assert.Empty(log.All);
    }

    [Fact]
    public void Each_save_uses_a_fresh_nonce()
    {
        var store = new AesGcmCredentialStore(folder.Path, log);
        store.Set("mdp_user", "a");
        var first = File.ReadAllBytes(store.FilePath);
        store.Set("mdp_user", "b");
        // Saving "b" in between makes this a real change. The first and last files hold the same
        // text under the same key, so equal bytes would mean a repeated nonce, which breaks the
        // secrecy of GCM.
        store.Set("mdp_user", "a");
        Assert.NotEqual(first, File.ReadAllBytes(store.FilePath));
    }

    public static TheoryData<string> Damages => new() { "flip", "truncate", "new key", "no key" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_or_foreign_ciphertext_forgets_the_login_without_logging_it(string damage)
    {
        var store = new AesGcmCredentialStore(folder.Path, log);
        store.Set("mdp_user", Secret);
        var cipher = File.ReadAllBytes(store.FilePath);
        switch (damage)
        {
            case "flip":
                // One flipped bit is enough, because GCM authenticates the data and refuses to
                // decrypt it after any change.
                cipher[^1] ^= 1;
                File.WriteAllBytes(store.FilePath, cipher);
                break;
            case "truncate":
                File.WriteAllBytes(store.FilePath, cipher[..20]);
                break;
            case "new key":
                // A key of the right length but not the one used, so the failure has to come from
                // decryption and not from a length check.
                File.WriteAllBytes(store.KeyPath, new byte[32]);
                break;
            default:
                File.Delete(store.KeyPath);
                break;
        }

        var again = new AesGcmCredentialStore(folder.Path, log);
        Assert.Equal("", again.Get("mdp_user"));
        // One line for the damage, not one for each step that fails.
        Assert.Single(log.All);

        // The store recovers: a new login is remembered again.
        again.Set("mdp_user", "nouveau");
        Assert.Equal("nouveau", new AesGcmCredentialStore(folder.Path, log).Get("mdp_user"));
        // "Zo" is a piece of the first secret, so even part of it in a line is caught.
        Assert.DoesNotContain(log.All, l => l.Contains("Zo", StringComparison.Ordinal) || l.Contains("nouveau", StringComparison.Ordinal));
    }

    [Fact]
    public void The_chosen_store_is_named_in_one_log_line_and_works()
    {
        var store = CredentialStores.Create(folder.Path, log);
        // Has to be checked before Create is called again below, as that call may log its own
        // line.
        Assert.StartsWith("Credential store: ", Assert.Single(log.Infos));
        Assert.Empty(log.Errors);

        // Here (no keyring in the test environment) that is the file store.
        if (store is AesGcmCredentialStore)
        {
            // Only the file store is written to here; when a real keyring is chosen, this test
            // leaves its contents alone.
            store.Set("mdp_user", Secret);
            Assert.Equal(Secret, CredentialStores.Create(folder.Path, log).Get("mdp_user"));
        }
        Assert.DoesNotContain(log.All, l => l.Contains("Zo", StringComparison.Ordinal));
    }
}

/// <summary>
/// Talks to the user's real keyring, so it uses a key name of its own and ends by setting that key
/// to the empty text.
/// </summary>
public sealed class SecretServiceCredentialStoreTests
{
    // Runs where a desktop keyring answers (a desktop session, or dbus-run-session with gnome-keyring
    // unlocked); elsewhere there is nothing to talk to.
    [Fact]
    public void A_secret_round_trips_through_the_keyring_when_one_answers()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var log = new ListLog();
        using var store = SecretServiceCredentialStore.TryConnect(log, out var reason);
        // Set VELMORA_EXPECT_KEYRING=1 where a keyring is known to run, so a broken client cannot pass unseen.
        if (store is null)
        {
            // Without a keyring the test passes quietly, unless the variable is 1; then it fails
            // and shows the reason TryConnect gave.
            Assert.True(Environment.GetEnvironmentVariable("VELMORA_EXPECT_KEYRING") != "1", reason);
            return;
        }

        const string key = "velmora_test_secret";
        const string secret = "mot de passe: Zoé♠€ \"quoted\"";
        store.Set(key, secret);
        Assert.Equal(secret, store.Get(key));
        // A second Set under the same key has to replace the value; Get must not find the older
        // one.
        store.Set(key, "autre");
        Assert.Equal("autre", store.Get(key));
        store.Set(key, "");
        Assert.Equal("", store.Get(key));
        Assert.Empty(log.All);
    }
}
