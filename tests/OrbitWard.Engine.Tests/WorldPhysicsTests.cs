/*
 * Checks the engine's physics from the outside: what a ray meets, when a solid entering a trigger
 * is reported, and how a force moves a body. Each test builds its own WorldTestKit and disposes of
 * it at the end. The ray tests place colliders and query at once, with no frame run in between, so
 * a change to an object has to count immediately. The trigger and body tests read their results
 * after kit.Host has run a frame, because entries and motion come out of the simulation step.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Engine.Tests;

public class WorldPhysicsTests
{
    /// <summary>
    /// The direction has length 1 and the start is the origin, so the distance of a hit equals the
    /// z of its point.
    /// </summary>
    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    // A ray along +Z meets "near" (sphere, z 5), "box" (z 7) and "far" (sphere on layer 1, z 10).
    [Theory]
    [InlineData("everything", "", float.PositiveInfinity, "near", 4.5f)]
    [InlineData("layer1", "", float.PositiveInfinity, "far", 9.5f)]
    [InlineData("layer0", "near:inactive", float.PositiveInfinity, "box", 6.5f)]
    [InlineData("everything", "near:disabled", float.PositiveInfinity, "box", 6.5f)]
    [InlineData("everything", "near:destroyed", float.PositiveInfinity, "box", 6.5f)]
    [InlineData("everything", "near:trigger", float.PositiveInfinity, "near", 4.5f)]
    [InlineData("everything", "near:parentInactive", float.PositiveInfinity, "box", 6.5f)]
    [InlineData("everything", "", 4.4f, null, 0f)]
    [InlineData("everything", "", 4.5f, "near", 4.5f)]
    [InlineData("layer0", "near:inactive,box:inactive", float.PositiveInfinity, null, 0f)]
    public void RayCastTakesTheNearestLiveColliderOnTheMaskWithinReach(string mask, string changes, float maxDistance, string? expected, float distance)
    {
        using var kit = new WorldTestKit();
        // The colliders are created farthest first, so a cast that returned the first one in
        // creation order would fail the rows that expect "near".
        var objects = new Dictionary<string, SceneObject>
        {
            ["far"] = kit.Sphere("far", new Vector3(0, 0, 10), layer: 1),
            ["box"] = kit.Box("box", new Vector3(0, 0, 7), Vector3.One, Quaternion.Identity),
            ["near"] = kit.Sphere("near", new Vector3(0, 0, 5)),
        };
        // Changes are written "name:what" and separated by commas. Dropping empty entries makes ""
        // mean no change; without that, the split would give one empty entry and the [1] below
        // would throw.
        foreach (var change in changes.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, what) = (change.Split(':')[0], change.Split(':')[1]);
            var obj = objects[name];
            // There is no default case: a misspelt change would leave the scene as it was and the
            // row would test the wrong thing.
            switch (what)
            {
                case "inactive": obj.SetActive(false); break;
                case "disabled": obj.GetComponent<Collider>()!.Enabled = false; break;
                case "destroyed": EngineObject.DestroyImmediate(obj); break;
                case "trigger": obj.GetComponent<Collider>()!.IsTrigger = true; break;
                // The object itself is not switched off here, just its new parent, so the row
                // passes if the cast goes by the state of the whole parent chain.
                case "parentInactive":
                    var parent = new SceneObject("parent");
                    obj.Transform.SetParent(parent.Transform);
                    parent.SetActive(false);
                    break;
            }
        }
        // Bit n of the mask stands for layer n, so layer 0 is 1 and layer 1 is 2. Another word
        // falls through to all layers.
        var layerMask = mask switch { "layer0" => 1, "layer1" => 1 << 1, _ => Layers.Everything };

        // The reach is inclusive: the near surface is at 5 − 0.5 = 4.5, so a maximum of 4.5 hits
        // it and 4.4 finds nothing.
        var found = kit.Engine.Physics.RayCast(Forward, maxDistance, layerMask, out var hit);

        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Same(objects[expected], hit.SceneObject);
        Assert.Equal(distance, hit.Distance, 3);
        // The point is compared exactly, which works because 4.5, 6.5 and 9.5 have exact float
        // values; the distance above is rounded to three places.
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// The first value picks the case in the test's switch. A row without a case would leave the
    /// scene empty, and the cast would then fail the test.
    /// </summary>
    public static TheoryData<string, float> ScaledColliders => new()
    {
        // Sphere radius 0.5 scaled by its largest axis (3): surface at 10 − 1.5.
        { "sphere scaled (1, 3, 2)", 8.5f },
        // A box of size 1 under a parent scaled 2 (and itself 1.5 on z): half depth 1.5.
        { "box under parent scaled 2", 8.5f },
        // Turned 45° about Y, the box shows the ray an edge half a diagonal in front of its centre.
        { "box turned 45 degrees", 10f - MathF.Sqrt(0.5f) },
        { "sphere with centre offset scaled 2", 7f },
    };

    [Theory]
    [MemberData(nameof(ScaledColliders))]
    public void CollidersFollowTheWorldScaleAndTurnOfTheirObject(string setup, float expectedDistance)
    {
        using var kit = new WorldTestKit();
        var at = new Vector3(0, 0, 10);
        switch (setup)
        {
            case "sphere scaled (1, 3, 2)":
                kit.Sphere("s", at).Transform.LocalScale = new Vector3(1, 3, 2);
                break;
            case "box under parent scaled 2":
                var parent = new SceneObject("parent");
                parent.Transform.LocalScale = new Vector3(2);
                var box = kit.Box("b", Vector3.Zero, Vector3.One, Quaternion.Identity);
                // Keeping the local position leaves the box at its parent's origin, so moving the
                // parent to z 10 below takes the box along. Its depth is then 1 × 2 × 1.5 = 3,
                // which puts the front face at 8.5.
                box.Transform.SetParent(parent.Transform, keepWorldPosition: false);
                box.Transform.LocalScale = new Vector3(1, 1, 1.5f);
                parent.Transform.Position = at;
                break;
            case "box turned 45 degrees":
                kit.Box("b", at, Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
                break;
            case "sphere with centre offset scaled 2":
                // Centre (0, 0, −1) in local space lands at z 8 once scaled by 2; radius 0.5 × 2.
                var s = kit.Sphere("s", at);
                s.Transform.LocalScale = new Vector3(2);
                s.GetComponent<SphereCollider>()!.Center = new Vector3(0, 0, -1);
                break;
        }

        Assert.True(kit.Engine.Physics.RayCast(Forward, out var hit));
        Assert.Equal(expectedDistance, hit.Distance, 3);
    }

    [Fact]
    public void RaysStartingInsideAColliderOrPointingAwayMissIt()
    {
        // The origin lies inside both the sphere of radius 2 and the box of half size 1.5. The
        // third collider is on the ray's line but at negative distances, so a cast that ignored
        // the sign would find it.
        using var kit = new WorldTestKit();
        kit.Sphere("around", Vector3.Zero, radius: 2);
        kit.Box("boxAround", Vector3.Zero, new Vector3(3), Quaternion.Identity);
        kit.Sphere("behind", new Vector3(0, 0, -5));

        Assert.False(kit.Engine.Physics.RayCast(Forward, out _));
        Assert.Empty(kit.Engine.Physics.RayCastAll(Forward));
    }

    [Fact]
    public void ASolidColliderEnteringATriggerIsReportedOnceToBothSidesPerEntry()
    {
        using var kit = new WorldTestKit();
        var target = kit.Sphere("target", Vector3.Zero, radius: 1, trigger: true);
        var targetLog = target.AddComponent<TriggerRecorder>();
        var rock = kit.Sphere("rock", new Vector3(-5, 0, 0));
        // A kinematic body takes no velocity from gravity, so the rock stays where the test puts
        // it between frames.
        rock.AddComponent<RigidBody>().IsKinematic = true;
        var rockLog = rock.AddComponent<TriggerRecorder>();
        var rockCollider = rock.GetComponent<Collider>()!;
        var targetCollider = target.GetComponent<Collider>()!;

        // The frame after the move is what lets the step notice it. Two moves without a frame
        // between them would count as one.
        void MoveTo(float x) { rock.Transform.Position = new Vector3(x, 0, 0); kit.Host.RunFrame(); }

        MoveTo(-2f);                   // apart
        Assert.Empty(rockLog.Entries);
        MoveTo(-1.4f);                 // touching (1 + 0.5 > 1.4)
        MoveTo(-0.5f);
        MoveTo(0f);                    // still inside: no new entry
        Assert.Equal([targetCollider], rockLog.Entries);
        Assert.Equal([rockCollider], targetLog.Entries);

        MoveTo(3f);                    // left
        MoveTo(1f);                    // back in
        // The radii add up to 1.5, so x 3 is apart and x 1 overlaps again. The exit in between is
        // what makes this a second entry.
        Assert.Equal(2, rockLog.Entries.Count);

        // The rock stays at x 1 throughout. Switching it off ends the contact even though no frame
        // sees it gone, so the next step reports a new entry.
        rock.SetActive(false);         // off and on between two steps
        rock.SetActive(true);
        kit.Host.RunFrame();
        Assert.Equal(3, rockLog.Entries.Count);

        target.SetActive(false);       // one whole frame away
        kit.Host.RunFrame();
        target.SetActive(true);
        kit.Host.RunFrame();
        Assert.Equal(4, rockLog.Entries.Count);
        Assert.Equal(4, targetLog.Entries.Count);

        rockCollider.Enabled = false;  // a switched-off collider is out of the world too
        rockCollider.Enabled = true;
        kit.Host.RunFrame();
        Assert.Equal(5, rockLog.Entries.Count);
    }

    [Fact]
    public void OnlySolidIntoTriggerCountsAndNothingIsRaisedWhileTimeStands()
    {
        using var kit = new WorldTestKit();
        // The default radius is 0.5, so the two triggers, 0.2 apart, overlap from the start, and
        // so do the two solids further out.
        var a = kit.Sphere("a", Vector3.Zero, trigger: true);
        var aLog = a.AddComponent<TriggerRecorder>();
        var b = kit.Sphere("b", new Vector3(0.2f, 0, 0), trigger: true);
        var bLog = b.AddComponent<TriggerRecorder>();
        var solid1 = kit.Sphere("solid1", new Vector3(10, 0, 0));
        var solid2 = kit.Sphere("solid2", new Vector3(10.2f, 0, 0));
        var solidLog = solid1.AddComponent<TriggerRecorder>();
        kit.Host.RunFrame();
        Assert.Empty(aLog.Entries);      // two triggers
        Assert.Empty(bLog.Entries);
        Assert.Empty(solidLog.Entries);  // two solids

        // The solid is put inside both triggers while time stands: it is 0.3 from a and about 0.36
        // from b, well under the 1 at which they touch. The entries are held off, not lost, and
        // come with the first frame after time runs again.
        kit.Engine.Time.TimeScale = 0;
        solid1.Transform.Position = new Vector3(0, 0, 0.3f);
        kit.Host.RunFrames(3);
        Assert.Empty(solidLog.Entries);

        kit.Engine.Time.TimeScale = 1;
        kit.Host.RunFrame();
        Assert.Equal(2, solidLog.Entries.Count); // into a and into b
        Assert.Single(aLog.Entries);
        Assert.Same(solid1.GetComponent<Collider>(), aLog.Entries[0]);
        GC.KeepAlive(solid2);
    }

    /// <summary>
    /// The expected velocity is force / mass × step: with 60 and mass 2 that is 30 × 1/60 = 0.5.
    /// The last row has gravity and no force, so x stays 0 while y reaches −6/60 = −0.1.
    /// </summary>
    [Theory]
    // kinematic, gravity, force, mass → velocity after one step of 1/60 s
    [InlineData(false, false, 60f, 1f, 1f)]
    [InlineData(false, false, 60f, 2f, 0.5f)]
    [InlineData(true, true, 60f, 1f, 0f)]
    [InlineData(false, true, 0f, 1f, 0f)]
    public void AForceGivesVelocityOverOneStepAndKinematicBodiesIgnoreIt(bool kinematic, bool gravity, float force, float mass, float expectedVx)
    {
        using var kit = new WorldTestKit();
        kit.Engine.Physics.Gravity = new Vector3(0, -6f, 0);
        var obj = new SceneObject("body");
        var body = obj.AddComponent<RigidBody>();
        body.IsKinematic = kinematic;
        body.UseGravity = gravity;
        body.Mass = mass;

        // The force waits in PendingForce until the frame's step uses it.
        body.AddForce(new Vector3(force, 0, 0));
        kit.Host.RunFrame();
        var dt = (float)HeadlessHost.Step;

        Assert.Equal(expectedVx, body.Velocity.X, 4);
        Assert.Equal(gravity && !kinematic ? -6f * dt : 0f, body.Velocity.Y, 4);
        // The position moves by the velocity as it is after the step, not before. The body started
        // at rest, so using the earlier velocity would leave it at the origin.
        Assert.Equal(body.Velocity * dt, obj.Transform.Position);
        // This holds for the kinematic row too: the force is dropped there although it had no
        // effect.
        Assert.Equal(Vector3.Zero, body.PendingForce);

        // The force was for one step only.
        kit.Host.RunFrame();
        // Had the force stayed on, the first row would read 2 here instead of 1.
        Assert.Equal(expectedVx, body.Velocity.X, 4);
    }
}
