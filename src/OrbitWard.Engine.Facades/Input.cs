/*
 * Lets game code read pointer, key and pad state without holding an engine, by asking
 * GameEngine.Current for its InputState on each access.
 */
using System.Numerics;

namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up per access rather than stored, so a read after another engine has become current
    /// gets that engine's input.
    /// </summary>
    private static InputState State => GameEngine.Current.Input;
    public static bool PointerPressed => State.PointerPressed;
    public static bool PointerReleased => State.PointerReleased;
    public static bool PointerHeld => State.PointerHeld;
    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool BackKeyHeld => State.BackKeyHeld;
    public static bool BackKeyPressed => State.BackKeyPressed;
    public static bool KeyPressed(Key key) => State.KeyPressed(key);
    public static bool PadPressed(PadButton button) => State.PadPressed(button);
    public static Vector2 PadStick => State.PadStick;
    public static bool PadConnected => State.PadConnected;
    public static InputDevice LastUsed => State.LastUsed;
}
