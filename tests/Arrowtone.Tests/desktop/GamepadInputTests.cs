/*
 * Plays scripted polls into GamepadInput.Map and compares the keys it returns, in order, with
 * those expected. Each case holds three parallel arrays indexed by poll: buttons, stick position
 * and keys. The polls of a case depend on each other, because a held stick must not press again.
 */
using System.Numerics;
using Arrowtone.Desktop;
using Arrowtone.Platform.Inputs;
using Raylib_cs;

namespace Arrowtone.Tests.Desktop;

/// <summary>The gamepad as keys, through the host's seam (there is no gamepad on a build
/// machine): each step is the buttons pressed since the last poll and where the left stick is.</summary>
public class GamepadInputTests
{
    /// <summary>
    /// Stick x grows to the right and y downwards, so -0.8 in y is up. In these cases 0.7 presses,
    /// 0.4 keeps a held direction from being released, and 0.1 releases it.
    /// </summary>
    public static TheoryData<string, GamepadButton[][], float[][], KeyCode[][]> Cases => new()
    {
        {
            "the D-pad, the south button and Start",
            [[GamepadButton.LeftFaceLeft], [GamepadButton.LeftFaceUp, GamepadButton.RightFaceDown], [GamepadButton.MiddleRight], [GamepadButton.RightFaceUp]],
            [[0, 0], [0, 0], [0, 0], [0, 0]],
            [[KeyCode.PadLeft], [KeyCode.PadUp, KeyCode.PadSouth], [KeyCode.PadStart], []]
        },
        {
            "a stick pushed right and held presses once, and again after it comes back",
            [[], [], [], [], []],
            [[0.2f, 0], [0.9f, 0], [1, 0], [0.1f, 0], [0.7f, 0]],
            [[], [KeyCode.PadRight], [], [], [KeyCode.PadRight]]
        },
        {
            "a stick that stays between release and threshold does not press again",
            [[], [], [], []],
            [[0, -0.8f], [0, -0.4f], [0, -0.9f], [0, 0.65f]],
            [[KeyCode.PadUp], [], [], []]
        },
        {
            "the D-pad and the stick the same way in one poll press once",
            [[GamepadButton.LeftFaceDown]],
            [[0, 0.9f]],
            [[KeyCode.PadDown]]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Gamepad_GivesTheKeysOfItsButtonsAndStick(string what, GamepadButton[][] pressed, float[][] stick, KeyCode[][] expected)
    {
        // One instance serves the whole case; a new one per poll would forget that the stick was
        // already held.
        var pad = new GamepadInput();
        for (int i = 0; i < pressed.Length; i++)
            Assert.True(expected[i].SequenceEqual(pad.Map(pressed[i].ToHashSet(), new Vector2(stick[i][0], stick[i][1]))), $"{what}, poll {i}");
    }
}
