using System.Reflection;
using System.Reflection.Emit;
using Arrowtone.Platform;

namespace Arrowtone.Tests;

/// <summary>
/// The folders of the runtime use each other one way only. A folder is its
/// namespace (<c>Arrowtone.Platform.Ads.Local</c> is <c>ads/local/</c>), so the graph is read from
/// the built assembly: every type a type names in its signatures, its fields, its locals and the
/// instructions of its methods (lambdas and iterators included), mapped to the folder it lives in.
/// What the compiler copies in place (a constant, a <c>nameof</c>, a doc comment) leaves no trace
/// there, and needs none: it ties no code to code.
/// </summary>
public class FolderCycleTests
{
    [Fact]
    public void PlatformFolders_UseEachOtherWithoutCycles()
    {
        var graph = FolderGraph.Of(typeof(GameRuntime).Assembly);
        // The core's own uses of the folders below it, so a reader that sees nothing fails here.
        Assert.Contains(("(core)", "audio"), graph.Edges.Keys);
        Assert.Contains(("ui", "(core)"), graph.Edges.Keys);
        var cycles = graph.Cycles();
        Assert.True(cycles.Count == 0, "the runtime's folders in a cycle:\n" + string.Join("\n", cycles));
    }

    /// <summary>The game's rooms too: the registry names them all and no room uses it; the root
    /// holds the names every room shares and uses no room.</summary>
    [Fact]
    public void GameFolders_UseEachOtherWithoutCycles()
    {
        var graph = FolderGraph.Of(typeof(Arrowtone.Rhythm.Beat).Assembly);
        Assert.Contains(("registry", "stage"), graph.Edges.Keys);
        Assert.Contains(("rhythm", "stage"), graph.Edges.Keys);
        Assert.DoesNotContain(graph.Edges.Keys, e => e.To == "registry" || e.From == "(core)");
        var cycles = graph.Cycles();
        Assert.True(cycles.Count == 0, "the game's folders in a cycle:\n" + string.Join("\n", cycles));
    }

    /// <summary>The reader sees a use through each way code can name a type, and names a cycle by
    /// its folders and one use on each step.</summary>
    [Fact]
    public void Reader_FindsAndNamesACycle()
    {
        var graph = new FolderGraph("Arrowtone.Platform");
        graph.Add("Arrowtone.Platform.Ads.Local.LocalAdService", "Arrowtone.Platform.GameRuntime");
        graph.Add("Arrowtone.Platform.GameRuntime", "Arrowtone.Platform.Audio.Transport");
        graph.Add("Arrowtone.Platform.Audio.Transport", "Arrowtone.Platform.Ads.Local.LocalAdService");
        graph.Add("Arrowtone.Platform.UI.Button", "Arrowtone.Platform.Component");
        var cycle = Assert.Single(graph.Cycles());
        Assert.Equal("(core) -> audio -> ads/local -> (core): GameRuntime uses Audio.Transport; "
            + "Audio.Transport uses Ads.Local.LocalAdService; Ads.Local.LocalAdService uses GameRuntime", cycle);

        // Uses of every kind, read from this test's own fixture types.
        var uses = FolderGraph.UsesOf(typeof(UsesEveryWay));
        foreach (var used in new[] { typeof(IAdvancing), typeof(Platform.Audio.Transport), typeof(Platform.Audio.SoundClip), typeof(Platform.Storage.PreferenceStore),
                     typeof(Platform.Inputs.FrameInput), typeof(Platform.Graphics.Rect), typeof(Platform.Diagnostics.Log),
                     typeof(Platform.Ads.AdResult), typeof(Platform.Animation.Animator), typeof(Platform.UI.Button) })
            Assert.Contains(used, uses);
    }

    private sealed class UsesEveryWay : IAdvancing
    {
        public Platform.Audio.Transport? Field = null;
        public void Advance(float deltaTime) { }
        public Platform.Storage.PreferenceStore? Property { get; set; }
        public void Parameter(List<Platform.Inputs.FrameInput> inputs) { }
        public object Local() { Platform.Graphics.Rect r = default; return r; }
        public object Call(Platform.Diagnostics.Log log) => log;
        public object GenericCall() => Array.Empty<Platform.Audio.SoundClip>();
        public Func<object> Lambda() => () => Platform.Ads.AdResult.Finished;
        public IEnumerable<object> Iterator() { yield return typeof(Platform.Animation.Animator); }
        public bool Cast(object o) => o is Platform.UI.Button;
    }
}

