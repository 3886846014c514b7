namespace Lumivane.Engine;

/// <summary>Integer key-value store. (Placeholder: the file-backed store replaces it.)</summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _values = new();
    public static Preferences InMemory() => new();
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void Save() { }
}
