using Arrowtone.Platform;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.UI;

namespace Arrowtone.Takes;

/// <summary>
/// The takes list: the newest takes of the takes folder with their names, dates and lengths,
/// each to play back on the stage or to export to a WAV file in the player's music folder
/// (<see cref="MusicFolder"/>). A take file that cannot be read is named in one line and left
/// where it is. An export renders on a thread of its own with its progress shown as a bar, and
/// its path shows when it is done. Rename edits a take's name in place: type, Enter keeps it,
/// Escape leaves it as it was; the take's file is written again with the new name.
/// </summary>
public sealed class TakesPanel : Component
{
    public ModalWindow? Window;
    public Recorder? Recorder;
    /// <summary>One Text per row, newest first.</summary>
    public List<GameObject?>? Rows;
    public Text? Status;
    /// <summary>The export's progress bar: its width follows the share rendered.</summary>
    public GameObject? ProgressBar;
    public float ProgressWidth = 600;
    /// <summary>Where the bar starts, from the window's centre.</summary>
    public float ProgressLeft = -300;

    private readonly List<(string Path, Take Take)> _takes = [];
    private Task? _export;
    private double _progress;
    private string? _exported;
    private string? _problem;
    private bool _wasOpen;
    private int _confirming = -1;
    private int _renaming = -1;
    private string _name = "";

    public void Play0() => PlayRow(0);
    public void Play1() => PlayRow(1);
    public void Play2() => PlayRow(2);
    public void Play3() => PlayRow(3);
    public void Export0() => ExportRow(0);
    public void Export1() => ExportRow(1);
    public void Export2() => ExportRow(2);
    public void Export3() => ExportRow(3);
    public void Rename0() => StartRename(0);
    public void Rename1() => StartRename(1);
    public void Rename2() => StartRename(2);
    public void Rename3() => StartRename(3);
    public void Delete0() => DeleteRow(0);
    public void Delete1() => DeleteRow(1);
    public void Delete2() => DeleteRow(2);
    public void Delete3() => DeleteRow(3);

    public override void Update()
    {
        bool open = Window is { IsOpen: true };
        if (open && !_wasOpen)
        {
            _confirming = -1;
            Refresh();
        }
        _wasOpen = open;
        if (_renaming >= 0)
            EditName(open);
        if (ProgressBar != null)
        {
            bool running = _export is { IsCompleted: false };
            ProgressBar.Active = running;
            if (running && ProgressBar.GetComponent<Box>() is Box bar)
            {
                float width = Math.Max(4, ProgressWidth * (float)_progress);
                bar.Size = bar.Size with { X = width };
                ProgressBar.Position = ProgressBar.Position with { X = ProgressLeft + width / 2 };
            }
        }
        if (Status != null)
            Status.Value = _renaming >= 0 ? "Type the new name: Enter keeps it, Escape leaves it as it was."
                : _export is { IsCompleted: false } ? $"Exporting... {_progress * 100:F0} %"
                : _problem ?? (_exported != null ? $"Exported to {_exported}" : _takes.Count == 0 ? "No takes yet: press the record button (R) on the stage." : "");
    }

