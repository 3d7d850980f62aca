using System.Runtime;

namespace OrbitWard.Engine;

/// <summary>
/// One full, compacting collection once a newly loaded scene has drawn its first pictures. Steady play allocates
/// nothing, so no collection would ever run again: whatever building the scene left behind (and what its first
/// frame's start steps and uploads left) would stay committed for as long as the scene is played. The pause is paid
/// while the scene is just coming in, never in play. What comes in after that (textures made and uploaded ahead of
/// their first sight, a panel's first showing) is collected the same way once the heap has gone a second without
/// growing, when it left at least a megabyte: a pause of a few milliseconds on a small heap, in a frame with room.
/// </summary>
public sealed class CollectionAfterLoad
{
    /// <summary>Pictures drawn after the load before collecting: the load's own, then the one after the scene's start steps.</summary>
    public const int PicturesAfterLoad = 2;

    /// <summary>Pictures in a row without an allocation that count as settled.</summary>
    public const int QuietPictures = 60;

    /// <summary>What must have been allocated since the last collection for a settled heap to be collected again.</summary>
    public const long SettledGarbageBytes = 1 << 20;

    private readonly Action collect;
    private readonly Func<long> allocated;
    // The scene the host starts with counts as loaded, whether it was built before the host came (a replay's) or after.
    private int picturesToGo = PicturesAfterLoad;
    private long allocatedAtCollection, lastAllocated;
    private int quiet;

    /// <param name="collect">What collecting means; by default a blocking, compacting collection of the whole heap.</param>
    /// <param name="allocated">Bytes allocated so far by the process; by default the runtime's count.</param>
    public CollectionAfterLoad(SceneManager scenes, Action? collect = null, Func<long>? allocated = null)
    {
        this.collect = collect ?? CollectAll;
        this.allocated = allocated ?? (() => GC.GetTotalAllocatedBytes());
        scenes.SceneLoaded += _ => picturesToGo = PicturesAfterLoad;
    }

    /// <summary>The host calls this after each picture it draws.</summary>
    public void AfterPicture()
    {
        if (picturesToGo >= 0)
        {
            if (--picturesToGo > 0) return;
            picturesToGo = -1;
            Collect();
            return;
        }
        var now = allocated();
        if (now != lastAllocated)
        {
            lastAllocated = now;
            quiet = 0;
            return;
        }
        // Judged once a quiet spell, when it reaches its length.
        if (quiet > QuietPictures || ++quiet < QuietPictures) return;
        quiet++;
        if (now - allocatedAtCollection >= SettledGarbageBytes) Collect();
    }

    private void Collect()
    {
        collect();
        allocatedAtCollection = lastAllocated = allocated();
        quiet = 0;
    }

    private static void CollectAll()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
