using System.Numerics;
using Arrowtone.Platform.Graphics;

namespace Arrowtone.Platform;

/// <summary>
/// A named object of a scene: an active flag, a 2D transform (local position, scale, rotation and
/// alpha, relative to its parent, so children move with the parent) and an ordered list of
/// components. Positions are canvas pixels, origin top left; an object's position is its centre.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private readonly List<GameObject> _children = [];

    public GameObject(string name) => Name = name;

    public string Name { get; set; }
    public bool Active { get; set; } = true;
    public Vector2 Position { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Degrees, clockwise; applies to this object's own drawing only.</summary>
    public float Rotation { get; set; }
    public float Alpha { get; set; } = 1;

    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The runtime this object lives in; null for a template that is not in a scene.</summary>
    public GameRuntime? Runtime { get; internal set; }
    public bool IsRemoved { get; internal set; }

    public bool ActiveInHierarchy => Active && !IsRemoved && (Parent?.ActiveInHierarchy ?? true);

    public Vector2 WorldPosition => Parent == null ? Position : Parent.WorldPosition + Parent.WorldScale * Position;
    public Vector2 WorldScale => Parent == null ? Scale : Parent.WorldScale * Scale;
    public float WorldAlpha => Parent == null ? Alpha : Parent.WorldAlpha * Alpha;

    /// <summary>The rectangle of a thing of <paramref name="size"/> drawn at this object.</summary>
    public Rect WorldRect(Vector2 size) => Rect.FromCentre(WorldPosition, size * WorldScale);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T AddComponent<T>(T component) where T : Component
    {
        component.GameObject = this;
        _components.Add(component);
        return component;
    }

    public void AddChild(GameObject child)
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
    }

    /// <summary>This object and every descendant, parents before children, in order, as they
    /// are now: one list, where an iterator a node cost every press a tree's worth of them.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        var all = new List<GameObject>();
        AddSelfAndDescendants(all);
        return all;
    }

    /// <summary><see cref="SelfAndDescendants"/> added to <paramref name="into"/>: for what walks
    /// a tree every frame, into a list it keeps.</summary>
    public void AddSelfAndDescendants(List<GameObject> into)
    {
        into.Add(this);
        foreach (var child in _children)
            child.AddSelfAndDescendants(into);
    }

    internal void RemoveRemovedChildren() => _children.RemoveAll(c => c.IsRemoved);

    public GameObject? FindChild(string name) =>
        SelfAndDescendants().Skip(1).FirstOrDefault(o => o.Name == name);

    /// <summary>A deep copy of this object, its children and its components with their field
    /// values, detached from any scene.</summary>
    public GameObject CloneTree()
    {
        var copy = new GameObject(Name)
        {
            Active = Active, Position = Position, Scale = Scale, Rotation = Rotation, Alpha = Alpha,
        };
        foreach (var c in _components)
            copy.AddComponent(c.CloneFor());
        foreach (var child in _children)
            copy.AddChild(child.CloneTree());
        return copy;
    }

    public override string ToString() => Name;
}
