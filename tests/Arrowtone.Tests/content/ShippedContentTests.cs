using Arrowtone.Platform;
using Arrowtone.Platform.Ads.Local;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;
using Arrowtone.Takes;

namespace Arrowtone.Tests.Content;

public class ShippedContentTests
{
    /// <summary>Every button of the shipped scenes, pressed where a player reaches it (its window
    /// open, six takes in the list, over two pages, each with a loop layer to bring back, the bonus earned for its badge), does something a player sees or keeps: an event (a sound, a
    /// trigger, a scene load, a stored value, an ad), a window opened or closed, a label or text
    /// changed, a setting, full screen, a quit. A button bound to nothing, or to an operation that
    /// does nothing there, fails, and no press faults.</summary>
    [Fact]
    public void EveryButtonOfTheShippedScenes_DoesSomethingWhenPressed()
    {
        var content = TestContent.Library;
        var idle = new List<string>();
        var hidden = new List<string>();
        int pressed = 0;
        for (int scene = 0; scene < content.SceneCount; scene++)
        {
            foreach (string name in content.BuildScene(scene).Objects().Where(o => o.GetComponent<Button>() != null).Select(o => o.Name).Distinct())
            {
                using var folder = new TempFolder();
                using var host = Game(folder, scene);
                var o = host.Object(name);
                if (Ancestors(o).Select(a => a.GetComponent<ModalWindow>()).FirstOrDefault(m => m != null) is ModalWindow window)
                {
                    window.Open();
                    host.Run(0.5);
                    Assert.True(host.StepUntil(() => host.Scene.Objects().All(x => x.GetComponent<TakesPanel>() is not { Idle: false })), "the takes list was never read");
                    host.Step();
                }
                if (o.GetComponent<TakesPanel>() is TakesPanel panel)
                    panel.ExportFolder = folder.File("exports");
                foreach (var p in host.Scene.Objects().Select(x => x.GetComponent<TakesPanel>()).Where(p => p != null))
                    p!.ExportFolder = folder.File("exports");
                // The newer page's button shows once an older page is shown.
                if (name == "TakesNewerButton")
                {
                    host.Click("TakesOlderButton").Step();
                    Assert.True(host.StepUntil(() => host.Get<TakesPanel>("TakesWindow").Idle), "the older page was never read");
                    host.Step();
                }
                // The bonus stage's badge shows once the bonus is earned.
                if (name == "BonusBadge")
                {
                    host.Prefs.SetInt(Prefs.PrefKeys.OverlayUnlocked, 1);
                    host.Step(2);
                }
                // The loop's chips and buttons show once layers play: eight of a bar each.
                if (name.StartsWith("LoopChip", StringComparison.Ordinal) || name is "LoopUndoButton" or "LoopClearButton")
                    EightLayers(host);
                // A layer's steps show once a layer repeats and its grid is asked for.
                if (name.StartsWith("LayerGrid", StringComparison.Ordinal))
                {
                    EightLayers(host);
                    host.Get<Menus.LayerGrid>("LayerGrid").Open(host.Get<Arrowtone.Rhythm.Looper>("Looper").Layers[^1]);
                    host.Step();
                }
                // The own song's recording shows in that song; KEEP and AGAIN once a recording is heard.
                if (name is "RecSoundButton" or "KeepSoundButton" or "AgainSoundButton")
                {
                    var mine = host.Get<Arrowtone.Own.MySounds>("MySounds");
                    host.Get<Navigation.Syt>("MenuSystem").b = mine.SongIndex;
                    host.Step();
                    if (name != "RecSoundButton")
                    {
                        host.Click("RecSoundButton").Step();
                        host.Keys(Platform.Inputs.KeyCode.LeftArrow).Step();
                        Assert.True(host.StepUntil(() => host.Trace.Of("mysounds.recorded").Any()), "no recording was heard");
                        host.Step();
                    }
                }
                // The quit question shows when the game is asked to quit during an export.
                if (!o.ActiveInHierarchy && name.StartsWith("TakesQuit", StringComparison.Ordinal))
                {
                    host.Click("TakeRow0Export").Step();
                    host.Runtime.RequestQuit();
                    host.Step(2);
                }
                if (!o.ActiveInHierarchy)
                    hidden.Add($"{content.BuildScene(scene).Name} {name}");
                var before = State(host);
                host.Runtime.Press(o.GetComponent<Button>()!);
                host.Step(2);
                pressed++;
                if (State(host).SequenceEqual(before))
                    idle.Add($"{content.BuildScene(scene).Name} {name}");
                Assert.Empty(host.Trace.Of("fault"));
            }
        }
        Assert.True(pressed > 60, $"only {pressed} buttons found");
        Assert.True(idle.Count == 0 && hidden.Count == 0, $"did nothing: {string.Join(", ", idle)}; hidden: {string.Join(", ", hidden)}");
    }

