using Arrowtone.Platform.Content;

namespace Arrowtone.Tests.Runtime;

public class ContentErrorTests
{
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
        using var fixture = new SceneFixture().Scenes("""{"name": "Fine"}""", objects);

        var e = Assert.Throws<ContentException>(() => fixture.Load());

        Assert.Equal("scenes/s1.json", e.File);
        Assert.Equal(place, e.Place);
        Assert.Equal($"scenes/s1.json: {place}: {problem}", e.Message);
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
        using var fixture = new SceneFixture()
            .Scenes("""{"name": "Fine", "components": [{"type": "Animator", "Controller": "animators/a.json"}]}""",
                    """{"name": "Also", "components": [{"type": "Probe", "Spawn": {"prefab": "P"}}]}""")
            .File("animators/a.json", """{"initial": "I", "states": {"I": {}}}""")
            .File("prefabs/p.json", """{"prefabs": [{"name": "P"}]}""")
            .File(file, text);

        var e = Assert.Throws<ContentException>(() => fixture.Load());

        Assert.Equal($"{file}: {place}: {problem}", e.Message);
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "", true)]
    [InlineData(new byte[] { 0x22, 0xE9, 0x22, 0x3A, 0x31, 0x2C }, "scenes/s0.json: is not UTF-8 text", false)]
    public void SceneFileBytes_ABomIsRead_AndInvalidUtf8IsRefused(byte[] prefix, string problem, bool loads)
    {
        using var fixture = new SceneFixture().Scenes("""{"name": "X"}""");
        byte[] scene = File.ReadAllBytes(Path.Combine(fixture.Root, "scenes/s0.json"));
        byte[] bytes = loads ? [.. prefix, .. scene] : [(byte)'{', .. prefix, .. scene[1..]];
        File.WriteAllBytes(Path.Combine(fixture.Root, "scenes/s0.json"), bytes);

        if (loads)
            Assert.Equal(1, fixture.Load().SceneCount);
        else
            Assert.Equal(problem, Assert.Throws<ContentException>(() => fixture.Load()).Message);
    }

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

        Assert.Contains("1:p.Poke", host.Calls());
    }
}
