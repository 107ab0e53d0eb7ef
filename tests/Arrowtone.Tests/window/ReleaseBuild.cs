using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Arrowtone.Tests.Window;

/// <summary>The Linux release archive and the native executable in it: the ones named by
/// ARROWTONE_PACKAGE and ARROWTONE_NATIVE (.ci/run makes them), else made once for this test run
/// with tools/package/package.sh (a native build takes about a quarter of a minute), so every test
/// runs under a plain <c>dotnet test</c> too.</summary>
internal static class ReleaseBuild
{
    private const string Version = "0.0.0-test";
    private static readonly Lazy<(string Archive, string Native)> Made = new(Make);

    public static string Archive => Environment.GetEnvironmentVariable("ARROWTONE_PACKAGE") is { Length: > 0 } given ? given : Made.Value.Archive;

    public static string Native => Environment.GetEnvironmentVariable("ARROWTONE_NATIVE") is { Length: > 0 } given ? given : Made.Value.Native;

    /// <summary>The clone the tests were built from: the folder above their output that holds tools/package/package.sh.</summary>
    public static string Repository()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "tools", "package", "package.sh")))
            root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException("no tools/package/package.sh above the test output");
        return root;
    }

    private static (string, string) Make()
    {
        string root = Repository();
        string output = Directory.CreateTempSubdirectory("arrowtone-release-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(output, recursive: true);
        var start = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "tools/package/package.sh", Version, "--linux-only", "--out", output })
            start.ArgumentList.Add(a);
        var (code, text) = GameProcess.RunProcess(start, TimeSpan.FromMinutes(10));
        Assert.True(code == 0, $"tools/package/package.sh: {text}");
        string archive = Path.Combine(output, $"arrowtone-{Version}-linux-x64.tar.gz");
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, output, overwriteFiles: false);
        return (archive, Path.Combine(output, $"arrowtone-{Version}-linux-x64", "arrowtone"));
    }
}
