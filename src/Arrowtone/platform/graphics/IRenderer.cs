using System.Numerics;

namespace Arrowtone.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>Drawing on the 1280x720 canvas, implemented by the host. The runtime calls it once
/// a frame, back to front.</summary>
public interface IRenderer
{
    void DrawSprite(Sprite sprite, Rect destination, float rotation, Color tint);
    void DrawRect(Rect rect, Color color, float roundness = 0);
    void DrawRectOutline(Rect rect, float thickness, Color color, float roundness = 0);
    /// <summary>Draws one line of text; <paramref name="anchor"/> is the left end, centre or
    /// right end of the line's vertical middle, by <paramref name="align"/>.</summary>
    void DrawText(string text, Vector2 anchor, float size, Color color, TextAlign align);
}

/// <summary>Sound output, implemented by the host. Every call to <see cref="Play"/> starts a
/// voice of its own, so sounds overlap and none cuts another off.</summary>
public interface IAudioOut
{
    /// <summary>Starts the clip now and returns a handle for <see cref="Stop"/>.</summary>
    int Play(SoundClip clip, float volume);
    void Stop(int voice);
}

/// <summary>Audio that plays nothing, for headless runs and machines without a sound device.</summary>
public sealed class SilentAudio : IAudioOut
{
    public int Play(SoundClip clip, float volume) => 0;
    public void Stop(int voice) { }
}

/// <summary>A renderer that draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public void DrawSprite(Sprite sprite, Rect destination, float rotation, Color tint) { }
    public void DrawRect(Rect rect, Color color, float roundness = 0) { }
    public void DrawRectOutline(Rect rect, float thickness, Color color, float roundness = 0) { }
    public void DrawText(string text, Vector2 anchor, float size, Color color, TextAlign align) { }
}

/// <summary>A component that draws itself, called in scene order, parents before children.</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer);
}
