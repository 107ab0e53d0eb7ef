using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arrowtone.Platform.Audio;

using static Arrowtone.Desktop.PulseApi;

namespace Arrowtone.Desktop;

/// <summary>
/// The default sound input on Linux, through PulseAudio's asynchronous client API (PipeWire's
/// server speaks the same protocol), beside the game's playback (<see cref="PulseStream"/>) and
/// built the same way: a threaded main loop and a context of its own, and one record stream,
/// float32 mono at 48 kHz, from the server's default source (device NULL), so the input the
/// player chose, or PULSE_SOURCE where set, is the one heard.
/// <para>The server hands over about 10 ms at a time. The stream's read callback, on the main
/// loop's thread, copies each fragment into a ring made at construction that holds the last
/// <see cref="RingSeconds"/> seconds, and measures the level from the ring's newest 50 ms; it
/// allocates nothing and holds the ring's lock only for the copy. A stretch the server lost (a
/// hole) is kept as that many samples of silence, so what follows keeps its time. What the game
/// does not read within the ring's length is dropped, the oldest first.</para>
/// <para><see cref="Start"/> waits at most two seconds in all for the server; a server that
/// answers neither way in that time is said as such, never waited for. A stream the server drops
/// or a server that ends while the capture runs is said by <see cref="Problem"/>; the line is made
/// on the game's thread when asked, so the loop's thread only notes what happened.</para>
/// </summary>
internal sealed unsafe partial class PulseCapture : ISoundCapture, IDisposable
{
    public const string NoServerLine = "no sound server is running";
    public const string NoMicrophoneLine = "no microphone is connected";
    public const string RefusedLine = "the sound server refused the microphone: ";
    public const string NoAnswerLine = "the sound server did not answer";
    public const string ServerEndedLine = "the sound server ended";
    public const string UnpluggedLine = "the microphone was disconnected";
    public const string DroppedLine = "the sound server stopped the microphone: ";

    /// <summary>How long the ring keeps what the game has not read yet.</summary>
    public const int RingSeconds = 8;

    private const int LevelSamples = Mixer.SampleRate / 20;
    /// <summary>The fragment the server is asked to hand over: 10 ms.</summary>
    private const uint FragmentBytes = Mixer.SampleRate / 100 * sizeof(float);
    private const long MaxWaitSeconds = 2;

    private const int LossServer = 1;
    private const int LossStream = 2;

    private readonly float[] _ring = new float[RingSeconds * Mixer.SampleRate];
    private readonly Lock _ringLock = new();
    private readonly ManualResetEventSlim _settled = new();

    // Counted in samples since the capture started; a sample's slot is its count modulo the
    // ring's length. Only the main loop's thread writes the ring and _heard.
    private long _heard;
    private long _taken;
    private volatile float _level;

    /// <summary>True from the moment the stream was ready until <see cref="Stop"/>; written with
    /// the main loop's lock held, so a callback sees it as the game's thread left it.</summary>
    private bool _running;
    /// <summary>What went away, as the loop's thread saw it (0 while all runs), and the server's
    /// error code then.</summary>
    private int _loss;
    private int _lossError;
    private string? _problem;

    private GCHandle _self;
    private nint _mainloop;
    private nint _context;
    private nint _stream;

    public string? Start()
    {
        Stop();
        try
        {
            return Connect();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Stop();
            return NoServerLine;
        }
    }

    public int Read(Span<float> into)
    {
        lock (_ringLock)
        {
            int count = (int)Math.Min(into.Length, _heard - _taken);
            int at = (int)(_taken % _ring.Length);
            int first = Math.Min(count, _ring.Length - at);
            _ring.AsSpan(at, first).CopyTo(into);
            _ring.AsSpan(0, count - first).CopyTo(into[first..]);
            _taken += count;
            return count;
        }
    }

    public float Level => _level;

    public string? Problem
    {
        get
        {
            int loss = Volatile.Read(ref _loss);
            if (loss == 0)
                return null;
            return _problem ??= loss == LossServer ? ServerEndedLine
                : _lossError is ErrorKilled or ErrorNoEntity ? UnpluggedLine
                : DroppedLine + Describe(_lossError);
        }
    }

