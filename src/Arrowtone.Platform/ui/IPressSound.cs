using Arrowtone.Platform.Audio;

namespace Arrowtone.Platform.UI;

/// <summary>A component a button's press runs that starts a sound at once: says which, for a
/// press that came now, so the key's own thread can start it before the frame sees the key.</summary>
public interface IPressSound
{
    /// <summary>What a press now would ask the transport for (its clip and gain, what asks), or
    /// null when it would ask for nothing.</summary>
    SoundRequest? SoundAhead();
}
