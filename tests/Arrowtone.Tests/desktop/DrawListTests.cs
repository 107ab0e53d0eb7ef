using System.Numerics;
using Arrowtone.Desktop;
using Arrowtone.Platform.Graphics;

namespace Arrowtone.Tests.Desktop;

public class DrawListTests
{
    private static readonly Sprite Idle = new("images/character/idle.png");

    /// <summary>Draws one frame of a sprite at <paramref name="x"/> with a label; true when the
    /// host would draw it, and then it is shown.</summary>
    private static bool Frame(DrawList list, float x, string label = "Songs", byte alpha = 255)
    {
        list.Begin();
        list.DrawSprite(Idle, new Rect(x, 145, 377, 470), 0, new Color(255, 255, 255, alpha));
        list.DrawText(label, new Vector2(970, 44), 30, Color.White, TextAlign.Center);
        bool changed = list.Changed;
        if (changed)
            list.Replay(new NullRenderer());
        return changed;
    }

    [Fact]
    public void AFrameIsDrawnOnlyWhenItShowsSomethingNew()
    {
        var list = new DrawList();
        Assert.True(Frame(list, 451), "the first frame");
        Assert.False(Frame(list, 451), "the same frame again");
        Assert.True(Frame(list, 451, label: "Skins"), "another text");
        Assert.True(Frame(list, 451, label: "Skins", alpha: 200), "another colour");
        Assert.True(Frame(list, 460, label: "Skins", alpha: 200), "a jump");
    }

    /// <summary>A slow drift is measured from what the window shows, not from the frame
    /// before, so it is drawn as soon as it adds up to half a pixel.</summary>
    [Fact]
    public void ASlowDrift_IsDrawnInHalfPixelSteps()
    {
        var list = new DrawList();
        Frame(list, 451);
        var drawn = Enumerable.Range(1, 20).Where(i => Frame(list, 451 + 0.1f * i)).ToArray();
        Assert.Equal([5, 10, 15, 20], drawn);
    }
}
