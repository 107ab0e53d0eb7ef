using Arrowtone.Takes;

namespace Arrowtone.Tests.Window;

/// <summary>Text the player types, drawn in the real window.</summary>
public class TextWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Where a take's name is drawn in the first row of the takes list (canvas pixels).</summary>
    private const int NameX = 420, NameY = 186, NameWidth = 450, NameHeight = 28;

    private int _kept;

    /// <summary>Letters of German, Russian and Greek and a symbol, typed with real keys into a
    /// take's rename field, each one alone: each draws a glyph of its own, neither the "?" of a
    /// font without it nor the box. A character the font has not (a Japanese one) draws the box,
    /// never "?". Then "Große Nacht ☺" typed in full is the take's name in its file.</summary>
    [SkippableFact]
    public void TypedLettersOfEveryScript_AreDrawnAsThemselves_AndTheRestAsABox()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        string take = Path.Combine(takes, "take-20261230-080000.json");
        TakeFile.Write(take, new Take("x", DateTimeOffset.UnixEpoch, 48_000, [new TakePress(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        // A screenshot every 10 frames; each check takes the first one after the name it waits for.
        var shots = Enumerable.Range(0, 3000).Select(i => $"{30 + 10 * i} screenshot {folder.File($"shot{i}.png")}");
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), shots, "--takes", takes, "--ads", "nofill");
        using var keys = X11Keyboard.With(game.Display, "ßЖΩ☺日□");
        TakeWindowTests.OpenTakes(game);
        game.Send("mousemove --window %1 357 210 sleep 0.1 click 1");
        game.WaitForClick("TakeRow0Rename");
        Erase(game, "");

        var drawn = new Dictionary<string, bool[]>();
        drawn[""] = FieldAfter(game);
        foreach (string c in new[] { "ß", "Ж", "Ω", "☺", "日", "?", "□" })
        {
            Type(game, "", c);
            drawn[c] = FieldAfter(game);
            Erase(game, "");
        }
        Type(game, "", "Große Nacht ☺");
        var named = FieldAfter(game);
        game.Send("key --window %@ Return");
        game.WaitFor("takes.shown");
        game.Close();

        foreach (string letter in new[] { "ß", "Ж", "Ω", "☺" })
        {
            Assert.True(Differ(drawn[letter], drawn[""]), $"{letter} draws nothing");
            Assert.True(Differ(drawn[letter], drawn["?"]), $"{letter} is drawn as \"?\"");
            Assert.True(Differ(drawn[letter], drawn["□"]), $"{letter} is drawn as the box of a missing character");
        }
        Assert.False(Differ(drawn["日"], drawn["□"]), "a character the font has not is not drawn as the box");
        Assert.True(Differ(drawn["日"], drawn["?"]), "a character the font has not is drawn as \"?\"");
        Assert.True(Differ(named, drawn[""]), "the name typed in full draws nothing");
        Assert.Equal("Große Nacht ☺", TakeFile.Read(take).Name);
    }

    /// <summary>Types <paramref name="text"/> after <paramref name="before"/> with xdotool's
    /// type, and waits until the field holds both.</summary>
    private static void Type(LiveGame game, string before, string text)
    {
        string name = before + text;
        game.Send($"type --window %@ \"{text}\"");
        while (true)
        {
            string now = game.WaitFor("take.naming").Text("name");
            Assert.True(name.StartsWith(now, StringComparison.Ordinal), $"typed \"{name}\", the field holds \"{now}\"");
            if (now == name)
                return;
        }
    }

    /// <summary>Backspace until the field holds <paramref name="left"/>.</summary>
    private static void Erase(LiveGame game, string left)
    {
        while (true)
        {
            game.Send("key --window %@ BackSpace");
            if (game.WaitFor("take.naming").Text("name") == left)
                return;
        }
    }

    /// <summary>The name field's pixels, as drawn in the first screenshot after the field last
    /// changed: true where a glyph (light text) is. ARROWTONE_KEEP_SHOTS names a folder to
    /// keep the screenshots in, to look at.</summary>
    private bool[] FieldAfter(LiveGame game)
    {
        var changed = game.Events.Last(e => e.Text("event") == "take.naming");
        string path = game.WaitFor("screenshot", e => e.Frame() > changed.Frame() + 1).Text("path");
        using var shot = new Screenshot(path);
        var lit = new bool[NameWidth * NameHeight];
        for (int y = 0; y < NameHeight; y++)
            for (int x = 0; x < NameWidth; x++)
                lit[y * NameWidth + x] = shot.Average(NameX + x, NameY + y, 1, 1) is var (r, g, b) && (r + g + b) / 3 > 128;
        if (Environment.GetEnvironmentVariable("ARROWTONE_KEEP_SHOTS") is { Length: > 0 } kept)
        {
            string copy = Path.Combine(kept, $"rename-field-{++_kept}.png");
            File.Copy(path, copy, overwrite: true);
            output.WriteLine($"{copy}: the field holds \"{changed.Text("name")}\"");
        }
        return lit;
    }

    /// <summary>True when two drawings of the field differ in more than a few pixels.</summary>
    private static bool Differ(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second) > 8;
}
