using System.Runtime.ExceptionServices;
using System.Text;
using Arrowtone.Platform;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;

namespace Arrowtone.Takes;

/// <summary>
/// The takes list: the newest takes of the takes folder with their names, dates and lengths,
/// each to play back on the stage or to export to a WAV file in the player's music folder
/// (<see cref="SystemFolders.Music"/>). A take file that cannot be read (a broken one, a pipe or a
/// device named like a take) is named in one line and left where it is. The folder is listed
/// and read, and a take renamed or deleted, on a thread of its own, so no file ever holds up a
/// frame; what that thread finds comes back through the runtime's report queue.
/// Every opening lists the takes as they are on disk then, from the newest, with the focus on
/// it; a line of what came of something (an export, a rename) shows at the opening it happened
/// in, or at the next one when it came while the list was closed, and not after.
/// An export is named after the take (<see cref="ExportName"/>) and renders on a thread of its
/// own, with one progress bar over the mix, its stems and its MIDI file; the line after it names
/// every file written. Quitting while it runs asks first: finish it, then quit, or cancel it and
/// quit (Back plays on); the question ends when the export does, "finish" quitting then; a second
/// quit, or an end the player did not ask for, cancels it, and a cancelled export leaves no file.
/// Rename edits a take's name in place: type, Enter keeps it, Escape leaves it as it was; the
/// take's file is written again with the new name.
/// <para>The keyboard as in the other lists: Up and Down (or a gamepad's D-pad) move a visible
/// focus over the rows and on to the next page at either end, Enter (or the south button) plays
/// the focused take, Delete deletes it (asking first, as its button does); Page Up, Page Down
/// and the mouse wheel turn the pages.</para>
/// </summary>
public sealed class TakesPanel : Component, IQuitGuard, IDrawable
{
    public ModalWindow? Window;
    public Recorder? Recorder;
    /// <summary>One Text per row, newest first: the take's name; its child named as the row and
    /// "Detail" says its presses and length.</summary>
    public List<GameObject?>? Rows;
    public Text? Status;
    /// <summary>The export's progress bar: its width follows the share rendered.</summary>
    public GameObject? ProgressBar;
    public float ProgressWidth = 600;
    /// <summary>Where the bar starts, from the window's centre.</summary>
    public float ProgressLeft = -300;
    /// <summary>The answers to "quit during an export?": they show only while it is asked.</summary>
    public GameObject? QuitAfterButton;
    public GameObject? QuitNowButton;
    /// <summary>The buttons to the page of newer and of older takes, shown when there is one.</summary>
    public GameObject? NewerButton;
    public GameObject? OlderButton;
    /// <summary>Where exports go; null: the Arrowtone folder in the player's music folder.</summary>
    public string? ExportFolder;
    public Color FocusColor = new(127, 227, 255);
    /// <summary>The most characters the status line holds in the window's width.</summary>
    private const int StatusWidth = 76;

    private List<(string Path, Take Take)> _takes = [];
    private Task _io = Task.CompletedTask;
    private int _pending;
    private Task? _export;
    private CancellationTokenSource? _cancel;
    private bool _exporting;
    private double _progress;
    /// <summary>What came of the last export, rename or delete, or what could not be read.</summary>
    private string? _said;
    /// <summary>True once <see cref="_said"/> has been on the screen: the next opening clears it.</summary>
    private bool _saidSeen;
    /// <summary>The window's openings counted so far (<see cref="ModalWindow.Openings"/>).</summary>
    private int _openings;
    /// <summary>The opening that asks "quit during an export?", while it asks; the question
    /// belongs to it, so Back (which closes it) plays on.</summary>
    private int _askedAt = -1;
    private bool _quitWhenDone;
    private int _confirming = -1;
    private readonly KeyRepeat _backspace = new();
    /// <summary>True after Ctrl+A in the name field: what comes next replaces the whole name.</summary>
    private bool _allSelected;
    /// <summary>How many takes, newest first, lie before the first row shown (a page's start).</summary>
    private int _first;
    /// <summary>How many take files the folder held at the last listing.</summary>
    private int _total;
    private int _renaming = -1;
    private string _name = "";
    /// <summary>The focused row of the page shown.</summary>
    private int _focus;
    /// <summary>Where the focus goes once a page turned by the keys is read: its first row, or (-1) its last.</summary>
    private int _focusAfterTurn;

