/*
 * Holds secrets in a dictionary that mirrors one encrypted file. The first Get or Set fills it by
 * reading the file and passing it to the subclass's Unprotect; a Set that changes something
 * serializes the whole dictionary, encrypts it with Protect and replaces the file. One lock covers
 * lookups, loading and saving. The file failures caught here are logged and not thrown, so after a
 * failed save the new value lives in memory only.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>
/// Secrets kept as one encrypted JSON object in a file of their own; subclasses choose the cipher.
/// Every change rewrites the file atomically. Values are never logged.
/// </summary>
public abstract class EncryptedFileCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> secrets = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private bool loaded;

    protected EncryptedFileCredentialStore(string folder, string fileName, ILog log)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        Log = log;
    }

    public string Folder { get; }
    public string FilePath { get; }
    protected ILog Log { get; }

    /// <summary>
    /// An absent key gives the empty string, which Set treats as removal, so callers can take "" to
    /// mean that no secret is held.
    /// </summary>
    public string Get(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            return secrets.TryGetValue(key, out var value) ? value : "";
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (string.IsNullOrEmpty(value))
            {
                // Removing a key that is not there changes nothing, so the file is not rewritten.
                if (!secrets.Remove(key))
                    return;
            }
            else if (secrets.TryGetValue(key, out var old) && old == value)
            {
                return;
            }
            else
            {
                secrets[key] = value;
            }
            // Saved while the gate is still held, so files are written in the same order as the
            // changes.
            Save();
        }
    }

    protected abstract byte[] Protect(byte[] plain);

    /// <summary>The plain bytes, or null when the data cannot be decrypted (other key, tampered, damaged).</summary>
    protected abstract byte[]? Unprotect(byte[] cipher);

    protected void EnsureFolder()
    {
        // The overload with a mode is not supported on Windows. Elsewhere the owner-only mode
        // applies when the folder is created; a folder that already exists keeps its own.
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(Folder);
        else
            Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private void EnsureLoaded()
    {
        if (loaded)
            return;
        // Set before the attempt, so the file is read once per instance, and after a failed read
        // the dictionary simply starts empty.
        loaded = true;
        byte[] cipher;
        try
        {
            if (!File.Exists(FilePath))
                return;
            cipher = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Credentials in {FilePath} could not be read ({e.Message}); none remembered.");
            return;
        }

        byte[]? plain = null;
        try
        {
            plain = Unprotect(cipher);
            if (plain is null)
            {
                Log.Error($"Credentials in {FilePath} could not be decrypted; none remembered.");
                return;
            }
            // Parsing finishes before anything is copied, so damaged JSON adds no partial set of
            // secrets.
            var read = JsonSerializer.Deserialize(plain, CredentialJson.Default.DictionaryStringString);
            if (read is null)
                return;
            foreach (var (key, value) in read)
                secrets[key] = value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"Credentials in {FilePath} are damaged or unreadable ({e.GetType().Name}); none remembered.");
        }
        finally
        {
            // Wipes the decrypted bytes on the early returns and on exceptions as well.
            if (plain is not null)
                CryptographicOperations.ZeroMemory(plain);
        }
    }

    private void Save()
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(secrets, CredentialJson.Default.DictionaryStringString);
        try
        {
            EnsureFolder();
            // Protect runs before the write starts, so a failed encryption leaves the existing
            // file as it was.
            AtomicFile.Write(FilePath, Protect(plain));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"Credentials could not be saved to {FilePath} ({e.GetType().Name}).");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CredentialJson : System.Text.Json.Serialization.JsonSerializerContext;
