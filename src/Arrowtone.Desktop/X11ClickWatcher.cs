using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>
/// Every left click on the game's window under X11, and the moment of every key that went down,
/// seen on a connection and a thread of its own.
/// Raylib keeps no queue of mouse presses: it compares the button's state from one poll to the
/// next, so a press and its release that both arrive within one poll (a quick click, or any click
/// that lands while a frame is drawn) leave no trace. The X server's raw button events are sent to
/// every client that asks, beside the window's own events, so this takes nothing from the
/// window. A click counts when the deepest window under the pointer is this process's (so a
/// window lying over the game keeps its clicks); its position is read at once, in window pixels.
/// A key is stamped the moment its raw event arrives, whatever the frame loop is doing; the
/// window's own key events (which know the focus) then take their moment from here (<see cref="TakeKey"/>).
/// <see cref="TryStart"/> gives null where there is no X server with XInput 2 (Wayland without
/// XWayland, Windows, macOS): the host then reads clicks from Raylib.
/// </summary>
internal sealed unsafe partial class X11ClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawKeyPress = 13;
    private const int XiRawKeyRelease = 14;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    /// <summary>A key's stamp older than this is not any poll's press (a frame is never this long
    /// but under a stall): a key that went to another window.</summary>
    private const long KeptMilliseconds = 250;
    private const int KeptKeys = 256;
    /// <summary>How long after a poll took a key this thread had not read its raw event can still
    /// come: it is read within a millisecond or two but on a stalled machine.</summary>
    private const long TakenFirstMilliseconds = 50;
    private const int XiAllMasterDevices = 1;
    private const short PollIn = 1;

    private readonly nint _display;
    private readonly nuint _root;
    private readonly int _opcode;
    private readonly nuint _pidAtom;
    private readonly int _pid = Environment.ProcessId;
    private readonly ConcurrentQueue<(Vector2 At, long Time, MouseAct Act)> _clicks = new();
    /// <summary>True from a left press on the game's window to its release (wherever that is).</summary>
    private bool _leftDown;
    private Vector2 _lastAt;
    /// <summary>The keys that went down lately, oldest first: the key's symbol and its moment.</summary>
    private readonly List<(nuint Symbol, long Time)> _keys = [];
    /// <summary>Keys a poll of the window saw go down before this thread read them: their raw
    /// event, when it comes, is that press, already taken.</summary>
    private readonly List<(nuint Symbol, long Seen)> _takenFirst = [];
    /// <summary>The keys held down, by key code: a press of one held is the server's repeat.</summary>
    private readonly bool[] _held = new bool[256];
    private readonly Thread _thread;
    private readonly int[] _wake = new int[2];
    private volatile bool _stop;

    private X11ClickWatcher(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _root = XDefaultRootWindow(display);
        _pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        _thread = new Thread(Watch) { IsBackground = true, Name = "X11 clicks" };
        // A pipe whose write ends the thread's wait for the X connection at once.
        fixed (int* fds = _wake)
            if (Pipe(fds) != 0)
                _wake[0] = _wake[1] = -1;
    }

    /// <summary>Called on this thread as a key goes down (not as it repeats), with its X keysym
    /// and moment, before any poll of the window can take it: an action key's sound starts here.</summary>
    public Action<nuint, long>? KeyWentDown { get; set; }

    /// <summary>Signalled at each click and key, so a wait between frames can end at once.</summary>
    public AutoResetEvent Clicked { get; } = new(false);

    public static X11ClickWatcher? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
                return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            InstallErrorHandler(display);
            var watcher = new X11ClickWatcher(display, opcode);
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            mask[XiRawKeyPress >> 3] |= (byte)(1 << (XiRawKeyPress & 7));
            mask[XiRawKeyRelease >> 3] |= (byte)(1 << (XiRawKeyRelease & 7));
            var selection = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, watcher._root, &selection, 1);
            XFlush(display);
            watcher._thread.Start();
            return watcher;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>What a mouse button did: the left one went down (a click) or came up again, or
    /// the right one went down.</summary>
    public enum MouseAct
    {
        LeftDown,
        LeftUp,
        RightDown,
    }

    /// <summary>The next click or release not yet taken, in window pixels (a release off the
    /// window where the pointer was last seen on it), and the moment it was seen (a
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public bool TryTake(out Vector2 window, out long time, out MouseAct act)
    {
        bool taken = _clicks.TryDequeue(out var click);
        (window, time, act) = click;
        return taken;
    }

    /// <summary>The moment the key of X keysym <paramref name="symbol"/> went down, for a press the
    /// window saw at <paramref name="seen"/>: the oldest not yet taken from the last quarter second
    /// before it (this thread may have read it just after the window's poll began). False when the
    /// watcher saw no such key (the window's stamp then stands).</summary>
    public bool TakeKey(nuint symbol, long seen, out long time)
    {
        time = 0;
        long oldest = seen - KeptMilliseconds * System.Diagnostics.Stopwatch.Frequency / 1000;
        lock (_keys)
        {
            _keys.RemoveAll(k => k.Time < oldest);
            _takenFirst.RemoveAll(k => k.Seen < oldest);
            int i = _keys.FindIndex(k => k.Symbol == symbol);
            if (i < 0)
            {
                _takenFirst.Add((symbol, seen));
                return false;
            }
            time = _keys[i].Time;
            _keys.RemoveAt(i);
            return true;
        }
    }

    private void Watch()
    {
        // A press's moment is the moment this thread reads it: on a busy machine an ordinary
        // thread waits for a core for milliseconds, as the sound's does, so it asks as that one does.
        RealtimeAudioThread.Raise();
        int fd = XConnectionNumber(_display);
        var cookie = stackalloc byte[192];
        var polls = stackalloc PollFd[2];
        while (!_stop)
        {
            if (XPending(_display) == 0)
            {
                polls[0] = new PollFd { Fd = fd, Events = PollIn };
                polls[1] = new PollFd { Fd = _wake[0], Events = PollIn };
                Poll(polls, _wake[0] >= 0 ? 2u : 1u, _wake[0] >= 0 ? -1 : 100);
                continue;
            }
            XNextEvent(_display, cookie);
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            var generic = (GenericEventCookie*)cookie;
            if (generic->Type != GenericEvent || generic->Extension != _opcode || generic->EvType is not (XiRawButtonPress or XiRawButtonRelease or XiRawKeyPress or XiRawKeyRelease))
                continue;
            if (XGetEventData(_display, generic) == 0)
                continue;
            int detail = ((RawEvent*)generic->Data)->Detail;
            XFreeEventData(_display, generic);
            if (generic->EvType == XiRawKeyRelease)
            {
                _held[detail & 255] = false;
                continue;
            }
            if (generic->EvType == XiRawKeyPress)
            {
                bool repeat = _held[detail & 255];
                _held[detail & 255] = true;
                if (repeat)
                    continue;
                nuint symbol = XkbKeycodeToKeysym(_display, (byte)detail, 0, 0);
                lock (_keys)
                {
                    // A key taken by a poll a moment ago, before this thread read it; a
                    // poll's key older than that was one this thread never sees (sent to the
                    // window by another program).
                    long recent = now - TakenFirstMilliseconds * System.Diagnostics.Stopwatch.Frequency / 1000;
                    _takenFirst.RemoveAll(k => k.Seen < recent);
                    int taken = _takenFirst.FindIndex(k => k.Symbol == symbol);
                    if (taken >= 0)
                        _takenFirst.RemoveAt(taken);
                    else
                    {
                        // Keys typed into other windows are never taken: the oldest go first.
                        if (_keys.Count >= KeptKeys)
                            _keys.RemoveAt(0);
                        _keys.Add((symbol, now));
                        // Inside the lock: no poll takes the key before its sound is known.
                        KeyWentDown?.Invoke(symbol, now);
                    }
                }
                Clicked.Set();
                continue;
            }
            int button = detail;
            bool press = generic->EvType == XiRawButtonPress;
            if (button == 1 && !press)
            {
                // A drag that began on the game's window ends wherever the button comes up.
                if (!_leftDown)
                    continue;
                _leftDown = false;
                _clicks.Enqueue((PointerOnOurWindow() ?? _lastAt, now, MouseAct.LeftUp));
                Clicked.Set();
            }
            else if (press && button is 1 or 3 && PointerOnOurWindow() is Vector2 at)
            {
                _lastAt = at;
                _leftDown |= button == 1;
                _clicks.Enqueue((at, now, button == 1 ? MouseAct.LeftDown : MouseAct.RightDown));
                Clicked.Set();
            }
        }
    }

    /// <summary>Where the pointer is on the deepest window under it, when that window is ours.</summary>
    private Vector2? PointerOnOurWindow()
    {
        nuint window = _root;
        int x = 0, y = 0;
        for (int depth = 0; depth < 16; depth++)
        {
            if (XQueryPointer(_display, window, out _, out nuint child, out _, out _, out x, out y, out _) == 0)
                return null;
            if (child == 0)
                break;
            window = child;
        }
        return window != _root && OwnedByUs(window) ? new Vector2(x, y) : null;
    }

    private bool OwnedByUs(nuint window)
    {
        if (XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, 0, out _, out int format, out nuint items, out _, out byte* data) != 0 || data == null)
            return false;
        bool ours = format == 32 && items == 1 && (int)*(nuint*)data == _pid;
        XFree(data);
        return ours;
    }

    public void Dispose()
    {
        _stop = true;
        if (_wake[1] >= 0)
        {
            byte one = 1;
            Write(_wake[1], &one, 1);
        }
        // The thread reads the connection until it sees the stop: the connection closes only
        // after it ended (the wake pipe ends its wait at once; without the pipe its wait is 100 ms).
        if (_thread.IsAlive && !_thread.Join(TimeSpan.FromSeconds(2)))
            return;
        RemoveErrorHandler();
        XCloseDisplay(_display);
        foreach (int fd in _wake)
            if (fd >= 0)
                Close(fd);
        Clicked.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    // Xlib has one error handler for the whole process. The watcher's requests can fail when a
    // window goes away between two of them, and Xlib's default handler would end the process for
    // that: the watcher's handler ignores the errors of its own connection and passes every
    // other connection's (the window library's) to the handler that was there before.
    private static nint s_display;
    private static delegate* unmanaged<nint, nint, int> s_previous;

    private static void InstallErrorHandler(nint display)
    {
        s_display = display;
        s_previous = (delegate* unmanaged<nint, nint, int>)XSetErrorHandler(&OnError);
    }

    /// <summary>Puts back the handler that was there before, unless another has been set since.</summary>
    private static void RemoveErrorHandler()
    {
        var current = XSetErrorHandler(s_previous);
        if (current != (nint)(delegate* unmanaged<nint, nint, int>)&OnError)
            XSetErrorHandler((delegate* unmanaged<nint, nint, int>)current);
        s_display = 0;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error) =>
        display == s_display || s_previous == null ? 0 : s_previous(display, error);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* xevent);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, GenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, GenericEventCookie* cookie);
    [LibraryImport(X11)]
    private static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
    [LibraryImport("libc", EntryPoint = "pipe")] private static partial int Pipe(int* fds);
    [LibraryImport("libc", EntryPoint = "write")] private static partial nint Write(int fd, byte* data, nuint count);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);
    [LibraryImport("libc", EntryPoint = "poll")] private static partial int Poll(PollFd* fds, nuint count, int timeout);
}
