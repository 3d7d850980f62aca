namespace OrbitWard.Engine;

/// <summary>
/// Where assets report bad input. Meshes, textures, clips, sprites and synthesised sounds are plain data, made
/// before or outside any frame and often shared by every run of the process, so none of them holds an engine:
/// their warnings go to the log of the engine running on the thread that makes them.
/// </summary>
internal static class AssetLog
{
    public static Logger Current => GameEngine.CurrentOrNull?.Logger ?? Logger.ConsoleOnly;
}