    /// <summary>The focused row of the page shown, for tests.</summary>
    public int Focus => _focus;

    /// <summary>True when no listing, rename, delete or export is under way.</summary>
    public bool Idle => _pending == 0 && !_exporting;

    /// <summary>True while the list asks what to do with the export under way before quitting.</summary>
    private bool Asking => _exporting && Window is { IsOpen: true } w && w.Openings == _askedAt;

    public override void Update()
    {
        bool open = Window is { IsOpen: true };
        // Closed, the window's object is inactive and this runs no Update: an opening is told by
        // the window's count of them, not by seeing it closed first.
        if (open && Window!.Openings != _openings)
        {
            _openings = Window.Openings;
            Opened();
        }
        if (!Asking)
            _quitWhenDone = false;
        if (_renaming >= 0)
            EditName(open);
        else if (open && !Asking && Runtime.OpenModal() == Window)
            Keys();
        double progress = Volatile.Read(ref _progress);
        if (ProgressBar != null)
        {
            ProgressBar.Active = _exporting;
            if (_exporting && ProgressBar.GetComponent<Box>() is Box bar)
            {
                float width = Math.Max(4, ProgressWidth * (float)progress);
                bar.Size = bar.Size with { X = width };
                ProgressBar.Position = ProgressBar.Position with { X = ProgressLeft + width / 2 };
            }
        }
        bool asking = Asking;
        if (QuitAfterButton != null)
            QuitAfterButton.Active = asking && !_quitWhenDone;
        if (QuitNowButton != null)
            QuitNowButton.Active = asking;
        int rows = Rows?.Count ?? 0;
        if (NewerButton != null)
            NewerButton.Active = !asking && _first > 0;
        if (OlderButton != null)
            OlderButton.Active = !asking && _first + rows < _total;
        if (Status != null)
            Status.Value = _renaming >= 0 ? _allSelected ? "All of the name is selected: typing replaces it, Backspace clears it."
                : "Type the new name: Enter keeps it, Escape leaves it as it was."
                : _quitWhenDone ? $"Finishing the export, then quitting... {Percent(progress)} %"
                : asking ? $"An export is running ({Percent(progress)} %). Finish it, or cancel it? Back plays on."
                : _exporting ? $"Exporting... {Percent(progress)} %"
                : _said ?? (_pending > 0 ? "Reading the takes..."
                : _takes.Count == 0 ? "No takes yet: press the record button (R) on the stage."
                : _total > rows ? $"Takes {_first + 1} to {_first + _takes.Count} of {_total} (Page Up, Page Down)" : "");
        if (open && _said != null)
            _saidSeen = true;
    }

    /// <summary>Whole per cent done, rounded down: 100 only once everything is.</summary>
    private static int Percent(double progress) => (int)Math.Floor(progress * 100);

    /// <summary>A new opening: the list starts again from the newest take, read from the folder
    /// as it is now; nothing of the last visit is left but a line it has not yet shown.</summary>
    private void Opened()
    {
        if (_renaming >= 0)
            EndRename();
        _confirming = -1;
        _first = 0;
        _focus = 0;
        _focusAfterTurn = 0;
        if (_saidSeen)
            Say(null);
        Refresh();
    }

    /// <summary>Puts <paramref name="line"/> on the status line, until an opening after the one that shows it.</summary>
    private void Say(string? line)
    {
        _said = line;
        _saidSeen = false;
    }

