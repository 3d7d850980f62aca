namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's key-value store.</summary>
public static class Store
{
    private static KeyValueStore S => GameEngine.Current.Store;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>True when every pending write is now durable.</summary>
    public static bool Save() => S.Save();
}
