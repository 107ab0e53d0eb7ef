namespace Arrowtone.Platform.Inputs;

/// <summary>The keyboard as components see it during one frame.</summary>
public sealed class Input
{
    private readonly HashSet<KeyCode> _down = [];

    /// <summary>True when the key went down in this very frame; a held key reads false.</summary>
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    /// <summary>Every key that went down in this frame.</summary>
    public IReadOnlyCollection<KeyCode> KeysDown => _down;

    internal void Set(IEnumerable<KeyCode> keys, bool blocked)
    {
        _down.Clear();
        if (!blocked)
            _down.UnionWith(keys);
    }
}
