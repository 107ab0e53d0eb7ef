using System.Runtime.InteropServices;

namespace Arrowtone.Tests.Window;

/// <summary>Asks a process's window to close the way a window manager does when its close
/// button is pressed: a WM_DELETE_WINDOW message. (xdotool's windowclose destroys the window
/// instead, which no game sees as a close.)</summary>
public static unsafe partial class X11Window
{
    private const int ClientMessage = 33;

    /// <summary>Sends the close request to every window of <paramref name="pid"/>; false when
    /// the process has no window on <paramref name="display"/>.</summary>
    public static bool RequestClose(string display, int pid)
    {
        XSetErrorHandler(&IgnoreError);
        nint d = XOpenDisplay(display);
        Assert.True(d != 0, $"cannot open display {display}");
        try
        {
            ulong pidAtom = XInternAtom(d, "_NET_WM_PID", 0);
            ulong protocols = XInternAtom(d, "WM_PROTOCOLS", 0);
            ulong delete = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            bool sent = false;
            var buffer = stackalloc byte[192];
            foreach (ulong w in Windows(d, XDefaultRootWindow(d)))
            {
                if (Pid(d, w, pidAtom) != pid)
                    continue;
                var e = new ClientMessageEvent { Type = ClientMessage, Window = w, MessageType = protocols, Format = 32 };
                e.Data[0] = (long)delete;
                new Span<byte>(buffer, 192).Clear();
                *(ClientMessageEvent*)buffer = e;
                XSendEvent(d, w, 0, 0, buffer);
                sent = true;
            }
            XFlush(d);
            return sent;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>True when the process has a window on <paramref name="display"/>.</summary>
    public static bool HasWindow(string display, int pid)
    {
        XSetErrorHandler(&IgnoreError);
        nint d = XOpenDisplay(display);
        if (d == 0)
            return false;
        try
        {
            ulong pidAtom = XInternAtom(d, "_NET_WM_PID", 0);
            return Windows(d, XDefaultRootWindow(d)).Any(w => Pid(d, w, pidAtom) == pid);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>Drops <paramref name="path"/> on the window of <paramref name="pid"/> as a file
    /// manager does, through the X drag-and-drop protocol (XDND 5): enter, position, the window's
    /// status, drop, then the file's URI handed over as the XdndSelection when the window asks
    /// for it, until it says it has finished; at (<paramref name="x"/>, <paramref name="y"/>) of
    /// the window. False when the window never took the drop.</summary>
    public static bool DropFile(string display, int pid, string path, TimeSpan patience, int x = 100, int y = 100)
    {
        XSetErrorHandler(&IgnoreError);
        nint d = XOpenDisplay(display);
        Assert.True(d != 0, $"cannot open display {display}");
        try
        {
            ulong pidAtom = XInternAtom(d, "_NET_WM_PID", 0);
            ulong aware = XInternAtom(d, "XdndAware", 0);
            ulong root = XDefaultRootWindow(d);
            ulong target = Windows(d, root).FirstOrDefault(w => Pid(d, w, pidAtom) == pid && Pid(d, w, aware) >= 0);
            if (target == 0)
                return false;
            ulong Atom(string name) => XInternAtom(d, name, 0);
            ulong uriList = Atom("text/uri-list"), selection = Atom("XdndSelection");
            ulong source = XCreateSimpleWindow(d, root, 0, 0, 1, 1, 0, 0, 0);
            XSetSelectionOwner(d, selection, source, 0);
            var buffer = stackalloc byte[192];
            void Send(string message, long l1, long l2, long l3 = 0, long l4 = 0)
            {
                var e = new ClientMessageEvent { Type = ClientMessage, Window = target, MessageType = Atom(message), Format = 32 };
                (e.Data[0], e.Data[1], e.Data[2], e.Data[3], e.Data[4]) = ((long)source, l1, l2, l3, l4);
                new Span<byte>(buffer, 192).Clear();
                *(ClientMessageEvent*)buffer = e;
                XSendEvent(d, target, 0, 0, buffer);
                XFlush(d);
            }
            // The window's answer to a message, or a request for the selection, handled as it comes.
            bool Await(string message, TimeSpan within)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (clock.Elapsed < within)
                {
                    if (XPending(d) == 0)
                    {
                        Thread.Sleep(5);
                        continue;
                    }
                    XNextEvent(d, buffer);
                    int type = *(int*)buffer;
                    if (type == ClientMessage && ((ClientMessageEvent*)buffer)->MessageType == Atom(message))
                        return true;
                    if (type == SelectionRequest)
                        Hand(d, buffer, Encoding(path));
                }
                return false;
            }
            Send("XdndEnter", 5L << 24, (long)uriList);
            // Where the drop is, in the root window's pixels: inside the game's window.
            XTranslateCoordinates(d, target, root, x, y, out int rootX, out int rootY, out _);
            Send("XdndPosition", 0, (long)rootX << 16 | (uint)rootY, 0, (long)Atom("XdndActionCopy"));
            if (!Await("XdndStatus", patience))
                return false;
            Send("XdndDrop", 0, 0);
            bool finished = Await("XdndFinished", patience);
            XDestroyWindow(d, source);
            XFlush(d);
            return finished;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    private const int SelectionRequest = 30, SelectionNotify = 31;

    private static byte[] Encoding(string path) => System.Text.Encoding.UTF8.GetBytes(new Uri(path).AbsoluteUri + "\r\n");

    /// <summary>Answers a request for the selection: the URI list put on the property the
    /// requestor named, then word that it is there.</summary>
    private static void Hand(nint d, byte* request, byte[] uris)
    {
        ulong requestor = *(ulong*)(request + 40), selection = *(ulong*)(request + 48), target = *(ulong*)(request + 56);
        ulong property = *(ulong*)(request + 64), time = *(ulong*)(request + 72);
        fixed (byte* data = uris)
            XChangeProperty(d, requestor, property, target, 8, 0, data, uris.Length);
        var notify = stackalloc byte[192];
        new Span<byte>(notify, 192).Clear();
        *(int*)notify = SelectionNotify;
        *(ulong*)(notify + 32) = requestor;
        *(ulong*)(notify + 40) = selection;
        *(ulong*)(notify + 48) = target;
        *(ulong*)(notify + 56) = property;
        *(ulong*)(notify + 64) = time;
        XSendEvent(d, requestor, 0, 0, notify);
        XFlush(d);
    }

    private static List<ulong> Windows(nint d, ulong root)
    {
        var all = new List<ulong>();
        if (XQueryTree(d, root, out _, out _, out ulong* children, out uint count) == 0)
            return all;
        for (int i = 0; i < count; i++)
        {
            all.Add(children[i]);
            all.AddRange(Windows(d, children[i]));
        }
        if (children != null)
            XFree(children);
        return all;
    }

    private static long Pid(nint d, ulong window, ulong atom)
    {
        if (XGetWindowProperty(d, window, atom, 0, 1, 0, 0, out _, out int format, out ulong items, out _, out byte* data) != 0 || data == null)
            return -1;
        long pid = format == 32 && items == 1 ? (long)*(ulong*)data : -1;
        XFree(data);
        return pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public ulong Window;
        public ulong MessageType;
        public int Format;
        public fixed long Data[5];
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    /// <summary>A window can go away between two requests about it; Xlib's own handler would
    /// end the process for that.</summary>
    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out ulong* children, out uint count);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, ulong window, ulong property, nint offset, nint length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* data);
    [LibraryImport(X11)] private static partial int XSendEvent(nint display, ulong window, int propagate, nint mask, byte* xevent);
    [LibraryImport(X11)]
    private static partial ulong XCreateSimpleWindow(nint display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderColor, ulong background);
    [LibraryImport(X11)] private static partial int XDestroyWindow(nint display, ulong window);
    [LibraryImport(X11)] private static partial int XSetSelectionOwner(nint display, ulong selection, ulong owner, ulong time);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* xevent);
    [LibraryImport(X11)]
    private static partial int XChangeProperty(nint display, ulong window, ulong property, ulong type, int format, int mode, byte* data, int elements);
    [LibraryImport(X11)]
    private static partial int XTranslateCoordinates(nint display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
}
