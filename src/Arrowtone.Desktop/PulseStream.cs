using System.Diagnostics;
using System.Runtime.InteropServices;
using Arrowtone.Platform.Audio;

namespace Arrowtone.Desktop;

/// <summary>
/// The sound card on Linux, through the PulseAudio client library (PipeWire's server speaks the
/// same protocol): a stream fed by a thread of its own that renders the <see cref="AudioEngine"/>
/// a block at a time.
/// <para>Three things Raylib's device cannot do are why this exists. The stream asks for no
/// prebuffer, so when this thread is late the server plays silence and goes on, and the late
/// frames are dropped rather than played late: frame N of the engine's clock is still heard N
/// frames after the first. The server says when it ran out of frames (an underflow), so a break
/// is known, not guessed. And the buffer follows the machine, as Android's AAudio tunes its own:
/// it starts small, grows a step when the sound breaks up, and goes back to where it started after
/// a minute without a break, changed on the playing stream itself.</para>
/// <para>PULSE_LATENCY_MSEC, when set, holds every stream of the client library at its value:
/// the game leaves it unset where it plays through here, and a player's value keeps the buffer.</para>
/// </summary>
internal sealed unsafe partial class PulseStream : IDisposable
{
    /// <summary>The buffer's steps, in milliseconds.</summary>
    public static readonly int[] Steps = [7, 15, 30, 60];

    /// <summary>A minute without a break brings the buffer back to where it started.</summary>
    public static readonly TimeSpan QuietForDown = TimeSpan.FromSeconds(60);

    /// <summary>A step up takes hold within this; breaks said meanwhile belong to the same moment.</summary>
    public static readonly TimeSpan StepTime = TimeSpan.FromMilliseconds(250);

    private const int Channels = 2;
    private const int BytesPerFrame = Channels * sizeof(float);

    private readonly AudioEngine _engine;
    private readonly int? _fixedMs;
    private readonly Thread _thread;
    private readonly float[] _block;
    private readonly float[] _silence = new float[Channels * 1024];
    private volatile bool _stopping;
    private nint _stream;
    private int _step;
    private readonly int _firstStep;
    private int _breaks;
    private int _dead;
    private long _allocatedAfterWarmUp = -1;
    private bool _told;

    /// <summary>How many times the server said it ran out of the current stream's frames (kept
    /// in native memory: the client library's thread counts here).</summary>
    private static readonly int* RanDry = (int*)NativeMemory.AllocZeroed(sizeof(int));

    private PulseStream(AudioEngine engine, nint stream, int step, int? fixedMs)
    {
        _engine = engine;
        _stream = stream;
        _step = _firstStep = step;
        _fixedMs = fixedMs;
        _block = new float[Channels * Mixer.SampleRate * 2 / 1000 * 2];
        _thread = new Thread(Run) { IsBackground = true, Name = "audio", Priority = ThreadPriority.Highest };
    }

    /// <summary>The buffer now, in milliseconds.</summary>
    public int BufferMs => _fixedMs ?? Steps[Volatile.Read(ref _step)];

    /// <summary>True while the server itself says when it runs out of frames.</summary>
    public bool Told => _told;

    /// <summary>How many times the server said so, over the game's streams.</summary>
    public static int ServerRanDry => Volatile.Read(ref *RanDry);

    /// <summary>How many times the sound broke up (the server ran out of frames).</summary>
    public int Breaks => Volatile.Read(ref _breaks);

    /// <summary>True once the server stopped taking frames; the engine then keeps time itself.</summary>
    public bool Dead => Volatile.Read(ref _dead) != 0;

    /// <summary>Bytes the audio thread allocated after its first second (0 is the goal), or -1 before.</summary>
    public long AllocatedAfterWarmUp => Interlocked.Read(ref _allocatedAfterWarmUp);

    /// <summary>True where the game plays through PulseAudio (or PipeWire) itself: on Linux with
    /// its client library, unless ARROWTONE_AUDIO=raylib keeps Raylib's device, as on other systems.</summary>
    public static bool Drives { get; } = OperatingSystem.IsLinux()
        && Environment.GetEnvironmentVariable("ARROWTONE_AUDIO") != "raylib"
        && NativeLibrary.TryLoad("libpulse-simple.so.0", out _);

