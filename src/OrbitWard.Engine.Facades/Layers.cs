/*
 * Turns layer names into numbers and masks, and back, through the current engine's table.
 */
namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's layer names.</summary>
public static class Layers
{
    /// <summary>
    /// A compile-time constant, so it needs no engine and can be a default argument, as in
    /// Physics.RayCastAll.
    /// </summary>
    public const int Everything = LayerNames.Everything;

    private static LayerNames Names => GameEngine.Current.Layers;

    public static int NameToLayer(string name) => Names.NameToLayer(name);
    public static string LayerToName(int layer) => Names.LayerToName(layer);
    public static int Mask(params string[] layerNames) => Names.Mask(layerNames);
}
