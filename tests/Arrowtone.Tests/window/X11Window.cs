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
}