    /// <summary>The list's keys and the wheel: the focus, its take, the pages.</summary>
    private void Keys()
    {
        if (Input.Wheel != 0)
            Turn(Input.Wheel < 0 ? +1 : -1);
        int shown = _takes.Count;
        if (shown == 0 || _pending > 0)
            return;
        if (Pressed(KeyCode.DownArrow, KeyCode.PadDown))
        {
            if (_focus < shown - 1)
                _focus++;
            else
                Turn(+1, focusFirst: true);
        }
        if (Pressed(KeyCode.UpArrow, KeyCode.PadUp))
        {
            if (_focus > 0)
                _focus--;
            else
                Turn(-1, focusFirst: false);
        }
        _focus = Math.Clamp(_focus, 0, shown - 1);
        if (Pressed(KeyCode.Enter, KeyCode.PadSouth))
            PlayRow(_focus);
        else if (Input.GetKeyDown(KeyCode.Delete))
            DeleteRow(_focus);
    }

    private bool Pressed(KeyCode key, KeyCode pad) => Input.GetKeyDown(key) || Input.GetKeyDown(pad);

    /// <summary>An outline round the focused row, its buttons and all.</summary>
    public void Draw(IRenderer renderer)
    {
        if (Window is not { IsOpen: true } || Rows == null || _focus >= Rows.Count || Rows[_focus] is not { ActiveInHierarchy: true } row
            || _renaming >= 0)
            return;
        Rect? all = null;
        foreach (var child in row.SelfAndDescendants())
            if (child.GetComponent<Button>() is Button b)
            {
                var r = child.WorldRect(b.Size);
                all = all?.Union(r) ?? r;
            }
        if (all is Rect rect)
            renderer.DrawRectOutline(new Rect(rect.X - 8, rect.Y - 6, rect.Width + 16, rect.Height + 12), 4, FocusColor.WithAlpha(GameObject.WorldAlpha), 0.3f);
    }

    /// <summary>A quit while an export runs: the list opens and asks. Asked again while it asks
    /// (the window's close button twice), the game quits, and the export is cancelled.</summary>
    public bool HoldsQuit()
    {
        if (!_exporting || Window == null || Asking)
            return false;
        _quitWhenDone = false;
        foreach (var surface in Runtime.Scene?.ModalSurfaces ?? [])
            if (surface is ModalWindow other && other != Window && other.IsOpen)
                other.Close();
        Window.Open();
        _askedAt = Window.Openings;
        return true;
    }

    /// <summary>The answer "finish it, then quit": the game quits once every file of the export
    /// is written (or at once, should it have ended meanwhile). Back, before then, plays on.</summary>
    public void FinishThenQuit()
    {
        if (Asking)
            _quitWhenDone = true;
        else if (!_exporting && Window is { IsOpen: true } w && w.Openings == _askedAt)
            Runtime.RequestQuit(force: true);
    }

    /// <summary>The answer "cancel it and quit": the export stops and removes its file as the game ends.</summary>
    public void CancelAndQuit()
    {
        _cancel?.Cancel();
        Runtime.RequestQuit(force: true);
    }

