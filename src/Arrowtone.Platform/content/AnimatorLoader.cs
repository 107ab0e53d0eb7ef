/*
 * Parses one animator file into an AnimatorController, throwing a ContentException at the first
 * value that does not fit. Parse reads the states first, each through ParseClip, because the
 * initial state and both ends of every transition are then checked against their names. Picture
 * keys go through the library's MediaPath, so a missing or unloadable picture is found here and
 * not in play. ContentLibrary.Animator calls Parse and caches the result by path.
 */
using System.Text.Json;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Platform.Content;

/// <summary>
/// Reads a state machine asset:
/// <code>
/// { "initial": "Idle",
///   "states": { "Idle": { "duration": 1, "loop": true, "tracks": [ { "target": "", "property": "Y", "keys": [[0, 0], [0.5, -6]] } ] } },
///   "transitions": [ { "from": "*", "to": "Left", "trigger": "PoseLeft" }, { "from": "Left", "to": "Idle" } ] }
/// </code>
/// A transition without a trigger is taken at the end of its source state's clip.
/// </summary>
internal static class AnimatorLoader
{
    public static AnimatorController Parse(ContentLibrary library, string file, JsonElement root)
    {
        string initial = ContentLibrary.RequireString(file, JsonPath.Root, root, "initial");
        if (!root.TryGetProperty("states", out var statesJson) || statesJson.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "$.states", "expected an object of states");
        var states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        // Names are ordinal, so "idle" and "Idle" are two states. Setting by index lets a repeated
        // name replace the earlier state instead of throwing, though both clips are parsed and
        // checked.
        foreach (var s in statesJson.EnumerateObject())
            states[s.Name] = new AnimatorState(s.Name, ParseClip(library, file, JsonPath.Property("$.states", s.Name), s.Value));
        if (!states.ContainsKey(initial))
            throw new ContentException(file, "$.initial", $"no state \"{initial}\"");

        var transitions = new List<AnimatorTransition>();
        // Transitions may be left out altogether, which gives an empty list; when present, the
        // property must be a list.
        if (root.TryGetProperty("transitions", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, "$.transitions", "expected a list");
            int i = 0;
            foreach (var t in list.EnumerateArray())
            {
                string place = $"$.transitions[{i++}]";
                string from = ContentLibrary.RequireString(file, place, t, "from");
                string to = ContentLibrary.RequireString(file, place, t, "to");
                // Null marks a transition taken at the end of the clip. Calling TryGetProperty on
                // t cannot throw here, because RequireString has already refused an element that
                // is not an object.
                string? trigger = t.TryGetProperty("trigger", out var tr) && tr.ValueKind == JsonValueKind.String ? tr.GetString() : null;
                // "*" stands for any state and is allowed as a source without being defined; a
                // target gets no such exception, since a transition has to arrive at one definite
                // state.
                if (from != "*" && !states.ContainsKey(from))
                    throw new ContentException(file, $"{place}.from", $"no state \"{from}\"");
                if (!states.ContainsKey(to))
                    throw new ContentException(file, $"{place}.to", $"no state \"{to}\"");
                // Without a trigger a transition waits for its source's clip to end, and "*" names
                // no single clip whose end could be meant.
                if (trigger == null && from == "*")
                    throw new ContentException(file, place, "a transition from any state needs a trigger");
                transitions.Add(new AnimatorTransition(from, to, trigger));
            }
        }
        return new AnimatorController(file, initial, states, transitions);
    }

    /// <summary>
    /// Builds a state's clip. Duration, loop and tracks are optional and default to 0, false and an
    /// empty list, so an empty object is a valid state; place is the state's path, which the paths
    /// in the messages extend.
    /// </summary>
    private static AnimationClip ParseClip(ContentLibrary library, string file, string place, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, place, "expected a state object");
        float duration = ContentLibrary.OptionalNumber(file, place, e, "duration", 0);
        if (duration < 0)
            throw new ContentException(file, JsonPath.Property(place, "duration"), "expected a duration of 0 or more seconds");
        bool loop = false;
        // An absent loop means false, but one that is present must be a JSON boolean: null, 0 or
        // "true" are refused. Checking the kind first matters because GetBoolean throws an
        // InvalidOperationException of its own on other kinds.
        if (e.TryGetProperty("loop", out var l))
            loop = l.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? l.GetBoolean()
                : throw new ContentException(file, JsonPath.Property(place, "loop"), "expected true or false");
        var tracks = new List<AnimationTrack>();
        if (e.TryGetProperty("tracks", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, JsonPath.Property(place, "tracks"), "expected a list of tracks");
            int i = 0;
            foreach (var t in list.EnumerateArray())
            {
                string at = $"{place}.tracks[{i++}]";
                // RequireString would not do here, since it refuses an empty text and "" is a
                // valid target. TryProperty also covers a track that is not an object, so the
                // plain TryGetProperty for the keys below cannot throw.
                if (!ContentLibrary.TryProperty(t, "target", out var target) || target.ValueKind != JsonValueKind.String)
                    throw new ContentException(file, at, "expected a text \"target\" (\"\" for the animator's own object)");
                string propertyName = ContentLibrary.RequireString(file, at, t, "property");
                // As text such as "99" parses as an enum number, IsDefined is needed to refuse
                // values outside the named properties.
                if (!Enum.TryParse<AnimatedProperty>(propertyName, out var property) || !Enum.IsDefined(property))
                    throw new ContentException(file, $"{at}.property", $"expected one of {string.Join(", ", Enum.GetNames<AnimatedProperty>())}");
                if (!t.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
                    throw new ContentException(file, $"{at}.keys", "expected a non-empty list of [time, value]");
                // One of the two lists is filled, by the property's kind, and the other stays
                // empty. For "Y" with keys [[0, 0], [0.5, -6]], numbers becomes (0, 0), (0.5, -6)
                // and sprites has no entries; AnimationTrack is given both.
                var numbers = new List<(float, float)>();
                var sprites = new List<(float, Sprite)>();
                int k = 0;
                foreach (var key in keys.EnumerateArray())
                {
                    string kat = $"{at}.keys[{k++}]";
                    // The length is tested before key[0] is read, because indexing an empty array
                    // throws. The kind of key[1] waits for the branches below, as it depends on
                    // the property.
                    if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2 || key[0].ValueKind != JsonValueKind.Number)
                        throw new ContentException(file, kat, "expected [time, value]");
                    // Being a number is not enough: ReadNumber also refuses one past a float's
                    // range, such as 1e39, and blames the first element of the pair.
                    float time = ContentLibrary.ReadNumber(file, JsonPath.Index(kat, 0), key[0]);
                    if (property == AnimatedProperty.Sprite)
                    {
                        if (key[1].ValueKind != JsonValueKind.String)
                            throw new ContentException(file, kat, "expected [time, picture file]");
                        sprites.Add((time, new Sprite(library.MediaPath(file, kat, key[1].GetString()!, MediaCheck.Kind.Picture))));
                    }
                    else
                    {
                        if (key[1].ValueKind != JsonValueKind.Number)
                            throw new ContentException(file, kat, "expected [time, number]");
                        numbers.Add((time, ContentLibrary.ReadNumber(file, JsonPath.Index(kat, 1), key[1])));
                    }
                }
                tracks.Add(new AnimationTrack(target.GetString()!, property, numbers, sprites));
            }
        }
        return new AnimationClip(duration, loop, tracks);
    }
}
