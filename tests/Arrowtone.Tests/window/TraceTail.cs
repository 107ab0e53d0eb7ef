using System.Text.Json;

namespace Arrowtone.Tests.Window;

/// <summary>The events of a trace file that a running game is still writing, read as they come:
/// a line not yet ended waits for the next read.</summary>
public sealed class TraceTail(string path)
{
    private readonly List<JsonElement> _events = [];
    private readonly List<byte> _partial = [];
    private long _read;

    /// <summary>Every event written so far.</summary>
    public IReadOnlyList<JsonElement> Read()
    {
        if (!File.Exists(path))
            return _events;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Seek(_read, SeekOrigin.Begin);
        var fresh = new MemoryStream();
        stream.CopyTo(fresh);
        _read += fresh.Length;
        _partial.AddRange(fresh.ToArray());
        int end = _partial.LastIndexOf((byte)'\n');
        if (end < 0)
            return _events;
        string text = System.Text.Encoding.UTF8.GetString(_partial.GetRange(0, end).ToArray());
        _partial.RemoveRange(0, end + 1);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            _events.Add(JsonDocument.Parse(line).RootElement.Clone());
        return _events;
    }

    /// <summary>The frame of the newest event, or -1 before the first.</summary>
    public long LastFrame
    {
        get
        {
            var events = Read();
            return events.Count == 0 ? -1 : events[^1].Frame();
        }
    }
}
