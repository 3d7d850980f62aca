/*
 * Runs several engines on one thread to show that state belongs to an engine and not to the thread
 * or process. A newly built engine becomes the current one, and new objects join whichever is
 * current, so the order of the Quiet calls decides who owns what. Each test then acts while a
 * different engine is current and checks that the owner is the one affected.
 */
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

/// <summary>Two engines on one thread: each keeps its own ids, theme, destroy queue and log, whichever is current.</summary>
public class EngineIsolationTests
{
    private static GameEngine Quiet() => new(new EngineOptions { EchoLogToConsole = false, Seed = 3 });

    /// <summary>
    /// Makes the engine current first, as new SceneObject takes its engine from there. Returns what
    /// could differ if ids or random numbers were shared.
    /// </summary>
    private static (int[] Ids, float FirstX) MakeSparks(GameEngine engine)
    {
        engine.MakeCurrent();
        var obj = new SceneObject("sparks");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Emit(4);
        return ([obj.InstanceId, ps.InstanceId], ps.Particles[0].Velocity.X);
    }

    [Fact]
    public void Instance_ids_count_per_engine_so_a_particle_looks_the_same_however_many_objects_others_made()
    {
        using var first = Quiet();
        var alone = MakeSparks(first);

        using var busy = Quiet();
        // Uses up many ids on the busy engine; a shared counter would give the second engine's
        // objects much higher ones.
        for (var i = 0; i < 50; i++) new SceneObject("filler").AddComponent<LayoutRect>();
        using var second = Quiet();
        var after = MakeSparks(second);

        Assert.Equal([1, 2], alone.Ids);
        Assert.Equal(alone.Ids, after.Ids);
        Assert.Equal(alone.FirstX, after.FirstX);
    }

    [Fact]
    public void Destroy_queues_on_the_objects_own_engine_and_its_subsystems_log_there()
    {
        using var home = Quiet();
        var rock = new SceneObject("rock");
        using var other = Quiet();   // now the current engine of this thread

        EngineObject.Destroy(rock);
        // Running the other engine's frame must not empty the queue that holds the rock.
        new HeadlessHost(other).RunFrame();
        Assert.True(rock.IsAlive());
        new HeadlessHost(home).RunFrame();
        Assert.False(rock.IsAlive());

        other.MakeCurrent();
        home.Scenes.Load("nowhere");
        Assert.True(home.Logger.Contains("Scene 'nowhere' couldn't be loaded because it is not in the scene catalog.", LogLevel.Error));
        Assert.Empty(other.Logger.Captured);
    }

    [Fact]
    public void Each_engine_has_its_own_theme_and_builders_use_their_parents()
    {
        using var plain = Quiet();
        var plainCanvas = Ui.CreateCanvas();
        using var styled = Quiet();
        styled.Ui.Theme.Text = Color.FromBytes(0xFF, 0x00, 0x00);
        var styledCanvas = Ui.CreateCanvas();

        // The styled engine is current by now, so the label can get the plain colour only through
        // its parent canvas.
        Assert.Equal(new UiTheme().Text, Ui.CreateLabel(plainCanvas, "a", "A").Color);
        Assert.Equal(Color.FromBytes(0xFF, 0x00, 0x00), Ui.CreateLabel(styledCanvas, "b", "B").Color);
        Assert.Equal(new UiTheme().Text, plain.Ui.Theme.Text);
    }
}
