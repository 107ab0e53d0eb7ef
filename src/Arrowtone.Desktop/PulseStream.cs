using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arrowtone.Platform.Audio;

using static Arrowtone.Desktop.PulseApi;

namespace Arrowtone.Desktop;

/// <summary>
/// The sound card on Linux, through PulseAudio's asynchronous client API (PipeWire's server
/// speaks the same protocol): a threaded main loop, a context and one playback stream, float32
/// stereo at 48 kHz. The <see cref="AudioEngine"/> renders in the stream's write callback, on
/// the main loop's own thread, exactly as many frames as the server asks for (miniaudio's
/// PulseAudio backend does the same).
/// <para>Why there and not on a thread of our own: the server's request reaches the loop's thread
/// first. A thread of ours would be one more wake-up each way for every request (the loop wakes
/// it, it renders, and the loop must wake again to send the frames), and a wake-up is what a
/// busy machine delays: the blocking simple API this replaces made three thread hops a request
/// and wrote fixed quarter-buffer blocks whether or not the server had asked for them.</para>
/// <para>The promise: frame N of the engine's clock is heard N frames after its first, across
/// breaks and buffer changes. Each block is written at its own absolute place in the stream
/// (<c>PA_SEEK_ABSOLUTE</c>, 8 bytes a frame from the stream's first engine frame), never
/// "after the last", so nothing the server or a late thread does can move a frame: when this
/// thread is late the server plays silence (no prebuffer) and drops the frames that came too
/// late; when the engine's clock ran on without the stream (the server stalled a second, and
/// the engine kept time by the wall clock) the frames it skipped are written as silence.</para>
/// <para>The server says when it ran out of frames (the underflow callback), so a break is known,
/// not guessed; the <see cref="BufferPolicy"/> chooses the buffer from those breaks, and a new
/// buffer is set on the playing stream (<c>pa_stream_set_buffer_attr</c>). When the server goes,
/// the engine keeps time by the wall clock and a thread of this class connects again every two
/// seconds. PULSE_LATENCY_MSEC, when the player set it, holds the buffer at its value; the game
/// applies it itself, with no prebuffer (<see cref="TakeLatencyVariable"/>).</para>
/// </summary>
internal sealed unsafe partial class PulseStream : IDisposable
{
    private const int Channels = 2;
    private const int BytesPerFrame = Channels * sizeof(float);

    private readonly AudioEngine _engine;
    private readonly BufferPolicy _policy;
    private readonly GCHandle _self;
    private readonly ManualResetEventSlim _settled = new();
    private readonly AutoResetEvent _lost = new(false);
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread _watcher;
    /// <summary>Looks at the machine's other programs every two seconds while the buffer is above
    /// its lowest, for the policy: no step down while they keep it busy (one reading, a few
    /// kilobytes of garbage; none at the lowest buffer). Null where the player holds the buffer.</summary>
    private Timer? _machineWatch;
    private readonly float[] _silence = new float[Channels * 4096];
    /// <summary>Where the server ran dry, in the engine's frames, for the game's trace. At the end
    /// of a break the server rewinds its sink over the silence it played, which may move the sound
    /// after it by as much as the sink held (a millisecond or two): between two breaks every
    /// frame keeps its place, across one only nearly.</summary>
    private readonly SpscRing<long> _breakFrames = new(64);
    private volatile bool _stopping;

    // The connection; replaced only by the watcher, while no main loop runs.
    private nint _mainloop;
    private nint _context;
    private nint _stream;

    // The stream, touched only on the main loop's thread (its callbacks) once it runs.
    private long _written;
    /// <summary>The engine's frame at the stream's byte 0 (negative where the engine's first frame
    /// comes after the stream's first silence); known once <see cref="_placed"/>.</summary>
    private long _origin;
    private bool _placed;
    private bool _corked;
    private long _lastFill;
    private long _warmAt;
    private long _warmAllocated;

