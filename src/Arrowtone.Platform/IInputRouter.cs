using Arrowtone.Platform.Inputs;

namespace Arrowtone.Platform;

/// <summary>What hands a frame's clicks and shortcut keys to what they press. The host builds it
/// and the runtime attaches itself once, as it is made; <see cref="Route"/> runs in the frame's
/// press phase, after Start and before Update.</summary>
public interface IInputRouter
{
    void Attach(GameRuntime runtime);

    /// <summary>Presses what this frame's input events reach, in the order they came.</summary>
    void Route(IReadOnlyList<InputEvent> frame);

    /// <summary>True when <paramref name="key"/> going down would press a button now.</summary>
    bool Presses(KeyCode key);

    /// <summary>Fills <paramref name="into"/> with the sound each key that would press a button
    /// now starts at once (<see cref="GameRuntime.SoundsAhead"/>).</summary>
    void SoundsAhead(Dictionary<KeyCode, Audio.EarlyPresses.Sound> into);
}