    /// <summary>Disconnects the stream and the context and frees the main loop; what was heard
    /// and not read yet can still be read, until the next <see cref="Start"/>.</summary>
    public void Stop()
    {
        if (_mainloop != 0)
        {
            pa_threaded_mainloop_lock(_mainloop);
            _running = false;
            if (_stream != 0)
            {
                pa_stream_set_read_callback(_stream, null, null);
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
        // Freed only once the loop's thread has ended: no callback can look for this object after.
        if (_self.IsAllocated)
            _self.Free();
        _level = 0;
        Volatile.Write(ref _loss, 0);
        _problem = null;
    }

    public void Dispose()
    {
        Stop();
        _settled.Dispose();
    }

    /// <summary>Connects to the server and opens the record stream; null once it is ready, else
    /// the line of why not, with nothing left running.</summary>
    private string? Connect()
    {
        long deadline = Stopwatch.GetTimestamp() + MaxWaitSeconds * Stopwatch.Frequency;
        lock (_ringLock)
        {
            _heard = 0;
            _taken = 0;
        }
        _settled.Reset();
        _self = GCHandle.Alloc(this);
        var user = (void*)GCHandle.ToIntPtr(_self);
        _mainloop = pa_threaded_mainloop_new();
        if (_mainloop == 0)
            return Fail(NoServerLine);
        _context = pa_context_new(pa_threaded_mainloop_get_api(_mainloop), "Arrowtone");
        if (_context == 0)
            return Fail(NoServerLine);
        pa_context_set_state_callback(_context, &OnContextState, user);
        pa_threaded_mainloop_lock(_mainloop);
        // No autospawn: starting a sound server is not the microphone's business, and a server
        // being spawned would hold the game's thread past its bound.
        bool connecting = pa_context_connect(_context, null, ContextNoAutospawn, null) == 0 && pa_threaded_mainloop_start(_mainloop) == 0;
        int error = pa_context_errno(_context);
        pa_threaded_mainloop_unlock(_mainloop);
        if (!connecting)
            return Fail(ServerLine(error));
        if (!Settled(deadline))
            return Fail(NoAnswerLine);
        pa_threaded_mainloop_lock(_mainloop);
        bool connected = pa_context_get_state(_context) == ContextReady;
        error = pa_context_errno(_context);
        pa_threaded_mainloop_unlock(_mainloop);
        if (!connected)
            return Fail(ServerLine(error));

        _settled.Reset();
        pa_threaded_mainloop_lock(_mainloop);
        var format = new SampleSpec { Format = SampleFloat32Le, Rate = Mixer.SampleRate, Channels = 1 };
        _stream = pa_stream_new(_context, "microphone", &format, null);
        bool recording = false;
        if (_stream != 0)
        {
            pa_stream_set_state_callback(_stream, &OnStreamState, user);
            pa_stream_set_read_callback(_stream, &OnRead, user);
            // Only the fragment is asked for; the server chooses the rest. With latency adjusted,
            // the source itself runs at about that latency, so a sound is heard within ~10 ms.
            var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = FragmentBytes };
            recording = pa_stream_connect_record(_stream, null, &attr, StreamAdjustLatency) == 0;
        }
        error = pa_context_errno(_context);
        pa_threaded_mainloop_unlock(_mainloop);
        if (!recording)
            return Fail(StreamLine(error));
        if (!Settled(deadline))
            return Fail(NoAnswerLine);
        pa_threaded_mainloop_lock(_mainloop);
        bool ready = pa_stream_get_state(_stream) == StreamReady;
        bool serverUp = pa_context_get_state(_context) == ContextReady;
        error = pa_context_errno(_context);
        _running = ready;
        pa_threaded_mainloop_unlock(_mainloop);
        if (ready)
            return null;
        return Fail(serverUp ? StreamLine(error) : NoServerLine);
    }

    private string Fail(string line)
    {
        Stop();
        return line;
    }

    /// <summary>Waits until a state callback said the step ended (either way), at most until
    /// <paramref name="deadline"/>; false when it did not.</summary>
    private bool Settled(long deadline)
    {
        long left = deadline - Stopwatch.GetTimestamp();
        return left > 0 ? _settled.Wait(TimeSpan.FromSeconds((double)left / Stopwatch.Frequency)) : _settled.IsSet;
    }

    /// <summary>Why a context did not connect: a server that turned this client away refused it;
    /// anything else (no socket, no answer on it) is no server at all.</summary>
    private static string ServerLine(int error) => error is ErrorAccess or ErrorAuthKey ? RefusedLine + Describe(error) : NoServerLine;

    /// <summary>Why the record stream did not open: the server has no such source (none at all,
    /// or PULSE_SOURCE names one it does not have), or it said another error.</summary>
    private static string StreamLine(int error) => error == ErrorNoEntity ? NoMicrophoneLine : RefusedLine + Describe(error);

    private static string Describe(int error) => Marshal.PtrToStringUTF8((nint)pa_strerror(error)) ?? $"error {error}";

    private static PulseCapture Of(void* user) => (PulseCapture)GCHandle.FromIntPtr((nint)user).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnContextState(nint context, void* user)
    {
        var self = Of(user);
        int state = pa_context_get_state(context);
        if (state is ContextReady or ContextFailed or ContextTerminated)
            self._settled.Set();
        if (state is ContextFailed or ContextTerminated)
            self.Lose(LossServer, pa_context_errno(context));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnStreamState(nint stream, void* user)
    {
        var self = Of(user);
        int state = pa_stream_get_state(stream);
        if (state is StreamReady or StreamFailed or StreamTerminated)
            self._settled.Set();
        if (state is StreamFailed or StreamTerminated)
        {
            // A stream that fails with its context is the server's going, not the source's.
            bool serverUp = pa_context_get_state(self._context) == ContextReady;
            self.Lose(serverUp ? LossStream : LossServer, pa_context_errno(self._context));
        }
    }

    /// <summary>Notes the first loss while the capture runs; before it ran, <see cref="Start"/> says why.</summary>
    private void Lose(int kind, int error)
    {
        if (!_running || _loss != 0)
            return;
        _level = 0;
        _lossError = error;
        Volatile.Write(ref _loss, kind);
    }

    /// <summary>The server has fragments for the stream: all it holds are taken now.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRead(nint stream, nuint bytes, void* user)
    {
        var self = Of(user);
        try
        {
            self.Take(stream);
        }
        catch (Exception e)
        {
            // An exception must not cross into the client library: the stream goes on.
            Console.Error.WriteLine($"arrowtone: error: the microphone's thread failed: {e}");
        }
    }

    private void Take(nint stream)
    {
        while (true)
        {
            void* data;
            nuint size;
            // Nothing left: no data and no length, and nothing to drop.
            if (pa_stream_peek(stream, &data, &size) < 0 || size == 0)
                break;
            // No data with a length is a hole: that many samples of silence.
            Keep((float*)data, (long)size / sizeof(float));
            pa_stream_drop(stream);
        }
        _level = Loudest();
    }

    /// <summary>Writes <paramref name="count"/> samples (silence where <paramref name="samples"/>
    /// is null) after the newest; where the game has not read the oldest, they are dropped.</summary>
    private void Keep(float* samples, long count)
    {
        int length = _ring.Length;
        lock (_ringLock)
        {
            if (count > length)
            {
                // More than the ring holds: only its newest length can stay.
                if (samples != null)
                    samples += count - length;
                _heard += count - length;
                count = length;
            }
            while (count > 0)
            {
                int at = (int)(_heard % length);
                int chunk = (int)Math.Min(count, length - at);
                var into = _ring.AsSpan(at, chunk);
                if (samples == null)
                    into.Clear();
                else
                {
                    new ReadOnlySpan<float>(samples, chunk).CopyTo(into);
                    samples += chunk;
                }
                _heard += chunk;
                count -= chunk;
            }
            if (_heard - _taken > length)
                _taken = _heard - length;
        }
    }

    /// <summary>The loudest of the newest 50 ms in the ring, read or not. Only the loop's thread
    /// writes the ring, so it reads it without the lock.</summary>
    private float Loudest()
    {
        int count = (int)Math.Min(LevelSamples, _heard);
        int end = (int)(_heard % _ring.Length);
        int wrapped = Math.Max(0, count - end);
        return Math.Max(Loudest(_ring.AsSpan(end - (count - wrapped), count - wrapped)), Loudest(_ring.AsSpan(_ring.Length - wrapped, wrapped)));
    }

    private static float Loudest(ReadOnlySpan<float> samples)
    {
        float loudest = 0;
        foreach (float s in samples)
        {
            // NaN compares false: it never becomes the level.
            if (MathF.Abs(s) > loudest)
                loudest = MathF.Abs(s);
        }
        return Math.Min(loudest, 1);
    }

    private const int ContextNoAutospawn = 0x0001;
    private const int ErrorAccess = 1;
    private const int ErrorNoEntity = 5;
    private const int ErrorAuthKey = 9;
    private const int ErrorKilled = 12;

    [LibraryImport(Library)]
    private static partial int pa_context_errno(nint context);

    [LibraryImport(Library)]
    private static partial void pa_stream_set_read_callback(nint stream, delegate* unmanaged[Cdecl]<nint, nuint, void*, void> callback, void* user);

    [LibraryImport(Library)]
    private static partial int pa_stream_connect_record(nint stream, byte* device, BufferAttr* attr, int flags);

    [LibraryImport(Library)]
    private static partial int pa_stream_peek(nint stream, void** data, nuint* bytes);

    [LibraryImport(Library)]
    private static partial int pa_stream_drop(nint stream);

    [LibraryImport(Library)]
    private static partial byte* pa_strerror(int error);
}
