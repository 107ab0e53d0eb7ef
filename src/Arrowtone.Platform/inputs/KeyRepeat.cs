namespace Arrowtone.Platform.Inputs;

/// <summary>A held key's repeats, as in any text field: the press itself, then, after
/// <see cref="Delay"/> held, one every <see cref="Interval"/> until the key comes up.</summary>
public sealed class KeyRepeat
{
    public const double Delay = 0.45;
    public const double Interval = 0.05;

    private readonly Dictionary<KeyCode, double> _next = [];

    /// <summary>How many times <paramref name="key"/> acts in this frame, at game time
    /// <paramref name="now"/>: 1 on its press, then its repeats while held, else 0.</summary>
    public int Fires(Input input, KeyCode key, double now)
    {
        if (input.GetKeyDown(key))
        {
            _next[key] = now + Delay;
            return 1;
        }
        if (!input.GetKey(key) || !_next.TryGetValue(key, out double next))
        {
            _next.Remove(key);
            return 0;
        }
        int fires = 0;
        for (; next <= now; next += Interval)
            fires++;
        _next[key] = next;
        return fires;
    }
}
