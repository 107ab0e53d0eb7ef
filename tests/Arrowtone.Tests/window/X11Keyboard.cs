using System.Runtime.InteropServices;
using System.Text;

namespace Arrowtone.Tests.Window;

/// <summary>
/// Keys of a player's own layout on a display's keyboard: the German one's ß, the Russian one's
/// Ж, each put on a keycode the keyboard leaves empty, so xdotool types it with a key of its
/// own. Left to itself, xdotool puts a character it finds no key for on a spare key for the
/// instant of the press and takes it off again at once; a game that reads the keyboard's map
/// after that instant sees a key with nothing on it, and the character is lost.
/// </summary>
/// <remarks>Xvfb forgets its keyboard map when its last client goes, so the keys are added while
/// the game is connected (its window shown).</remarks>
public sealed unsafe partial class X11Keyboard : IDisposable
{
    private const ulong NoSymbol = 0;

    private readonly nint _display;
    private readonly List<int> _added = [];

    private X11Keyboard(nint display) => _display = display;

    /// <summary>Adds a key for each character of <paramref name="characters"/> the keyboard has none for.</summary>
    public static X11Keyboard With(string display, string characters)
    {
        nint d = XOpenDisplay(display);
        Assert.True(d != 0, $"cannot open display {display}");
        var keyboard = new X11Keyboard(d);
        XDisplayKeycodes(d, out int min, out int max);
        ulong* map = XGetKeyboardMapping(d, (byte)min, max - min + 1, out int perKey);
        var free = new Queue<int>();
        for (int code = min; code <= max; code++)
        {
            bool empty = true;
            for (int level = 0; level < perKey; level++)
                empty &= map[(code - min) * perKey + level] == NoSymbol;
            if (empty)
                free.Enqueue(code);
        }
        XFree(map);
        foreach (var rune in characters.EnumerateRunes().Distinct())
        {
            // Latin-1 has keysyms of its own value; every other character is 0x01000000 over it.
            ulong keysym = rune.Value < 0x100 ? (ulong)rune.Value : 0x0100_0000UL | (uint)rune.Value;
            if (XKeysymToKeycode(d, keysym) != 0)
                continue;
            Assert.True(free.Count > 0, $"no empty key left for {rune}");
            int code = free.Dequeue();
            XChangeKeyboardMapping(d, code, 1, &keysym, 1);
            keyboard._added.Add(code);
        }
        XSync(d, 0);
        return keyboard;
    }

    public void Dispose()
    {
        ulong none = NoSymbol;
        foreach (int code in _added)
            XChangeKeyboardMapping(_display, code, 1, &none, 1);
        XSync(_display, 0);
        XCloseDisplay(_display);
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11)] private static partial int XDisplayKeycodes(nint display, out int min, out int max);
    [LibraryImport(X11)] private static partial ulong* XGetKeyboardMapping(nint display, byte first, int count, out int perKey);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(nint display, ulong keysym);
    [LibraryImport(X11)] private static partial int XChangeKeyboardMapping(nint display, int first, int perKey, ulong* keysyms, int count);
}
