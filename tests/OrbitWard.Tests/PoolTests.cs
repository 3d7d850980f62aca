/*
 * Drives the pool manager of a freshly loaded pool scene through registration, hand-out,
 * activation and disabling, and checks the resulting lists and log entries. Templates are
 * registered with a count, and the tests read the pool's dictionary directly by the template's
 * InstanceId. Handing out an instance does not mark it as taken: only ActivatePoolObject does, so
 * the tests activate each one before asking for the next. xUnit builds the class anew for each
 * test, so the pool starts empty and log counts add up only within one test.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// Log entries are counted by this text, so rewording the pool manager's message means changing
    /// it here too.
    /// </summary>
    private const string AlreadyContains = "You've tried to add a new PoolObject to our dictionary, but it already contains the object.";
    private const string NotInDictionary = "You are trying to get a PoolObject that doesn't exist in our poolDictionary. Please make sure that you add the pool object before trying to get them.";

    private readonly GameFixture game = new(useDataFolder: false);
    private readonly PoolManager pool;

    /// <summary>
    /// Field initialisers run before the constructor body, so the game already exists when its pool
    /// scene is loaded.
    /// </summary>
    public PoolTests() => pool = game.LoadPoolScene();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The root gets its PoolObject before the extra step runs. Two calls with the same name still
    /// give two templates with different ids.
    /// </summary>
    private static Template Poolable(string name, Action<SceneObject>? more = null) => new(name, root =>
    {
        root.AddComponent<PoolObject>();
        more?.Invoke(root);
    });

    private static PoolObject Of(Template t) => t.GetComponent<PoolObject>()!;

    [Fact]
    public void Instances_are_reused_in_creation_order_and_the_pool_grows_one_at_a_time()
    {
        var rock = Poolable("Rock");
        pool.AddObjectToPoolDictionary(Of(rock), 3);

        var list = pool.poolDictionary[rock.InstanceId];
        Assert.Equal(3, list.Count);
        Assert.All(list, p => Assert.False(p.active || p.SceneObject.ActiveSelf));
        Assert.All(list, p => Assert.Same(rock, p.SceneObject.SourceTemplate));

        var first = pool.GetObjectFromPool(Of(rock))!;
        // Asking again without activating returns the same instance, because a request reserves
        // nothing.
        Assert.Same(first, pool.GetObjectFromPool(Of(rock)));   // not yet activated: the same one again
        Assert.False(first.SceneObject.ActiveSelf);             // handed out inactive

        var handedOut = new List<PoolObject>();
        // Four requests meet three instances: passes 0 to 2 take list[0] to list[2], and pass 3
        // finds none free, so the pool appends list[3].
        for (var i = 0; i < 4; i++)
        {
            var p = pool.GetObjectFromPool(rock)!;
            p.ActivatePoolObject();
            handedOut.Add(p);
        }
        Assert.Equal(list.Take(3), handedOut.Take(3));
        Assert.Equal(4, list.Count);
        Assert.Same(list[3], handedOut[3]);

        // With all four active, freeing index 1 leaves exactly one candidate, so the next request
        // must return it and the count stays at 4.
        handedOut[1].DisablePoolObject();
        Assert.Same(handedOut[1], pool.GetObjectFromPool(rock));
        Assert.Equal(4, list.Count);
    }

    [Fact]
    public void Registering_twice_warns_and_keeps_the_first_list()
    {
        var rock = Poolable("Rock");
        pool.AddObjectToPoolDictionary(Of(rock), 3);
        // The second count is ignored: the key exists, so the list keeps its 3 instances and a
        // warning is logged.
        pool.AddObjectToPoolDictionary(Of(rock), 10);

        Assert.Equal(3, pool.poolDictionary[rock.InstanceId].Count);
        Assert.Equal(1, game.CountLogs(AlreadyContains, LogLevel.Warning));

        // A count of 0 still creates the key with an empty list. The call with -2 then meets an
        // existing key, which brings the warnings from 1 to 2.
        var empty = Poolable("Nothing");
        pool.AddObjectToPoolDictionary(Of(empty), 0);
        pool.AddObjectToPoolDictionary(Of(empty), -2);
        Assert.Empty(pool.poolDictionary[empty.InstanceId]);
        Assert.Equal(2, game.CountLogs(AlreadyContains, LogLevel.Warning));
    }

    [Fact]
    public void An_unregistered_template_gives_nothing_and_two_templates_never_share_a_pool()
    {
        var rock = Poolable("Rock");
        // Shares the name but not the InstanceId, so a pool keyed by name would wrongly hand out a
        // rock here.
        var twin = Poolable("Rock");
        pool.AddObjectToPoolDictionary(Of(rock), 1);

        Assert.Null(pool.GetObjectFromPool(Of(twin)));
        // The cast selects the PoolObject overload. A null logs the same error as an unregistered
        // template, hence two errors.
        Assert.Null(pool.GetObjectFromPool((PoolObject?)null));
        Assert.Equal(2, game.CountLogs(NotInDictionary, LogLevel.Error));

        // An instance is not a key either.
        var instance = pool.GetObjectFromPool(rock)!;
        Assert.Null(pool.GetObjectFromPool(instance));
        Assert.Equal(3, game.CountLogs(NotInDictionary, LogLevel.Error));
    }

    [Fact]
    public void Disabling_a_list_frees_every_instance_of_that_template_only()
    {
        var rock = Poolable("Rock");
        var star = Poolable("Star");
        pool.AddObjectToPoolDictionary(Of(rock), 2);
        pool.AddObjectToPoolDictionary(Of(star), 1);
        // The second slot is filled only after the first rock is activated; requested together,
        // both would be the same instance.
        var rocks = new[] { pool.GetObjectFromPool(rock)!, null! };
        rocks[0].ActivatePoolObject();
        rocks[1] = pool.GetObjectFromPool(rock)!;
        rocks[1].ActivatePoolObject();
        var s = pool.GetObjectFromPool(star)!;
        s.ActivatePoolObject();

        pool.DisablePoolObjectList(Of(rock));

        Assert.All(rocks, r => Assert.False(r.active || r.SceneObject.ActiveSelf));
        Assert.True(s.active && s.SceneObject.ActiveSelf);

        // This template was never registered, so the call only warns, naming the template at the
        // end of the message.
        pool.DisablePoolObjectList(Of(Poolable("Comet")));
        Assert.True(game.Logged("You've tried to disable all pool objects but you didn't add the current pool object to the dictionary. Pool object: Comet", LogLevel.Warning));
        // No template at all is named as "null".
        pool.DisablePoolObjectList((PoolObject?)null);
        Assert.True(game.Logged("You've tried to disable all pool objects but you didn't add the current pool object to the dictionary. Pool object: null", LogLevel.Warning));
    }

    /// <summary>Registers its effect template while it is created, as the clickable objects do.</summary>
    private sealed class RegistersEffect : Behaviour
    {
        /// <summary>
        /// Static because AddComponent takes no arguments: the test has to set the template here
        /// before any instance is created.
        /// </summary>
        public static Template? Effect;
        public static readonly List<bool> EffectRegisteredWhenCreated = new();

        /// <summary>
        /// Looks up the key before registering it, so each entry tells whether an earlier instance
        /// had already done so.
        /// </summary>
        protected override void Awake()
        {
            EffectRegisteredWhenCreated.Add(PoolManager.singleton!.poolDictionary.ContainsKey(Effect!.InstanceId));
            PoolManager.singleton.AddObjectToPoolDictionary(Effect, 1);
        }
    }

    [Fact]
    public void Instances_run_their_creation_step_inside_registration_and_may_register_other_templates()
    {
        RegistersEffect.Effect = Poolable("Spark");
        // Static lists outlive a test, so entries from before must be cleared.
        RegistersEffect.EffectRegisteredWhenCreated.Clear();
        var rock = Poolable("Rock", root => root.AddComponent<RegistersEffect>());

        // Creating the three rocks runs Awake three times inside this call, so the dictionary
        // gains the effect's key while the rock's registration is still under way.
        pool.AddObjectToPoolDictionary(Of(rock), 3);

        // The first rock finds no effect key and adds it; the second and third find it, and their
        // repeated registrations cause the two warnings counted below.
        Assert.Equal([false, true, true], RegistersEffect.EffectRegisteredWhenCreated);
        Assert.Single(pool.poolDictionary[RegistersEffect.Effect.InstanceId]);
        Assert.Equal(3, pool.poolDictionary[rock.InstanceId].Count);
        Assert.Equal(2, game.CountLogs(AlreadyContains, LogLevel.Warning));
    }

    [Fact]
    public void A_second_pool_manager_removes_only_its_component()
    {
        var second = new SceneObject("Another");
        second.AddComponent<PoolManager>();

        Assert.Same(pool, PoolManager.singleton);
        Assert.True(second.IsAlive());
        Assert.Null(second.GetComponent<PoolManager>());
    }

    [Fact]
    public void The_pool_goes_with_its_scene_and_the_next_scene_publishes_a_new_one()
    {
        var rock = Poolable("Rock");
        pool.AddObjectToPoolDictionary(Of(rock), 2);
        // Copied to a separate list, so the instances can still be checked whatever happens to the
        // pool's own list on unloading.
        var instances = pool.poolDictionary[rock.InstanceId].ToList();

        game.LoadPoolScene();

        Assert.False(pool.IsAlive());
        Assert.All(instances, p => Assert.False(p.SceneObject.IsAlive()));
        Assert.True(PoolManager.singleton.IsAlive());
        Assert.NotSame(pool, PoolManager.singleton);
    }
}
