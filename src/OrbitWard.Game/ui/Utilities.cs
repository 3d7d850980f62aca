/*
 * Reduces the engine's reachability state to a yes or no.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>Small helpers of the interface.</summary>
public static class Utilities
{
    /// <summary>
    /// Any value except NotReachable counts as connected.
    /// </summary>
    public static bool CheckIfInternetConnection() => Application.InternetReachability != NetworkReachability.NotReachable;
}