    /// <summary>No control of a window lies under the banner: with the banner shown, every
    /// button of every modal window of both scenes (also those shown only at times, as the quit
    /// question) is clear of the banner's rectangle, so none is hidden or half hidden by it (the
    /// settings' Back button was, at every window size).</summary>
    [Fact]
    public void EveryModalWindowsButtons_AreClearOfTheBanner()
    {
        Rect bannerRect;
        using (var folder = new TempFolder())
        using (var stage = Game(folder, TestContent.StageScene))
        {
            stage.Run(1.5);
            var banner = stage.Runtime.Overlay.SelectMany(r => r.SelfAndDescendants()).Single(o => o.Name == LocalAdService.BannerObjectName);
            Assert.True(banner.ActiveInHierarchy, "the banner is not shown");
            bannerRect = Platform.GameRuntime.ScreenRect(banner)!.Value;
        }
        // The banner stays in the overlay across scenes: the title's windows show above it too.
        var under = new List<string>();
        for (int scene = 0; scene < TestContent.Library.SceneCount; scene++)
        {
            using var folder = new TempFolder();
            using var host = Game(folder, scene);
            foreach (var window in host.Scene.Objects().Where(o => o.GetComponent<ModalWindow>() != null))
            {
                window.GetComponent<ModalWindow>()!.Open();
                host.Run(0.5);
                foreach (var o in window.SelfAndDescendants())
                    if (o.GetComponent<Button>() is Button b && o.WorldRect(b.Size).Overlaps(bannerRect))
                        under.Add($"{host.Scene.Name} {window.Name} {o.Name} {o.WorldRect(b.Size)}");
                window.GetComponent<ModalWindow>()!.Close();
                host.Run(0.5);
            }
        }
        Assert.True(under.Count == 0, $"under the banner: {string.Join("; ", under)}");
    }