    private int _dead;
    private int _ranDry;
    private int _longGaps;
    private long _skippedFrames;
    private long _allocatedAfterWarmUp = -1;
    /// <summary>Methods this thread had compiled when the sink began to play (less those counted
    /// on the threads of streams before), and since.</summary>
    private long _compiledAtPlay;
    private long _compiledSincePlay;
    private long _maxWriteTicks;
    private long _nextTiming;
    private long _leastHeld = long.MaxValue;
    // The server's buffer as it last said, in three fields: a tuple made on the sound's thread
    // would be compiled there at its first use.
    private uint _serverTLength, _serverPreBuf, _serverMinReq;
    private string? _priority;

    private PulseStream(AudioEngine engine, BufferPolicy policy)
    {
        _engine = engine;
        _policy = policy;
        _self = GCHandle.Alloc(this);
        _watcher = new Thread(Watch) { IsBackground = true, Name = "audio reconnect" };
    }

    /// <summary>The buffer now, in milliseconds.</summary>
    public int BufferMs => _policy.BufferMs;

    /// <summary>The game has started: breaks from here on are the machine's, not the game's start.</summary>
    public void GameStarted() => _policy.Started();

    /// <summary>True: the server itself says when it runs out of frames (kept for the stats line).</summary>
    public bool Told => true;

    /// <summary>How many times the server said it ran out of the game's frames, its start too.</summary>
    public int RanDry => Volatile.Read(ref _ranDry);

    /// <summary>How many times the server asked for frames a whole buffer's length or more after
    /// it last asked. This thread renders the moment it is asked, at real-time priority, so a
    /// break without such a gap was the server's: it had the frames and did not play them in time.</summary>
    public int LongGaps => Volatile.Read(ref _longGaps);

    /// <summary>How many times the sound broke up (the server ran out of frames after the start).</summary>
    public int Breaks => _policy.Breaks;

    /// <summary>Frames of the engine's clock that passed while the server did not ask for any (it
    /// stalled for a second or more, and the engine kept time by the wall clock): written as
    /// silence in their places, so the frames after them keep theirs.</summary>
    public long SkippedFrames => Interlocked.Read(ref _skippedFrames);

    /// <summary>The engine's frame near which the server next ran dry (the frames it held then
    /// ended there), oldest first; false when no break waits. Read by one thread only.</summary>
    public bool TryTakeBreak(out long frame) => _breakFrames.TryRead(out frame);

    /// <summary>True once the server stopped taking frames; the engine then keeps time itself.</summary>
    public bool Dead => Volatile.Read(ref _dead) != 0;

    /// <summary>Bytes the sound's thread allocated after its first second (0 is the goal), or -1 before.</summary>
    public long AllocatedAfterWarmUp => Interlocked.Read(ref _allocatedAfterWarmUp);

    /// <summary>Methods the sound's thread compiled once the sink played (each a wait a buffer
    /// may not hold; <see cref="Prepare"/> leaves none), as of the last second.</summary>
    public long CompiledSincePlay => Interlocked.Read(ref _compiledSincePlay);

