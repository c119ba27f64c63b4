using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>Reads up to four pads from the window library each frame and hands each reading to its mapper.</summary>
public sealed class GamepadInput
{
    private const int Pads = 4;

    private static readonly (GamepadButton Window, PadButtons Pad)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, PadButtons.DpadUp), (GamepadButton.LeftFaceDown, PadButtons.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButtons.DpadLeft), (GamepadButton.LeftFaceRight, PadButtons.DpadRight),
        (GamepadButton.RightFaceDown, PadButtons.South), (GamepadButton.RightFaceRight, PadButtons.East),
        (GamepadButton.MiddleRight, PadButtons.Start),
    ];

    private readonly PadMapper[] mappers = [new(), new(), new(), new()];

    public void Poll(InputState input)
    {
        for (int pad = 0; pad < Pads; pad++) mappers[pad].Update(Read(pad), input);
    }

    private static PadState Read(int pad)
    {
        if (!Raylib.IsGamepadAvailable(pad)) return default;
        var held = PadButtons.None;
        for (int i = 0; i < Buttons.Length; i++)
            if (Raylib.IsGamepadButtonDown(pad, Buttons[i].Window)) held |= Buttons[i].Pad;
        // The window library's stick grows downward; the engine's y grows upward.
        return new PadState(true, held, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }
}
