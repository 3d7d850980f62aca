/*
 * Gives engine tests a small world to act in: one engine with a set screen size, a headless host
 * to drive it, and scene objects carrying a collider or a camera. A test creates the kit, places
 * objects through its helpers, steps the host and reads the outcome. Disposing the kit disposes
 * the engine.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

/// <summary>A fresh engine on a manual clock with a headless host, and helpers to place world objects.</summary>
internal sealed class WorldTestKit : IDisposable
{
    public WorldTestKit(int width = 540, int height = 960)
    {
        // The fixed seed starts the random numbers of two kits alike, so a test repeats from run
        // to run.
        Engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, Seed = 7 });
        Engine.Screen.Resize(width, height);
        Host = new HeadlessHost(Engine);
    }

    public GameEngine Engine { get; }
    public HeadlessHost Host { get; }

    public SceneObject Sphere(string name, Vector3 position, float radius = 0.5f, int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var c = obj.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return obj;
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, Quaternion rotation, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    public Camera MainCamera(Vector3 position, Quaternion rotation)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj.AddComponent<Camera>();
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Records the trigger entries its object hears.</summary>
internal sealed class TriggerRecorder : Behaviour
{
    public readonly List<Collider> Entries = new();

    /// <summary>
    /// Entries stay in the order heard, repeats included: a collider that enters twice is listed
    /// twice. Exits are not recorded.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => Entries.Add(other);
}