    /// <summary>The longest time from one fill of the stream to the next, in milliseconds.</summary>
    public double MaxWriteMs => Interlocked.Read(ref _maxWriteTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The least the server held of the game's frames when asked (once a second, from
    /// the stream's timing info), in milliseconds; -1 before it was asked.</summary>
    public double LeastHeldMs => Interlocked.Read(ref _leastHeld) is long held && held != long.MaxValue ? held * 1000.0 / (Mixer.SampleRate * BytesPerFrame) : -1;

    /// <summary>The buffer as the server set it last time it was asked (bytes): its target, its
    /// prebuffer (0: a stream that ran dry plays on at once) and the least it asks for.</summary>
    public (uint TLength, uint PreBuf, uint MinReq) ServerBuffer => (_serverTLength, _serverPreBuf, _serverMinReq);

    /// <summary>The scheduling priority the sound's thread got, once it has run; null before.</summary>
    public string? Priority => Volatile.Read(ref _priority);

    /// <summary>True where the game plays through PulseAudio (or PipeWire) itself: on Linux with
    /// its client library, unless ARROWTONE_AUDIO=raylib keeps Raylib's device, as on other systems.</summary>
    public static bool Drives { get; } = OperatingSystem.IsLinux()
        && Environment.GetEnvironmentVariable("ARROWTONE_AUDIO") != "raylib"
        && NativeLibrary.TryLoad(Library, out _);

    /// <summary>Takes PULSE_LATENCY_MSEC out of the process's environment (the player's value is
    /// held by the game itself, <paramref name="playerBuffer"/>): the client library would hold
    /// the stream at it, but with its own default prebuffer, so a stream that ran dry would wait
    /// to fill up again and play on late, every frame after the break moved. Called before any
    /// other thread starts that could read the environment; <see cref="GiveLatencyVariable"/>
    /// puts it back for Raylib's device where this stream could not start.</summary>
    public static void TakeLatencyVariable(int? playerBuffer)
    {
        if (Drives && playerBuffer != null)
            unsetenv("PULSE_LATENCY_MSEC");
    }

    /// <summary>Puts back what <see cref="TakeLatencyVariable"/> took.</summary>
    public static void GiveLatencyVariable(int? playerBuffer)
    {
        if (Drives && playerBuffer is int ms)
            setenv("PULSE_LATENCY_MSEC", ms.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
    }

    /// <summary>Compiles, before a stream opens, what its thread runs besides the mix (which
    /// <see cref="AudioEngine.Prepare"/> compiles): this class's callbacks and the buffer's
    /// policy, so no buffer the server asks for waits for the compiler. A native build has
    /// nothing to compile.</summary>
    public static void Prepare()
    {
        CompileAhead.Methods(typeof(PulseStream));
        CompileAhead.Methods(typeof(BufferPolicy));
        CompileAhead.Methods(typeof(SpscRing<long>));
        CompileAhead.Methods(typeof(RealtimeAudioThread));
    }

    /// <summary>A stream to the default sink, started; null where there is no client library or
    /// no server. <paramref name="busy"/> starts the buffer a step up; <paramref name="fixedMs"/>
    /// (PULSE_LATENCY_MSEC) holds it where the player set it.</summary>
    public static PulseStream? TryStart(AudioEngine engine, bool busy, int? fixedMs)
    {
        if (!Drives)
            return null;
        var policy = fixedMs is int ms ? BufferPolicy.Fixed(TimeProvider.System, ms) : new BufferPolicy(TimeProvider.System, BufferPolicy.DesktopSteps, busy ? 1 : 0, gameStarting: true);
        var self = new PulseStream(engine, policy);
        bool started;
        try
        {
            started = self.Connect();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            started = false;
        }
        if (!started)
        {
            self._self.Free();
            return null;
        }
        self._watcher.Start();
        if (fixedMs == null)
            self._machineWatch = new Timer(_ => policy.SetMachineBusy(policy.CanStepDown && MachineLoad.OthersRunnable(readings: 1) is int others && MachineLoad.IsBusy(others)), null, 2000, 2000);
        return self;
    }

    /// <summary>Connects to the server and starts a stream; false (nothing left running) where
    /// there is none, or it did not answer within five seconds.</summary>
    private bool Connect()
    {
        _settled.Reset();
        _mainloop = pa_threaded_mainloop_new();
        if (_mainloop == 0)
            return false;
        _context = pa_context_new(pa_threaded_mainloop_get_api(_mainloop), "Arrowtone");
        if (_context == 0)
        {
            Disconnect();
            return false;
        }
        var user = (void*)GCHandle.ToIntPtr(_self);
        pa_context_set_state_callback(_context, &OnContextState, user);
        pa_threaded_mainloop_lock(_mainloop);
        bool started = pa_context_connect(_context, null, 0, null) == 0 && pa_threaded_mainloop_start(_mainloop) == 0;
        pa_threaded_mainloop_unlock(_mainloop);
        if (!started || !_settled.Wait(TimeSpan.FromSeconds(5)) || pa_context_get_state(_context) != ContextReady)
        {
            Disconnect();
            return false;
        }

        _settled.Reset();
        _lastFill = 0;
        _written = 0;
        _placed = false;
        _corked = true;
        _policy.Restart();
        pa_threaded_mainloop_lock(_mainloop);
        var format = new SampleSpec { Format = SampleFloat32Le, Rate = Mixer.SampleRate, Channels = Channels };
        _stream = pa_stream_new(_context, "sound", &format, null);
        bool connected = false;
        if (_stream != 0)
        {
            pa_stream_set_state_callback(_stream, &OnStreamState, user);
            pa_stream_set_write_callback(_stream, &OnWrite, user);
            pa_stream_set_underflow_callback(_stream, &OnUnderflow, user);
            var attr = Attr(_policy.BufferMs);
            // Corked until the first request is filled with silence: frame 0 of the stream is
            // the first the sink plays, and a sink slow to start spends its wait on that silence.
            connected = pa_stream_connect_playback(_stream, null, &attr, StreamStartCorked | StreamAdjustLatency, null, 0) == 0;
        }
        pa_threaded_mainloop_unlock(_mainloop);
        if (!connected || !_settled.Wait(TimeSpan.FromSeconds(5)) || pa_stream_get_state(_stream) != StreamReady)
        {
            Disconnect();
            return false;
        }
        // A first call into a native function binds it, which allocates and compiles: the calls
        // the sound's thread makes (a render's, a break's, the stats') are made once here, so it
        // allocates and compiles nothing once the sink plays. A write begun here is cancelled.
        pa_threaded_mainloop_lock(_mainloop);
        pa_stream_get_buffer_attr(_stream);
        pa_stream_get_timing_info(_stream);
        Release(pa_stream_update_timing_info(_stream, null, null));
        void* data;
        nuint size = BytesPerFrame;
        if (pa_stream_begin_write(_stream, &data, &size) == 0)
            pa_stream_cancel_write(_stream);
        StepUp(_stream);
        pa_threaded_mainloop_unlock(_mainloop);
        Volatile.Write(ref _dead, 0);
        return true;
    }

    /// <summary>Stops the main loop and frees the connection (never on the loop's own thread).</summary>
    private void Disconnect()
    {
        if (_mainloop == 0)
            return;
        pa_threaded_mainloop_lock(_mainloop);
        if (_stream != 0)
        {
            pa_stream_set_write_callback(_stream, null, null);
            pa_stream_set_underflow_callback(_stream, null, null);
            pa_stream_set_state_callback(_stream, null, null);
            pa_stream_disconnect(_stream);
            pa_stream_unref(_stream);
            _stream = 0;
        }
        if (_context != 0)
        {
            pa_context_set_state_callback(_context, null, null);
            pa_context_disconnect(_context);
            pa_context_unref(_context);
            _context = 0;
        }
        pa_threaded_mainloop_unlock(_mainloop);
        pa_threaded_mainloop_stop(_mainloop);
        pa_threaded_mainloop_free(_mainloop);
        _mainloop = 0;
    }

    /// <summary>Waits for the server to go, then connects again every two seconds until it answers
    /// or the game ends. The engine keeps time by the wall clock meanwhile.</summary>
    private void Watch()
    {
        while (!_stopping)
        {
            _lost.WaitOne();
            if (_stopping)
                return;
            // A loss said while a connection was being made was that attempt's.
            if (Alive())
                continue;
            Disconnect();
            while (!_stop.Wait(2000) && !Connect())
            {
            }
        }
    }

    /// <summary>True while the context and the stream are both up.</summary>
    private bool Alive()
    {
        if (_mainloop == 0)
            return false;
        pa_threaded_mainloop_lock(_mainloop);
        bool alive = _context != 0 && _stream != 0 && pa_context_get_state(_context) == ContextReady && pa_stream_get_state(_stream) == StreamReady;
        pa_threaded_mainloop_unlock(_mainloop);
        return alive;
    }

    private static PulseStream Of(void* user) => (PulseStream)GCHandle.FromIntPtr((nint)user).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnContextState(nint context, void* user)
    {
        var self = Of(user);
        int state = pa_context_get_state(context);
        if (state == ContextReady || state == ContextFailed || state == ContextTerminated)
            self._settled.Set();
        if (state == ContextFailed || state == ContextTerminated)
            self.Lose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnStreamState(nint stream, void* user)
    {
        var self = Of(user);
        int state = pa_stream_get_state(stream);
        if (state == StreamReady || state == StreamFailed || state == StreamTerminated)
            self._settled.Set();
        if (state == StreamFailed || state == StreamTerminated)
            self.Lose();
    }

    /// <summary>The server went (or dropped the stream): the watcher connects again.</summary>
    private void Lose()
    {
        Volatile.Write(ref _dead, 1);
        _lost.Set();
    }

    /// <summary>The server ran out of frames: a break, which the policy may answer with a step up.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnUnderflow(nint stream, void* user)
    {
        var self = Of(user);
        Interlocked.Increment(ref self._ranDry);
        if (self._placed)
            self._breakFrames.TryWrite(self._written / BytesPerFrame + self._origin);
        if (self._policy.OnBreak())
            self.StepUp(stream);
    }

    /// <summary>The server asks for <paramref name="bytes"/> more: rendered here, at once, each
    /// frame at its own place in the stream.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnWrite(nint stream, nuint bytes, void* user)
    {
        var self = Of(user);
        try
        {
            self.Fill(stream, (long)bytes);
        }
        catch (Exception e)
        {
            // An exception must not cross into the client library: the stream goes on, silent.
            Console.Error.WriteLine($"arrowtone: error: the sound's thread failed: {e}");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill(nint stream, long bytes)
    {
        long now = Stopwatch.GetTimestamp();
        if (_priority == null)
            Volatile.Write(ref _priority, RealtimeAudioThread.Raise());
        if (_lastFill != 0 && !_corked)
        {
            long gap = now - _lastFill;
            if (gap > Interlocked.Read(ref _maxWriteTicks))
                Interlocked.Exchange(ref _maxWriteTicks, gap);
            if (gap * 1000 >= (long)_policy.BufferMs * Stopwatch.Frequency)
                Interlocked.Increment(ref _longGaps);
        }
        _lastFill = now;
        bytes -= bytes % BytesPerFrame;
        if (_corked)
        {
            // The first request: silence, then the sink starts. The engine's clock starts with the
            // next request, which comes only once the sink plays.
            WriteSilence(stream, bytes);
            _corked = false;
            // The wait for the sink's start is not a late write.
            _lastFill = 0;
            Release(pa_stream_cork(stream, 0, null, null));
            // A stream after the server came back plays on a thread of its own: the count goes
            // on from what the last one had counted, on this thread's own.
            _compiledAtPlay = JitInfo.GetCompiledMethodCount(currentThread: true) - Interlocked.Read(ref _compiledSincePlay);
            return;
        }
        if (!_placed)
        {
            _origin = _engine.Clock - _written / BytesPerFrame;
            _placed = true;
            // The sink plays from here: a sink slow to start (a null sink's first wake-up comes
            // two seconds after the stream's) has its first moments now, not at the connection.
            _policy.Restart();
        }
        while (bytes > 0)
        {
            // Where the engine's next frame belongs; ahead of what was written when the engine
            // kept time without the stream (the frames between are silence, and mostly late).
            long at = (_engine.Clock - _origin) * BytesPerFrame;
            if (at > _written)
            {
                long gap = Math.Min(at - _written, bytes);
                Interlocked.Add(ref _skippedFrames, gap / BytesPerFrame);
                WriteSilence(stream, gap);
                bytes -= gap;
                continue;
            }
            void* data;
            nuint size = (nuint)bytes;
            if (pa_stream_begin_write(stream, &data, &size) < 0 || data == null)
                return;
            long chunk = Math.Min((long)size, bytes);
            chunk -= chunk % BytesPerFrame;
            long clock = _engine.Clock;
            _engine.Render(new Span<float>(data, (int)(chunk / sizeof(float))));
            if (clock != (at / BytesPerFrame) + _origin || _engine.Clock - clock != chunk / BytesPerFrame)
            {
                // The engine's clock moved beside this render (its wall-clock keeping, the moment
                // the stream came back): these frames are not the ones this place holds.
                pa_stream_cancel_write(stream);
                return;
            }
            if (pa_stream_write(stream, data, (nuint)chunk, null, _written, SeekAbsolute) < 0)
                return;
            _written += chunk;
            bytes -= chunk;
        }
        if (_policy.Tick())
            SetBuffer(stream, _policy.BufferMs);
        _engine.SetOutputLatency((long)_policy.BufferMs * Mixer.SampleRate / 1000);
        if (now >= _nextTiming)
        {
            _nextTiming = now + Stopwatch.Frequency;
            Interlocked.Exchange(ref _compiledSincePlay, JitInfo.GetCompiledMethodCount(currentThread: true) - _compiledAtPlay);
            Release(pa_stream_update_timing_info(stream, &OnTiming, (void*)GCHandle.ToIntPtr(_self)));
        }
        WarmUp(now);
    }

    /// <summary>The server's timing info came: how much of the game's sound it held then.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTiming(nint stream, int success, void* user)
    {
        var self = Of(user);
        var attr = pa_stream_get_buffer_attr(stream);
        if (attr != null)
        {
            self._serverTLength = attr->TLength;
            self._serverPreBuf = attr->PreBuf;
            self._serverMinReq = attr->MinReq;
        }
        var info = pa_stream_get_timing_info(stream);
        // The sink's start is left out, as the policy leaves out its breaks.
        if (success == 0 || info == null || info->WriteIndexCorrupt != 0 || info->ReadIndexCorrupt != 0 || self._allocatedAfterWarmUp < 0)
            return;
        long held = Math.Max(0, info->WriteIndex - info->ReadIndex);
        if (held < Interlocked.Read(ref self._leastHeld))
            Interlocked.Exchange(ref self._leastHeld, held);
    }

    /// <summary>Counts what this thread allocates once its first second has passed.</summary>
    private void WarmUp(long now)
    {
        if (_warmAt == 0)
            _warmAt = now + Stopwatch.Frequency;
        else if (_allocatedAfterWarmUp >= 0)
            Interlocked.Exchange(ref _allocatedAfterWarmUp, GC.GetAllocatedBytesForCurrentThread() - _warmAllocated);
        else if (now >= _warmAt)
        {
            _warmAllocated = GC.GetAllocatedBytesForCurrentThread();
            Interlocked.Exchange(ref _allocatedAfterWarmUp, 0);
        }
    }

    private void WriteSilence(nint stream, long bytes)
    {
        fixed (float* silence = _silence)
            while (bytes > 0)
            {
                long chunk = Math.Min(bytes, _silence.Length * sizeof(float));
                if (pa_stream_write(stream, silence, (nuint)chunk, null, _written, SeekAbsolute) < 0)
                    return;
                _written += chunk;
                bytes -= chunk;
            }
    }

    /// <summary>A step up, on the playing stream; the server says when it has taken hold.</summary>
    private void StepUp(nint stream)
    {
        var attr = Attr(_policy.BufferMs);
        Release(pa_stream_set_buffer_attr(stream, &attr, &OnTookHold, (void*)GCHandle.ToIntPtr(_self)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTookHold(nint stream, int success, void* user)
    {
        if (success != 0)
            Of(user)._policy.TookHold();
    }

    /// <summary>Changes the playing stream's buffer: nothing is lost or moved (each frame has its
    /// place), the server asks for more frames or lets what it holds run down to the new size.</summary>
    private static void SetBuffer(nint stream, int bufferMs)
    {
        var attr = Attr(bufferMs);
        Release(pa_stream_set_buffer_attr(stream, &attr, null, null));
    }

    /// <summary>The server's buffer of <paramref name="bufferMs"/> in all (it keeps about a quarter
    /// in the sink and asks for more each time a quarter has played), with no prebuffer: a stream
    /// that runs dry plays silence and goes on, and never waits to fill up again.</summary>
    private static BufferAttr Attr(int bufferMs)
    {
        uint target = (uint)(Mixer.SampleRate * bufferMs / 1000 * BytesPerFrame);
        return new BufferAttr { MaxLength = uint.MaxValue, TLength = target, PreBuf = 0, MinReq = target / 4, FragSize = uint.MaxValue };
    }

    private static void Release(nint operation)
    {
        if (operation != 0)
            pa_operation_unref(operation);
    }

    /// <summary>Stops the stream and its main loop, waiting at most half a second: with its server
    /// gone a call could wait for ever, and the game must still quit.</summary>
    public void Dispose()
    {
        _machineWatch?.Dispose();
        _stopping = true;
        _stop.Set();
        _lost.Set();
        var close = new Thread(() =>
        {
            // The watcher may be connecting: the connection is its until it gives up.
            _watcher.Join(TimeSpan.FromMilliseconds(400));
            Disconnect();
        }) { IsBackground = true, Name = "audio close" };
        close.Start();
        close.Join(TimeSpan.FromMilliseconds(500));
    }

    private const int StreamStartCorked = 0x0001;
    private const int SeekAbsolute = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimingInfo
    {
        public long TimestampSeconds;
        public long TimestampMicroseconds;
        public int SynchronizedClocks;
        public ulong SinkUsec;
        public ulong SourceUsec;
        public ulong TransportUsec;
        public int Playing;
        public int WriteIndexCorrupt;
        public long WriteIndex;
        public int ReadIndexCorrupt;
        public long ReadIndex;
        public ulong ConfiguredSinkUsec;
        public ulong ConfiguredSourceUsec;
        public long SinceUnderrun;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport(Library)]
    private static partial void pa_stream_set_write_callback(nint stream, delegate* unmanaged[Cdecl]<nint, nuint, void*, void> callback, void* user);

    [LibraryImport(Library)]
    private static partial void pa_stream_set_underflow_callback(nint stream, delegate* unmanaged[Cdecl]<nint, void*, void> callback, void* user);

    [LibraryImport(Library)]
    private static partial int pa_stream_connect_playback(nint stream, byte* device, BufferAttr* attr, int flags, void* volume, nint syncStream);

    [LibraryImport(Library)]
    private static partial int pa_stream_begin_write(nint stream, void** data, nuint* bytes);

    [LibraryImport(Library)]
    private static partial int pa_stream_cancel_write(nint stream);

    [LibraryImport(Library)]
    private static partial int pa_stream_write(nint stream, void* data, nuint bytes, void* free, long offset, int seek);

    [LibraryImport(Library)]
    private static partial nint pa_stream_cork(nint stream, int cork, void* callback, void* user);

    [LibraryImport(Library)]
    private static partial nint pa_stream_set_buffer_attr(nint stream, BufferAttr* attr, delegate* unmanaged[Cdecl]<nint, int, void*, void> callback, void* user);

    [LibraryImport(Library)]
    private static partial nint pa_stream_update_timing_info(nint stream, delegate* unmanaged[Cdecl]<nint, int, void*, void> callback, void* user);

    [LibraryImport(Library)]
    private static partial TimingInfo* pa_stream_get_timing_info(nint stream);

    [LibraryImport(Library)]
    private static partial BufferAttr* pa_stream_get_buffer_attr(nint stream);

    [LibraryImport(Library)]
    private static partial void pa_operation_unref(nint operation);
}