    private void Refresh()
    {
        _takes.Clear();
        if (Runtime.TakesFolder is string folder && Directory.Exists(folder))
        {
            // Newest first, and only as many as the list shows: old takes are never read to open it.
            foreach (var file in Directory.GetFiles(folder, "take-*.json").Order(StringComparer.Ordinal).Reverse())
            {
                if (_takes.Count >= (Rows?.Count ?? 0))
                    break;
                try
                {
                    _takes.Add((file, TakeFile.Read(file)));
                }
                catch (TakeException e)
                {
                    _problem ??= $"cannot read {e.Message}; the file is left as it is";
                    Runtime.Log.Warning($"take {e.Message}; the file is left as it is");
                }
            }
        }
        if (Rows == null)
            return;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (row == null)
                continue;
            row.Active = i < _takes.Count;
            foreach (var child in row.SelfAndDescendants())
                if (child.Name.EndsWith("Delete", StringComparison.Ordinal) && child.GetComponent<Button>() is Button delete)
                    delete.Label = i == _confirming ? "Sure?" : "Delete";
            if (i < _takes.Count && row.GetComponent<Text>() is Text text)
            {
                var take = _takes[i].Take;
                long seconds = take.Length / Platform.Audio.Mixer.SampleRate;
                text.Value = i == _renaming
                    ? $"Name: {Shorten(_name, 28)}_"
                    : $"{Shorten(take.Name, 22)}  {take.Presses.Count(p => p.Action != Recorder.BeatAction)} presses, {seconds / 60}:{seconds % 60:00}";
            }
        }
    }

    /// <summary>The end of a long text, so the row keeps to its room.</summary>
    private static string Shorten(string text, int most) => text.Length <= most ? text : "..." + text[^(most - 3)..];

    private void StartRename(int i)
    {
        if (i >= _takes.Count || _renaming >= 0)
            return;
        _renaming = i;
        _name = _takes[i].Take.Name;
        Input.TextOwner = this;
        if (Window != null)
            Button.SetInteractable(Window.GameObject, false);
        Refresh();
    }

    /// <summary>Typing into the name: characters add, Backspace takes one off, Enter keeps the
    /// name (written to the take's file), Escape or a closed window leaves it as it was.</summary>
    private void EditName(bool open)
    {
        bool done = !open || Input.GetKeyDown(Platform.Inputs.KeyCode.Escape);
        bool keep = open && Input.GetKeyDown(Platform.Inputs.KeyCode.Enter);
        if (!done && !keep)
        {
            if (Input.GetKeyDown(Platform.Inputs.KeyCode.Backspace) && _name.Length > 0)
                _name = _name[..^1];
            foreach (char c in Input.Typed)
                if (!char.IsControl(c) && _name.Length < 60)
                    _name += c;
            Refresh();
            return;
        }
        int i = _renaming;
        _renaming = -1;
        Input.TextOwner = null;
        if (Window != null)
            Button.SetInteractable(Window.GameObject, true);
        if (keep && _name.Trim().Length > 0 && i < _takes.Count)
        {
            var (path, take) = _takes[i];
            try
            {
                TakeFile.Write(path, take with { Name = _name.Trim() });
                _problem = $"renamed to {_name.Trim()}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _problem = $"could not rename {path}: {e.Message}";
            }
        }
        Refresh();
    }


    /// <summary>The first press asks ("Sure?"); the second, on the same take, deletes its file.</summary>
    private void DeleteRow(int i)
    {
        if (i >= _takes.Count)
            return;
        if (_confirming != i)
        {
            _confirming = i;
            Refresh();
            return;
        }
        _confirming = -1;
        try
        {
            File.Delete(_takes[i].Path);
            _problem = $"deleted {_takes[i].Take.Name}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _problem = $"could not delete {_takes[i].Path}: {e.Message}";
        }
        Refresh();
    }

    private void PlayRow(int i)
    {
        _confirming = -1;
        if (i >= _takes.Count || Recorder == null)
            return;
        Window?.Close();
        Recorder.Play(_takes[i].Take);
    }

    private void ExportRow(int i)
    {
        if (i >= _takes.Count || _export is { IsCompleted: false })
            return;
        var (path, take) = _takes[i];
        string folder = Path.Combine(MusicFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), "Arrowtone");
        string output = Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + ".wav");
        string content = Runtime.Content.Root;
        _exported = null;
        _problem = null;
        _progress = 0;
        _export = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                TakeExport.Render(take, content, output, path, p => _progress = p);
                _exported = output;
            }
            catch (Exception e) when (e is TakeException or IOException or UnauthorizedAccessException)
            {
                _problem = $"could not export: {e.Message}";
            }
        });
    }

    /// <summary>The player's music folder: XDG_MUSIC_DIR from ~/.config/user-dirs.dirs (what
    /// xdg-user-dir MUSIC reads), else ~/Music. The file is read, never run.</summary>
    public static string MusicFolder(Func<string, string?> environment, string home)
    {
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c && c.StartsWith('/') ? c : Path.Combine(home, ".config");
        string dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs))
                foreach (var raw in File.ReadLines(dirs))
                {
                    string line = raw.Trim();
                    if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal))
                        continue;
                    string value = line["XDG_MUSIC_DIR=".Length..].Trim('"');
                    value = value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value[5..] : value;
                    if (value.StartsWith('/') && !value.Split('/').Contains(".."))
                        return value;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return Path.Combine(home, "Music");
    }
}
