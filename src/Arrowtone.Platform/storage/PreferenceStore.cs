using System.Collections.Concurrent;
using Arrowtone.Platform.Diagnostics;

namespace Arrowtone.Platform.Storage;

/// <summary>
/// Integers under text keys, answered from memory. With a file, a set is saved by itself
/// <see cref="AutoSaveDelay"/> seconds of wall-clock time later, on a timer thread and never in a
/// frame, whatever the frame rate; a flush saves at once and returns when the values are on disk;
/// <see cref="Dispose"/> (a normal close) saves what is pending. Every save writes a snapshot to a
/// fresh temporary file beside the real one, syncs it and renames it over the old one, so the file
/// on disk is always whole and never older than a save before it.
/// <para>
/// The store holds an advisory lock on <c>prefs.json.lock</c> for as long as it is open: a second
/// game on the same file reads it but keeps its own changes in memory only, and says so. A file
/// that cannot be read is kept aside, never overwritten (see <see cref="PreferenceFile"/>).
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Seconds of wall-clock time between a set and its save; a burst of sets costs one write.</summary>
    public const double AutoSaveDelay = 0.5;

    /// <summary>Seconds before a save that failed is tried again.</summary>
    public const double RetryDelay = 5;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly object _writing = new();
    /// <summary>What the saves in the background report, for the main thread's next <see cref="Tick"/>.</summary>
    private readonly ConcurrentQueue<Action> _reports = new();
    private readonly PreferenceFile? _file;
    private readonly TimeProvider _time;
    private readonly ITimer? _timer;
    private Trace? _trace;
    private Action<string>? _warn;
    private long _version;
    private long _savedVersion;
    private bool _timerArmed;
    private bool _disposed;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferenceStore(Trace? trace = null)
    {
        _trace = trace;
        _time = TimeProvider.System;
    }

    private PreferenceStore(PreferenceFile file, TimeProvider time, Action<string> warn)
    {
        _file = file;
        _time = time;
        _warn = warn;
        if (file.CanSave)
            _timer = time.CreateTimer(_ => SaveFromTimer(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The path the store was opened on; null for an in-memory store.</summary>
    public string? Path => _file?.Path;

    /// <summary>False when the store keeps its changes in memory only: the file is in use by another
    /// game, or could not be read and could not be kept aside.</summary>
    public bool Saves => _file?.CanSave ?? false;

    /// <summary>Sends the store's events to the runtime's trace from now on.</summary>
    internal void AttachTrace(Trace trace) => _trace ??= trace;

    /// <summary>Where a save that fails on its own (the autosave, the save at close) is reported.</summary>
    internal void AttachWarnings(Action<string> warn) => _warn ??= warn;

    /// <summary>Opens the store kept in <paramref name="path"/>. A missing file is an empty store;
    /// what happens to a file that is in use, damaged or not a file at all is
    /// <see cref="PreferenceFile.Open"/>'s to say, and <paramref name="warn"/> hears it in one line.</summary>
    public static PreferenceStore Open(string path, Action<string> warn, Trace? trace = null, TimeProvider? time = null)
    {
        var file = PreferenceFile.Open(path, warn, out var values);
        var store = new PreferenceStore(file, time ?? TimeProvider.System, warn) { _trace = trace };
        foreach (var (key, value) in values)
            store._values[key] = value;
        return store;
    }

    /// <summary>The default preference file of this system; see <see cref="SystemFolders.Config"/>.</summary>
    public static string DefaultPath() =>
        System.IO.Path.Combine(SystemFolders.Config(SystemFolders.CurrentSystem, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), "prefs.json");

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    /// <summary>A copy of every entry.</summary>
    public IReadOnlyDictionary<string, int> Values
    {
        get
        {
            lock (_gate)
                return new Dictionary<string, int>(_values, StringComparer.Ordinal);
        }
    }

    /// <summary>Counts the changes made so far: a reader that saw the same count has nothing new to read.</summary>
    public long Changes { get; private set; }

    public void SetInt(string key, int value)
    {
        Changes++;
        lock (_gate)
            _values[key] = value;
        _trace?.Emit("store.set", ("key", key), ("value", value));
        Changed();
    }

    /// <summary>Removes every entry, not only the app's own keys.</summary>
    public void DeleteAll()
    {
        Changes++;
        lock (_gate)
            _values.Clear();
        _trace?.Emit("store.deleteAll");
        Changed();
    }

    /// <summary>Writes every value set so far to disk now, and returns once it is there. A save
    /// that fails throws, and the autosave tries it again later.</summary>
    public void Flush()
    {
        _trace?.Emit("store.flush");
        try
        {
            Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Arm(RetryDelay);
            throw;
        }
    }

    /// <summary>Called once a frame on the main thread: passes on what the saves in the
    /// background had to report (a save that failed).</summary>
    public void Tick()
    {
        while (_reports.TryDequeue(out var report))
            report();
    }

    /// <summary>The save at a normal close: waits for a save under way, then writes what is pending.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
        }
        _timer?.Dispose();
        TrySave(retry: false);
        Tick();
        _file?.Dispose();
    }

    private void Changed()
    {
        if (_file is not { CanSave: true })
            return;
        lock (_gate)
        {
            _version++;
            if (_timerArmed || _disposed)
                return;
        }
        Arm(AutoSaveDelay);
    }

    private void Arm(double seconds)
    {
        if (_timer == null)
            return;
        lock (_gate)
        {
            if (_disposed)
                return;
            _timerArmed = true;
        }
        _timer.Change(TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
    }

    private void SaveFromTimer()
    {
        lock (_gate)
            _timerArmed = false;
        TrySave(retry: true);
    }

    private void TrySave(bool retry)
    {
        try
        {
            Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string report = $"preferences could not be saved to {_file!.Path} ({e.Message}){(retry ? $"; trying again in {RetryDelay} s" : "")}";
            _reports.Enqueue(() => _warn?.Invoke(report));
            if (retry)
                Arm(RetryDelay);
        }
    }

    /// <summary>Writes the newest snapshot, unless a save already wrote it. Saves are one at a
    /// time, and each takes its snapshot inside its turn, so the file only ever moves forward.</summary>
    private void Write()
    {
        if (_file is not { CanSave: true })
            return;
        lock (_writing)
        {
            KeyValuePair<string, int>[] snapshot;
            long version;
            lock (_gate)
            {
                version = _version;
                if (version == _savedVersion)
                    return;
                snapshot = [.. _values];
            }
            _file.Save(snapshot);
            lock (_gate)
                _savedVersion = version;
        }
    }
}
