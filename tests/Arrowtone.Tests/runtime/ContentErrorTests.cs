using Arrowtone.Platform.Content;

namespace Arrowtone.Tests.Runtime;

public class ContentErrorTests
{
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        {
            """{"name": "X", "components": [{"type": "Nope"}]}""",
            "objects[0].components[0]", "no component type \"Nope\""
        },
        {
            """{"name": "X", "components": [{"type": "System.IO.File"}]}""",
            "objects[0].components[0]", "no component type \"System.IO.File\""
        },
        {
            // A real component of the game, but not one this registry was given.
            """{"name": "X", "components": [{"type": "Syt"}]}""",
            "objects[0].components[0]", "no component type \"Syt\""
        },
        {
            """{"name": "A"}, {"name": "B", "children": [{"name": "C", "components": [{"type": "Probe"}, {"type": "Probe", "Colour": 1}]}]}""",
            "objects[1].children[0].components[1].Colour", "Probe has no field \"Colour\""
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "Vanish"}]}, {"type": "Probe"}]}""",
            "objects[0].components[0].OnClick[0]", "Probe has no public method \"Vanish\" without arguments"
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "PokeTimes"}]}, {"type": "Probe"}]}""",
            "objects[0].components[0].OnClick[0]", "Probe has no public method \"PokeTimes\" without arguments"
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "Start"}]}, {"type": "Probe"}]}""",
            "objects[0].components[0].OnClick[0]", "Probe has no public method \"Start\" without arguments"
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "Ghost", "component": "Probe", "method": "Poke"}]}]}""",
            "objects[0].components[0].OnClick[0]", "no object \"Ghost\""
        },
        {
            """{"name": "X", "components": [{"type": "Button", "OnClick": [{"target": "X", "component": "Probe", "method": "Poke"}]}]}""",
            "objects[0].components[0].OnClick[0]", "object \"X\" has no Probe"
        },
        {
            """{"name": "X", "components": [{"type": "Probe", "Friend": "Nobody"}]}""",
            "objects[0].components[0].Friend", "no object \"Nobody\""
        },
        {
            """{"name": "X", "components": [{"type": "Probe", "Anim": "X"}]}""",
            "objects[0].components[0].Anim", "object \"X\" has no Animator"
        },
        {
            """{"name": "X", "components": [{"type": "Probe", "Spawn": {"prefab": "Missing"}}]}""",
            "objects[0].components[0].Spawn", "no prefab \"Missing\""
        },
        {
            """{"name": "X", "components": [{"type": "Probe", "Value": 1e12}]}""",
            "objects[0].components[0].Value", "expected a 32-bit integer"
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
