using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The first gamepad raylib sees, fed to the engine's input each frame: its buttons' presses and its left stick.
/// raylib names a pad's buttons by place (its built-in controller mappings put every known pad in that layout):
/// A is the bottom face button, B the right one, X the left, Y the top; Start and Back/Select sit in the middle.
/// A pad's presses are read at each poll of the window system's events (it gives pads no events of their own), and a
/// press shorter than that is not something a thumb makes. The only file that reads a pad.
/// </summary>
public sealed class GamepadInput
{
    // raylib follows this many pads.
    private const int MaxPads = 4;

    private static readonly (PadButton Button, GamepadButton Raylib)[] Buttons =
        Enum.GetValues<PadButton>().Select(b => (b, ToRaylib(b))).ToArray();

    private readonly Logger log;
    private int pad = -1;
    // The buttons pressed since the frame last took them: a frame may poll twice (see WindowHost.TakePolledEdges).
    private int pressed;

    internal GamepadInput(Logger log) => this.log = log;

    private static GamepadButton ToRaylib(PadButton button) => button switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.Up => GamepadButton.LeftFaceUp,
        PadButton.Down => GamepadButton.LeftFaceDown,
        PadButton.Left => GamepadButton.LeftFaceLeft,
        PadButton.Right => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    };

    /// <summary>raylib's number for the pad's button (its <c>GAMEPAD_BUTTON_*</c> value).</summary>
    public static int RaylibButtonOf(PadButton button) => (int)ToRaylib(button);

    /// <summary>Keeps the presses of the poll just made: raylib forgets them at the next.</summary>
    internal void TakePresses()
    {
        if (!FindPad()) return;
        foreach (var (button, raylibButton) in Buttons)
            if (Raylib.IsGamepadButtonPressed(pad, raylibButton)) pressed |= 1 << (int)button;
    }

    /// <param name="takesPresses">False while the window is in the background: the stick reads as resting and no press goes in.</param>
    internal void Feed(InputState input, bool takesPresses)
    {
        var connected = FindPad();
        input.PadConnected = connected;
        var presses = pressed;
        pressed = 0;
        if (!connected || !takesPresses)
        {
            input.FeedPadStick(Vector2.Zero);
            return;
        }
        foreach (var (button, _) in Buttons)
            if ((presses & (1 << (int)button)) != 0) input.FeedPadPress(button);
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        // raylib's y is down positive already, like window pixels.
        input.FeedPadStick(Vector2.Clamp(stick, -Vector2.One, Vector2.One));
    }

    // The pad in use stays while it is plugged in; else the first one there is. A change is logged once.
    private bool FindPad()
    {
        if (pad >= 0 && Raylib.IsGamepadAvailable(pad)) return true;
        var was = pad;
        pad = -1;
        for (var i = 0; i < MaxPads && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) pad = i;
        if (pad >= 0) log.Info($"Gamepad: {Raylib.GetGamepadName_(pad)} (pad {pad}) in use.");
        else if (was >= 0) log.Info("Gamepad: unplugged.");
        return pad >= 0;
    }
}
