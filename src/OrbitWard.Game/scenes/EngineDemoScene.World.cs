/*
 * Builds the demo's 3D side: the camera, three spinning planets, seven rocks, two wobbling
 * power-ups and two pools of particle effects. The camera comes first because positions are given
 * in viewport terms and converted through it. DemoDirector then drives the action: it launches
 * each DemoFlyer, which asks it for a spawn point and heads for the home planet. On reaching the
 * planet's trigger a rock reports the impact and launches itself again, and on a timer the
 * director bursts a visible rock and relaunches it.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

public static partial class EngineDemoScene
{
    private static void BuildWorld()
    {
        // The tag marks this as the main camera, which DemoDirector looks up through Camera.Main
        // for spawn points and visibility.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -14);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;

        // Laid out in viewport terms around the UI card in the middle of the picture: the home planet rises from the
        // bottom edge, far planets and the two power-ups sit in the band above the card.
        Vector3 At(float x, float y, float depth) => camera.ViewportToWorldPoint(new Vector3(x, y, depth));

        var planet = PlanetLooks.Create(PlanetLooks.EarthLike);
        // A y of -0.04 puts the planet's centre a little below the bottom edge, so its upper part
        // rises into view.
        planet.Transform.Position = At(0.5f, -0.04f, 18f);
        planet.Transform.LocalScale = new Vector3(8.6f);
        planet.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(0, 0, 18));
        // A trigger, so an arriving rock gets OnTriggerEnter, the event DemoFlyer relies on to
        // flash and start over.
        planet.AddComponent<SphereCollider>().IsTrigger = true;
        planet.AddComponent<DemoSpin>().DegreesPerSecond = new Vector3(0, 5, 0);

        var far = PlanetLooks.Create(PlanetLooks.Ringed);
        far.Transform.Position = At(0.62f, 0.845f, 60f);
        far.Transform.LocalScale = new Vector3(8f);
        far.AddComponent<DemoSpin>().DegreesPerSecond = new Vector3(0, 3, 0);

        var moon = PlanetLooks.Create(PlanetLooks.Lava);
        moon.Transform.Position = At(0.3f, 0.8f, 40f);
        moon.Transform.LocalScale = new Vector3(2.6f);
        moon.AddComponent<DemoSpin>().DegreesPerSecond = new Vector3(0, -8, 0);

        var director = new SceneObject("DemoDirector").AddComponent<DemoDirector>();
        director.Target = planet.Transform;
        for (var i = 0; i < 7; i++)
        {
            var rock = new SceneObject($"Rock{i}");
            RockLooks.Apply(rock, i);
            rock.AddComponent<SphereCollider>();
            // Kinematic because DemoFlyer moves the rock through its transform, not by forces.
            rock.AddComponent<RigidBody>().IsKinematic = true;
            var flyer = rock.AddComponent<DemoFlyer>();
            // The link runs both ways: the rock needs the director for its target and spawn point,
            // and the director needs the rock in its list to launch it and to pick it for a burst.
            flyer.Director = director;
            director.Flyers.Add(flyer);
        }
        var slow = new SceneObject("SlowTimePowerUp");
        PowerUpLooks.SlowTime(slow);
        slow.Transform.Position = At(0.13f, 0.8f, 11f);
        slow.Transform.LocalScale = new Vector3(0.9f);
        slow.AddComponent<DemoWobble>().Phase = 0f;
        var doubleScore = new SceneObject("DoubleScorePowerUp");
        PowerUpLooks.DoubleScore(doubleScore);
        doubleScore.Transform.Position = At(0.87f, 0.8f, 11f);
        doubleScore.Transform.LocalScale = new Vector3(0.9f);
        // A different phase from the other power-up, so the two don't sway in step.
        doubleScore.AddComponent<DemoWobble>().Phase = 1.7f;

        // Effects are made up front and left inactive; DemoDirector.Play moves and wakes them in
        // turn. Even ones are orange, odd ones blue.
        for (var i = 0; i < 6; i++)
        {
            var tap = new SceneObject($"TapBurst{i}");
            ParticlePresets.TapBurst(tap.AddComponent<ParticleSystem>(), i % 2 == 0 ? new Color(1f, 0.6f, 0.25f) : new Color(0.4f, 0.8f, 1f));
            tap.SetActive(false);
            director.TapEffects.Add(tap);
        }
        for (var i = 0; i < 3; i++)
        {
            var impact = new SceneObject($"Impact{i}");
            GameEffects.ImpactFlash(impact.AddComponent<ParticleSystem>(), new Color(1f, 0.5f, 0.2f));
            impact.SetActive(false);
            director.ImpactEffects.Add(impact);
        }
    }

    /// <summary>Turns its object at a constant rate on scaled time.</summary>
    private sealed class DemoSpin : Behaviour
    {
        public Vector3 DegreesPerSecond;

        protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
    }

    /// <summary>Rocks gently about the upright, bobbing, so the look keeps facing the viewer.</summary>
    private sealed class DemoWobble : Behaviour
    {
        public float Phase;
        private Vector3 home;

        /// <summary>
        /// Remembers where the builder put the object. The bob is added to this point each frame,
        /// so it never drifts, but moving the object later has no lasting effect.
        /// </summary>
        protected override void Start() => home = Transform.Position;

        protected override void Update()
        {
            // One clock feeds four sines at different rates, so the motion doesn't visibly repeat.
            // The tilt stays within 12, 35 and 8 degrees and the bob within 0.15 units.
            var t = (float)Time.ScaledTime * 1.3f + Phase;
            Transform.LocalRotation = Transform.EulerDegrees(new Vector3(MathF.Sin(t * 0.7f) * 12f, MathF.Sin(t) * 35f, MathF.Sin(t * 0.5f) * 8f));
            Transform.Position = home + new Vector3(0, MathF.Sin(t * 1.4f) * 0.15f, 0);
        }
    }

    /// <summary>Sends rocks in from beyond the view's edges, bursts one now and then as a tap would, and flashes where they hit.</summary>
    private sealed class DemoDirector : Behaviour
    {
        public Transform? Target;
        public readonly List<DemoFlyer> Flyers = new();
        public readonly List<SceneObject> TapEffects = new();
        public readonly List<SceneObject> ImpactEffects = new();
        /// <summary>
        /// The next slot to use in each pool; Play advances them by reference.
        /// </summary>
        private int nextTap, nextImpact;
        private float untilTap = 0.6f;

        protected override void Start()
        {
            // Spread the first wave along their paths so the picture starts busy.
            foreach (var f in Flyers) f.Launch(RandomValues.Range(0.15f, 0.8f));
        }

        protected override void Update()
        {
            untilTap -= Time.DeltaTime;
            if (untilTap > 0) return;
            // The timer is reset before the search, so when no rock is in view the next try comes
            // after another full wait, not on the next frame.
            untilTap = RandomValues.Range(0.7f, 1.3f);
            var visible = Flyers.Where(f => IsOnScreen(f.Transform.Position)).ToList();
            if (visible.Count == 0) return;
            var hit = visible[RandomValues.Index(visible.Count)];
            // The burst is played before the relaunch, because Launch moves the rock away from the
            // spot.
            Play(TapEffects, ref nextTap, hit.Transform.Position);
            hit.Launch(0);
        }

        public void Impact(Vector3 at) => Play(ImpactEffects, ref nextImpact, at);

        public Vector3 SpawnPoint()
        {
            var camera = Camera.Main;
            if (camera is null) return new Vector3(0, 10, 0);
            // One viewport coordinate lies a tenth outside the picture and the other is anywhere
            // along that side. With edge 1.1 and t 0.3 the rock starts above the top edge at (0.3,
            // 1.1) or past the right edge at (1.1, 0.3). All depths are smaller than the home
            // planet's 18, so rocks start nearer the viewer.
            var edge = RandomValues.Index(2) == 0 ? -0.1f : 1.1f;
            var t = RandomValues.Range(0f, 1f);
            var depth = RandomValues.Range(12.5f, 15.5f);
            var v = RandomValues.Index(2) == 0 ? new Vector3(t, edge, depth) : new Vector3(edge, t, depth);
            return camera.ViewportToWorldPoint(v);
        }

        private static bool IsOnScreen(Vector3 p)
        {
            var camera = Camera.Main;
            if (camera is null) return false;
            var v = camera.WorldToViewportPoint(p);
            // Keeps 8 % clear of each side so a burst isn't cut off by the edge; Z above 0 rules
            // out points behind the camera.
            return v.X is > 0.08f and < 0.92f && v.Y is > 0.08f and < 0.92f && v.Z > 0;
        }

        private static void Play(List<SceneObject> pool, ref int next, Vector3 at)
        {
            if (pool.Count == 0) return;
            // Takes effects round robin: with six bursts, slot 5 is followed by slot 0. The oldest
            // one is reused even if it is still active, so it is switched off first, moved, and
            // switched on at the new place.
            var effect = pool[next];
            next = (next + 1) % pool.Count;
            effect.SetActive(false);
            effect.Transform.Position = at;
            effect.SetActive(true);
        }
    }

    /// <summary>A rock flying straight at the target, tumbling; it starts over when it arrives or is burst.</summary>
    private sealed class DemoFlyer : Behaviour
    {
        public DemoDirector? Director;
        private Vector3 direction;
        private float speed;
        private Vector3 spin;

        public void Launch(float headStart)
        {
            // Without a director or a target there is nowhere to fly, and the rock stays as it is.
            if (Director?.Target is not { } target) return;
            var from = Director.SpawnPoint();
            // Normalised, so speed alone sets the pace in units per second. It is worked out once
            // per launch and doesn't follow a target that moves later.
            direction = Vector3.Normalize(target.Position - from);
            speed = RandomValues.Range(1.6f, 3f);
            // Axis and rate in one vector: the random point's length is at most 1, so the second
            // factor caps the turn at 50 to 120 degrees per second.
            spin = RandomValues.InsideUnitSphere * RandomValues.Range(50f, 120f);
            var s = RandomValues.Range(0.7f, 1.3f);
            Transform.LocalScale = new Vector3(s);
            Transform.LocalRotation = RandomValues.Rotation;
            // headStart is the share of the path already flown: 0 starts at the spawn point, 0.5
            // halfway to the target. The first wave uses 0.15 to 0.8, later launches 0.
            Transform.Position = from + (target.Position - from) * headStart;
        }

        protected override void Update()
        {
            Transform.Translate(direction * speed * Time.DeltaTime);
            Transform.Rotate(spin * Time.DeltaTime);
        }

        protected override void OnTriggerEnter(Collider other)
        {
            // Only the target counts, so rocks touching each other are ignored. The impact is
            // reported before Launch changes the position it needs.
            if (Director is null || other.Transform != Director.Target) return;
            Director.Impact(Transform.Position);
            Launch(0);
        }
    }
}
