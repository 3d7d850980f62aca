/*
 * Checks the engine's lifecycle rules by running small scenes and comparing what the behaviours
 * did with what was expected. A test acts through f.Engine, moves time on with f.Host, then reads
 * object state, the log or Recorder.Journal, a static list to which Recorder behaviours add lines.
 * Because that list outlives a test, a test that compares it clears it before creating its engine.
 * Where an assertion stands between a request and RunFrame, it fixes whether the effect comes at
 * once or only with the frame, so that order must be kept.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

[Collection("journal")]
public class LifecycleTests
{
    private static SceneCatalog TwoScenes() => new SceneCatalog()
        .Add("A", _ =>
        {
            var first = new SceneObject("first").AddComponent<Recorder>();
            first.Label = "a1";
            // Designer values are set after AddComponent; Awake must still see them.
            var second = new SceneObject("second").AddComponent<Recorder>();
            second.Label = "a2";
        })
        .Add("B", _ => { new SceneObject("b").AddComponent<Recorder>().Label = "b1"; });

    [Fact]
    public void Scene_load_runs_every_creation_step_before_any_start_with_the_loaded_event_between()
    {
        Recorder.Journal.Clear();
        using var f = new EngineFixture(TwoScenes());
        // Attached before the load, so that the event leaves its own line in the journal. Its
        // place in the list proves that it comes after the last OnEnable and before the first
        // Start.
        f.Engine.Scenes.SceneLoaded += name => Recorder.Journal.Add($"loaded {name}");
        f.Engine.Scenes.LoadNow("A");
        f.Host.RunFrame();

        Assert.Equal(new[]
        {
            "Awake a1", "OnEnable a1", "Awake a2", "OnEnable a2", "loaded A",
            "Start a1", "Start a2", "Update a1", "Update a2",
        }, Recorder.Journal);

        Recorder.Journal.Clear();
        f.Engine.Scenes.Load("B");
        Assert.Empty(Recorder.Journal); // takes effect after the frame
        f.Host.RunFrame();
        Assert.Equal(new[]
        {
            "OnDisable a1", "OnDestroy a1", "OnDisable a2", "OnDestroy a2", "Awake b1", "OnEnable b1", "loaded B",
        }, Recorder.Journal);
        Assert.Equal("B", f.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Objects_marked_to_survive_keep_their_state_and_scene_objects_die()
    {
        Recorder.Journal.Clear();
        using var f = new EngineFixture(TwoScenes());
        f.Engine.Scenes.LoadNow("A");
        var keeper = new SceneObject("keeper").AddComponent<Recorder>();
        keeper.SceneObject.KeepAcrossSceneLoads();
        // Taken after keeper exists, so this relies on FindFirst returning one of scene A's
        // recorders, which were made earlier. Were it to return keeper, the last two assertions
        // would fail.
        var sceneOnly = f.Engine.FindFirst<Recorder>()!;
        f.Host.RunFrames(3);
        var updates = keeper.Updates;

        f.Engine.Scenes.Load("B");
        f.Host.RunFrame();
        f.Host.RunFrame();

        Assert.True(keeper.IsAlive());
        // The switch costs the keeper no frame: if the count stood at 3 when B was requested, it
        // must be 5 after these two frames.
        Assert.Equal(updates + 2, keeper.Updates);
        Assert.False(sceneOnly.IsAlive());
        Assert.False(sceneOnly.SceneObject.IsAlive());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_immediate_does_not()
    {
        using var f = new EngineFixture();
        var later = new SceneObject("later");
        var child = new SceneObject("child", later.Transform);
        var now = new SceneObject("now");
        SceneObject? nothing = null;

        // Destroy only marks the object, which still counts as alive until the frame ends. Its
        // child goes with it then, though only the parent was named.
        EngineObject.Destroy(later);
        Assert.True(later.IsAlive());
        EngineObject.DestroyImmediate(now);
        Assert.False(now.IsAlive());
        f.Host.RunFrame();

        Assert.False(later.IsAlive());
        Assert.False(child.IsAlive());
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check of their own.
        Assert.False(nothing.IsAlive());
        // Objects without behaviours leave the engine's list at the flush too, so per-frame walks do not keep visiting them.
        Assert.DoesNotContain(later, f.Engine.World.Objects);
        Assert.DoesNotContain(child, f.Engine.World.Objects);
        Assert.DoesNotContain(now, f.Engine.World.Objects);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_first_becomes_active()
    {
        Recorder.Journal.Clear();
        using var f = new EngineFixture();
        var parent = new SceneObject("parent");
        // Switched off before the child exists, so the recorder joins an object that is itself
        // switched on but inactive through its parent. The frame that follows must leave the
        // journal empty.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent<Recorder>().Label = "c";
        f.Host.RunFrame();
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake c", "OnEnable c" }, Recorder.Journal);
        // Switching off and on again adds OnDisable and OnEnable but no second Awake: a component
        // wakes only the first time.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake c", "OnEnable c", "OnDisable c", "OnEnable c" }, Recorder.Journal);
    }

    [Fact]
    public void Background_load_holds_at_nine_tenths_until_activation_is_allowed()
    {
        Recorder.Journal.Clear();
        using var f = new EngineFixture(TwoScenes());
        f.Engine.Scenes.LoadNow("A");
        var op = f.Engine.Scenes.LoadInBackground("B");
        // Must be set before the first frame, or the load could activate B on its own.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 30; i++) { f.Host.RunFrame(); seen.Add(op.Progress); }

        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.True(seen.Distinct().Count() > 3, "progress should be observable over several frames");
        Assert.DoesNotContain("Awake b1", Recorder.Journal);
        Assert.Equal("A", f.Engine.Scenes.ActiveSceneName);

        op.AllowActivation = true;
        f.Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", f.Engine.Scenes.ActiveSceneName);
        Assert.Contains("Awake b1", Recorder.Journal);
        // One line per scene that became active, the background one only once it was let in.
        Assert.Equal(["Scene loaded: A", "Scene loaded: B"],
            f.Engine.Logger.Captured.Where(e => e.Text.StartsWith("Scene loaded")).Select(e => e.Text));
    }

    [Fact]
    public void One_collection_follows_each_load_once_its_first_pictures_are_drawn_and_none_in_steady_frames()
    {
        using var f = new EngineFixture(TwoScenes());
        var collections = new List<long>();
        // The callback only notes the frame number, so no real collection is asked for here.
        // Reporting zero bytes allocated makes the heap look still, so the extra collection for a
        // settled heap has no cause and one entry per load is expected.
        var after = new CollectionAfterLoad(f.Engine.Scenes, () => collections.Add(f.Engine.FrameCount), allocated: () => 0);
        void Picture() { f.Host.RunFrame(); after.AfterPicture(); }
        f.Engine.Scenes.LoadNow("A");
        for (var i = 0; i < 40; i++) Picture();
        // No frame had run at the time of the load, so the Nth picture is drawn with FrameCount at
        // N.
        Assert.Equal([CollectionAfterLoad.PicturesAfterLoad], collections);

        var op = f.Engine.Scenes.LoadInBackground("B");
        long activated = 0;
        op.Completed += _ => activated = f.Engine.FrameCount;
        for (var i = 0; i < 60; i++) Picture();
        Assert.True(op.IsDone);
        // The background scene becomes active inside a frame, and that frame's own picture already
        // counts as the first. With activation in frame 50 and three pictures wanted, they would
        // be those of frames 50, 51 and 52, and 52 is 50 + 3 - 1.
        Assert.Equal([CollectionAfterLoad.PicturesAfterLoad, activated + CollectionAfterLoad.PicturesAfterLoad - 1], collections);
    }

    [Theory]
    // Bytes allocated in each burst after the load's collection, then the pictures the heap stays still: collections.
    [InlineData(2_000_000, CollectionAfterLoad.QuietPictures, 2)]   // settled after two megabytes: collected again
    [InlineData(2_000_000, CollectionAfterLoad.QuietPictures - 1, 1)]   // not yet settled
    [InlineData(CollectionAfterLoad.SettledGarbageBytes - 1, 500, 1)]   // settled, but too little to be worth a pause
    public void A_heap_that_settles_after_a_megabyte_or_more_of_new_allocation_is_collected_once_more(long burst, int stillPictures, int expected)
    {
        using var f = new EngineFixture(TwoScenes());
        var collections = 0;
        long total = 0;
        var after = new CollectionAfterLoad(f.Engine.Scenes, () => collections++, allocated: () => total);
        f.Engine.Scenes.LoadNow("A");
        after.AfterPicture();
        after.AfterPicture();
        Assert.Equal(1, collections);
        // Allocation spread over several pictures (uploads one a frame), then none.
        for (var i = 0; i < 10; i++)
        {
            // Spreads the burst over ten pictures without losing the remainder of the division,
            // which goes into the first. A burst of 1,234,567 gives 123,463 and then nine times
            // 123,456. The third case needs this to end exactly one byte under the limit.
            total += burst / 10 + (i == 0 ? burst % 10 : 0);
            after.AfterPicture();
        }
        for (var i = 0; i < stillPictures; i++) after.AfterPicture();
        Assert.Equal(expected, collections);
        // However long the heap then stays still, it is collected at most once more, and never again and again.
        for (var i = 0; i < 1000; i++) after.AfterPicture();
        // By now the case that was one picture short has settled too, so only the size of the
        // burst decides: 2 collections from SettledGarbageBytes upwards, otherwise 1.
        Assert.Equal(burst >= CollectionAfterLoad.SettledGarbageBytes ? 2 : 1, collections);
    }

    [Fact]
    public void An_unknown_scene_logs_an_error_and_changes_nothing()
    {
        using var f = new EngineFixture(TwoScenes());
        f.Engine.Scenes.LoadNow("A");
        f.Engine.Scenes.Load("a"); // names compare exactly
        f.Host.RunFrame();
        Assert.Equal("A", f.Engine.Scenes.ActiveSceneName);
        Assert.Contains(f.Engine.Logger.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("'a'"));
        Assert.True(f.Engine.Scenes.LoadInBackground("nope").Failed);
    }

    private sealed class LoadsNowInUpdate : Behaviour
    {
        protected override void Update() => SceneObject.Engine.Scenes.LoadNow("B");
    }

    [Fact]
    public void A_scene_loaded_at_once_from_an_update_leaves_the_rest_of_the_frame_intact()
    {
        Recorder.Journal.Clear();
        using var f = new EngineFixture(TwoScenes());
        // First in update order, so the behaviours the load destroys come after it in the same loop.
        var loader = new SceneObject("loader");
        loader.AddComponent<LoadsNowInUpdate>();
        // Marked before A is loaded, as the loader has to outlive that load as well as its own
        // switch to B.
        loader.KeepAcrossSceneLoads();
        f.Engine.Scenes.LoadNow("A");
        var later = f.Engine.FindFirst<Recorder>()!;

        f.Host.RunFrame();
        Assert.Equal("B", f.Engine.Scenes.ActiveSceneName);
        // The frame ran to its end although the load inside it destroyed recorders still waiting
        // for their update. The next frame shows that behaviours created in mid-loop still get
        // their Start.
        Assert.False(later.IsAlive());
        f.Host.RunFrame();
        Assert.Contains("Start b1", Recorder.Journal);
    }

    [Fact]
    public void Instantiate_places_a_fresh_copy_at_the_origin_and_wakes_it_inside_the_call()
    {
        Recorder.Journal.Clear();
        using var f = new EngineFixture();
        var template = new Template("rock", root =>
        {
            root.Transform.LocalPosition = new Vector3(5, 5, 5);
            root.AddComponent<Recorder>().Label = "rock";
        });
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The prototype is made first, so a query walking objects in creation order would meet it before any copy.
        Assert.True(template.Prototype.IsTemplate);

        var a = f.Engine.Instantiate(template);
        // Read before any frame has run, so both calls happened inside Instantiate. The prototype
        // has a Recorder too and already exists, yet it adds no line.
        Assert.Equal(new[] { "Awake rock", "OnEnable rock" }, Recorder.Journal);
        var b = f.Engine.Instantiate(template);

        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(Quaternion.Identity, a.Transform.Rotation);
        Assert.Null(a.Transform.Parent);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        Assert.NotEqual(template.InstanceId, a.InstanceId);
        Assert.Same(template, a.SourceTemplate);
        Assert.True(template.Prototype.IsTemplate);
        Assert.Same(a.GetComponent<Recorder>(), f.Engine.FindFirst<Recorder>());
        Assert.DoesNotContain(f.Engine.FindAll<Recorder>(), r => r.SceneObject == template.Prototype);
    }

    private sealed class CountsOnlyItsOwn : Behaviour
    {
        public int Calls;
        public void Update(int times) => Calls += times;
    }

    /// <summary>
    /// Has both forms, so a lookup by the name Update alone would be ambiguous. The engine has to
    /// tell them apart by their parameters.
    /// </summary>
    private sealed class UpdatesWithAnOverload : Behaviour
    {
        public int Calls;
        protected override void Update() => Calls++;
        public void Update(int times) => Calls += times;
    }

    [Fact]
    public void An_update_overload_is_not_an_update_and_does_not_break_construction()
    {
        using var f = new EngineFixture();
        var own = new SceneObject("own").AddComponent<CountsOnlyItsOwn>();
        var both = new SceneObject("both").AddComponent<UpdatesWithAnOverload>();
        var again = new SceneObject("again").AddComponent<UpdatesWithAnOverload>();

        f.Host.RunFrames(3);

        Assert.Equal(0, own.Calls);
        Assert.Equal(3, both.Calls);
        Assert.Equal(3, again.Calls);
    }

    [Fact]
    public void Activation_in_the_hierarchy_follows_switching_and_reparenting()
    {
        using var f = new EngineFixture();
        var root = new SceneObject("root");
        var off = new SceneObject("off");
        off.SetActive(false);
        var child = new SceneObject("child", root.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);

        root.SetActive(false);
        Assert.False(grandchild.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(grandchild.ActiveInHierarchy);

        child.Transform.SetParent(off.Transform);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.True(root.ActiveInHierarchy);

        // An object is active only if it and its ancestors are all switched on. Switching off back
        // on revives child, but grandchild now has its own switch off.
        grandchild.SetActive(false);
        off.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.False(grandchild.ActiveInHierarchy);

        // Both objects leave off before it is switched off, so that must no longer reach them. A
        // link to the old parent left behind by SetParent would show here.
        grandchild.Transform.SetParent(root.Transform);
        grandchild.SetActive(true);
        child.Transform.SetParent(null);
        off.SetActive(false);
        Assert.True(child.ActiveInHierarchy);
        Assert.True(grandchild.ActiveInHierarchy);
    }

    [Fact]
    public void What_is_destroyed_while_paused_goes_at_the_end_of_that_frame()
    {
        using var f = new EngineFixture();
        var rock = new SceneObject("rock");
        // The first frame establishes the pause, so the destruction falls in a frame that is
        // paused from its start. The removal at the end of the frame must run there as well.
        f.Engine.Application.SetPaused(true);
        f.Host.RunFrame();
        Assert.True(f.Engine.Application.IsPaused);

        EngineObject.Destroy(rock);
        f.Host.RunFrame();

        Assert.True(f.Engine.Application.IsPaused);
        Assert.False(rock.IsAlive());
    }

    [Fact]
    public void A_stall_is_capped_so_objects_do_not_jump()
    {
        using var f = new EngineFixture();
        // A scale other than 1 shows that the cap comes first: 2.0 seconds are cut to 0.1, then
        // halved to 0.05. Scaling first would give 1.0, cut to 0.1. RealTime is not capped and
        // moves on by the full 2 seconds.
        f.Engine.Time.TimeScale = 0.5f;
        f.Host.RunFrame(2.0);
        Assert.Equal(0.1f, f.Engine.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, f.Engine.Time.DeltaTime, 5);
        Assert.Equal(2.0, f.Engine.Time.RealTime, 5);
    }
}

/// <summary>
/// Recorder.Journal is static, so tests running at the same time would mix their lines. Classes
/// that name this collection run one after another, and not alongside other collections; a further
/// class that reads the journal has to join it.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public class JournalCollection;
