using Arrowtone.Ads;
using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.UI;
using Arrowtone.Stage;

namespace Arrowtone.Tests.Components.Stage;

/// <summary>What the action buttons rely on from the shipped stage scene.</summary>
public class StageContentTests
{
    private static readonly Scene Stage = TestContent.Library.BuildScene(TestContent.StageScene);

    [Fact]
    public void TheFiveActionButtons_HoldEveryActionOnce_AndCountOnTheScenesPacer()
    {
        var buttons = Stage.Objects().SelectMany(o => o.GetComponents<Contro>()).ToList();
        var pacer = Stage.FindAny("Pacer")?.GetComponent<Cad>();

        Assert.Equal([0, 1, 2, 3, 4], buttons.Select(b => b.LDUR).Order());
        Assert.NotNull(pacer);
        Assert.All(buttons, b => Assert.Same(pacer, b.Cad));
        Assert.Same(Stage.FindAny("AdsObject")?.GetComponent<AdmobInterstitial>(), pacer.AdmobInterstitial);
        Assert.NotNull(Stage.FindAny("PlayerCharacter")?.GetComponent<Animator>());
        Assert.NotNull(Stage.FindAny("MenuSystem")?.GetComponent<Syt>());
    }

    [Fact]
    public void EveryActionList_HoldsAnAudibleSelfRemovingTemplate_ForEverySongOnTheSongList()
    {
        var songs = Stage.Objects().SelectMany(o => o.GetComponents<Ch>()).Select(c => c.C).Order().ToList();
        Assert.Equal(Enumerable.Range(0, songs.Count), songs);
        Assert.True(songs.Count >= 4);

        foreach (var button in Stage.Objects().SelectMany(o => o.GetComponents<Contro>()))
        {
            var lists = button.LDUR switch
            {
                0 => [button.Sound_L],
                1 => [button.Sound_D],
                2 => [button.Sound_U],
                3 => [button.Sound_R],
                _ => new[] { button.YA, button.QQ },
            };
            foreach (var list in lists)
            {
                Assert.NotNull(list);
                Assert.Equal(songs.Count, list.Count);
                var templates = list.Select(t => Assert.IsType<GameObject>(t)).ToList();
                Assert.Equal(templates.Count, templates.Distinct().Count());
                Assert.All(templates, t =>
                {
                    Assert.True(t.GetComponent<Des>() != null || t.GetComponent<Dess>() != null, $"{t.Name} removes itself");
                    Assert.NotNull(t.GetComponent<SoundPlayer>()?.Clip);
                });
            }
        }
    }

    [Fact]
    public void TheCharacter_KnowsEveryPoseTrigger()
    {
        var animator = Stage.FindAny("PlayerCharacter")!.GetComponent<Animator>()!;
        foreach (var trigger in new[] { Triggers.PoseLeft, Triggers.PoseDown, Triggers.PoseUp, Triggers.PoseRight, Triggers.PoseYA, Triggers.PoseQQ })
            Assert.True(animator.Controller!.HasTrigger(trigger), trigger);
    }
}