    public override void OnDestroy()
    {
        _cancel?.Cancel();
        // A cancelled export removes its file at its next block, a moment later.
        _export?.Wait(TimeSpan.FromSeconds(5));
        _io.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>Lists the newest takes on the takes thread; the rows fill in when it is done.</summary>
    private void Refresh()
    {
        if (Runtime.TakesFolder is not string folder)
        {
            _takes = [];
            ShowRows();
            return;
        }
        int count = Rows?.Count ?? 0;
        int first = _first;
        string? ownSounds = Runtime.SoundsFolder;
        InBackground(() =>
        {
            var (found, problems, total) = Newest(folder, first, count, ownSounds);
            return () =>
            {
                _takes = found;
                _total = total;
                // A page left empty (its takes deleted) gives way to the last page there is.
                if (found.Count == 0 && _first > 0)
                {
                    _first = LastPage(total, count);
                    Refresh();
                    return;
                }
                if (_focusAfterTurn != 0)
                {
                    _focus = _focusAfterTurn > 0 ? 0 : Math.Max(0, found.Count - 1);
                    _focusAfterTurn = 0;
                }
                _focus = Math.Clamp(_focus, 0, Math.Max(0, found.Count - 1));
                foreach (var problem in problems)
                {
                    if (_said == null)
                        Say($"cannot read {problem}; the file is left as it is");
                    Runtime.Log.Warning($"take {problem}; the file is left as it is");
                }
                ShowRows();
                Runtime.Trace.Emit("takes.shown", ("first", _first), ("total", total), ("focus", _focus), ("said", _said));
            };
        });
    }

    /// <summary>A page of <paramref name="folder"/>'s takes, newest first: <paramref name="count"/>
    /// that can be read after the newest <paramref name="skip"/> files, a line for each that cannot,
    /// and how many take files there are. The takes of other pages are never read.</summary>
    private static (List<(string, Take)> Takes, List<string> Problems, int Total) Newest(string folder, int skip, int count, string? ownSounds = null)
    {
        var takes = new List<(string, Take)>();
        var problems = new List<string>();
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "take-*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (takes, problems, 0);
        }
        foreach (var file in files.OrderByDescending(f => TakeFile.NameKey(f).Stamp, StringComparer.Ordinal)
                     .ThenByDescending(f => TakeFile.NameKey(f).Number).Skip(skip))
        {
            if (takes.Count >= count)
                break;
            try
            {
                var take = TakeFile.Read(file);
                // The player's sounds a take carries, kept for its playback where they are not yet.
                if (ownSounds != null)
                    TakeFile.RestoreSounds(take, ownSounds);
                takes.Add((file, take));
            }
            catch (TakeException e)
            {
                problems.Add(e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{file}: its own sounds could not be kept ({TakesFolder.Plain(e)})");
            }
        }
        return (takes, problems, files.Length);
    }

    /// <summary>The page of older takes (Page Down), when there is one.</summary>
    public void OlderPage() => Turn(+1);

    /// <summary>The page of newer takes (Page Up), when there is one.</summary>
    public void NewerPage() => Turn(-1);

    /// <summary>Turns <paramref name="pages"/> pages on, if there are; by the keys the focus goes
    /// to the new page's first row or its last (<paramref name="focusFirst"/>), else it stays.</summary>
    private void Turn(int pages, bool? focusFirst = null)
    {
        int rows = Rows?.Count ?? 0;
        int first = Math.Clamp(_first + pages * rows, 0, LastPage(_total, rows));
        if (first == _first || _renaming >= 0)
            return;
        _first = first;
        _focusAfterTurn = focusFirst switch { true => 1, false => -1, null => 0 };
        _confirming = -1;
        Refresh();
    }

    /// <summary>Where the last page of <paramref name="total"/> takes begins, <paramref name="rows"/> a page.</summary>
    private static int LastPage(int total, int rows) => Math.Max(0, (total - 1) / Math.Max(1, rows) * rows);

    /// <summary>Runs file work on the takes thread, one piece after another; what it returns
    /// runs on the main thread after, unless the panel is gone by then. Work that throws is a
    /// fault of the panel's, logged on the main thread as a hook's would be, and the list goes
    /// on (idle again, the next piece of work after it).</summary>
    private void InBackground(Func<Action> work)
    {
        var reports = Runtime.Reports;
        _pending++;
        _io = _io.ContinueWith(_ =>
        {
            Action? then = null;
            ExceptionDispatchInfo? fault = null;
            try
            {
                then = work();
            }
            catch (Exception e)
            {
                fault = ExceptionDispatchInfo.Capture(e);
            }
            reports.Post(this, "TakesThread", () =>
            {
                _pending--;
                if (fault != null)
                {
                    Say("an error in the game stopped that; the log has it");
                    fault.Throw();
                }
                if (!GameObject.IsRemoved)
                    then!();
            });
        }, TaskScheduler.Default);
    }

    private void ShowRows()
    {
        if (Rows == null)
            return;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (row == null)
                continue;
            row.Active = i < _takes.Count;
            foreach (var child in row.SelfAndDescendants())
            {
                if (child.Name.EndsWith("Delete", StringComparison.Ordinal) && child.GetComponent<Button>() is Button delete)
                    delete.Label = i == _confirming ? "Sure?" : "Delete";
                // A take that ended with loop layers can bring them back; while its name is edited
                // the name has the button's room.
                if (child.Name.EndsWith("Loops", StringComparison.Ordinal))
                    child.Active = i < _takes.Count && _takes[i].Take.Loops != null && Recorder?.Looper != null && i != _renaming;
            }
            if (i >= _takes.Count)
                continue;
            var take = _takes[i].Take;
            if (row.GetComponent<Text>() is Text text)
                text.Value = i == _renaming
                    ? _allSelected ? $"Name: [{Shorten(_name, 24)}]" : $"Name: {Shorten(_name, 24)}_"
                    : Shorten(take.Name, take.Loops != null ? 24 : 32);
            if (row.FindChild(row.Name + "Detail")?.GetComponent<Text>() is Text detail)
            {
                long seconds = take.Length / Platform.Audio.Mixer.SampleRate;
                // The player's own presses: the groove's bars and the loop layers' repeats are none.
                detail.Value = $"{Presses(take.Presses.Count(p => p.Action is not (Actions.Beat or Actions.Metronome) && p.Layer == null))}, {seconds / 60}:{seconds % 60:00}";
            }
        }
    }

