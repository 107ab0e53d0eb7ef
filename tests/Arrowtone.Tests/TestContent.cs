using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Storage;
using Arrowtone.Registry;

namespace Arrowtone.Tests;

/// <summary>The shipped content, loaded once for the whole test run.</summary>
public static class TestContent
{
    private static readonly Lazy<ContentLibrary> Shipped = new(() => ArrowtoneComponents.LoadContent());

    public static ContentLibrary Library => Shipped.Value;

    public const int TitleScene = 0;
    public const int StageScene = 1;

    /// <summary>Song <paramref name="song"/>'s time as the shipped stage holds it: its tempo, metre and groove.</summary>
    public static Arrowtone.Rhythm.Tempo TempoOf(int song) =>
        Library.BuildScene(StageScene).Objects().First(o => o.Name == $"Song{song}").GetComponent<Arrowtone.Rhythm.Tempo>()!;

    /// <summary>A headless game on the stage scene with an in-memory store, run to its first frame.</summary>
    public static HeadlessHost Stage(PreferenceStore? prefs = null, IAdService? ads = null, int seed = 1)
    {
        var host = new HeadlessHost(Library, StageScene, prefs ?? new PreferenceStore(), ads, seed);
        host.Step();
        return host;
    }
}

/// <summary>A folder of its own for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "arrowtone-tests", Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Things a hostile file system holds where a file is expected.</summary>
public static class FileKinds
{
    /// <summary>A named pipe at <paramref name="path"/>: opening it for reading waits for a writer.</summary>
    public static void MakePipe(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
