using Arrowtone.Platform.Graphics;

namespace Arrowtone.Platform.Animation;

/// <summary>One keyframed property of one object. Numbers interpolate smoothly between keys;
/// sprites switch at their key.</summary>
public sealed record AnimationTrack(string Target, AnimatedProperty Property, IReadOnlyList<(float Time, float Value)> Keys, IReadOnlyList<(float Time, Sprite Sprite)> SpriteKeys)
{
    /// <summary>True when the keys hold more than one value.</summary>
    public bool Moves => Keys.Count > 1 && Keys.Any(k => k.Value != Keys[0].Value);

    public float Sample(float t)
    {
        if (t <= Keys[0].Time)
            return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (t > Keys[i].Time)
                continue;
            var (t0, v0) = Keys[i - 1];
            var (t1, v1) = Keys[i];
            float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
            u = u * u * (3 - 2 * u);
            return v0 + (v1 - v0) * u;
        }
        return Keys[^1].Value;
    }

    public Sprite SampleSprite(float t)
    {
        // By index: sampled every frame, and an enumerator of the keys would be made each time.
        var shown = SpriteKeys[0].Sprite;
        for (int i = 0; i < SpriteKeys.Count; i++)
            if (t >= SpriteKeys[i].Time)
                shown = SpriteKeys[i].Sprite;
        return shown;
    }
}