    private static string Presses(int n) => n == 1 ? "1 press" : $"{n} presses";

    /// <summary><paramref name="text"/> less its last character, also one of two chars, and
    /// with any accent typed after it.</summary>
    private static string WithoutLastCharacter(string text) =>
        text[..System.Globalization.StringInfo.ParseCombiningCharacters(text)[^1]];

    /// <summary>Where the last word of <paramref name="text"/> (which ends in no space) begins.</summary>
    private static int LastWordStart(string text) => text.LastIndexOf(' ') + 1;

    /// <summary>The end of a long text, so the row keeps to its room.</summary>
    private static string Shorten(string text, int most) => text.Length <= most ? text : "..." + text[^(most - 3)..];

    /// <summary>Row <paramref name="i"/>'s Rename: its name becomes a text to edit.</summary>
    public void RenameRow(int i)
    {
        if (i >= _takes.Count || _renaming >= 0)
            return;
        _focus = i;
        _renaming = i;
        _name = _takes[i].Take.Name;
        Input.TextOwner = this;
        if (Window != null)
            Button.SetInteractable(Window.GameObject, false);
        ShowRows();
    }

    /// <summary>Typing into the name, as in any text field: characters add at the caret (its
    /// end), Backspace takes one off and repeats while held, Ctrl+Backspace takes off the last word,
    /// Ctrl+A selects it all (then typing replaces it and Backspace clears it); Enter keeps the
    /// name (written to the take's file), Escape or a closed window leaves it as it was.</summary>
    private void EditName(bool open)
    {
        bool done = !open || Input.GetKeyDown(KeyCode.Escape);
        bool keep = open && Input.GetKeyDown(KeyCode.Enter);
        if (!done && !keep)
        {
            bool control = Input.GetKey(KeyCode.Control);
            if (control && Input.GetKeyDown(KeyCode.A))
                _allSelected = true;
            string before = _name;
            for (int n = _backspace.Fires(Input, KeyCode.Backspace, Time.Now); n > 0 && _name.Length > 0; n--)
            {
                _name = _allSelected ? "" : control ? _name.TrimEnd()[..LastWordStart(_name.TrimEnd())] : WithoutLastCharacter(_name);
                _allSelected = false;
            }
            // By whole characters: one past U+FFFF comes as two chars, and half of one is no
            // text (the take's file could not be written with it).
            foreach (var rune in Input.Typed.EnumerateRunes())
            {
                if (Rune.IsControl(rune))
                    continue;
                if (_allSelected)
                    _name = "";
                _allSelected = false;
                if (_name.Length + rune.Utf16SequenceLength <= 60)
                    _name += rune.ToString();
            }
            if (_name != before)
                Runtime.Trace.Emit("take.naming", ("name", _name));
            ShowRows();
            return;
        }
        int i = _renaming;
        EndRename();
        if (keep && _name.Trim().Length > 0 && i < _takes.Count)
        {
            var (path, take) = _takes[i];
            string name = _name.Trim();
            OnTakesThread(() =>
            {
                TakeFile.Write(path, take with { Name = name });
                return $"renamed to {name}";
            }, e => $"could not rename {path}: {e.Message}");
        }
        ShowRows();
    }

