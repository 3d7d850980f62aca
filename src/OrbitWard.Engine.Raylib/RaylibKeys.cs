using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

/// <summary>Raylib's key for each of the engine's keys: the window feeds a press of every one, so binding a new key is game code only.</summary>
public static class RaylibKeys
{
    private static readonly Dictionary<int, Key> ByCode =
        Enum.GetValues<Key>().ToDictionary(key => (int)ToRaylib(key));

    private static KeyboardKey ToRaylib(Key key) =>
        key is >= Key.D0 and <= Key.D9 ? KeyboardKey.Zero + (key - Key.D0) : Enum.Parse<KeyboardKey>(key.ToString());

    /// <summary>The engine's key for a code from raylib's queue of pressed keys; null for one the engine has no name for.</summary>
    public static Key? FromRaylib(int code) => ByCode.TryGetValue(code, out var key) ? key : null;
}

/// <summary>
/// Key presses in the order they came, each fed to one frame: a frame holds a key pressed or not, so a key pressed
/// again before a frame took it (two taps inside one frame) waits for the next frame rather than merging.
/// </summary>
public sealed class KeyPressQueue
{
    // Frames take them far faster than hands make them; the bound only matters when no frame runs at all.
    private const int MaxWaiting = 64;
    private readonly List<Key> waiting = new(16);

    public void Add(Key key)
    {
        if (waiting.Count < MaxWaiting) waiting.Add(key);
    }

    /// <summary>The keys the coming frame takes, in order, each once; the others stay for the next frames.</summary>
    public void TakeFrame(List<Key> into)
    {
        into.Clear();
        ulong taken = 0;
        var kept = 0;
        for (var i = 0; i < waiting.Count; i++)
        {
            var key = waiting[i];
            var bit = 1UL << (int)key;
            if ((taken & bit) == 0)
            {
                taken |= bit;
                into.Add(key);
            }
            else waiting[kept++] = key;
        }
        waiting.RemoveRange(kept, waiting.Count - kept);
    }
}
