/*
 * Reads a content folder into memory, then builds scenes from the JSON it keeps. LoadAll gathers
 * scenes, prefabs and ads, then builds each scene once as a check, which also fills the animator
 * and media caches that later builds reuse. A SceneBuilder handles one scene or one prefab in two
 * steps: it creates the objects and queues whatever points at another object, and Resolve then
 * runs that queue, since a name can be looked up only when all objects exist. A prefab gets a
 * nested builder with its own objects and queue, while the registry, prefabs and caches are shared
 * through the library.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;

namespace Arrowtone.Platform.Content;

/// <summary>
/// The game's content: the scene list of the build, the scenes, prefabs, animators and the
/// advertising service's house ads, all JSON below one folder, with the pictures and sounds
/// they name. <see cref="Load"/> reads and checks everything up front, building every scene once,
/// so a broken file is reported at start with its path and the place inside it rather than in
/// the middle of play. Scenes are then built afresh from the checked definitions on every load.
/// </summary>
public sealed class ContentLibrary : IGameContent
{
    private readonly ComponentRegistry _registry;
    /// <summary>
    /// The position in this list is the build index that BuildScene takes, so the order of
    /// build.json matters.
    /// </summary>
    private readonly List<(string File, JsonElement Root)> _scenes = [];
    /// <summary>
    /// File and place are kept beside the definition so that an error found while building a prefab
    /// points into the prefab's file, not into the scene that refers to it.
    /// </summary>
    private readonly Dictionary<string, (string File, string Place, JsonElement Definition)> _prefabs = new(StringComparer.Ordinal);
    /// <summary>
    /// Parsed controllers by path as content writes it. Animators that name the same path are given
    /// the same controller object, across scenes and rebuilds.
    /// </summary>
    private readonly Dictionary<string, AnimatorController> _animators = new(StringComparer.Ordinal);

    /// <summary>
    /// What MediaCheck said of each path: a null value means checked with no problem found, while a
    /// missing key means not checked yet.
    /// </summary>
    private readonly Dictionary<string, string?> _mediaProblems = new(StringComparer.Ordinal);
    /// <summary>
    /// The root with links resolved, against which files are compared to find links that lead out
    /// of the folder; it falls back to the plain full path when RealPath.Of gives null.
    /// </summary>
    private readonly string _realRoot;

    private ContentLibrary(string root, ComponentRegistry registry)
    {
        Root = Path.GetFullPath(root);
        _realRoot = RealPath.Of(Root) ?? Root;
        _registry = registry;
    }

    public string Root { get; }
    public int SceneCount => _scenes.Count;
    /// <summary>
    /// Stays Empty when the folder has no ads.json.
    /// </summary>
    public AdContent Ads { get; private set; } = AdContent.Empty;

    /// <summary>The game's content: beside the program, or in a macOS app bundle in its
    /// Resources (Contents/MacOS/../Resources/content), where a bundle keeps what is not code.</summary>
    public static string DefaultRoot
    {
        get
        {
            string beside = Path.Combine(AppContext.BaseDirectory, "content");
            string bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "content"));
            // The folder beside the program wins when both exist. When neither does, that same
            // path is returned, and Load then fails with build.json reported as not found.
            return !Directory.Exists(beside) && OperatingSystem.IsMacOS() && Directory.Exists(bundled) ? bundled : beside;
        }
    }

    /// <summary>
    /// A caller gets a library only after LoadAll has finished; the first problem leaves as a
    /// ContentException and the half-filled instance is dropped.
    /// </summary>
    public static ContentLibrary Load(string root, ComponentRegistry registry)
    {
        var library = new ContentLibrary(root, registry);
        library.LoadAll();
        return library;
    }

    /// <summary>Builds a fresh copy of the scene with <paramref name="buildIndex"/>: objects,
    /// components, field values, references and button bindings.</summary>
    public Scene BuildScene(int buildIndex)
    {
        // An index outside 0 to SceneCount - 1 throws ArgumentOutOfRangeException from the list.
        var (file, root) = _scenes[buildIndex];
        var builder = new SceneBuilder(this, file, []);
        var roots = builder.BuildObjects(root, "objects");
        // Must follow BuildObjects, since a reference may name an object that stands later in the
        // file, and must precede the Scene being handed out, or its references and button bindings
        // would still be unset.
        builder.Resolve();
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : file;
        var scene = new Scene(buildIndex, name, roots);
        // Runs last because track targets are looked up in the finished scene.
        builder.CheckAnimators(scene);
        return scene;
    }

    /// <summary>
    /// The order counts: prefabs have to be registered before the trial builds at the end, where a
    /// reference may ask for one.
    /// </summary>
    private void LoadAll()
    {
        const string buildFile = "build.json";
        var build = ReadJson(buildFile);
        if (build.ValueKind != JsonValueKind.Object || !build.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new ContentException(buildFile, "$.scenes", "expected a non-empty list of scene files");
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw new ContentException(buildFile, $"$.scenes[{i}]", "expected a file name");
            string file = item.GetString()!;
            // Tested on the text alone, before the name touches the file system, so "../x.json" or
            // a rooted path is refused whether or not such a file exists.
            if (!IsSafeRelative(file))
                throw new ContentException(buildFile, $"$.scenes[{i}]", $"\"{file}\" is not a file inside the content folder");
            // ReadJson would also notice a missing file, but would blame the file itself; checking
            // here puts the error at the entry of build.json that names it.
            if (!File.Exists(Path.Combine(Root, file)))
                throw new ContentException(buildFile, $"$.scenes[{i}]", $"no file \"{file}\"");
            _scenes.Add((file, ReadJson(file)));
            i++;
        }

        string prefabFolder = Path.Combine(Root, "prefabs");
        // The folder is optional and its subfolders are not searched. GetFiles promises no order,
        // so the sort makes a prefab defined in two files be reported against the same file on
        // every machine.
        if (Directory.Exists(prefabFolder))
            foreach (var path in Directory.GetFiles(prefabFolder, "*.json").Order(StringComparer.Ordinal))
                LoadPrefabs("prefabs/" + Path.GetFileName(path));

        if (File.Exists(Path.Combine(Root, "ads.json")))
            Ads = AdContentReader.Read(this, "ads.json", ReadJson("ads.json"));

        // The scenes built here are thrown away. Building is itself the check of fields,
        // references, media and animators, so a new rule put into SceneBuilder is enforced at load
        // without further work.
        for (int s = 0; s < _scenes.Count; s++)
            BuildScene(s);
    }

    /// <summary>
    /// Registers the prefabs of one file under names shared by all prefab files. Their bodies are
    /// not looked into here; that happens when a reference has one built.
    /// </summary>
    private void LoadPrefabs(string file)
    {
        var root = ReadJson(file);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("prefabs", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "$.prefabs", "expected a list of objects");
        int i = 0;
        foreach (var p in list.EnumerateArray())
        {
            string place = $"$.prefabs[{i++}]";
            string name = RequireString(file, place, p, "name");
            // TryAdd keeps the first definition and reports the second: with "Note" in a.json and
            // again in b.json, the error names b.json.
            if (!_prefabs.TryAdd(name, (file, place, p)))
                throw new ContentException(file, place, $"a prefab named \"{name}\" is defined twice");
        }
    }

    /// <summary>
    /// Gives the root of a JSON file below the content folder, turning missing, unreadable or
    /// malformed files into a ContentException. Callers still have to check the kind of the root,
    /// which may be any JSON value.
    /// </summary>
    internal JsonElement ReadJson(string file)
    {
        string path = Path.Combine(Root, file);
        if (!File.Exists(path))
            throw new ContentException(file, "", "file not found");
        // A check of the path's text cannot see a link, so the resolved location is compared with
        // the resolved root before anything is read.
        if (!RealPath.IsInside(path, _realRoot))
            throw new ContentException(file, "", "is a link to a file outside the content folder");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "", $"cannot be read ({e.Message})");
        }
        var text = bytes.AsMemory();
        // The byte order mark takes three bytes in UTF-8, and JsonDocument refuses it when parsing
        // from memory, so it is cut off first.
        if (text.Span.StartsWith("\uFEFF"u8))
            text = text[3..];
        // JsonDocument can accept bad bytes inside a text and fail only when GetString reads it,
        // with an exception that names no file; checking the whole file here reports it early.
        if (!System.Text.Unicode.Utf8.IsValid(text.Span))
            throw new ContentException(file, "", "is not UTF-8 text");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The document is disposed on leaving this block and its elements die with it; the
            // clone owns its data, which lets scenes and prefabs be kept for the library's
            // lifetime.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentException(file, e.Path ?? JsonPath.Root, $"not valid JSON at line {e.LineNumber + 1}: {e.Message.Split(" Path:")[0].Split(" LineNumber")[0]}");
        }
    }

    /// <summary>The property <paramref name="name"/> of <paramref name="e"/>, when it is an object that has one.</summary>
    internal static bool TryProperty(JsonElement e, string name, out JsonElement value)
    {
        // The out value has to be set even when the kind test ends the expression early. That test
        // is needed because TryGetProperty throws on anything but an object.
        value = default;
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out value);
    }

    /// <summary>A number a float holds: not past its range, where it would become infinite.</summary>
    internal static float ReadNumber(string file, string place, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)
            ? f
            : throw new ContentException(file, place, v.ValueKind == JsonValueKind.Number ? "expected a number a float holds" : "expected a number");

    /// <summary>An optional number: <paramref name="fallback"/> when the property is absent.</summary>
    internal static float OptionalNumber(string file, string place, JsonElement e, string property, float fallback) =>
        TryProperty(e, property, out var v) ? ReadNumber(file, JsonPath.Property(place, property), v) : fallback;

    internal static string RequireString(string file, string place, JsonElement e, string property)
    {
        // Refuses an absent, non-text or empty value alike, and blames the enclosing object's
        // place. Since it also refuses an e that is not an object, callers may use TryGetProperty
        // or EnumerateObject on e afterwards.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(property, out var v) || v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
            throw new ContentException(file, place, $"expected a text \"{property}\"");
        return v.GetString()!;
    }

    /// <summary>A relative path that stays inside the content folder.</summary>
    public static bool IsSafeRelative(string path) =>
        path.Length > 0 && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");

    /// <summary>
    /// Checks a path named by content, in an order where each test relies on the last: the text
    /// stays inside, the file exists, and its resolved location is inside too. It returns the path
    /// as written, not the full one, and errors point at the place that named it.
    /// </summary>
    internal string AssetPath(string file, string place, string path)
    {
        if (!IsSafeRelative(path))
            throw new ContentException(file, place, $"\"{path}\" is not a file inside the content folder");
        string full = Path.Combine(Root, path);
        if (!File.Exists(full))
            throw new ContentException(file, place, $"no file \"{path}\"");
        if (!RealPath.IsInside(full, _realRoot))
            throw new ContentException(file, place, $"\"{path}\" is a link to a file outside the content folder");
        return path;
    }

    /// <summary>A picture or sound that is there and that the window can load: checked once per
    /// file, and named in the message when it is not.</summary>
    internal string MediaPath(string file, string place, string path, MediaCheck.Kind kind)
    {
        // Runs on every call, even for a file whose media result is cached, so the path is vetted
        // before it is combined with the root.
        AssetPath(file, place, path);
        if (!_mediaProblems.TryGetValue(path, out string? problem))
            _mediaProblems[path] = problem = MediaCheck.Problem(Path.Combine(Root, path), kind);
        if (problem != null)
            throw new ContentException(file, place, $"{(kind == MediaCheck.Kind.Picture ? "the picture" : "the sound")} {path} {problem}");
        return path;
    }

    /// <summary>
    /// Two files can be blamed here: a bad path is reported at the place that names it, but a fault
    /// inside the animator at its own path, which is passed to Parse as the file.
    /// </summary>
    internal AnimatorController Animator(string file, string place, string path)
    {
        AssetPath(file, place, path);
        // The entry is stored only after Parse returns, so a failed parse leaves nothing in the
        // cache.
        if (!_animators.TryGetValue(path, out var controller))
            _animators[path] = controller = AnimatorLoader.Parse(this, path, ReadJson(path));
        return controller;
    }

    /// <summary>Builds the objects of one scene or prefab and, once all exist, their references.</summary>
    /// <param name="prefabs">The prefabs being built around this one, outermost first: a prefab
    /// that contains itself, directly or through others, is refused rather than built forever.</param>
    private sealed class SceneBuilder(ContentLibrary library, string file, IReadOnlyList<string> prefabs)
    {
        /// <summary>
        /// The objects made by this builder, nested children included, and the sole place Named
        /// looks. A scene therefore cannot refer by name to an object inside a prefab, nor a prefab
        /// to one in the scene.
        /// </summary>
        private readonly List<GameObject> _all = [];
        /// <summary>
        /// Work that needs other objects to exist, in file order, waiting for Resolve.
        /// </summary>
        private readonly List<Action> _deferred = [];
        /// <summary>
        /// Each animator with the place it was declared, so CheckAnimators can point at it long
        /// after the JSON was walked.
        /// </summary>
        private readonly List<(Animator Animator, string Place)> _animators = [];
        /// <summary>
        /// One template per prefab name for this builder: two references to the same prefab in a
        /// scene get the same object.
        /// </summary>
        private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);

        public List<GameObject> BuildObjects(JsonElement root, string property)
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(property, out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, JsonPath.Property(JsonPath.Root, property), "expected a list of objects");
            var result = new List<GameObject>();
            int i = 0;
            foreach (var o in list.EnumerateArray())
                result.Add(BuildObject(o, JsonPath.Index(JsonPath.Property(JsonPath.Root, property), i++)));
            return result;
        }

        /// <summary>
        /// Creates an object with its components and children, depth first. Properties are applied
        /// in file order, and an unknown one is an error rather than ignored, so a misspelt
        /// "positon" is caught at load.
        /// </summary>
        public GameObject BuildObject(JsonElement e, string place)
        {
            var o = new GameObject(RequireString(file, place, e, "name"));
            _all.Add(o);
            foreach (var p in e.EnumerateObject())
            {
                string at = JsonPath.Property(place, p.Name);
                switch (p.Name)
                {
                    case "name": break;
                    case "active": o.Active = ReadBool(p.Value, at); break;
                    case "position": o.Position = ReadVector(p.Value, at); break;
                    // A single number scales both axes: 2 gives (2, 2), the same as [2, 2].
                    case "scale": o.Scale = p.Value.ValueKind == JsonValueKind.Number ? new Vector2(ReadFloat(p.Value, at)) : ReadVector(p.Value, at); break;
                    case "rotation": o.Rotation = ReadFloat(p.Value, at); break;
                    case "alpha": o.Alpha = ReadFloat(p.Value, at); break;
                    case "components":
                        if (p.Value.ValueKind != JsonValueKind.Array)
                            throw new ContentException(file, at, "expected a list of components");
                        int c = 0;
                        foreach (var ce in p.Value.EnumerateArray())
                            o.AddComponent(BuildComponent(ce, JsonPath.Index(at, c++)));
                        break;
                    case "children":
                        if (p.Value.ValueKind != JsonValueKind.Array)
                            throw new ContentException(file, at, "expected a list of objects");
                        int k = 0;
                        foreach (var ke in p.Value.EnumerateArray())
                            o.AddChild(BuildObject(ke, JsonPath.Index(at, k++)));
                        break;
                    default: throw new ContentException(file, at, $"unknown property \"{p.Name}\" of an object");
                }
            }
            return o;
        }

        /// <summary>
        /// Makes a component through the registry and sets the fields that content lists; the
        /// others keep what the constructor gave them. Field names match by exact case.
        /// </summary>
        private Component BuildComponent(JsonElement e, string place)
        {
            string type = RequireString(file, place, e, "type");
            var entry = library._registry.Find(type)
                ?? throw new ContentException(file, place, $"no component type \"{type}\"");
            var component = entry.Create();
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "type")
                    continue;
                string at = JsonPath.Property(place, p.Name);
                var field = entry.Fields.GetValueOrDefault(p.Name)
                    ?? throw new ContentException(file, at, $"{type} has no field \"{p.Name}\"");
                SetField(component, field, p.Value, at);
            }
            if (component is Animator a)
                _animators.Add((a, place));
            return component;
        }

        /// <summary>
        /// Sets one field by one of four routes: button bindings and references are queued for
        /// Resolve, a list is made now with its references queued, and anything else is read and
        /// set at once.
        /// </summary>
        private void SetField(Component component, FieldInfo field, JsonElement value, string place)
        {
            var type = field.FieldType;
            if (type == typeof(List<ButtonBinding>))
            {
                // Bindings are added to the list the component already holds, not to a new one, so
                // a component with such a field must create the list itself.
                var bindings = (List<ButtonBinding>)field.GetValue(component)!;
                if (value.ValueKind != JsonValueKind.Array)
                    throw new ContentException(file, place, "expected a list of bindings");
                int i = 0;
                foreach (var b in value.EnumerateArray())
                {
                    string at = JsonPath.Index(place, i++);
                    string target = RequireString(file, at, b, "target");
                    string componentName = RequireString(file, at, b, "component");
                    string method = RequireString(file, at, b, "method");
                    int? argument = null;
                    // A null argument means none was given. Once the property is present it must
                    // be a whole number in int range, so 2.5 and JSON null are both refused.
                    if (b.TryGetProperty("argument", out var given))
                        argument = given.ValueKind == JsonValueKind.Number && given.TryGetInt32(out int whole)
                            ? whole : throw new ContentException(file, JsonPath.Property(at, "argument"), "expected a whole number");
                    // The names are read now, so a malformed binding fails here, but the target is
                    // looked up later. The queue runs in order, which keeps the bindings in the
                    // order of the file.
                    _deferred.Add(() => bindings.Add(Bind(target, componentName, method, argument, at)));
                }
                return;
            }
            if (IsReference(type))
            {
                _deferred.Add(() => field.SetValue(component, ReadReference(type, value, place)));
                return;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                if (value.ValueKind != JsonValueKind.Array)
                    throw new ContentException(file, place, "expected a list");
                var list = NewList(element) ?? throw new ContentException(file, place, $"a list of {element.Name} cannot be set from content");
                // The field can be set before the list is filled, because it holds the same list
                // object that the loop and the queued actions write to.
                field.SetValue(component, list);
                int i = 0;
                foreach (var item in value.EnumerateArray())
                {
                    string at = JsonPath.Index(place, i++);
                    if (IsReference(element))
                    {
                        // The null holds the item's position until Resolve: for ["A", "B"] slots 0
                        // and 1 are reserved now and each queued action fills its own, so the
                        // order of the file is kept.
                        int slot = list.Add(null);
                        var itemValue = item;
                        _deferred.Add(() => list[slot] = ReadReference(element, itemValue, at));
                    }
                    else
                        list.Add(ReadPlain(element, item, at));
                }
                return;
            }
            field.SetValue(component, ReadPlain(type, value, place));
        }

        /// <summary>
        /// Covers GameObject and Component with its subclasses; these are the field types whose
        /// values depend on other objects and must wait for Resolve.
        /// </summary>
        private static bool IsReference(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

        /// <summary>
        /// Converts a value that needs no other object, choosing by the field's exact type. A new
        /// field type needs a case here, and also one in NewList if lists of it are to be allowed.
        /// </summary>
        private object? ReadPlain(Type type, JsonElement v, string place)
        {
            if (type == typeof(int))
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new ContentException(file, place, "expected a 32-bit integer");
            if (type == typeof(float))
                return ReadFloat(v, place);
            // Read through a float, so a double field gets a float's range and precision: 0.1
            // arrives as about 0.100000001.
            if (type == typeof(double))
                return (double)ReadFloat(v, place);
            if (type == typeof(bool))
                return ReadBool(v, place);
            if (type == typeof(string))
                return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new ContentException(file, place, "expected a text");
            if (type == typeof(Vector2))
                return ReadVector(v, place);
            if (type == typeof(Color))
                return v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c) ? c : throw new ContentException(file, place, "expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
            // Stands before the general enum case so that keys are read by KeyNames and not by
            // Enum.TryParse.
            if (type == typeof(KeyCode))
                return v.ValueKind == JsonValueKind.String && KeyNames.TryParse(v.GetString()!, out var k) ? k : throw new ContentException(file, place, "expected a key: a letter, Left, Right, Up, Down, Space, Escape, Enter, F1, F11, Slash, Minus, Equals, Comma, Period or a gamepad's PadLeft, PadRight, PadUp, PadDown, PadSouth, PadStart");
            // JSON null is a legal value for a picture or a sound and leaves the field or list
            // item without one; a text field refuses null.
            if (type == typeof(Sprite))
                return v.ValueKind == JsonValueKind.Null ? null : new Sprite(library.MediaPath(file, place, ReadText(v, place), MediaCheck.Kind.Picture));
            if (type == typeof(SoundClip))
                return v.ValueKind == JsonValueKind.Null ? null : new SoundClip(library.MediaPath(file, place, ReadText(v, place), MediaCheck.Kind.Sound));
            if (type == typeof(AnimatorController))
                return library.Animator(file, place, ReadText(v, place));
            // Names are matched by exact case. IsDefined is needed because Enum.TryParse also
            // accepts numbers written as text.
            if (type.IsEnum)
                return v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(type, ev)
                    ? ev : throw new ContentException(file, place, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
            // Registration exposes every public instance field, whatever its type, so a field no
            // case covers is found only when content tries to set it.
            throw new ContentException(file, place, $"fields of type {type.Name} cannot be set from content");
        }

        private string ReadText(JsonElement v, string place) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(file, place, "expected a text");

        private float ReadFloat(JsonElement v, string place) => ReadNumber(file, place, v);

        private bool ReadBool(JsonElement v, string place) =>
            v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new ContentException(file, place, "expected true or false");

        private Vector2 ReadVector(JsonElement v, string place)
        {
            // Only the count and kinds are checked here; the range is left to ReadFloat, so [1,
            // 1e39] is blamed on its second element rather than on the pair.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                throw new ContentException(file, place, "expected [x, y]");
            return new Vector2(ReadFloat(v[0], JsonPath.Index(place, 0)), ReadFloat(v[1], JsonPath.Index(place, 1)));
        }

        /// <summary>A reference: null, an object name ("Name" or {"ref": "Name"}), optionally
        /// with the component to take from it, or a prefab template ({"prefab": "Name"}).</summary>
        private object? ReadReference(Type type, JsonElement v, string place)
        {
            // Null is accepted for any reference and clears the field, overriding what the
            // constructor may have set.
            if (v.ValueKind == JsonValueKind.Null)
                return null;
            GameObject target;
            // Filled only by the {"ref": ...} form; with a plain name or a prefab the field's own
            // type decides which component is taken.
            string? componentName = null;
            if (v.ValueKind == JsonValueKind.String)
                target = Named(v.GetString()!, place);
            else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("prefab", out var prefab) && prefab.ValueKind == JsonValueKind.String)
                target = Template(prefab.GetString()!, place);
            else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
            {
                target = Named(r.GetString()!, place);
                if (v.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String)
                    componentName = cn.GetString();
            }
            else
                throw new ContentException(file, place, "expected an object name, {\"ref\": NAME} or {\"prefab\": NAME}");

            // A GameObject field takes the whole object, so a "component" given beside the
            // reference has no effect.
            if (type == typeof(GameObject))
                return target;
            // A named component must be registered and be of the field's type or derived from it.
            // Without a name, wanted is the field's type itself and passes, so the message below
            // always has a name to show.
            var wanted = componentName != null ? library._registry.Find(componentName)?.Type : type;
            if (wanted == null || !type.IsAssignableFrom(wanted))
                throw new ContentException(file, place, $"\"{componentName}\" is not a component of type {type.Name}");
            // Takes the first match in component order, and a subclass of the wanted type counts
            // as one.
            return target.Components.FirstOrDefault(c => wanted.IsInstanceOfType(c))
                ?? throw new ContentException(file, place, $"object \"{target.Name}\" has no {wanted.Name}");
        }

        private GameObject Named(string name, string place)
        {
            // Two matches are enough to tell none, one and several apart, so the search stops
            // there. A duplicated name is harmless until something refers to it.
            var matches = _all.Where(o => o.Name == name).Take(2).ToArray();
            return matches.Length switch
            {
                0 => throw new ContentException(file, place, $"no object \"{name}\""),
                1 => matches[0],
                _ => throw new ContentException(file, place, $"more than one object is named \"{name}\""),
            };
        }

        /// <summary>
        /// Gives the built object for a prefab, making it on first use. It is not added to _all, so
        /// it stays out of name lookups and out of the scene's roots.
        /// </summary>
        private GameObject Template(string name, string place)
        {
            if (_templates.TryGetValue(name, out var built))
                return built;
            if (!library._prefabs.TryGetValue(name, out var definition))
                throw new ContentException(file, place, $"no prefab \"{name}\"");
            // Has to come before the nested build, which would otherwise recurse without end. If A
            // refers to B and B back to A, the builder for B holds ["A", "B"], so the request for
            // A is refused there.
            if (prefabs.Contains(name))
                throw new ContentException(file, place, $"prefab \"{name}\" contains itself");
            var builder = new SceneBuilder(library, definition.File, [.. prefabs, name]);
            var template = builder.BuildObject(definition.Definition, definition.Place);
            // The template's references are resolved within its own tree before it is cached, so
            // whoever gets it sees it complete.
            builder.Resolve();
            return _templates[name] = template;
        }

        /// <summary>The call of <paramref name="method"/> on the target's component: one without
        /// arguments, or with <paramref name="argument"/> when content gives one.</summary>
        private ButtonBinding Bind(string target, string componentName, string method, int? argument, string place)
        {
            var o = Named(target, place);
            var entry = library._registry.Find(componentName)
                ?? throw new ContentException(file, place, $"no component type \"{componentName}\"");
            // The exact type is asked for, unlike in ReadReference, because the methods in the
            // entry were collected from that type.
            var component = o.Components.FirstOrDefault(c => c.GetType() == entry.Type)
                ?? throw new ContentException(file, place, $"object \"{target}\" has no {componentName}");
            var m = entry.BindableMethods.GetValueOrDefault(method);
            // With no method found, m is null and takesOne false, and the next test refuses it.
            // Otherwise the parameter and the argument must both be there or both be missing.
            bool takesOne = m?.GetParameters().Length == 1;
            if (m == null || takesOne != (argument != null))
                throw new ContentException(file, place, argument == null
                    ? $"{componentName} has no public method \"{method}\" without arguments"
                    : $"{componentName} has no public method \"{method}\" taking a whole number");
            // ComponentType admits only void methods with no parameter or a single int, so the
            // method fits Action here and Action<int> below.
            if (argument is not int value)
                return new ButtonBinding(component, method, (Action)Delegate.CreateDelegate(typeof(Action), component, m));
            // The delegate is made once, at load, and each press only passes the stored value. For
            // a method Pick with argument 2 the binding is labelled "Pick(2)".
            var call = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), component, m);
            return new ButtonBinding(component, $"{method}({value})", () => call(value));
        }

        /// <summary>An empty list for a list field: content sets lists of objects, components,
        /// pictures, sounds, keys and numbers.</summary>
        private static IList? NewList(Type element) => element switch
        {
            _ when element == typeof(GameObject) => new List<GameObject?>(),
            _ when element == typeof(Sprite) => new List<Sprite?>(),
            _ when element == typeof(SoundClip) => new List<SoundClip?>(),
            _ when element == typeof(KeyCode) => new List<KeyCode>(),
            _ when element == typeof(int) => new List<int>(),
            _ when element == typeof(float) => new List<float>(),
            _ when element == typeof(string) => new List<string>(),
            _ => null,
        };

        /// <summary>
        /// Runs the queued lookups in file order, then clears them so that a second call repeats
        /// nothing. An action must not queue more work on this builder, as changing the list during
        /// the loop throws; a prefab built meanwhile uses its own builder's queue.
        /// </summary>
        public void Resolve()
        {
            foreach (var a in _deferred)
                a();
            _deferred.Clear();
        }

        /// <summary>Every track of every animator must name an object that exists.</summary>
        public void CheckAnimators(Scene scene)
        {
            foreach (var (animator, place) in _animators)
            {
                // An animator without a controller has no tracks to check.
                if (animator.Controller == null)
                    continue;
                // Goes through all states, reachable or not, so a wrong target fails at load
                // instead of when that state is first played.
                foreach (var state in animator.Controller.States.Values)
                    foreach (var track in state.Clip.Tracks)
                        if (animator.ResolveTarget(track.Target, scene) == null)
                            throw new ContentException(file, place, $"animator {animator.Controller.Path}, state \"{state.Name}\": no object \"{track.Target}\" to animate");
            }
        }
    }
}
