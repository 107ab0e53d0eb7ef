using System.Text.Json;
using Arrowtone.Platform.Diagnostics;

namespace Arrowtone.Platform.Storage;

/// <summary>
/// Integers under text keys, answered from memory. With a file, a set is saved by itself within
/// <see cref="AutoSaveDelay"/> seconds of game time (see <see cref="Tick"/>), a flush saves at once,
/// and <see cref="Dispose"/> (a normal close) saves what is pending. Every save writes a temporary
/// file beside the real one, syncs it to disk and renames it over the old one, so the file on disk
/// is always whole: either the old contents or the new.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const double AutoSaveDelay = 0.5;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private Trace? _trace;
    public const double RetryDelay = 5;

    private Action<string>? _warn;
    private bool _dirty;
    private double _waited;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferenceStore(Trace? trace = null) => _trace = trace;

    private PreferenceStore(string path, Trace? trace)
    {
        _path = path;
        _trace = trace;
    }

    public string? Path => _path;

    /// <summary>Sends the store's events to the runtime's trace from now on.</summary>
    internal void AttachTrace(Trace trace) => _trace ??= trace;

    /// <summary>Where a save that fails on its own (the autosave, the save at close) is reported.</summary>
    internal void AttachWarnings(Action<string> warn) => _warn ??= warn;

    /// <summary>Opens the store kept in <paramref name="path"/>. A missing file is an empty store.
    /// A file that cannot be read is moved aside, never overwritten, and the store starts empty;
    /// <paramref name="warn"/> hears about it with both paths.</summary>
    public static PreferenceStore Open(string path, Action<string> warn, Trace? trace = null)
    {
        var store = new PreferenceStore(path, trace) { _warn = warn };
        if (!File.Exists(path))
            return store;
        string? problem = null;
        try
        {
            foreach (var (key, value) in Parse(File.ReadAllBytes(path)))
                store._values[key] = value;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem != null)
        {
            store._values.Clear();
            string aside = MoveAside(path);
            warn($"preferences file {path} could not be read ({problem}); moved it to {aside} and started with empty preferences");
        }
        return store;
    }

    /// <summary>The default preference file: $XDG_CONFIG_HOME/arrowtone/prefs.json, else
    /// ~/.config/arrowtone/prefs.json.</summary>
    public static string DefaultPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "arrowtone", "prefs.json");
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyDictionary<string, int> Values => _values;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        _trace?.Emit("store.set", ("key", key), ("value", value));
        MarkDirty();
    }

    /// <summary>Removes every entry, not only the app's own keys.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        _trace?.Emit("store.deleteAll");
        MarkDirty();
    }

    /// <summary>Writes every value set so far to disk now.</summary>
    public void Flush()
    {
        _trace?.Emit("store.flush");
        Save();
    }

    /// <summary>Called once a frame with the frame's time step; saves a pending change once it
    /// has waited <see cref="AutoSaveDelay"/> seconds, so a burst of sets costs one write. A save
    /// that fails (a full disk, a folder that cannot be written) is reported and tried again
    /// <see cref="RetryDelay"/> seconds later; every value stays in memory meanwhile.</summary>
    public void Tick(double deltaTime)
    {
        if (!_dirty)
            return;
        _waited += deltaTime;
        if (_waited >= AutoSaveDelay)
            TrySave(retry: true);
    }

    /// <summary>The save at a normal close.</summary>
    public void Dispose()
    {
        if (_dirty)
            TrySave(retry: false);
    }

    private void MarkDirty()
    {
        if (_path == null || _dirty)
            return;
        _dirty = true;
        _waited = 0;
    }

    private void TrySave(bool retry)
    {
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true;
            _waited = AutoSaveDelay - RetryDelay;
            _warn?.Invoke($"preferences could not be saved to {_path} ({e.Message}){(retry ? $"; trying again in {RetryDelay} s" : "")}");
        }
    }

    private void Save()
    {
        if (_path == null)
            return;
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path));
        if (folder != null)
            Directory.CreateDirectory(folder);
        string temporary = _path + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                    w.WriteNumber(key, value);
                w.WriteEndObject();
            }
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, _path, overwrite: true);
        _dirty = false;
    }

    private static IEnumerable<KeyValuePair<string, int>> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file is not a JSON object");
        var result = new List<KeyValuePair<string, int>>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                throw new FormatException($"the value of \"{p.Name}\" is not a 32-bit integer");
            result.Add(new(p.Name, v));
        }
        return result;
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string aside = $"{path}.unreadable-{stamp}";
        for (int n = 1; File.Exists(aside); n++)
            aside = $"{path}.unreadable-{stamp}-{n}";
        File.Move(path, aside);
        return aside;
    }
}
