namespace OrbitWard.Engine;

// Placeholder until the SQLite store lands.
public sealed class KeyValueStore : IDisposable
{
    private readonly Dictionary<string, object> values = new();
    public static KeyValueStore Open(string dataFolder, Func<DateTime>? now = null) => new();
    public static KeyValueStore InMemory() => new();
    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() { }
    public string DumpJson() => "{}";
    public void Dispose() { }
}
