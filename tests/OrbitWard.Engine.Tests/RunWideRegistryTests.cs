/*
 * Checks that an engine's run-wide registry keeps one living object for a type, and that services
 * belong to one engine and are disposed with it.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Tests;

public class RunWideRegistryTests
{
    private sealed class Held : Behaviour;

    private sealed class Service : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void The_first_living_instance_is_kept_and_a_destroyed_one_gives_way()
    {
        using var f = new EngineFixture();
        var run = f.Engine.RunWide;
        var first = new SceneObject("first").AddComponent<Held>();
        var second = new SceneObject("second").AddComponent<Held>();

        Assert.True(run.Claim(first));
        // A refused claim returns false and leaves the first holder in place.
        Assert.False(run.Claim(second));
        Assert.Same(first, run.Get<Held>());

        // The object is dead at once, without a frame, so the next claim already finds the place
        // free.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.True(run.Claim(second));
        Assert.Same(second, run.Get<Held>());
    }

    [Fact]
    public void Each_engine_holds_its_own_objects_and_disposes_its_services_with_itself()
    {
        var service = new Service();
        // The block ends before the last check so that disposal can be seen; b is disposed first,
        // while a still lives.
        using (var a = new EngineFixture())
        {
            a.Engine.Services = service;
            a.Engine.RunWide.Set(service);
            using var b = new EngineFixture();
            Assert.Null(b.Engine.RunWide.Get<Service>());
            Assert.Null(b.Engine.Services);
            Assert.Same(service, a.Engine.RunWide.Get<Service>());
            Assert.False(service.Disposed);
        }
        Assert.True(service.Disposed);
    }
}
