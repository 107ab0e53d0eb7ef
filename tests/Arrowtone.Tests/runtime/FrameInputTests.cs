using System.Numerics;
using Arrowtone.Platform.Inputs;

namespace Arrowtone.Tests.Runtime;

/// <summary>The input queue: every press in the order it came, each key at most once a frame.</summary>
public class FrameInputTests
{
    /// <summary>Queued events (K key down, ^K key up, C a click) and the frames they are taken
    /// in, one string a frame.</summary>
    [Theory]
    [InlineData("L L R L", "L|L R|L")]            // a second press of a key waits for the next frame
    [InlineData("A D", "A D")]                     // the reset chord stays in one frame
    [InlineData("L ^L L", "L ^L|L")]
    [InlineData("C L C C R", "C L C C R")]         // clicks are never held back
    [InlineData("L C L C", "L C|L C")]             // and keep their place behind a held-back key
    public void FramesTakeTheQueueInOrder_EachKeyOnceAFrame(string queued, string frames)
    {
        var input = new FrameInput();
        foreach (var word in queued.Split(' '))
        {
            if (word == "C")
                input.Click(new Vector2(1, 2));
            else if (word.StartsWith('^'))
                input.KeyUp(Key(word[1..]));
            else
                input.KeyDown(Key(word));
        }
        var taken = new List<string>();
        var frame = new List<InputEvent>();
        while (input.Pending.Count > 0)
        {
            input.TakeFrame(frame);
            taken.Add(string.Join(' ', frame.Select(Word)));
        }
        Assert.Equal(frames, string.Join('|', taken));
    }

    private static KeyCode Key(string word) => word switch
    {
        "L" => KeyCode.LeftArrow,
        "R" => KeyCode.RightArrow,
        "A" => KeyCode.A,
        _ => KeyCode.D,
    };

    private static string Word(InputEvent e) => e.Kind switch
    {
        InputKind.Click => "C",
        InputKind.KeyUp => "^" + Word(e with { Kind = InputKind.KeyDown }),
        _ => e.Key switch { KeyCode.LeftArrow => "L", KeyCode.RightArrow => "R", KeyCode.A => "A", _ => "D" },
    };
}
