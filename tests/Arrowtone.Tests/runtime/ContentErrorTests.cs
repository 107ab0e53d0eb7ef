/*
 * Holds content loading to its error contract: a game folder with one thing wrong must fail in
 * Load with a ContentException that names the file, the place where there is one, and the problem.
 * Each test has SceneFixture write a small folder, damages it, and only then calls Load or Host,
 * which work from what is on disk. Valid cases stand beside the broken ones, so a loader that
 * refused everything would fail too. Two tests go on to press a button in a running host, to show
 * that an accepted binding calls its method. Most messages are compared whole, so their wording is
 * part of the contract.
 */
using Arrowtone.Platform.Content;

namespace Arrowtone.Tests.Runtime;

public class ContentErrorTests
{
    /// <summary>
    /// Each row is the inside of a scene's "objects" list, then the JSON path and the problem
    /// expected. Indexes count from 0 at each level, so a fault in the second component of B's
    /// first child is at objects[1].children[0].components[1]. A binding must match its method's
    /// arguments both ways: Poke with a number and PokeTimes without one are both refused. Numbers
    /// are not converted to fit: the text "2" and 2.5 are no whole number, and 1e12 is past the
    /// 2,147,483,647 an int can hold.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        {
            """{"name": "X", "components": [{"type": "Nope"}]}""",
            "$.objects[0].components[0]", "no component type \"Nope\""
        },
        {
            """{"name": "X", "components": [{"type": "System.IO.File"}]}""",
            "$.objects[0].components[0]", "no component type \"System.IO.File\""
        },
        {
            // A real component of the game, but not one this registry was given.
            """{"name": "X", "components": [{"type": "Syt"}]}""",
            "$.objects[0].components[0]", "no component type \"Syt\""
        },
        {
            """{"name": "A"}, {"name": "B", "children": [{"name": "C", "components": [{"type": "Probe"}, {"type": "Probe", "Colour": 1}]}]}""",
            "$.objects[1].children[0].components[1].Colour", "Probe has no field \"Colour\""
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "Vanish"}]}, {"type": "Probe"}]}""",
            "$.objects[0].components[0].OnClick[0]", "Probe has no public method \"Vanish\" without arguments"
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "PokeTimes"}]}, {"type": "Probe"}]}""",
            "$.objects[0].components[0].OnClick[0]", "Probe has no public method \"PokeTimes\" without arguments"
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "Poke", "argument": 2}]}, {"type": "Probe"}]}""",
            "$.objects[0].components[0].OnClick[0]", "Probe has no public method \"Poke\" taking a whole number"
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "PokeTimes", "argument": "2"}]}, {"type": "Probe"}]}""",
            "$.objects[0].components[0].OnClick[0].argument", "expected a whole number"
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "PokeTimes", "argument": 2.5}]}, {"type": "Probe"}]}""",
            "$.objects[0].components[0].OnClick[0].argument", "expected a whole number"
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "Start"}]}, {"type": "Probe"}]}""",
            "$.objects[0].components[0].OnClick[0]", "Probe has no public method \"Start\" without arguments"
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "Ghost", "component": "Probe", "method": "Poke"}]}]}""",
            "$.objects[0].components[0].OnClick[0]", "no object \"Ghost\""
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "Poke"}]}]}""",
            "$.objects[0].components[0].OnClick[0]", "object \"X\" has no Probe"
        },
        {
            """{"name": "X", "components": [{"type": "Probe", "Friend": "Nobody"}]}""",
            "$.objects[0].components[0].Friend", "no object \"Nobody\""
        },
        {
            """{"name": "X", "components": [{"type": "Probe", "Anim": "X"}]}""",
            "$.objects[0].components[0].Anim", "object \"X\" has no Animator"
        },
        {
            """{"name": "X", "components": [{"type": "Probe", "Spawn": {"prefab": "Missing"}}]}""",
            "$.objects[0].components[0].Spawn", "no prefab \"Missing\""
        },
        {
            """{"name": "X", "components": [{"type": "Probe", "Value": 1e12}]}""",
            "$.objects[0].components[0].Value", "expected a 32-bit integer"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void BrokenScene_IsRefusedAtLoad_NamingTheFileAndThePlace(string objects, string place, string problem)
    {
        // The sound scene comes first and becomes s0, so the broken one is s1; an error that
        // merely named the first scene would fail here.
        using var fixture = new SceneFixture().Scenes("""{"name": "Fine"}""", objects);

        // Load alone must throw: no host is made, so the fault is found before a scene runs or a
        // button is pressed.
        var e = Assert.Throws<ContentException>(() => fixture.Load());

        Assert.Equal("scenes/s1.json", e.File);
        Assert.Equal(place, e.Place);
        // The message is the three parts joined, which keeps it in step with the File and Place
        // properties checked above.
        Assert.Equal($"scenes/s1.json: {place}: {problem}", e.Message);
    }

    /// <summary>A button bound to a method with the whole number content gives: the press calls it
    /// with that number (the takes list's rows share one method this way).</summary>
    [Fact]
    public void ABindingWithAnArgument_CallsTheMethodWithIt()
    {
        using var fixture = new SceneFixture().Scenes(
            """{"name": "X", "components": [{"type": "Button", "Size": [10, 10], "OnClick": [{"target": "X", "component": "Probe", "method": "PokeTimes", "argument": 3}]}, {"type": "Probe"}]}""");
        using var host = fixture.Host();
        host.Step();
        host.Click("X").Step();

        // The probe logs PokeTimes as "Poke x" and the number it got, so x3 shows that the 3 in
        // the JSON reached the call.
        Assert.Contains(host.ProbeCalls(), c => c.Hook == "Poke x3");
    }

    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        { "prefabs/p.json", """{"prefabs": [{"name": "P", "components": [{"type": "Probe", "Spawn": {"prefab": "P"}}]}]}""",
          "$.prefabs[0].components[0].Spawn", "prefab \"P\" contains itself" },
        { "prefabs/p.json", """{"prefabs": [{"name": "P", "components": [{"type": "Probe", "Spawn": {"prefab": "Q"}}]}, {"name": "Q", "components": [{"type": "Probe", "Spawn": {"prefab": "P"}}]}]}""",
          "$.prefabs[1].components[0].Spawn", "prefab \"P\" contains itself" },
        { "scenes/s1.json", """{"objects": [{"name": "X", "position": [1e39, 0]}]}""",
          "$.objects[0].position[0]", "expected a number a float holds" },
        { "scenes/s1.json", """[1, 2]""", "$.objects", "expected a list of objects" },
        { "scenes/s1.json", "{\"objects\": [{\"name\": \"X\",\n \"position\": [0, 0}]}", "$", "not valid JSON at line 2: '}' is invalid without a matching open." },
        { "ads.json", """[]""", "$", "expected an object with \"placements\"" },
        { "animators/a.json", """{"initial": "I", "states": {"I": {"tracks": 3}}}""", "$.states.I.tracks", "expected a list of tracks" },
        { "animators/a.json", """{"initial": "I", "states": {"I": {"tracks": [7]}}}""", "$.states.I.tracks[0]", "expected a text \"target\" (\"\" for the animator's own object)" },
        { "animators/a.json", """{"initial": "I", "states": {"I": {"duration": "1"}}}""", "$.states.I.duration", "expected a number" },
        { "animators/a.json", """{"initial": "I", "states": {"odd name": 1}}""", "$.states['odd name']", "expected a state object" },
    };

    /// <summary>Each file of a small game broken in one way: prefabs that contain themselves,
    /// values of the wrong kind, numbers past a float, roots that are not objects.</summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFile_IsOneContentException_WithItsJsonPath(string file, string text, string place, string problem)
    {
        // The valid files form a game in which s0 uses the animator and s1 the prefab. The row's
        // file is written last so that it replaces the valid one of the same name; written
        // earlier, it would be overwritten and nothing would be broken. ads.json has no valid
        // version here and is simply added.
        using var fixture = new SceneFixture()
            .Scenes("""{"name": "Fine", "components": [{"type": "Animator", "Controller": "animators/a.json"}]}""",
                    """{"name": "Also", "components": [{"type": "Probe", "Spawn": {"prefab": "P"}}]}""")
            .File("animators/a.json", """{"initial": "I", "states": {"I": {}}}""")
            .File("prefabs/p.json", """{"prefabs": [{"name": "P"}]}""")
            .File(file, text);

        var e = Assert.Throws<ContentException>(() => fixture.Load());

        Assert.Equal($"{file}: {place}: {problem}", e.Message);
    }

    /// <summary>
    /// The first row puts a UTF-8 byte order mark before a valid scene, which must still load. The
    /// second makes the file invalid as text, so its message has no JSON path.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "", true)]
    [InlineData(new byte[] { 0x22, 0xE9, 0x22, 0x3A, 0x31, 0x2C }, "scenes/s0.json: is not UTF-8 text", false)]
    public void SceneFileBytes_ABomIsRead_AndInvalidUtf8IsRefused(byte[] prefix, string problem, bool loads)
    {
        using var fixture = new SceneFixture().Scenes("""{"name": "X"}""");
        byte[] scene = File.ReadAllBytes(Path.Combine(fixture.Root, "scenes/s0.json"));
        // A prefix that should load goes in front of the whole file. The other goes just inside
        // the opening brace: the brace is written first and scene[1..] drops the file's own, which
        // relies on the fixture's file starting with that brace.
        byte[] bytes = loads ? [.. prefix, .. scene] : [(byte)'{', .. prefix, .. scene[1..]];
        File.WriteAllBytes(Path.Combine(fixture.Root, "scenes/s0.json"), bytes);

        if (loads)
            Assert.Equal(1, fixture.Load().SceneCount);
        else
            Assert.Equal(problem, Assert.Throws<ContentException>(() => fixture.Load()).Message);
    }

    /// <summary>
    /// Reads from the game's real content folder, so the media tests need it in place; they damage
    /// copies in memory and leave the shipped files alone.
    /// </summary>
    private static byte[] Shipped(string path) => File.ReadAllBytes(Path.Combine(ContentLibrary.DefaultRoot, path));

    /// <summary>A good sound and picture of the shipped content, then broken ones: empty,
    /// garbage, cut short, holding nothing. Each is refused at load with the file's name, where
    /// it would have drawn nothing or crashed the sound device in the window.</summary>
    [Theory]
    [InlineData("good", "good", null)]
    [InlineData("empty", "good", "the sound media/a.wav is not a WAV sound")]
    [InlineData("garbage", "good", "the sound media/a.wav is not a WAV sound")]
    [InlineData("cut", "good", "the sound media/a.wav is cut short (its data chunk runs past the end of the file)")]
    [InlineData("silent", "good", "the sound media/a.wav holds no sound")]
    [InlineData("good", "empty", "the picture media/a.png is not a PNG picture")]
    [InlineData("good", "garbage", "the picture media/a.png is not a PNG picture")]
    [InlineData("good", "cut", "the picture media/a.png is cut short")]
    [InlineData("good", "header only", "the picture media/a.png is cut short (it has no end chunk)")]
    public void BrokenMedia_IsRefusedAtLoad_NamingTheFile(string sound, string picture, string? problem)
    {
        byte[] wav = Shipped("sounds/song0_L.wav");
        byte[] png = Shipped("images/character/idle.png");
        // The cast keeps the low byte, so the values run 0, 37, 74 up to 222 and then wrap to 3.
        // The bytes are the same on every run and start like neither a WAV nor a PNG.
        byte[] garbage = [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37))];
        using var fixture = new SceneFixture().Scenes("""
            {"name": "X", "components": [{"type": "SoundPlayer", "Clip": "media/a.wav"}, {"type": "SpriteRenderer", "Sprite": "media/a.png"}]}
            """);
        Directory.CreateDirectory(Path.Combine(fixture.Root, "media"));
        // Half a WAV still declares its full data length, so the data chunk runs past the end. The
        // silent one keeps the first 40 bytes of the header and sets the next four, the data
        // length in a plain 44-byte header, to zero: well formed, but with nothing to play.
        File.WriteAllBytes(Path.Combine(fixture.Root, "media/a.wav"), sound switch
        {
            "empty" => [],
            "garbage" => garbage,
            "cut" => wav[..(wav.Length / 2)],
            "silent" => [.. wav[..40], 0, 0, 0, 0],
            _ => wav,
        });
        // 33 bytes are the 8-byte PNG signature and the 25-byte header chunk, so the file ends
        // cleanly between chunks and only the missing end chunk gives it away; half a file is the
        // plainer cut.
        File.WriteAllBytes(Path.Combine(fixture.Root, "media/a.png"), picture switch
        {
            "empty" => [],
            "garbage" => garbage,
            "cut" => png[..(png.Length / 2)],
            "header only" => png[..33],
            _ => png,
        });

        // The row without a problem is the control: both shipped files, copied unchanged, must
        // pass the same checks.
        if (problem == null)
        {
            Assert.Equal(1, fixture.Load().SceneCount);
            return;
        }
        var e = Assert.Throws<ContentException>(() => fixture.Load());
        // Component 0 is the sound player and 1 the sprite renderer. A row breaks only one of
        // them, so a good sound means the picture is at fault. The field name after the dot is
        // left unchecked.
        Assert.StartsWith($"scenes/s0.json: $.objects[0].components[{(sound == "good" ? 1 : 0)}].", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>A link inside the content folder that points out of it is refused, for a content
    /// file and for a picture alike; a link that stays inside is followed.</summary>
    [Theory]
    [InlineData("scene", true)]
    [InlineData("picture", true)]
    [InlineData("picture", false)]
    public void LinkOutOfTheContentFolder_IsRefused(string what, bool outside)
    {
        using var elsewhere = new TempFolder();
        using var fixture = new SceneFixture().Scenes("""{"name": "A"}""", """{"name": "X", "components": [{"type": "SpriteRenderer", "Sprite": "media/a.png"}]}""");
        Directory.CreateDirectory(Path.Combine(fixture.Root, "media"));
        // The link itself is in the content folder either way; only its target moves, so the two
        // picture rows differ in nothing but where the link leads.
        string picture = outside ? elsewhere.File("a.png") : Path.Combine(fixture.Root, "media/real.png");
        File.WriteAllBytes(picture, Shipped("images/character/idle.png"));
        File.CreateSymbolicLink(Path.Combine(fixture.Root, "media/a.png"), picture);
        // The scene has to be moved away before the link is made, since a link cannot be created
        // over an existing file. The picture link still points outside in this row, yet the error
        // expected is the scene file's own.
        if (what == "scene")
        {
            File.Move(Path.Combine(fixture.Root, "scenes/s1.json"), elsewhere.File("s1.json"));
            File.CreateSymbolicLink(Path.Combine(fixture.Root, "scenes/s1.json"), elsewhere.File("s1.json"));
        }

        if (!outside)
        {
            Assert.Equal(2, fixture.Load().SceneCount);
            return;
        }
        var e = Assert.Throws<ContentException>(() => fixture.Load());
        // A linked content file is the fault itself, so no JSON path follows its name; a linked
        // picture is reported at the field that refers to it.
        Assert.Equal(what == "scene"
            ? "scenes/s1.json: is a link to a file outside the content folder"
            : "scenes/s1.json: $.objects[0].components[0].Sprite: \"media/a.png\" is a link to a file outside the content folder", e.Message);
    }

    /// <summary>
    /// The accepted counterpart of the refused bindings: the target exists, has a Probe, and Poke
    /// is public and takes no argument.
    /// </summary>
    [Fact]
    public void WellFormedBindingToAPublicMethod_IsAccepted_AndAPressCallsIt()
    {
        using var fixture = new SceneFixture().Scenes("""
            {"name": "X", "position": [640, 360], "components": [
              {"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "Poke"}]},
              {"type": "Probe", "Tag": "p"}]}
            """);
        using var host = fixture.Host();

        host.Click("X").Step();

        // The probe's Tag, "p", comes before the method name in the log entry, which ties the call
        // to this probe.
        Assert.Contains("1:p.Poke", host.Calls());
    }
}
