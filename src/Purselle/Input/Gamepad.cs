using System.Numerics;
using Raylib_cs;

namespace Purselle.Host;

/// <summary>The first gamepad as one frame sees it: the left stick (x right, y down, each -1 to 1) and the A and B buttons.</summary>
public readonly record struct GamepadState(bool Connected, Vector2 LeftStick, bool A, bool B)
{
    public static GamepadState None => default;
}

/// <summary>Reads the first gamepad from raylib; tests feed <see cref="GamepadPointer"/> their own states instead.</summary>
internal static class GamepadReader
{
    public static GamepadState Read()
    {
        if (!Raylib.IsGamepadAvailable(0)) return GamepadState.None;
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return new GamepadState(true, stick,
            Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown),
            Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight));
    }
}
