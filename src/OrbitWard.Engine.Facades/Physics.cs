/*
 * Sends gravity changes and ray casts to the physics world of the engine that is current when the
 * call is made.
 */
using System.Numerics;

namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's physics.</summary>
public static class Physics
{
    private static PhysicsWorld World => GameEngine.Current.Physics;

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static bool RayCast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) => World.RayCast(ray, maxDistance, layerMask, out hit);
    public static bool RayCast(Ray ray, float maxDistance, out RaycastHit hit) => World.RayCast(ray, maxDistance, out hit);
    public static bool RayCast(Ray ray, out RaycastHit hit) => World.RayCast(ray, out hit);
    /// <summary>
    /// Called with a ray alone, this searches to infinite distance on the Everything mask; the
    /// defaults are filled in here, so the world gets all three arguments.
    /// </summary>
    public static List<RaycastHit> RayCastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything) =>
        World.RayCastAll(ray, maxDistance, layerMask);
}