    /// <summary>A stream to the default sink, started; null where there is no client library or
    /// no server. <paramref name="busy"/> starts the buffer a step up; <paramref name="fixedMs"/>
    /// (PULSE_LATENCY_MSEC) holds it where the player set it.</summary>
    public static PulseStream? TryStart(AudioEngine engine, bool busy, int? fixedMs)
    {
        if (!Drives)
            return null;
        int step = busy ? 1 : 0;
        nint stream = Open(fixedMs ?? Steps[step]);
        if (stream == 0)
            return null;
        var self = new PulseStream(engine, stream, step, fixedMs);
        self._told = Listen(stream);
        // A first call into a native function binds it, which allocates: the calls a break
        // makes are made once here, so the sound's thread allocates nothing when one comes.
        int error;
        pa_simple_get_latency(stream, &error);
        if (self._told)
            SetBuffer(stream, fixedMs ?? Steps[step]);
        self._thread.Start();
        return self;
    }

    private static nint Open(int bufferMs)
    {
        var format = new SampleFormat { Format = SampleFloat32Le, Rate = Mixer.SampleRate, Channels = Channels };
        var attr = Attr(bufferMs);
        int error;
        try
        {
            nint stream = pa_simple_new(null, "Arrowtone", StreamPlayback, null, "sound", &format, null, &attr, &error);
            // The library's own thread carries every write to the server: it runs as early as ours.
            if (stream != 0)
                RealtimeAudioThread.RaiseNamed("threaded-ml");
            return stream;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private void Run()
    {
        RealtimeAudioThread.Raise();
        int error;
        // A server whose sink was idle may take its time (a null sink up to two seconds) before
        // it plays the first frames. Two buffers of silence go first: the second cannot go in
        // before the server has played from the first, so any wait is spent on silence, before
        // the engine's clock starts, and no sound asked for meanwhile is rendered into it and lost.
        int quarter = Mixer.SampleRate * BufferMs / 1000 / 4;
        fixed (float* data = _silence)
            for (int block = 0; block < 8; block++)
                if (pa_simple_write(_stream, data, (nuint)(quarter * BytesPerFrame), &error) < 0)
                    break;
        long started = Stopwatch.GetTimestamp();
        long lastBreak = started;
        int seenDry = Volatile.Read(ref *RanDry);
        long lastWrite = started;
        while (!_stopping)
        {
            // Blocks of a quarter of the buffer: the server asks for frames as a quarter frees.
            int frames = Math.Min(_block.Length / Channels, Mixer.SampleRate * BufferMs / 1000 / 4);
            var span = _block.AsSpan(0, frames * Channels);
            _engine.Render(span);
            long now = Stopwatch.GetTimestamp();
            // The server says when it ran out of our frames. Where it cannot be asked, a thread
            // that was away for over half the buffer may have let it run dry: ask its latency.
            bool dry = _told
                ? Volatile.Read(ref *RanDry) != seenDry
                : Stopwatch.GetElapsedTime(lastWrite, now).TotalMilliseconds > BufferMs / 2.0 && pa_simple_get_latency(_stream, &error) < 500;
            seenDry = Volatile.Read(ref *RanDry);
            if (dry && Stopwatch.GetElapsedTime(started, now) > TimeSpan.FromSeconds(1))
            {
                Interlocked.Increment(ref _breaks);
                // One step at a time: the breaks of one busy moment, said while the last step
                // takes hold, count once.
                if (_fixedMs == null && _step + 1 < Steps.Length && Stopwatch.GetElapsedTime(lastBreak, now) > StepTime)
                    Resize(_step + 1);
                lastBreak = now;
            }
            else if (_fixedMs == null && _step > _firstStep && Stopwatch.GetElapsedTime(lastBreak, now) > QuietForDown)
            {
                // Straight back to where it started: a machine still busy breaks once and steps up again.
                lastBreak = now;
                Resize(_firstStep);
            }
            fixed (float* data = _block)
            {
                if (pa_simple_write(_stream, data, (nuint)(frames * BytesPerFrame), &error) < 0)
                {
                    // The server went away: the engine keeps time by the wall clock meanwhile.
                    Volatile.Write(ref _dead, 1);
                    if (!Reconnect())
                        return;
                    started = lastBreak = Stopwatch.GetTimestamp();
                }
            }
            long written = Stopwatch.GetTimestamp();
            MaxWriteMs = Math.Max(MaxWriteMs, Stopwatch.GetElapsedTime(lastWrite, written).TotalMilliseconds);
            // A write held up for longer than the buffer lasts means the server may have run dry.
            if (!_told && Stopwatch.GetElapsedTime(lastWrite, written).TotalMilliseconds > 2.0 * BufferMs
                && Stopwatch.GetElapsedTime(started, written) > TimeSpan.FromSeconds(1)
                && pa_simple_get_latency(_stream, &error) < (ulong)(BufferMs * 1000 / 4))
            {
                Interlocked.Increment(ref _breaks);
                lastBreak = written;
                if (_fixedMs == null && _step + 1 < Steps.Length)
                    Resize(_step + 1);
            }
            lastWrite = written;
            if (_allocatedAfterWarmUp >= 0)
                Interlocked.Exchange(ref _allocatedAfterWarmUp, GC.GetAllocatedBytesForCurrentThread() - _warmAllocated);
            else if (Stopwatch.GetElapsedTime(started, lastWrite) > TimeSpan.FromSeconds(1))
            {
                _warmAllocated = GC.GetAllocatedBytesForCurrentThread();
                Interlocked.Exchange(ref _allocatedAfterWarmUp, 0);
            }
        }
    }

    private long _warmAllocated;

    /// <summary>The longest time from one write to the next, in milliseconds.</summary>
    public double MaxWriteMs { get; private set; }

    /// <summary>Tries, every two seconds until the game ends, to open a stream to a server again.</summary>
    private bool Reconnect()
    {
        var gone = _stream;
        new Thread(() => Close(gone, drain: false)) { IsBackground = true, Name = "audio close" }.Start();
        while (!_stopping)
        {
            Thread.Sleep(2000);
            nint stream = _stopping ? 0 : Open(BufferMs);
            if (stream == 0)
                continue;
            _stream = stream;
            _told = Listen(stream);
            Volatile.Write(ref _dead, 0);
            return true;
        }
        _stream = 0;
        return false;
    }

    /// <summary>Moves to the buffer of <paramref name="step"/>: the stream's own, changed while it
    /// plays where the server can be asked (nothing is lost or shifted: the server asks for more
    /// frames, or lets what it holds run down to the new size), else a new stream beside it.</summary>
    private void Resize(int step)
    {
        if (!_told || !SetBuffer(_stream, Steps[step]))
        {
            Switch(step);
            return;
        }
        Volatile.Write(ref _step, step);
    }

    private static bool SetBuffer(nint simple, int bufferMs)
    {
        var fields = (nint*)simple;
        nint mainloop = fields[0], stream = fields[2];
        var attr = Attr(bufferMs);
        pa_threaded_mainloop_lock(mainloop);
        nint operation = pa_stream_set_buffer_attr(stream, &attr, null, null);
        if (operation != 0)
            pa_operation_unref(operation);
        pa_threaded_mainloop_unlock(mainloop);
        return operation != 0;
    }

    private static BufferAttr Attr(int bufferMs)
    {
        uint target = (uint)(Mixer.SampleRate * bufferMs / 1000 * BytesPerFrame);
        return new BufferAttr { MaxLength = uint.MaxValue, TLength = target, PreBuf = 0, MinReq = target / 4, FragSize = uint.MaxValue };
    }

    /// <summary>Moves to the buffer of <paramref name="step"/>: a new stream whose first frames
    /// are silence until the old one's last frame plays (the two streams' latencies, asked of
    /// the server, made equal), so the next frame of the engine is heard just after the old
    /// one's last; the old one plays out on a thread of its own.</summary>
    private void Switch(int step)
    {
        nint next = Open(Steps[step]);
        if (next == 0)
            return;
        int error;
        for (int round = 0; round < 3; round++)
        {
            ulong old = pa_simple_get_latency(_stream, &error);
            ulong ahead = pa_simple_get_latency(next, &error);
            long pad = ((long)old - (long)ahead) * Mixer.SampleRate / 1_000_000;
            if (pad <= 0)
                break;
            while (pad > 0)
            {
                int frames = (int)Math.Min(pad, _silence.Length / Channels);
                fixed (float* data = _silence)
                    pa_simple_write(next, data, (nuint)(frames * BytesPerFrame), &error);
                pad -= frames;
            }
        }
        var gone = _stream;
        Listen(gone, listen: false);
        _stream = next;
        _told = Listen(next);
        Volatile.Write(ref _step, step);
        new Thread(() => Close(gone, drain: true)) { IsBackground = true, Name = "audio drain" }.Start();
    }

    /// <summary>Asks the server to say when it runs out of <paramref name="simple"/>'s frames (or
    /// to stop saying it): the one thing taken from the client library beneath the simple API.
    /// libpulse-simple's handle begins, as it has since its first release, with its threaded main
    /// loop, its context and its stream; the stream is used only once the library confirms it (the
    /// stream's context is that context). False where it cannot be asked: breaks are then guessed
    /// from how long the thread was away and how little the server held.</summary>
    private static bool Listen(nint simple, bool listen = true)
    {
        var fields = (nint*)simple;
        nint mainloop = fields[0], context = fields[1], stream = fields[2];
        if (mainloop == 0 || context == 0 || stream == 0 || mainloop == context || context == stream)
            return false;
        try
        {
            if (pa_stream_get_context(stream) != context)
                return false;
            pa_threaded_mainloop_lock(mainloop);
            if (listen)
                pa_stream_set_underflow_callback(stream, &OnRanDry, RanDry);
            else
                pa_stream_set_underflow_callback(stream, null, null);
            pa_threaded_mainloop_unlock(mainloop);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The client library's thread, told the server ran out of frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnRanDry(nint stream, void* count) => Interlocked.Increment(ref *(int*)count);

    private static void Close(nint stream, bool drain)
    {
        int error;
        if (drain)
            pa_simple_drain(stream, &error);
        pa_simple_free(stream);
    }

    /// <summary>Stops the thread and closes the stream, waiting at most half a second: with its
    /// server gone a call could wait for ever, and the game must still quit.</summary>
    public void Dispose()
    {
        _stopping = true;
        if (_thread.Join(TimeSpan.FromMilliseconds(500)) && _stream != 0)
        {
            var stream = _stream;
            var close = new Thread(() => Close(stream, drain: false)) { IsBackground = true, Name = "audio close" };
            close.Start();
            close.Join(TimeSpan.FromMilliseconds(500));
        }
    }

    private const int SampleFloat32Le = 5;
    private const int StreamPlayback = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleFormat
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }

    [LibraryImport("libpulse-simple.so.0", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint pa_simple_new(string? server, string name, int direction, string? device, string streamName,
        SampleFormat* format, void* channelMap, BufferAttr* attr, int* error);

    [LibraryImport("libpulse-simple.so.0")]
    private static partial int pa_simple_write(nint stream, void* data, nuint bytes, int* error);

    [LibraryImport("libpulse-simple.so.0")]
    private static partial ulong pa_simple_get_latency(nint stream, int* error);

    [LibraryImport("libpulse-simple.so.0")]
    private static partial int pa_simple_drain(nint stream, int* error);

    [LibraryImport("libpulse-simple.so.0")]
    private static partial void pa_simple_free(nint stream);

    [LibraryImport("libpulse.so.0")]
    private static partial nint pa_stream_get_context(nint stream);

    [LibraryImport("libpulse.so.0")]
    private static partial void pa_stream_set_underflow_callback(nint stream, delegate* unmanaged[Cdecl]<nint, void*, void> callback, void* userdata);

    [LibraryImport("libpulse.so.0")]
    private static partial nint pa_stream_set_buffer_attr(nint stream, BufferAttr* attr, void* callback, void* userdata);

    [LibraryImport("libpulse.so.0")]
    private static partial void pa_operation_unref(nint operation);


    [LibraryImport("libpulse.so.0")]
    private static partial void pa_threaded_mainloop_lock(nint mainloop);

    [LibraryImport("libpulse.so.0")]
    private static partial void pa_threaded_mainloop_unlock(nint mainloop);
}
