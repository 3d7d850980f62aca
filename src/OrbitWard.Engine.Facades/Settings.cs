/*
 * Reads configuration values by path from the current engine's settings; nothing can be written
 * through here.
 */
namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's settings.</summary>
public static class Settings
{
    private static EngineSettings Current => GameEngine.Current.Settings;

    /// <summary>
    /// The typed getters take the caller's fallback with each call, so defaults live at the call
    /// sites; GetStrings takes none.
    /// </summary>
    public static string GetString(string path, string fallback) => Current.GetString(path, fallback);
    public static double GetDouble(string path, double fallback) => Current.GetDouble(path, fallback);
    public static int GetInt(string path, int fallback) => Current.GetInt(path, fallback);
    public static bool GetBool(string path, bool fallback) => Current.GetBool(path, fallback);
    public static IReadOnlyList<string> GetStrings(string path) => Current.GetStrings(path);
}
