using Arrowtone.Platform;

namespace Arrowtone.Takes;

/// <summary>
/// Keeps one take on disk while it records, as the preference store keeps its file: the first
/// save runs the moment the take starts, on a thread of its own, and claims the take's own file
/// (<see cref="TakeFile.Create"/>: never another take's); then a timer on the wall clock saves
/// the newest snapshot every <see cref="Recorder.SaveEverySeconds"/>, however slowly frames
/// come, and <see cref="Finish"/> writes the last one. No save runs in a frame.
/// <para>Whether the take is being kept is reported on the main thread (the runtime's
/// <see cref="MainThreadQueue"/>): null once a save worked, else one line saying why not. A save
/// that fails is tried again at the next tick, so a folder that comes back keeps the take. A
/// fault of the game's own in a save (a take it cannot read or write) is said the same way and
/// never leaves the saver's thread, where it would end the game and every take with it.</para>
/// </summary>
public sealed class TakeSaver : IDisposable
{
    private readonly string _folder;
    /// <summary>Where the player's own sounds are: the take carries a copy of each it plays.</summary>
    private readonly string? _ownSounds;
    /// <summary>The copies read so far, so a take's sounds are read from the disk once, not at every save.</summary>
    private Take? _carrying;
    private readonly DateTimeOffset _started;
    private readonly Func<(long Version, Take Take)> _snapshot;
    private readonly MainThreadQueue _reports;
    private readonly Action<string?> _kept;
    private readonly ITimer _timer;
    private readonly object _writing = new();
    private string? _path;
    private long _savedVersion = -1;
    private string? _problem = "";
    private Task _last = Task.CompletedTask;

    /// <param name="snapshot">Called on the saver's thread: the take as it stands and a count
    /// that grows with every change, so an unchanged take is not written again.</param>
    /// <param name="kept">Hears, on the main thread, null when the take is on disk, or why it is not.</param>
    public TakeSaver(string folder, DateTimeOffset started, Func<(long Version, Take Take)> snapshot, TimeProvider clock,
        MainThreadQueue reports, Action<string?> kept, string? ownSounds = null)
    {
        _folder = folder;
        _ownSounds = ownSounds;
        _started = started;
        _snapshot = snapshot;
        _reports = reports;
        _kept = kept;
        var every = TimeSpan.FromSeconds(Recorder.SaveEverySeconds);
        _timer = clock.CreateTimer(_ => Save(null), null, TimeSpan.Zero, every);
    }

    /// <summary>The take's file, once the first save has claimed it.</summary>
    public string? Path
    {
        get
        {
            lock (_writing)
                return _path;
        }
    }

    /// <summary>Stops the timer and writes <paramref name="take"/>, the take as it ended, on a
    /// thread of its own; <see cref="Wait"/> waits for it.</summary>
    public void Finish(Take take)
    {
        _timer.Dispose();
        _last = Task.Run(() => Save((long.MaxValue, take)));
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the last save; false when it is still running.</summary>
    public bool Wait(TimeSpan timeout) => _last.Wait(timeout);

    public void Dispose() => _timer.Dispose();

    private void Save((long Version, Take Take)? last)
    {
        lock (_writing)
        {
            string? problem = null;
            try
            {
                var (version, take) = last ?? _snapshot();
                if (version <= _savedVersion)
                    return;
                take = TakeFile.WithSounds(take with { Sounds = _carrying?.Sounds }, _ownSounds);
                _carrying = take;
                if (_path == null)
                    _path = TakeFile.Create(_folder, _started, take);
                else
                    TakeFile.Write(_path, take);
                _savedVersion = version;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = TakesFolder.WhyNotWritable(_folder, e);
            }
            catch (Exception e)
            {
                // The game's own fault, not the folder's: said, and tried again at the next tick.
                problem = $"the take could not be saved ({e.GetType().Name}: {e.Message}); it is tried again";
            }
            if (problem != _problem)
            {
                _problem = problem;
                _reports.Post(() => _kept(problem));
            }
        }
    }
}
