using Arrowtone.Platform;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Tests.Runtime;

/// <summary>
/// A component that reports every hook it receives as a "probe" trace event carrying its tag
/// and itself, so a test reads the order of calls, their frames and which instance got them
/// from the host's trace. Its fields let content or a test make it fail, spawn or load a scene.
/// </summary>
public sealed class Probe : Component
{
    public string Tag = "";
    public int Value;
    /// <summary>Update throws while this is set.</summary>
    public bool FailUpdate;
    /// <summary>A template to clone in the next Update when <see cref="SpawnNow"/> is set.</summary>
    public GameObject? Spawn;
    public bool SpawnNow;
    /// <summary>A build index to load from the next Update; -1 for none.</summary>
    public int LoadNow = -1;
    public GameObject? Friend;
    public Animator? Anim;

    public GameObject? LastCopy { get; private set; }

    public override void Start() => Record("Start");

    public override void Update()
    {
        Record("Update");
        if (FailUpdate)
            throw new InvalidOperationException($"{Tag} broke");
        if (SpawnNow)
        {
            SpawnNow = false;
            LastCopy = Instantiate(Spawn!);
        }
        if (LoadNow >= 0)
        {
            int index = LoadNow;
            LoadNow = -1;
            LoadScene(index);
        }
    }

    public override void OnDestroy() => Record("OnDestroy");

    /// <summary>Something a button may call.</summary>
    public void Poke() => Record("Poke");

    /// <summary>Takes a whole number: a button calls it with the one its binding gives.</summary>
    public void PokeTimes(int times) => Record($"Poke x{times}");

    private void Record(string hook) => Runtime.Trace.Emit("probe", ("tag", Tag), ("hook", hook), ("probe", this));
}

/// <summary>One hook call a probe reported.</summary>
public sealed record ProbeCall(long Frame, string Tag, string Hook, Probe Probe)
{
    public override string ToString() => $"{Frame}:{Tag}.{Hook}";
}

public static class ProbeTrace
{
    public static List<ProbeCall> ProbeCalls(this HeadlessHost host) =>
        host.Trace.Of("probe").Select(e => new ProbeCall(e.Frame, (string)e["tag"]!, (string)e["hook"]!, (Probe)e["probe"]!)).ToList();

    /// <summary>The calls as "frame:tag.hook" texts, the form the lifecycle tests compare.</summary>
    public static List<string> Calls(this HeadlessHost host) => host.ProbeCalls().Select(c => c.ToString()).ToList();
}

/// <summary>A small game written into a folder of its own: scenes given as the JSON of their
/// object lists, plus any other content files, loaded with a registry that knows the probe.</summary>
public sealed class SceneFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    public string Root => _folder.Path;

    public SceneFixture File(string path, string text)
    {
        string full = System.IO.Path.Combine(_folder.Path, path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return this;
    }

    /// <summary>A copy of one of the shipped pictures or sounds at <paramref name="path"/>, since
    /// content is checked to be a real picture or sound.</summary>
    public SceneFixture Media(string path, string shipped)
    {
        string full = System.IO.Path.Combine(_folder.Path, path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.Copy(System.IO.Path.Combine(ContentLibrary.DefaultRoot, shipped), full, overwrite: true);
        return this;
    }

    /// <summary>Writes scenes/s0.json, scenes/s1.json ... and build.json listing them.</summary>
    public SceneFixture Scenes(params string[] objectLists)
    {
        for (int i = 0; i < objectLists.Length; i++)
            File($"scenes/s{i}.json", $$"""{"name": "s{{i}}", "objects": [{{objectLists[i]}}]}""");
        File("build.json", $$"""{"scenes": [{{string.Join(", ", objectLists.Select((_, i) => $"\"scenes/s{i}.json\""))}}]}""");
        return this;
    }

    public ContentLibrary Load(ComponentRegistry? registry = null) =>
        ContentLibrary.Load(_folder.Path, registry ?? ComponentRegistry.WithBuiltIns().Register<Probe>());

    /// <summary>A headless game on scene 0, not yet stepped.</summary>
    public HeadlessHost Host(ComponentRegistry? registry = null, IAudioOut? audio = null, PreferenceStore? prefs = null) =>
        new(Load(registry), 0, prefs ?? new PreferenceStore(), audio: audio);

    public void Dispose() => _folder.Dispose();
}

/// <summary>Audio that records what it is asked to play and stop.</summary>
public sealed class RecordingAudio : IAudioOut
{
    public List<(int Voice, SoundClip Clip)> Played { get; } = [];
    public List<int> Stopped { get; } = [];

    public int Play(SoundClip clip, float volume)
    {
        Played.Add((Played.Count + 1, clip));
        return Played.Count;
    }

    public void Stop(int voice) => Stopped.Add(voice);

    /// <summary>The master volume last set, 1 until one is.</summary>
    public float MasterVolume { get; private set; } = 1;

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    /// <summary>The clips scheduled at a frame of the audio clock, in order, with the frames
    /// skipped at their start and the frame they stop at.</summary>
    public List<(SoundClip Clip, long Frame, long From, long Until)> Scheduled { get; } = [];

    public int PlayAt(SoundClip clip, float volume, long frame, long from = 0, long until = long.MaxValue)
    {
        Scheduled.Add((clip, frame, from, until));
        return Play(clip, volume);
    }
}
