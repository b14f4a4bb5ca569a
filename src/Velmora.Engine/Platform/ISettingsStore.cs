namespace Velmora.Engine;

/// <summary>Per-install key/value store. Reads name the default returned for an absent key.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>Writes pending changes to durable storage now (quit, reload).</summary>
    void Flush();
}
