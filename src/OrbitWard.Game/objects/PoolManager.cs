using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// One list of instances per template, made in advance and reused. A template is the <see cref="PoolObject"/>
/// on a <see cref="Template"/>'s prototype (<c>template.GetComponent&lt;PoolObject&gt;()</c>); its key is the
/// prototype's identity, which is the template's (<see cref="Template.InstanceId"/>), and instances are fresh
/// runs of the template's recipe. Lists never shrink; the instances go with the scene.
/// </summary>
public sealed class PoolManager : Behaviour
{
    public static PoolManager? singleton => CurrentRun.Get<PoolManager>();

    public Dictionary<int, List<PoolObject>> poolDictionary = new();
    private int instancesMade;

    protected override void Awake()
    {
        if (!Engine.RunWide.Claim(this)) DestroyImmediate(this);
    }

    public void AddObjectToPoolDictionary(Template template, int size) =>
        AddObjectToPoolDictionary(PoolObjectOf(template), size);

    public void AddObjectToPoolDictionary(PoolObject? newPoolObject, int size)
    {
        if (!newPoolObject.IsAlive())
        {
            Log.Error("You've tried to add a PoolObject to our dictionary, but it is missing.");
            return;
        }
        var key = newPoolObject.SceneObject.InstanceId;
        if (poolDictionary.ContainsKey(key))
        {
            Log.Warning("You've tried to add a new PoolObject to our dictionary, but it already contains the object.");
            return;
        }
        var list = new List<PoolObject>();
        for (var i = 0; i < size; i++)
            if (!InstantiateNewPoolObject(newPoolObject, list)) return;
        // Only a full list enters the map: instances made meanwhile may register other templates.
        poolDictionary[key] = list;
    }

    public PoolObject? GetObjectFromPool(Template template) => GetObjectFromPool(PoolObjectOf(template));

    /// <summary>A free instance, still inactive: the caller activates it before asking again.</summary>
    public PoolObject? GetObjectFromPool(PoolObject? poolObject)
    {
        if (!poolObject.IsAlive() || !poolDictionary.TryGetValue(poolObject.SceneObject.InstanceId, out var list))
        {
            Log.Error("You are trying to get a PoolObject that doesn't exist in our poolDictionary. Please make sure that you add the pool object before trying to get them.");
            return null;
        }
        foreach (var instance in list)
            if (!instance.active && instance.IsAlive() && instance.SceneObject.IsAlive()) return instance;
        return InstantiateNewPoolObject(poolObject, list) ? list[^1] : null;
    }

    public void DisablePoolObjectList(PoolObject? poolObject)
    {
        if (!poolObject.IsAlive() || !poolDictionary.TryGetValue(poolObject.SceneObject.InstanceId, out var list))
        {
            var name = poolObject.IsAlive() ? poolObject.SceneObject.Name : "null";
            Log.Warning("You've tried to disable all pool objects but you didn't add the current pool object to the dictionary. Pool object: " + name);
            return;
        }
        foreach (var instance in list)
            if (instance.IsAlive()) instance.DisablePoolObject();
    }

    public void DisablePoolObjectList(Template template) => DisablePoolObjectList(PoolObjectOf(template));

    private bool InstantiateNewPoolObject(PoolObject poolObjectToSpawn, List<PoolObject> poolListToAdd)
    {
        var source = poolObjectToSpawn.SceneObject.SourceTemplate;
        if (source is null)
        {
            Log.Error($"The pool object {poolObjectToSpawn.SceneObject.Name} was not made from a template; no instance was made.");
            return false;
        }
        // The instance's creation steps (clickables register their particle templates) run inside this call.
        var instance = Engine.Instantiate(source, Vector3.Zero, Quaternion.Identity, null);
        var pooled = instance.GetComponent<PoolObject>();
        if (pooled is null)
        {
            Log.Error($"The template {source.Name} has no PoolObject on its root; no instance was made.");
            DestroyImmediate(instance);
            return false;
        }
        pooled.DisablePoolObject();
        poolListToAdd.Add(pooled);
        // Each instance waits on at most one delayed call to free itself, and a relaunch can leave a cancelled one
        // beside it until the frame's sweep: room for two each, made now rather than at a late new most in play.
        Engine.Routines.ReserveCalls(2 * ++instancesMade);
        return true;
    }

    private static PoolObject? PoolObjectOf(Template? template) => template?.GetComponent<PoolObject>();
}