    /// <summary>Every target of the loop (LOOP, the eight chips, UNDO, CLEAR), all shown, is at
    /// least 32 px of the canvas each way (20 px of an 800x600 window) and 8 px or more from every
    /// other button of the stage, also while a chip swells as it lights: CLEAR sat 6 px from a
    /// chip, and the chips were 30 px tall.</summary>
    [Fact]
    public void TheLoopsTargets_AreLargeEnough_AndApartFromEveryOtherButton()
    {
        using var folder = new TempFolder();
        using var host = Game(folder, TestContent.StageScene);
        EightLayers(host);
        var buttons = host.Scene.Objects()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null && Ancestors(o).All(a => a.GetComponent<ModalWindow>() == null))
            .ToDictionary(o => o.Name, o => Lit(o));
        string[] loop = ["LoopButton", .. Enumerable.Range(0, 8).Select(i => $"LoopChip{i}"), "LoopUndoButton", "LoopClearButton"];
        var faults = new List<string>();
        foreach (string name in loop)
        {
            Assert.True(buttons.ContainsKey(name), $"{name} is not shown");
            var rest = Platform.GameRuntime.ScreenRect(host.Object(name))!.Value;
            if (rest.Width < 32 || rest.Height < 32)
                faults.Add($"{name} is {rest.Width}x{rest.Height}");
            foreach (var (other, rect) in buttons)
                if (other != name && Gap(buttons[name], rect) < 8)
                    faults.Add($"{name} is {Gap(buttons[name], rect)} px from {other}");
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));

        // A chip as large as it is drawn lit: its rectangle at rest, swollen about its centre.
        static Rect Lit(GameObject o)
        {
            var rest = Platform.GameRuntime.ScreenRect(o)!.Value;
            float scale = o.Name.StartsWith("LoopChip", StringComparison.Ordinal) ? Arrowtone.Rhythm.Looper.LitScale / o.Scale.X : 1;
            return Rect.FromCentre(rest.Centre, new System.Numerics.Vector2(rest.Width, rest.Height) * scale);
        }

        // How far apart two rectangles are: the wider of the gaps across and down (negative when they overlap).
        static float Gap(Rect a, Rect b) => Math.Max(Math.Max(b.X - (a.X + a.Width), a.X - (b.X + b.Width)), Math.Max(b.Y - (a.Y + a.Height), a.Y - (b.Y + b.Height)));
    }

    /// <summary>Eight layers of a bar each, one press a layer (thirty would make the pacer ask for an ad).</summary>
    private static void EightLayers(HeadlessHost host)
    {
        Arrowtone.Rhythm.LoopSettings.SetBars(host.Runtime.Settings, 1);
        var looper = host.Get<Arrowtone.Rhythm.Looper>("Looper");
        for (int step = 0; step < 20_000 && (looper.Layers.Count < Arrowtone.Rhythm.Looper.MaxLayers || looper.Layers[^1].Recording); step++)
        {
            if (looper.Layers.Count == 0 || !looper.Layers[^1].Recording)
                looper.Toggle();
            if (looper.Layers[^1].Notes.Count == 0 && host.Runtime.AudioNow > looper.Layers[^1].Start + 2000)
                host.Keys(KeyCode.LeftArrow);
            host.Step();
        }
        Assert.Equal(Arrowtone.Rhythm.Looper.MaxLayers, looper.Layers.Count);
    }

    private static HeadlessHost Game(TempFolder folder, int scene)
    {
        string takes = folder.File("takes");
        for (int i = 0; i < 6; i++)
            // The newest, listed first, is ten minutes long: its export runs for a while.
            TakeFile.Write(Path.Combine(takes, $"take-2026122{i}-080000.json"), new Take($"take {i}", DateTimeOffset.UnixEpoch.AddDays(i), i == 5 ? 48_000L * 600 : 48_000,
                [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f)],
                // Each ends with a loop layer, whose Loops button brings it back.
                new Arrowtone.Rhythm.LoopSet(0, null, [new(1, 1, 1, false, [new(0, 0.25, "Left", null, "sounds/song0_L.wav", 0.8f)])])));
        var host = new HeadlessHost(TestContent.Library, scene, new PreferenceStore(), new LocalAdService(TestContent.Library.Ads), seed: 1,
            settings: new PreferenceStore(), window: new NoWindow(), takesFolder: takes, soundsFolder: folder.File("sounds"), capture: new Hum());
        host.Run(0.5);
        return host;
    }

    /// <summary>A microphone that hears silence for a second, then a hum, a sixtieth of a second at each read.</summary>
    private sealed class Hum : Arrowtone.Platform.Audio.ISoundCapture
    {
        private long _at;

        public string? Start() => null;

        public int Read(Span<float> into)
        {
            int n = Math.Min(800, into.Length);
            for (int i = 0; i < n; i++, _at++)
                into[i] = _at < 48_000 ? 0 : 0.3f * MathF.Sin(2 * MathF.PI * 220 * _at / 48_000f);
            return n;
        }

        public float Level => 0.3f;
        public string? Problem => null;
        public void Stop()
        {
        }
    }

    private static IEnumerable<GameObject> Ancestors(GameObject o)
    {
        for (var a = o; a != null; a = a.Parent)
            yield return a;
    }

    /// <summary>What a player could tell apart after a press.</summary>
    private static List<string> State(HeadlessHost host)
    {
        var runtime = host.Runtime;
        var state = new List<string>
        {
            $"events {host.Trace.Events.Count(e => e.Event is not ("click" or "log"))}",
            $"quit {runtime.QuitRequested}",
            $"full screen {runtime.Window.FullScreen}",
            $"typing {runtime.Input.TextOwner != null}",
            $"settings {string.Join(",", runtime.Settings.Values.OrderBy(v => v.Key).Select(v => $"{v.Key}={v.Value}"))}",
            $"scene {host.Scene.Name}",
        };
        foreach (var o in host.Scene.Objects().Concat(runtime.Overlay.SelectMany(r => r.SelfAndDescendants())))
        {
            state.Add($"{o.Name} {o.ActiveInHierarchy}");
            foreach (var c in o.Components)
                state.Add(c switch
                {
                    ModalWindow m => $"{o.Name} open {m.IsOpen}",
                    Text t => $"{o.Name} text {t.Value}",
                    Button b => $"{o.Name} label {b.Label}",
                    Animator a => $"{o.Name} state {a.CurrentState}",
                    _ => "",
                });
        }
        return state;
    }
}
