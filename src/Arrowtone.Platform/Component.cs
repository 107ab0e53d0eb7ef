using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The runtime calls, in this order:
/// <list type="number">
/// <item><see cref="Start"/> once, at the first frame after the object entered the scene (for the
/// objects of a scene that loads, the frame of the load), before any <see cref="Update"/> of it;</item>
/// <item><see cref="Update"/> once a frame while the object is active, in scene order;</item>
/// <item><see cref="OnDestroy"/> once, when the object is removed or its scene closes, if
/// <see cref="Start"/> or <see cref="OnCreated"/> ran for it: a component that was never told it
/// exists (an inactive template) is not told it ends.</item>
/// </list>
/// Button bindings and advertising callbacks arrive between these on the same thread. Every call
/// runs inside the runtime's fault guard: an exception stops that call where it stands, is
/// logged, and the frame goes on.
/// </summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    internal bool Started { get; set; }
    internal bool Created { get; set; }

    protected GameRuntime Runtime =>
        GameObject.Runtime ?? throw new InvalidOperationException($"{GameObject.Name} is not in a scene");

    protected PreferenceStore Prefs => Runtime.Prefs;
    protected Input Input => Runtime.Input;
    protected Time Time => Runtime.Time;
    protected GameRandom Random => Runtime.Random;
    protected IAdService Ads => Runtime.Ads;

    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDestroy() { }

    /// <summary>Called the moment a copy of a template enters the scene, before its Start.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>The active scene object with this name, or null.</summary>
    protected GameObject? Find(string name) => Runtime.Find(name);

    protected GameObject Instantiate(GameObject template) => Runtime.Instantiate(template);

    protected void Destroy(GameObject? target, double delaySeconds = 0) => Runtime.Destroy(target, delaySeconds);

    protected void WriteLog(string text) => Runtime.Log.Info(text);

    protected void LoadScene(int buildIndex) => Runtime.LoadScene(buildIndex);

    /// <summary>A copy of this component with the same field values, not yet attached.</summary>
    internal Component CloneFor()
    {
        var copy = (Component)MemberwiseClone();
        copy.Started = false;
        copy.Created = false;
        copy.GameObject = null!;
        copy.AfterClone();
        return copy;
    }

    /// <summary>Gives a copy its own mutable state (lists, playing voices) after cloning.</summary>
    protected virtual void AfterClone() { }

    public override string ToString() => GetType().Name;
}
