using Arrowtone.Platform;

namespace Arrowtone.Tests.Content;

public class ShippedContentTests
{
    [Fact]
    public void EveryShippedSceneLoads_WithAllReferencesAndBindingsResolved()
    {
        var content = TestContent.Library;
        Assert.Equal(2, content.SceneCount);
        for (int i = 0; i < content.SceneCount; i++)
        {
            var scene = content.BuildScene(i);
            foreach (var o in scene.Objects())
                foreach (var b in o.GetComponents<Button>())
                {
                    Assert.NotEmpty(b.OnClick);
                    Assert.All(b.OnClick, binding => Assert.NotNull(binding.Component.GameObject));
                }
        }
    }
}
