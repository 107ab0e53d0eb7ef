using System.Numerics;
using Arrowtone.Platform.Inputs;
using Raylib_cs;

namespace Arrowtone.Desktop;

/// <summary>
/// The first gamepad Raylib reports, as keys: the D-pad or the left stick give
/// <see cref="KeyCode.PadLeft"/> and its kin, the south face button <see cref="KeyCode.PadSouth"/>,
/// Start <see cref="KeyCode.PadStart"/>. A stick counts as a press when it crosses
/// <see cref="StickThreshold"/> from inside; it must come back under <see cref="StickRelease"/>
/// before it presses that way again.
/// </summary>
public sealed class GamepadInput
{
    public const float StickThreshold = 0.6f;
    public const float StickRelease = 0.3f;

    private bool _heldX, _heldY;

    private static readonly (GamepadButton Button, KeyCode Key)[] Buttons =
    [
        (GamepadButton.LeftFaceLeft, KeyCode.PadLeft), (GamepadButton.LeftFaceRight, KeyCode.PadRight),
        (GamepadButton.LeftFaceUp, KeyCode.PadUp), (GamepadButton.LeftFaceDown, KeyCode.PadDown),
        (GamepadButton.RightFaceDown, KeyCode.PadSouth), (GamepadButton.MiddleRight, KeyCode.PadStart),
    ];

    /// <summary>Queues what the gamepad pressed since the last poll into <paramref name="input"/>,
    /// at <paramref name="time"/>; true when it pressed anything.</summary>
    public bool Poll(FrameInput input, long time)
    {
        if (!Raylib.IsGamepadAvailable(0))
            return false;
        var pressed = Buttons.Where(b => Raylib.IsGamepadButtonPressed(0, b.Button)).Select(b => b.Button).ToHashSet();
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        bool any = false;
        // A gamepad's press is a tap: nothing reads a held button, so none stays held.
        foreach (var key in Map(pressed, stick))
        {
            input.KeyDown(key, time);
            input.KeyUp(key, time);
            any = true;
        }
        return any;
    }

    /// <summary>The keys that these buttons, pressed since the last poll, and the stick now at
    /// <paramref name="stick"/> (x right, y down, each -1 to 1) give.</summary>
    public IEnumerable<KeyCode> Map(IReadOnlySet<GamepadButton> pressed, Vector2 stick)
    {
        var keys = new List<KeyCode>();
        foreach (var (button, key) in Buttons)
            if (pressed.Contains(button))
                keys.Add(key);
        if (!_heldX && Math.Abs(stick.X) >= StickThreshold)
        {
            keys.Add(stick.X < 0 ? KeyCode.PadLeft : KeyCode.PadRight);
            _heldX = true;
        }
        else if (_heldX && Math.Abs(stick.X) < StickRelease)
            _heldX = false;
        if (!_heldY && Math.Abs(stick.Y) >= StickThreshold)
        {
            keys.Add(stick.Y < 0 ? KeyCode.PadUp : KeyCode.PadDown);
            _heldY = true;
        }
        else if (_heldY && Math.Abs(stick.Y) < StickRelease)
            _heldY = false;
        return keys.Distinct();
    }
}
