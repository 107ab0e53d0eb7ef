/*
 * Checks that the stage scene gives the action buttons the parts and data they need. Two tests
 * read one scene that is built but not run, and look at its wiring: the buttons, their shared
 * pacer, the character's triggers. The third starts a host, because the buttons' lists are filled
 * only as the stage starts, and compares each list with the song catalogue position by position.
 */
using Arrowtone.Ads;
using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.UI;
using Arrowtone.Rhythm;
using Arrowtone.Stage;

namespace Arrowtone.Tests.Components.Stage;

/// <summary>What the action buttons rely on from the shipped stage scene.</summary>
public class StageContentTests
{
    /// <summary>
    /// Built once for the class and shared: xUnit makes a new instance per test, but a static
    /// stays. The tests must only read it, or one would change what another sees.
    /// </summary>
    private static readonly Scene Stage = TestContent.Library.BuildScene(TestContent.StageScene);

    [Fact]
    public void TheFiveActionButtons_HoldEveryActionOnce_AndCountOnTheScenesPacer()
    {
        var buttons = Stage.Objects().SelectMany(o => o.GetComponents<Contro>()).ToList();
        var pacer = Stage.FindAny("Pacer")?.GetComponent<Cad>();

        // Sorting first makes scene order irrelevant, while a missing, repeated or sixth button
        // still breaks the match with 0 to 4.
        Assert.Equal([0, 1, 2, 3, 4], buttons.Select(b => b.LDUR).Order());
        Assert.NotNull(pacer);
        Assert.All(buttons, b => Assert.Same(pacer, b.Cad));
        Assert.Same(Stage.FindAny("AdsObject")?.GetComponent<AdmobInterstitial>(), pacer.AdmobInterstitial);
        Assert.NotNull(Stage.FindAny("PlayerCharacter")?.GetComponent<Animator>());
        Assert.NotNull(Stage.FindAny("MenuSystem")?.GetComponent<Syt>());
    }

    /// <summary>The buttons' lists are filled from the song catalogue as the stage starts: one
    /// distinct, audible, self-removing template per song of the song list, the song's own.</summary>
    [Fact]
    public void EveryActionList_HoldsAnAudibleSelfRemovingTemplate_ForEverySongOnTheSongList()
    {
        using var host = TestContent.Stage();
        var scene = host.Runtime.Scene!;
        var songs = scene.Objects().SelectMany(o => o.GetComponents<Ch>()).Select(c => c.C).Order().ToList();
        // Song numbers serve as indexes below, so they must run from 0 without a gap or repeat: 0,
        // 1, 3 would fail here.
        Assert.Equal(Enumerable.Range(0, songs.Count), songs);
        Assert.True(songs.Count >= 4);
        var catalogue = host.Get<SongCatalogue>("SongCatalogue");
        Assert.Equal(songs.Count, catalogue.Count);

        foreach (var button in scene.Objects().SelectMany(o => o.GetComponents<Contro>()))
        {
            // Only the last button has two lists, both for the same action and told apart by pose.
            // Its array type is spelled out because the other arms' bracketed lists take their
            // type from it.
            var lists = button.LDUR switch
            {
                0 => [(button.Sound_L, Actions.Left, null)],
                1 => [(button.Sound_D, Actions.Down, null)],
                2 => [(button.Sound_U, Actions.Up, null)],
                3 => [(button.Sound_R, Actions.Right, null)],
                _ => new (List<GameObject?>?, string, string?)[] { (button.YA, Actions.Star, Triggers.PoseYA), (button.QQ, Actions.Star, Triggers.PoseQQ) },
            };
            foreach (var (list, action, pose) in lists)
            {
                Assert.NotNull(list);
                Assert.Equal(songs.Count, list.Count);
                // An empty slot fails here, so the checks below can use each template without a
                // null test.
                var templates = list.Select(t => Assert.IsType<GameObject>(t)).ToList();
                Assert.Equal(templates.Count, templates.Distinct().Count());
                Assert.All(templates.Select((t, song) => (t, song)), item =>
                {
                    var (t, song) = item;
                    Assert.True(t.GetComponent<Des>() != null || t.GetComponent<Dess>() != null, $"{t.Name} removes itself");
                    // The player's own song plays nothing until the player gives it a sound.
                    if (catalogue.Song(song)!.Own)
                        Assert.Null(t.GetComponent<SoundPlayer>()?.Clip);
                    else
                        Assert.NotNull(t.GetComponent<SoundPlayer>()?.Clip);
                });
                // A list's index is the song number, so right templates in the wrong order fail
                // here although they passed the checks above.
                for (int song = 0; song < songs.Count; song++)
                    Assert.Same(catalogue.Song(song)!.TemplateOf(action, pose), templates[song]);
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
