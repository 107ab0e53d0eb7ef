using System.Numerics;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;

namespace Arrowtone.Platform.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object's hierarchy. <see cref="SetTrigger"/>
/// arms a trigger; the next advance (<see cref="IAdvancing"/>: once a frame, after every Update) consumes it
/// in a transition from the current state or from any state. A trigger nothing consumes is
/// cleared at the end of that advance, so it never fires later by surprise.
/// </summary>
public sealed class Animator : Component, IAdvancing, IMovesObjects
{
    public AnimatorController? Controller;

    private readonly List<string> _armed = [];
    private readonly HashSet<string> _warned = [];
    private Dictionary<string, GameObject?>? _targets;
    private AnimatorState? _state;
    private float _time;

    public string? CurrentState => (_state ?? InitialState)?.Name;

    private AnimatorState? InitialState => Controller?.States[Controller.Initial];

    public void SetTrigger(string name)
    {
        Runtime.Trace.Emit("trigger", ("object", GameObject.Name), ("name", name));
        if (Controller != null && !Controller.HasTrigger(name))
        {
            if (_warned.Add(name))
                Runtime.Log.Warning($"animator {Controller.Path} on {GameObject.Name} has no trigger \"{name}\"");
            return;
        }
        _armed.Add(name);
    }

    void IAdvancing.Advance(float deltaTime)
    {
        if (Controller == null)
        {
            _armed.Clear();
            return;
        }
        if (_state == null)
            Enter(InitialState!);
        foreach (var trigger in _armed)
        {
            var t = Transition(trigger, _state!.Name);
            if (t != null)
            {
                Enter(Controller.States[t.To]);
                break;
            }
        }
        _armed.Clear();

        _time += deltaTime;
        var clip = _state!.Clip;
        if (_time >= clip.Duration)
        {
            var next = Transition(null, _state.Name);
            if (next != null)
            {
                Apply(clip, clip.Duration);
                Enter(Controller.States[next.To]);
            }
            else if (clip.Loop && clip.Duration > 0)
                _time %= clip.Duration;
            else
                _time = clip.Duration;
        }
        Apply(_state.Clip, _time);
    }

    /// <summary>True while <paramref name="o"/> or a parent of it slides: the current state's
    /// clip runs to an end, has not reached it, and moves it (a track of its X or Y whose keys
    /// differ). A trigger armed in this frame counts as the transition it will take at the next
    /// advance, so a press that starts a slide makes the sliding buttons refuse the rest of the
    /// frame's clicks too.</summary>
    public bool Slides(GameObject o)
    {
        if (Controller == null)
            return false;
        var state = _state ?? InitialState!;
        foreach (var trigger in _armed)
        {
            var t = Transition(trigger, state.Name);
            if (t != null)
                return Moves(Controller.States[t.To].Clip, o);
        }
        return _state != null && _time < _state.Clip.Duration && Moves(_state.Clip, o);
    }

    private bool Moves(AnimationClip clip, GameObject o)
    {
        if (clip.Loop)
            return false;
        foreach (var track in clip.Tracks)
        {
            if (track.Property is not (AnimatedProperty.X or AnimatedProperty.Y) || !track.Moves)
                continue;
            var target = Target(track.Target);
            for (var p = o; p != null; p = p.Parent)
                if (p == target)
                    return true;
        }
        return false;
    }

    private GameObject? Target(string name)
    {
        _targets ??= [];
        if (!_targets.TryGetValue(name, out var o))
            _targets[name] = o = ResolveTarget(name, Runtime.Scene);
        return o;
    }

    protected override void AfterClone()
    {
        _targets = null;
        _state = null;
    }

    /// <summary>The object a track names: this object for "", else a descendant of it by name,
    /// else any object of the scene by that name.</summary>
    public GameObject? ResolveTarget(string name, Scene? scene)
    {
        if (name.Length == 0)
            return GameObject;
        return GameObject.FindChild(name) ?? scene?.FindAny(name);
    }

    /// <summary>The first transition out of state <paramref name="from"/> that
    /// <paramref name="trigger"/> takes (one from any state, "*", too); for no trigger, the one
    /// taken when the state's clip ends. A loop rather than a query: it is asked every frame.</summary>
    private AnimatorTransition? Transition(string? trigger, string from)
    {
        var all = Controller!.Transitions;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t.Trigger == trigger && (t.From == from || (trigger != null && t.From == "*")))
                return t;
        }
        return null;
    }

    private void Enter(AnimatorState state)
    {
        _state = state;
        _time = 0;
    }

    private void Apply(AnimationClip clip, float t)
    {
        // By index: applied every frame, and an enumerator of the tracks would be made each time.
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var track = clip.Tracks[i];
            var o = Target(track.Target);
            if (o == null)
                continue;
            switch (track.Property)
            {
                case AnimatedProperty.X: o.Position = o.Position with { X = track.Sample(t) }; break;
                case AnimatedProperty.Y: o.Position = o.Position with { Y = track.Sample(t) }; break;
                case AnimatedProperty.Scale: o.Scale = new Vector2(track.Sample(t)); break;
                case AnimatedProperty.ScaleX: o.Scale = o.Scale with { X = track.Sample(t) }; break;
                case AnimatedProperty.ScaleY: o.Scale = o.Scale with { Y = track.Sample(t) }; break;
                case AnimatedProperty.Rotation: o.Rotation = track.Sample(t); break;
                case AnimatedProperty.Alpha: o.Alpha = track.Sample(t); break;
                case AnimatedProperty.Sprite:
                    var renderer = o.GetComponent<SpriteRenderer>();
                    if (renderer != null)
                        renderer.Sprite = track.SampleSprite(t);
                    break;
            }
        }
    }
}
