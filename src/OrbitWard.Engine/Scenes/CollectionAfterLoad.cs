using System.Runtime;

namespace OrbitWard.Engine;

/// <summary>
/// One full, compacting collection once a newly loaded scene has drawn its first pictures. Steady play allocates
/// nothing, so no collection would ever run again: whatever building the scene left behind (and what its first
/// frame's start steps and uploads left) would stay committed for as long as the scene is played. The pause is paid
/// while the scene is just coming in, never in play.
/// </summary>
public sealed class CollectionAfterLoad
{
    /// <summary>Pictures drawn after the load before collecting: the load's own, then the one after the scene's start steps.</summary>
    public const int PicturesAfterLoad = 2;

    private readonly Action collect;
    // The scene the host starts with counts as loaded, whether it was built before the host came (a replay's) or after.
    private int picturesToGo = PicturesAfterLoad;

    /// <param name="collect">What collecting means; by default a blocking, compacting collection of the whole heap.</param>
    public CollectionAfterLoad(SceneManager scenes, Action? collect = null)
    {
        this.collect = collect ?? CollectAll;
        scenes.SceneLoaded += _ => picturesToGo = PicturesAfterLoad;
    }

    /// <summary>The host calls this after each picture it draws.</summary>
    public void AfterPicture()
    {
        if (picturesToGo < 0 || --picturesToGo > 0) return;
        picturesToGo = -1;
        collect();
    }

    private static void CollectAll()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
