namespace Arrowtone.Platform;

/// <summary>The objects of one loaded scene, in scene order. An object added during a frame is in
/// <see cref="Objects"/> at once; one removed stays there, marked removed, until the frame ends
/// (<see cref="GameRuntime"/> says how its walks treat both). The order list is rebuilt only when
/// it changed.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private GameObject[]? _ordered;

    public Scene(int buildIndex, string name, IEnumerable<GameObject> roots)
    {
        BuildIndex = buildIndex;
        Name = name;
        _roots.AddRange(roots);
        ModalSurfaces = Objects().SelectMany(o => o.GetComponents<IModalSurface>()).ToArray();
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>The modal surfaces of the objects the scene was built with, in scene order.</summary>
    public IReadOnlyList<IModalSurface> ModalSurfaces { get; }

    /// <summary>Every object, parents before children, in scene order.</summary>
    public GameObject[] Objects() => _ordered ??= Ordered();

    private GameObject[] Ordered()
    {
        var all = new List<GameObject>();
        foreach (var root in _roots)
            root.AddSelfAndDescendants(all);
        return [.. all];
    }

    /// <summary>The object with this name, active or not; null when there is none.</summary>
    public GameObject? FindAny(string name) => Objects().FirstOrDefault(o => o.Name == name);

    internal void AddRoot(GameObject root)
    {
        _roots.Add(root);
        _ordered = null;
    }

    internal void Prune()
    {
        if (_ordered == null || !_ordered.Any(o => o.IsRemoved))
            return;
        _roots.RemoveAll(r => r.IsRemoved);
        foreach (var o in Ordered())
            o.RemoveRemovedChildren();
        _ordered = null;
    }
}