    /// <summary>The name field goes, and the list's buttons work again.</summary>
    private void EndRename()
    {
        _allSelected = false;
        _renaming = -1;
        Input.TextOwner = null;
        if (Window != null)
            Button.SetInteractable(Window.GameObject, true);
    }

    /// <summary>Changes a take's file on the takes thread, then says what came of it and lists
    /// the takes again.</summary>
    private void OnTakesThread(Func<string> change, Func<Exception, string> failed)
    {
        InBackground(() =>
        {
            string said;
            try
            {
                said = change();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                said = failed(e);
            }
            return () =>
            {
                Say(said);
                Refresh();
            };
        });
    }

    /// <summary>Row <paramref name="i"/>'s Delete: the first press asks ("Sure?"); the second, on
    /// the same take, deletes its file.</summary>
    public void DeleteRow(int i)
    {
        if (i >= _takes.Count)
            return;
        _focus = i;
        if (_confirming != i)
        {
            _confirming = i;
            ShowRows();
            return;
        }
        _confirming = -1;
        var (path, take) = _takes[i];
        OnTakesThread(() =>
        {
            File.Delete(path);
            return $"deleted {take.Name}";
        }, e => $"could not delete {path}: {e.Message}");
        ShowRows();
    }

    /// <summary>Row <paramref name="i"/>'s Play: closes the list and plays the take back.</summary>
    public void PlayRow(int i)
    {
        _confirming = -1;
        if (i >= _takes.Count || Recorder == null)
            return;
        Window?.Close();
        Recorder.Play(_takes[i].Take);
    }

    /// <summary>Row <paramref name="i"/>'s Loops: closes the list and brings the loop layers the
    /// take ended with back onto the stage, in the song and tempo they were made in.</summary>
    public void LoopsRow(int i)
    {
        _confirming = -1;
        if (i >= _takes.Count || _takes[i].Take.Loops is not Rhythm.LoopSet loops || Recorder?.Looper is not Rhythm.Looper looper)
            return;
        Window?.Close();
        looper.Bring(loops);
    }

    /// <summary>Row <paramref name="i"/>'s Export: renders the take in the background to a WAV file
    /// named after it; a take with loop layers also to its stems (a folder beside it) and a MIDI
    /// file. What an export leaves is whole: stopped or failed, it removes what it wrote.</summary>
    public void ExportRow(int i)
    {
        // The songs' tempos for a MIDI file, from the scene that runs (it has a beat while the stage shows).
        var tempos = TakeMidi.TemposOf(Runtime.Scene is { } scene ? [scene] : []);
        Run(i, "Export", job =>
        {
            var (path, take, folder) = (job.Path, job.Take, job.Folder);
            bool layered = take.Presses.Any(p => p.Layer != null);
            string name = ExportName.Free(folder, ExportName.Safe(take.Name, System.IO.Path.GetFileNameWithoutExtension(path)));
            var (wav, stems, midi) = ExportName.Files(name, layered);
            job.Wav = wav;
            // One bar over all of it: the mix and its stems come from one render of the take;
            // the MIDI file, a list of notes, is a sliver.
            double parts = 1 + (layered ? 0.02 : 0);
            void Progress(double share) => job.Progress(share / parts);
            // A take with loop layers leaves the toy whole: its stems and a MIDI file beside the mix.
            if (stems != null && midi != null)
            {
                string stemsFolder = System.IO.Path.Combine(folder, stems);
                if (RegularFile.KindOf(stemsFolder) == RegularFile.Kind.Missing)
                    job.MadeFolder = stemsFolder;
                var written = TakeExport.RenderWithStems(take, job.Content, System.IO.Path.Combine(folder, wav), stemsFolder, name, path, Progress,
                    cancel: job.Cancel, replace: false, ownSounds: job.OwnSounds);
                job.Made.Add(System.IO.Path.Combine(folder, wav));
                job.Made.AddRange(written);
                job.Cancel.ThrowIfCancellationRequested();
                TakeMidi.Write(take, tempos, System.IO.Path.Combine(folder, midi), path);
            }
            else
            {
                TakeExport.Render(take, job.Content, System.IO.Path.Combine(folder, wav), path, Progress, cancel: job.Cancel, replace: false,
                    ownSounds: job.OwnSounds);
                job.Made.Add(System.IO.Path.Combine(folder, wav));
            }
            job.Trace = ("take.exported", [("folder", folder), ("wav", wav), ("stems", stems), ("midi", midi)]);
            return Written(folder, name, stems != null, job.Home);
        });
    }

