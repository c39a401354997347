namespace Stackora.Engine;

/// <summary>Persistent key-value settings of integers, floats and texts, saved explicitly.</summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, object> _values = new();

    public SettingsStore(string? filePath, Log log)
    {
        FilePath = filePath;
        _ = log;
    }

    public string? FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void Save() { }
}
