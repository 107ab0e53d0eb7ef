using System.Globalization;
using System.Text.RegularExpressions;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// A sound of the content folder played in a feel other than the one it was made in, named so
/// that the name alone says how to make it: <c>sounds/song3_B1.wav@92-22s~110-30e</c> is that file,
/// made at 92 BPM with its sixteenths swung 22 %, played at 110 BPM with its eighths swung 30 %.
/// The engine and an export make it from the file (<see cref="TimeStretch"/>), so a take that
/// names it plays it as it was heard.
/// </summary>
public static partial class StretchedClip
{
    /// <summary>The name of <paramref name="path"/>, made in <paramref name="made"/>, played in
    /// <paramref name="played"/>; the path itself where the two are the same.</summary>
    public static string Name(string path, Feel made, Feel played) =>
        made == played ? path : $"{path}@{Part(made)}~{Part(played)}";

    /// <summary>Reads a stretched clip's name: the file, the feel it was made in and the one it
    /// plays in. False for a plain path, or a name that says neither feel in the form the game writes.</summary>
    public static bool TryParse(string name, out string path, out Feel made, out Feel played)
    {
        var m = Pattern().Match(name);
        (path, made, played) = ("", default, default);
        if (!m.Success)
            return false;
        made = FeelOf(m, 2);
        played = FeelOf(m, 5);
        if (!InMadeRange(made) || played != played.Clamped || made == played)
            return false;
        path = m.Groups[1].Value;
        return true;
    }

    /// <summary>The file a clip's sound comes from: its path, stretched or not.</summary>
    public static string FileOf(string name) => TryParse(name, out string path, out _, out _) ? path : name;

    /// <summary>The samples of the clip named <paramref name="name"/>, from <paramref name="source"/>'s
    /// samples (the file's), stretched into the feel it plays in.</summary>
    public static PcmClip Make(PcmClip source, Feel made, Feel played) =>
        PcmClip.Of(TimeStretch.Stretch(source.Stereo, made.Lines, played.Lines));

    /// <summary>A song's own feel may lie outside the player's range (a song made at 210 BPM, say).</summary>
    private static bool InMadeRange(Feel feel) => feel.Bpm is >= 20 and <= 400 && feel.Swing is >= 0 and <= Feel.MostSwing && (feel.Swing != 0 || !feel.Eighths);

    private static string Part(Feel feel) =>
        string.Create(CultureInfo.InvariantCulture, $"{feel.Bpm}-{feel.Swing}{(feel.Eighths ? 'e' : 's')}");

    private static Feel FeelOf(Match m, int group) => new(
        int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture),
        int.Parse(m.Groups[group + 1].Value, CultureInfo.InvariantCulture),
        m.Groups[group + 2].Value == "e");

    [GeneratedRegex(@"^(.+\.wav)@([1-9][0-9]{1,2})-([0-9]{1,2})([se])~([1-9][0-9]{1,2})-([0-9]{1,2})([se])$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
