namespace Arrowtone.Takes;

/// <summary>One press of a take: when (in sample frames from the take's start, on the audio
/// clock at <see cref="Platform.Audio.Mixer.SampleRate"/>), which action, the song it was
/// in, the sound that played (the fifth action's branch as it fell) and its gain.</summary>
public sealed record TakePress(long At, string Action, int Song, string Clip, float Gain);

/// <summary>A recorded performance.</summary>
public sealed record Take(string Name, DateTimeOffset Created, long Length, IReadOnlyList<TakePress> Presses)
{
    public const int Version = 1;
    public const string Format = "arrowtone-take";
}

/// <summary>A take file that cannot be read: which file, where inside it as a JSON path, and
/// what is wrong, in one line.</summary>
public sealed class TakeException(string file, string place, string problem)
    : Exception(place.Length > 0 ? $"{file}: {place}: {problem}" : $"{file}: {problem}");
