namespace Arrowtone.Platform;

/// <summary>Makes the video of a take where the host can draw one (the desktop: a second copy of
/// the game, on a window of its own that is never shown, so the game plays on while it renders).</summary>
public interface IVideoMaker
{
    /// <summary>Writes the video of the take in <paramref name="takeFile"/> to <paramref name="output"/>,
    /// a file that is not there yet and is never replaced, at <paramref name="fps"/> frames a
    /// second; <paramref name="progress"/> hears the
    /// share done, 0 to 1, from another thread. Throws <see cref="VideoFailed"/> with the one line
    /// that says why (ffmpeg is not installed, the take cannot be read),
    /// <see cref="OperationCanceledException"/> when cancelled. Whatever stops it leaves no file.</summary>
    void Make(string takeFile, string output, int fps, Action<double> progress, CancellationToken cancel);
}

/// <summary>Why a video was not made, in one line a player reads.</summary>
public sealed class VideoFailed(string line) : Exception(line);
