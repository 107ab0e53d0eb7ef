using System.Text;
using Arrowtone.Takes;

namespace Arrowtone.Tests.Takes;

/// <summary>What an export of a take is called: the take's own name, safe on Linux, Windows and
/// macOS, and free beside what is already in the music folder.</summary>
public class ExportNameTests
{
    private const string Fallback = "take-20261230-113605";

    [Theory]
    [InlineData("Große Nacht ☺", "Große Nacht ☺")]
    [InlineData("Ночь Ωmega", "Ночь Ωmega")]
    [InlineData("a/b\\c", "a_b_c")]
    [InlineData("../../.bashrc", "_.._.bashrc")]
    [InlineData("what? <yes>: \"no\" | *", "what_ _yes__ _no_ _ _")]
    [InlineData("line\nbreak\ttab\u2028end", "line break tab end")]
    [InlineData("bell\u0007\u007f", "bell")]
    [InlineData("\u202egnp.exe", "gnp.exe")]
    [InlineData(".hidden", "hidden")]
    [InlineData("  spaced out. . ", "spaced out")]
    [InlineData("...", Fallback)]
    [InlineData("   ", Fallback)]
    [InlineData("", Fallback)]
    [InlineData("CON", "CON_")]
    [InlineData("nul.mix", "nul_.mix")]
    [InlineData("com1", "com1_")]
    [InlineData("LPT\u00b9", "LPT\u00b9_")]
    [InlineData("aux .txt", "aux_ .txt")]
    [InlineData("Console", "Console")]
    [InlineData("👨\u200d👩\u200d👧", "👨\u200d👩\u200d👧")]
    public void ATakesName_BecomesAFileNameEverySystemTakesAsItIs(string name, string expected)
    {
        Assert.Equal(expected, ExportName.Safe(name, Fallback));
    }

    /// <summary>A long name is cut to 80 bytes of UTF-8 at a whole character, never inside one,
    /// and what the cut leaves at the end (a space, a dot) goes too.</summary>
    [Theory]
    [InlineData('x', 1, 80)]
    [InlineData('☺', 3, 26)]
    [InlineData('ж', 2, 40)]
    public void ALongName_IsCutAtAWholeCharacter_To80Bytes(char letter, int bytes, int kept)
    {
        string safe = ExportName.Safe(new string(letter, 200), Fallback);

        Assert.Equal(new string(letter, kept), safe);
        Assert.Equal(kept * bytes, Encoding.UTF8.GetByteCount(safe));
        Assert.Equal("ab", ExportName.Safe("ab" + new string(' ', 78) + "cd", Fallback));
        // An accent stays with its letter: "é" written as e and a combining accent (3 bytes) is one character.
        Assert.Equal(string.Concat(Enumerable.Repeat("e\u0301", 26)), ExportName.Safe(string.Concat(Enumerable.Repeat("e\u0301", 60)), Fallback));
        // Half of a character (a surrogate alone, which no system can store) is a "_".
        Assert.Equal("_x", ExportName.Safe("\ud800x", Fallback));
    }

    /// <summary>The first name none of whose files (mix, stems folder, MIDI file; or the video) is
    /// there yet, nor being written: an export never lands on anything.</summary>
    [Fact]
    public void AName_IsFreeOfEveryFileAnExportWrites()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("Jam.wav"), "an earlier export");
        Directory.CreateDirectory(folder.File("Jam (2)-stems"));
        File.WriteAllText(folder.File("Jam (3).wav.0123456789abcdef.tmp"), "another game exporting");
        File.CreateSymbolicLink(folder.File("Solo.mid"), folder.File("nowhere"));

        Assert.Equal("Jam (4)", ExportName.Free(folder.Path, "Jam"));
        Assert.Equal("Solo (2)", ExportName.Free(folder.Path, "Solo"));
        Assert.Equal("Duet", ExportName.Free(folder.Path, "Duet"));
        // A video looks at videos only: beside a WAV of the name it takes the name, beside a
        // video, or one being written, the next.
        File.WriteAllText(folder.File("Duet.mp4"), "an earlier video");
        File.WriteAllText(folder.File("Duet (2).mp4.0123456789abcdef.tmp"), "another video being written");
        Assert.Equal("Jam", ExportName.Free(folder.Path, "Jam", video: true));
        Assert.Equal("Duet (3)", ExportName.Free(folder.Path, "Duet", video: true));
    }
}
