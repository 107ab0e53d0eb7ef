namespace Arrowtone.Platform.Inputs;

/// <summary>The keyboard as components see it during one frame.</summary>
public sealed class Input
{
    private readonly HashSet<KeyCode> _down = [];

    /// <summary>True when the key went down in this very frame; a held key reads false.</summary>
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    /// <summary>Every key that went down in this frame.</summary>
    public IReadOnlyCollection<KeyCode> KeysDown => _down;

    /// <summary>The characters typed in this frame.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>Set while a text is being edited, by what edits it: keys that do something of
    /// their own elsewhere (M mutes) type instead.</summary>
    public object? TextOwner { get; set; }

    internal void Set(IEnumerable<KeyCode> keys, bool blocked, string typed = "")
    {
        _down.Clear();
        Typed = blocked ? "" : typed;
        if (!blocked)
            _down.UnionWith(keys);
    }
}