    /// <summary>Row <paramref name="i"/>'s Video: the stage playing the take, as a video named after
    /// it (MP4), made in the background at the frame rate the settings say. Where this game makes
    /// no videos, or ffmpeg is missing, the line says so and nothing is written.</summary>
    public void VideoRow(int i)
    {
        if (Runtime.Videos is not IVideoMaker videos)
        {
            Say("Videos are not made here: the game has no window to draw them with");
            return;
        }
        int fps = VideoSettings.FrameRate(Runtime.Settings);
        Run(i, "Video", job =>
        {
            string name = ExportName.Free(job.Folder, ExportName.Safe(job.Take.Name, System.IO.Path.GetFileNameWithoutExtension(job.Path)), video: true);
            string file = name + ExportName.VideoEnding;
            videos.Make(job.Path, System.IO.Path.Combine(job.Folder, file), fps, job.Progress, job.Cancel);
            job.Trace = ("take.video", [("folder", job.Folder), ("video", file), ("fps", fps)]);
            return Written(job.Folder, name, layered: false, job.Home, ExportName.VideoEnding);
        });
    }

    /// <summary>An export under way: what it renders, where to, how far it has got, and what it
    /// has written (removed again when it stops short).</summary>
    private sealed class ExportJob(string path, Take take, string content, string home, CancellationToken cancel, Action<double> progress)
    {
        public string Path { get; } = path;
        public Take Take { get; } = take;
        public string Content { get; } = content;
        public string Home { get; } = home;
        public CancellationToken Cancel { get; } = cancel;
        public Action<double> Progress { get; } = progress;
        /// <summary>Where the player's own sounds are, which a take may play.</summary>
        public string? OwnSounds { get; init; }
        /// <summary>The export folder, once made.</summary>
        public string Folder { get; set; } = "";
        public List<string> Made { get; } = [];
        public string? MadeFolder { get; set; }
        public string? Wav { get; set; }
        /// <summary>The trace's event once the export is whole.</summary>
        public (string Name, (string Key, object? Value)[] Fields)? Trace { get; set; }
    }

