/*
 * Binds the native sound client calls that playback and capture share, and mirrors its constants
 * and structures. A caller makes a loop, builds a context on that loop's api, connects it and
 * starts the loop, then opens a stream once the context reports ready. Progress arrives through
 * state callbacks on the loop's thread, so other threads take the loop's lock around calls on a
 * running connection. Teardown runs the other way: stream, context, loop.
 */
using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>The part of libpulse's asynchronous API that the game's playback (<see cref="PulseStream"/>)
/// and its microphone (<see cref="PulseCapture"/>) both use: the threaded main loop, the context,
/// a stream's life, and their constants and structures. Each keeps its own calls beside it.</summary>
internal static unsafe partial class PulseApi
{
    public const string Library = "libpulse.so.0";

    public const int SampleFloat32Le = 5;
    public const int ContextReady = 4;
    public const int ContextFailed = 5;
    public const int ContextTerminated = 6;
    /// <summary>
    /// Stream states number differently from context states: 4 is a terminated stream but a ready
    /// context, so compare each only with its own set.
    /// </summary>
    public const int StreamReady = 2;
    public const int StreamFailed = 3;
    public const int StreamTerminated = 4;
    public const int StreamAdjustLatency = 0x2000;

    /// <summary>A stream's sample format: encoding, rate, channels.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    /// <summary>
    /// Field order and widths must match the native struct. Sizes are in bytes, and uint.MaxValue
    /// leaves a field to the server; capture sets only FragSize, playback TLength, PreBuf and
    /// MinReq.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }

    [LibraryImport(Library)]
    internal static partial nint pa_threaded_mainloop_new();

    [LibraryImport(Library)]
    internal static partial int pa_threaded_mainloop_start(nint mainloop);

    /// <summary>
    /// Waits for the loop's thread to end, so call it with the lock released and never from a
    /// callback, or it deadlocks.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial void pa_threaded_mainloop_stop(nint mainloop);

    [LibraryImport(Library)]
    internal static partial void pa_threaded_mainloop_free(nint mainloop);

    [LibraryImport(Library)]
    internal static partial void pa_threaded_mainloop_lock(nint mainloop);

    [LibraryImport(Library)]
    internal static partial void pa_threaded_mainloop_unlock(nint mainloop);

    [LibraryImport(Library)]
    internal static partial nint pa_threaded_mainloop_get_api(nint mainloop);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint pa_context_new(nint api, string name);

    [LibraryImport(Library)]
    internal static partial void pa_context_set_state_callback(nint context, delegate* unmanaged[Cdecl]<nint, void*, void> callback, void* user);

    /// <summary>
    /// Zero means only that the attempt began; the outcome comes later through the state callback.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int pa_context_connect(nint context, string? server, int flags, void* spawnApi);

    [LibraryImport(Library)]
    internal static partial int pa_context_get_state(nint context);

    [LibraryImport(Library)]
    internal static partial void pa_context_disconnect(nint context);

    [LibraryImport(Library)]
    internal static partial void pa_context_unref(nint context);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint pa_stream_new(nint context, string name, SampleSpec* format, void* channelMap);

    [LibraryImport(Library)]
    internal static partial void pa_stream_set_state_callback(nint stream, delegate* unmanaged[Cdecl]<nint, void*, void> callback, void* user);

    [LibraryImport(Library)]
    internal static partial int pa_stream_get_state(nint stream);

    [LibraryImport(Library)]
    internal static partial void pa_stream_disconnect(nint stream);

    [LibraryImport(Library)]
    internal static partial void pa_stream_unref(nint stream);
}
