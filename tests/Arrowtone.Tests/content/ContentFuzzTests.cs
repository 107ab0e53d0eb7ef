/*
 * Feeds damaged content files to the loader and then to a running game. For each seed the test
 * picks one file, has it mutated, writes it into a private copy of the content, loads that copy
 * and plays it, then puts the file back. Each case draws its choices from one seeded generator, so
 * adding, removing or reordering a draw changes what the seeds stand for.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Registry;
using Xunit.Abstractions;

namespace Arrowtone.Tests.Content;

/// <summary>
/// Broken copies of the shipped content: random bytes, random JSON, and mutations of each shipped
/// file (a value swapped for one of another kind, a property dropped or added, bytes flipped, the
/// file cut short). A load either succeeds or throws one <see cref="ContentException"/> naming the
/// file; and a game on content that loaded plays a few frames without an exception escaping. The
/// seeds are fixed, so a failure names the case that shows it; ARROWTONE_FUZZ_CASES runs more.
/// </summary>
public class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seeds pick a file by index, so the order must not depend on the file system or its
    /// separators: hence forward slashes and an ordinal sort. Adding a content file shifts which
    /// file a seed picks.
    /// </summary>
    private static readonly string[] JsonFiles = Directory
        .GetFiles(ContentLibrary.DefaultRoot, "*.json", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(ContentLibrary.DefaultRoot, f).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)
        .ToArray();

    [Fact]
    public void BrokenContent_IsRefusedWithOneLine_OrLoadsAndPlays()
    {
        // Falls back to 400 when the variable is unset or not a number.
        int cases = int.TryParse(Environment.GetEnvironmentVariable("ARROWTONE_FUZZ_CASES"), out int n) ? n : 400;
        using var copy = new ContentCopy();
        int refused = 0, loaded = 0;
        for (int seed = 0; seed < cases; seed++)
        {
            // A fresh generator per case lets a failing seed be rerun without the cases before it.
            var random = new Random(seed);
            string file = JsonFiles[random.Next(JsonFiles.Length)];
            byte[] original = File.ReadAllBytes(Path.Combine(ContentLibrary.DefaultRoot, file));
            var (how, bytes) = Mutate(random, original);
            copy.Write(file, bytes);
            try
            {
                var library = ArrowtoneComponents.LoadContent(copy.Root);
                // Played inside the try, so a ContentException raised only during play also counts
                // as refused.
                Play(library, seed);
                loaded++;
            }
            catch (ContentException e)
            {
                refused++;
                Assert.True(e.Message.StartsWith(e.File + ": ") && !e.Message.Contains('\n'),
                    $"seed {seed} ({how} of {file}): not one line naming the file: {e.Message}");
            }
            catch (Exception e)
            {
                Assert.Fail($"seed {seed} ({how} of {file}): {e.GetType().Name} escaped: {e}");
            }
            finally
            {
                // Restores the file even when an assertion fails, so the next load meets one
                // broken file and not the damage of earlier cases.
                copy.Write(file, original);
            }
        }
        output.WriteLine($"{cases} cases: {refused} refused, {loaded} loaded and played");
        // With 400 cases at least 101 must be refused; fewer would mean the mutations hardly test
        // the loader.
        Assert.True(refused > cases / 4, "the mutations should break most files");
    }

    /// <summary>A few frames of the stage with presses on every kind of button.</summary>
    private static void Play(ContentLibrary library, int seed)
    {
        // The host opens scene 1, which needs two scenes. Content with fewer still counts as
        // loaded.
        if (library.SceneCount < 2)
            return;
        using var host = new HeadlessHost(library, 1, seed: seed);
        host.Step();
        host.Keys(KeyCode.LeftArrow, KeyCode.Space).Step();
        // Each button is looked up just before its press, since the previous press may have opened
        // or closed its panel and the mutation may have removed it.
        foreach (var button in new[] { "RightButton", "SongsButton", "Song2", "SongsBackButton", "SkinsButton", "Skin5", "UnlockConfirmButton" })
            if (host.Runtime.Scene?.FindAny(button) is { ActiveInHierarchy: true })
            {
                try
                {
                    host.Click(button).Step(10);
                }
                catch (ScriptException)
                {
                    // Content may move a button off the canvas; a script cannot click it there.
                }
            }
    }

    private static (string How, byte[] Bytes) Mutate(Random random, byte[] original)
    {
        // Four draws in ten damage the raw file; the other six edit the parsed tree, so the result
        // is still JSON and gets past the parser.
        switch (random.Next(10))
        {
            case 0:
                return ("random bytes", RandomBytes(random, random.Next(0, 200)));
            case 1:
                return ("random JSON", Encoding.UTF8.GetBytes(RandomValue(random, 4)?.ToJsonString() ?? "null"));
            case 2:
                // The cut falls between 0 and one byte short of the full length, so an empty file
                // is possible.
                return ("cut short", original[..random.Next(original.Length)]);
            case 3:
            {
                // Cloned because the caller writes the original array back afterwards.
                var bytes = (byte[])original.Clone();
                for (int i = random.Next(1, 6); i > 0; i--)
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return ("bytes changed", bytes);
            }
            default:
            {
                // The parser refuses comments and trailing commas by default. Neither survives
                // being written out again.
                var root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
                string how = "";
                // One to three edits build on each other. The root goes by reference since an edit
                // may replace it whole, even with null, which is then written as the word null.
                for (int i = random.Next(1, 4); i > 0; i--)
                    how += (how.Length > 0 ? ", " : "") + MutateTree(random, ref root);
                return (how, Encoding.UTF8.GetBytes(root?.ToJsonString() ?? "null"));
            }
        }
    }

    /// <summary>Changes one node of the tree: replaces it, drops it, adds a sibling or doubles it.</summary>
    private static string MutateTree(Random random, ref JsonNode? root)
    {
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // Empty only when an earlier edit left a null root.
        if (nodes.Count == 0)
        {
            root = RandomValue(random, 2);
            return "root replaced";
        }
        var node = nodes[random.Next(nodes.Count)];
        var parent = node.Parent;
        if (parent == null)
        {
            root = RandomValue(random, 2);
            return "root replaced";
        }
        // Draws 0 and 1 drop or add, 2 and 3 replace, so half of the edits below the root are
        // replacements.
        switch (random.Next(4))
        {
            case 0 when parent is JsonObject o:
                o.Remove(node.GetPropertyName());
                return $"{node.GetPath()} dropped";
            case 0 when parent is JsonArray a:
                a.Remove(node);
                return $"{node.GetPath()} dropped";
            case 1 when parent is JsonObject o:
                o[RandomName(random)] = RandomValue(random, 2);
                return $"property added beside {node.GetPath()}";
            case 1 when parent is JsonArray a:
                // A node can have only one parent, so the tree needs a clone. It may land anywhere
                // in the array, the end included.
                a.Insert(random.Next(a.Count + 1), node.DeepClone());
                return $"{node.GetPath()} doubled";
            default:
            {
                // Taken before the swap, which detaches the node from its parent and so from its
                // path.
                string path = node.GetPath();
                // One time in three the value is a near miss, such as "Pacer" turned into "Pacer2"
                // or the number 3 into the text "32".
                var value = random.Next(3) == 0 ? SimilarValue(random, node) : RandomValue(random, 2);
                if (parent is JsonObject o)
                    o[node.GetPropertyName()] = value;
                else
                    ((JsonArray)parent)[node.GetElementIndex()] = value;
                return $"{path} replaced";
            }
        }
    }

    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        // A JSON null is a C# null here, with no node to ask for its parent, so null values are
        // never picked.
        if (node == null)
            return;
        into.Add(node);
        if (node is JsonObject o)
            foreach (var (_, v) in o)
                Collect(v, into);
        else if (node is JsonArray a)
            foreach (var v in a)
                Collect(v, into);
    }

    /// <summary>A value that looks almost right: a name, a file, a number at the edges.</summary>
    private static JsonNode? SimilarValue(Random random, JsonNode node) => random.Next(12) switch
    {
        0 => JsonValue.Create(""),
        1 => JsonValue.Create("../../etc/passwd"),
        2 => JsonValue.Create("/etc/passwd"),
        3 => JsonValue.Create("images/skins"),
        4 => JsonValue.Create("sounds/missing.wav"),
        5 => JsonValue.Create(1e39),
        6 => JsonValue.Create(-1),
        7 => JsonValue.Create(2147483648L),
        8 => JsonValue.Create(0.5),
        9 => JsonValue.Create(node.ToJsonString().Trim('"') + "2"),
        10 => new JsonArray(),
        _ => new JsonObject(),
    };

    private static JsonNode? RandomValue(Random random, int depth)
    {
        // At depth 0 only the five plain kinds can be drawn, which ends the recursion: from depth
        // 2, containers nest at most two deep.
        switch (random.Next(depth > 0 ? 8 : 5))
        {
            case 0: return null;
            case 1: return JsonValue.Create(random.Next(2) == 0);
            // A quarter of the numbers range up to 1e40, past what a float holds (about 3.4e38);
            // the rest are whole, from -5 to 29.
            case 2: return JsonValue.Create(random.Next(4) == 0 ? random.NextDouble() * 1e40 : random.Next(-5, 30));
            case 3: return JsonValue.Create(RandomName(random));
            case 4: return JsonValue.Create(new string('x', random.Next(0, 3)));
            case 5 or 6:
            {
                var a = new JsonArray();
                for (int i = random.Next(4); i > 0; i--)
                    a.Add(RandomValue(random, depth - 1));
                return a;
            }
            default:
            {
                var o = new JsonObject();
                // Up to three properties, fewer when a name is drawn twice, as the later value
                // overwrites the earlier.
                for (int i = random.Next(4); i > 0; i--)
                    o[RandomName(random)] = RandomValue(random, depth - 1);
                return o;
            }
        }
    }

    /// <summary>
    /// Used both as property names and, through RandomValue, as text values.
    /// </summary>
    private static readonly string[] Names =
    [
        "name", "type", "objects", "components", "children", "position", "scale", "active", "prefab", "ref",
        "component", "target", "method", "OnClick", "Sprite", "Sound", "Controller", "states", "initial",
        "transitions", "from", "to", "trigger", "tracks", "keys", "property", "placements", "id", "kind",
        "image", "scenes", "prefabs", "Contro", "Animator", "PlayerCharacter", "MenuSystem", "*", "",
    ];

    /// <summary>
    /// One name in five is one to five random bytes read as UTF-8; invalid ones become replacement
    /// characters instead of throwing.
    /// </summary>
    private static string RandomName(Random random) =>
        random.Next(5) == 0 ? Encoding.UTF8.GetString(RandomBytes(random, random.Next(1, 6))) : Names[random.Next(Names.Length)];

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>The shipped content copied into a folder of its own (links would point out of
    /// it, which content may not do).</summary>
    private sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so Root is ready when copying
        /// starts.
        /// </summary>
        private readonly TempFolder _folder = new();

        public ContentCopy()
        {
            foreach (var entry in Directory.GetFileSystemEntries(ContentLibrary.DefaultRoot))
            {
                string name = Path.GetFileName(entry);
                string target = Path.Combine(Root, name);
                if (Directory.Exists(entry))
                    CopyFolder(entry, target);
                else
                    File.Copy(entry, target);
            }
        }

        public string Root => _folder.Path;

        /// <summary>
        /// Replaces the whole file, so no tail of a longer mutation is left after the original is
        /// restored.
        /// </summary>
        public void Write(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, file), bytes);

        private static void CopyFolder(string from, string to)
        {
            // The folder must exist before files are copied into it, at each level of the
            // recursion.
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from))
                File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            foreach (var d in Directory.GetDirectories(from))
                CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
        }

        public void Dispose() => _folder.Dispose();
    }
}