    /// <summary>Runs <paramref name="work"/> for row <paramref name="i"/>'s take on a thread of its
    /// own, with one progress bar, the quit question and cancel; its line (what it wrote, or why
    /// it did not) shows when it ends. A cancelled or failed export leaves nothing of its own.</summary>
    private void Run(int i, string what, Func<ExportJob, string> work)
    {
        if (i >= _takes.Count || _exporting)
            return;
        _focus = i;
        var (path, take) = _takes[i];
        var reports = Runtime.Reports;
        string? exportFolder = ExportFolder;
        var cancel = _cancel = new CancellationTokenSource();
        Say(null);
        _progress = 0;
        _exporting = true;
        var job = new ExportJob(path, take, Runtime.Content.Root, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), cancel.Token,
            share => Volatile.Write(ref _progress, Math.Clamp(share, 0, 1))) { OwnSounds = Runtime.SoundsFolder };
        _export = Task.Run(() =>
        {
            string? done = null, problem = null;
            ExceptionDispatchInfo? fault = null;
            try
            {
                // The music folder is read here too: a file of the player's never holds up a frame.
                job.Folder = exportFolder ?? System.IO.Path.Combine(SystemFolders.Music(), "Arrowtone");
                Directory.CreateDirectory(job.Folder);
                done = work(job);
                job.Progress(1);
            }
            catch (OperationCanceledException)
            {
                RemoveWritten(job.Made, job.MadeFolder, job.Wav);
                problem = "the export was cancelled; no file was left";
            }
            catch (VideoFailed e)
            {
                problem = e.Message;
            }
            catch (Exception e) when (e is TakeException or ExportException or IOException or UnauthorizedAccessException)
            {
                RemoveWritten(job.Made, job.MadeFolder, job.Wav);
                problem = $"could not export: {e.Message}";
            }
            catch (Exception e)
            {
                // A fault of the game's own: the list is told the export ended, and the guard logs it.
                fault = ExceptionDispatchInfo.Capture(e);
                problem = "could not export: an error in the game; the log has it";
            }
            reports.Post(this, what, () =>
            {
                // "Finish, then quit" holds only while its question is still on the screen: Back played on.
                bool quit = _quitWhenDone && Asking;
                _exporting = false;
                _quitWhenDone = false;
                Say(problem ?? done);
                if (problem != null)
                    Runtime.Trace.Emit("take.unexported", ("what", what), ("why", problem));
                if (problem != null && fault == null)
                    Runtime.Log.Warning($"take {path}: {problem}");
                else if (done != null)
                {
                    Runtime.Log.Info($"take {path}: {done}");
                    if (job.Trace is var (name, fields))
                        Runtime.Trace.Emit(name, fields);
                }
                if (quit)
                    Runtime.RequestQuit(force: true);
                fault?.Throw();
            });
        });
    }

    /// <summary>The line after an export: every file it wrote, and where (the home folder as ~).
    /// In the list's width: where the names in full do not fit, the three are said once by
    /// their shared name and their endings, and a name longer still by its start and end.</summary>
    private static string Written(string folder, string name, bool layered, string home, string ending = ".wav")
    {
        string where = home.Length > 1 && (folder == home || folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            ? "~" + folder[home.Length..] : folder;
        char slash = Path.DirectorySeparatorChar;
        string line = layered ? $"Exported {name}.wav, {name}-stems{slash} and {name}.mid to {where}" : $"Exported {name}{ending} to {where}";
        if (line.Length <= StatusWidth)
            return line;
        string Line(string shown) => layered ? $"Exported {shown}: .wav, -stems{slash}, .mid in {where}" : $"Exported {shown}{ending} to {where}";
        int over = Line(name).Length - StatusWidth;
        if (over <= 0 || name.Length - over - 3 < 12)
            return Line(name.Length <= 24 ? name : Middle(name, 24));
        return Line(Middle(name, name.Length - over - 3));
    }

    /// <summary><paramref name="text"/> in <paramref name="most"/> characters and "...": its start and its end.</summary>
    private static string Middle(string text, int most)
    {
        int head = (most + 1) / 2, tail = most - head;
        if (char.IsHighSurrogate(text[head - 1]))
            head--;
        if (char.IsLowSurrogate(text[^tail]))
            tail--;
        return text[..head] + "..." + text[^tail..];
    }

    /// <summary>Removes what a stopped or failed export wrote (<paramref name="made"/>, whole
    /// files, and the stems it had begun in the folder it made) and nothing else.</summary>
    private static void RemoveWritten(List<string> made, string? madeFolder, string? wav)
    {
        try
        {
            foreach (string file in made)
                File.Delete(file);
            if (madeFolder != null && wav != null && Directory.Exists(madeFolder))
            {
                foreach (string stem in Directory.GetFiles(madeFolder, Path.GetFileNameWithoutExtension(wav) + "-*.wav"))
                    File.Delete(stem);
                if (!Directory.EnumerateFileSystemEntries(madeFolder).Any())
                    Directory.Delete(madeFolder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be removed stays; the line says the export did not finish.
        }
    }
}
