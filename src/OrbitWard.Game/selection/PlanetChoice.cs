namespace OrbitWard;

/// <summary>The planet selection's state that outlives scenes; a new run starts from these values.</summary>
internal sealed class PlanetChoice
{
    /// <summary>The chosen planet (<see cref="SelextionManager.planet"/>).</summary>
    public int Planet;
    /// <summary>Which planets are unlocked (<see cref="SelextionManager.unlock_planets"/>).</summary>
    public int[] UnlockPlanets = new int[6];
}
