using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

/// <summary>Raylib's key for each of the engine's keys: the window feeds a press of every one, so binding a new key is game code only.</summary>
internal static class RaylibKeys
{
    public static readonly (Key Key, KeyboardKey Raylib)[] All =
        Enum.GetValues<Key>().Select(key => (key, ToRaylib(key))).ToArray();

    private static KeyboardKey ToRaylib(Key key) =>
        key is >= Key.D0 and <= Key.D9 ? KeyboardKey.Zero + (key - Key.D0) : Enum.Parse<KeyboardKey>(key.ToString());
}
