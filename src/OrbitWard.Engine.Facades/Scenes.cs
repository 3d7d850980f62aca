/*
 * Gives game code scene loading, object lookup and instantiation without an engine reference;
 * loading goes to the current engine's SceneManager, while FindFirst and Instantiate go to the
 * engine itself.
 */
namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's scene manager.</summary>
public static class Scenes
{
    private static SceneManager Manager => GameEngine.Current.Scenes;
    public static string ActiveSceneName => Manager.ActiveSceneName;
    public static void Load(string name) => Manager.Load(name);
    public static LoadOperation LoadInBackground(string name) => Manager.LoadInBackground(name);
    public static T? FindFirst<T>() where T : class => GameEngine.Current.FindFirst<T>();
    public static SceneObject Instantiate(Template template) => GameEngine.Current.Instantiate(template);
    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        GameEngine.Current.Instantiate(template, position, rotation, parent);
    /// <summary>
    /// Handlers are held by the manager, not here. Remove a handler while the engine it was added
    /// under is still current, since both accessors look the manager up afresh.
    /// </summary>
    public static event Action<string>? SceneLoaded
    {
        add => Manager.SceneLoaded += value;
        remove => Manager.SceneLoaded -= value;
    }
}
