namespace OrbitWard;

/// <summary>Planet selection. For now only the statics that outlive every scene; the screen itself comes later.</summary>
public partial class SelextionManager
{
    /// <summary>Index of the planet chosen for the next game; keeps its value for the whole run.</summary>
    public static int planet;
    /// <summary>Entry i is 1 when planet i is unlocked; planet 0 always is once the selection scene starts.</summary>
    public static int[] unlock_planets = new int[6];

    internal static void ResetStatics()
    {
        planet = 0;
        unlock_planets = new int[6];
    }
}
