/*
 * Keeps credentials in memory, with an empty string standing for a missing one.
 */
using Velmora.Engine;

namespace Velmora.Testing;

public sealed class FakeCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> secrets = [];

    public string Get(string key) => secrets.TryGetValue(key, out var v) ? v : "";

    public void Set(string key, string value)
    {
        // Storing null or empty deletes the key, and Get then returns "".
        if (string.IsNullOrEmpty(value))
            secrets.Remove(key);
        else
            secrets[key] = value;
    }
}
