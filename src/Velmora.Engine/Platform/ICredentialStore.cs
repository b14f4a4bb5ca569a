namespace Velmora.Engine;

/// <summary>Secrets kept encrypted at rest (the remembered password). Values never reach a log.</summary>
public interface ICredentialStore
{
    /// <summary>The stored secret, or the empty text when none.</summary>
    string Get(string key);

    /// <summary>Stores the secret; the empty text removes it.</summary>
    void Set(string key, string value);
}