/// <summary>Which folder of one assembly uses which, and through what.</summary>
public sealed class FolderGraph(string root)
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>From folder to folder: one use that makes the edge, as "Type uses Type".</summary>
    public Dictionary<(string From, string To), string> Edges { get; } = [];

    public static FolderGraph Of(Assembly assembly)
    {
        var graph = new FolderGraph(assembly.GetName().Name!);
        foreach (var type in assembly.GetTypes())
            foreach (var used in UsesOf(type))
                if (used.Assembly == assembly)
                    graph.Add(Outermost(type).FullName!, Outermost(used).FullName!);
        return graph;
    }

    /// <summary>Records that <paramref name="from"/> uses <paramref name="to"/> (full type names).</summary>
    public void Add(string from, string to)
    {
        string a = Folder(from), b = Folder(to);
        if (a != b && a != "" && b != "")
            Edges.TryAdd((a, b), $"{Short(from)} uses {Short(to)}");
    }

    /// <summary>One line per cycle: its folders, and one use on each step.</summary>
    public List<string> Cycles()
    {
        var next = Edges.Keys.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).Order(StringComparer.Ordinal).ToList());
        var lines = new List<string>();
        var reported = new HashSet<string>();
        foreach (var start in next.Keys.Order(StringComparer.Ordinal))
        {
            var path = ShortestWayBack(start, next);
            if (path == null)
                continue;
            // One line per cycle, not one per folder on it.
            string key = string.Join(" ", path.Order(StringComparer.Ordinal));
            if (!reported.Add(key))
                continue;
            var steps = path.Zip(path.Skip(1).Append(start)).Select(s => Edges[(s.First, s.Second)]);
            lines.Add(string.Join(" -> ", path.Append(start)) + ": " + string.Join("; ", steps));
        }
        return lines;
    }

    /// <summary>Every type <paramref name="type"/> names, its own nested types' uses left to them.</summary>
    public static HashSet<Type> UsesOf(Type type)
    {
        var uses = new HashSet<Type>();
        void Use(Type? t)
        {
            if (t == null || t.IsGenericParameter)
                return;
            if (t.HasElementType)
            {
                Use(t.GetElementType());
                return;
            }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var arg in t.GetGenericArguments())
                    Use(arg);
                t = t.GetGenericTypeDefinition();
            }
            uses.Add(t);
        }

        Use(type.BaseType);
        foreach (var i in type.GetInterfaces())
            Use(i);
        foreach (var f in type.GetFields(Declared))
            Use(f.FieldType);
        foreach (var p in type.GetProperties(Declared))
            Use(p.PropertyType);
        foreach (var e in type.GetEvents(Declared))
            Use(e.EventHandlerType);
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi)
                Use(mi.ReturnType);
            foreach (var p in m.GetParameters())
                Use(p.ParameterType);
            var body = m.GetMethodBody();
            if (body == null)
                continue;
            foreach (var local in body.LocalVariables)
                Use(local.LocalType);
            foreach (var member in Tokens(m, body.GetILAsByteArray() ?? []))
            {
                Use(member as Type ?? member.DeclaringType);
                if (member is MethodInfo { IsGenericMethod: true } generic)
                    foreach (var arg in generic.GetGenericArguments())
                        Use(arg);
            }
        }
        foreach (var nested in type.GetNestedTypes(Declared))
            foreach (var t in UsesOf(nested))
                uses.Add(t);
        return uses;
    }

    /// <summary>The types, methods and fields that the instructions of <paramref name="method"/> name.</summary>
    private static IEnumerable<MemberInfo> Tokens(MethodBase method, byte[] il)
    {
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    yield return method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs)!;
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineNone:
                    break;
                default:
                    i += 4;
                    break;
            }
        }
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null)
            t = t.DeclaringType;
        return t;
    }

    /// <summary>The folder of a full type name: <c>Arrowtone.Platform.Ads.Local.X</c> is
    /// <c>ads/local</c>, the root's own types <c>(core)</c>; "" for what lies outside the root.</summary>
    private string Folder(string fullName)
    {
        int dot = fullName.LastIndexOf('.');
        string ns = dot < 0 ? "" : fullName[..dot];
        if (ns == root)
            return "(core)";
        return ns.StartsWith(root + ".", StringComparison.Ordinal) ? ns[(root.Length + 1)..].Replace('.', '/').ToLowerInvariant() : "";
    }

    private string Short(string fullName) => fullName.StartsWith(root + ".", StringComparison.Ordinal) ? fullName[(root.Length + 1)..] : fullName;

    /// <summary>The shortest way from <paramref name="start"/> back to itself, as the folders on it, or null.</summary>
    private static List<string>? ShortestWayBack(string start, Dictionary<string, List<string>> next)
    {
        var cameFrom = new Dictionary<string, string>();
        var queue = new Queue<string>([start]);
        while (queue.Count > 0)
        {
            string at = queue.Dequeue();
            foreach (string to in next.GetValueOrDefault(at) ?? [])
            {
                if (to == start)
                {
                    var path = new List<string> { at };
                    while (path[^1] != start)
                        path.Add(cameFrom[path[^1]]);
                    path.Reverse();
                    return path;
                }
                if (cameFrom.TryAdd(to, at))
                    queue.Enqueue(to);
            }
        }
        return null;
    }
}
