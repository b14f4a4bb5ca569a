/*
 * Keeps settings in a dictionary of boxed values, so a test can inspect them without any disk
 * access. The typed setters share one path that stores the value and counts the write, the getters
 * read the same dictionary, and a flush only raises its counter.
 */
using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>An in-memory settings store that counts writes and flushes.</summary>
public sealed class FakeSettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> values = [];

    public int Writes { get; private set; }
    public int Flushes { get; private set; }

    public IReadOnlyDictionary<string, object> Values => values;

    /// <summary>
    /// A value stored under another type counts as missing: after SetFloat("x", 1f), GetInt("x", 5)
    /// returns 5.
    /// </summary>
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value);
    public void DeleteKey(string key) => values.Remove(key);
    public void Flush() => Flushes++;

    private void Set(string key, object value)
    {
        values[key] = value;
        Writes++;
    }
}
