/*
 * Runs what the Linux release archive holds as child processes and judges it from outside, by exit
 * codes and the files left behind. Both tests get the game's folder from Unpack and work in a
 * temporary folder with a home directory inside it. One plays a scripted session of the game in a
 * nearly empty environment, then looks for its screenshot and saved choice of skin. The other
 * calls Run to install and then uninstall, with a Tree listing of the home taken before and after.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Arrowtone.Tests.Window;

/// <summary>
/// The Linux release archive (ARROWTONE_PACKAGE, which .ci/run builds with
/// tools/package/package.sh): unpacked, it plays with no .NET on the PATH and an empty home, as
/// on a player's machine; and its install.sh puts the game under ~/.local by the XDG rules and
/// takes exactly that away again.
/// </summary>
[LongRunning(37)]
public class PackageTests
{
    /// <summary>
    /// Returns the one top-level folder of the archive. Single throws if the archive unpacks to no
    /// folder or to several, and extraction throws if two entries would write the same file.
    /// </summary>
    private static string Unpack(TempFolder folder)
    {
        string archive = ReleaseBuild.Archive;
        Assert.True(File.Exists(archive), $"no release archive at {archive}");
        string into = folder.File("unpacked");
        Directory.CreateDirectory(into);
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, into, overwriteFiles: false);
        return Directory.GetDirectories(into).Single();
    }

    [SkippableFact]
    public void UnpackedGame_PlaysWithoutDotnetOrAHome()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string game = Unpack(folder);
        string home = folder.File("home");
        Directory.CreateDirectory(home);
        string[] script = ["10 click PlayButton", "40 click LeftButton", "55 click DownButton", "70 click UpButton", "85 click RightButton",
            "100 click FifthButton", "115 click SongsButton", "150 click Song1", "190 click SkinsButton", "230 click Skin4",
            $"270 screenshot {folder.File("packaged.png")}", "280 quit"];
        File.WriteAllLines(folder.File("s.txt"), script);

        var start = new ProcessStartInfo(Path.Combine(game, "arrowtone")) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        foreach (var a in new[] { "--script", folder.File("s.txt"), "--ads", "nofill" })
            start.ArgumentList.Add(a);
        // The clear must come first, as it would wipe anything set before it. It drops inherited
        // variables such as DOTNET_ROOT and XDG_CONFIG_HOME, which could lead to an installed .NET
        // or move the prefs out of this home.
        start.Environment.Clear();
        // A folder this test never creates, so a lookup on the PATH finds no program.
        start.Environment["PATH"] = folder.File("nothing");
        start.Environment["HOME"] = home;
        start.InTestSession();
        // The clear also took the variables that lead a PulseAudio client to its server; each is
        // passed on only where the test host has it.
        foreach (var name in new[] { "XDG_RUNTIME_DIR", "PULSE_RUNTIME_PATH", "PULSE_SERVER" })
            if (Environment.GetEnvironmentVariable(name) is string value)
                start.Environment[name] = value;

        var (code, text) = GameProcess.RunProcess(start, GameProcess.Patience);
        Assert.True(code == 0, text);
        Assert.True(File.Exists(folder.File("packaged.png")), "no screenshot");
        // With no XDG_CONFIG_HOME the files go to ~/.config/arrowtone.
        Assert.True(File.Exists(Path.Combine(home, ".config", "arrowtone", "prefs.json")), text);
        // Saved by the click on Skin4 at 230, before the quit at 280.
        Assert.Contains("\"SelectedSkin\": 4", File.ReadAllText(Path.Combine(home, ".config", "arrowtone", "prefs.json")));
    }

    [SkippableFact]
    public void InstallScript_PutsTheGameUnderLocal_AndUninstallRemovesExactlyThat()
    {
        using var folder = new TempFolder();
        string game = Unpack(folder);
        string home = folder.File("home");
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "applications"));
        // A file of the player's own in a folder the installer also writes to: an uninstall that
        // removed the whole folder would fail the last comparison.
        File.WriteAllText(Path.Combine(home, ".local", "share", "applications", "mine.desktop"), "[Desktop Entry]\n");
        var before = Tree(home);

        Run(Path.Combine(game, "install.sh"), home);

        foreach (var path in new[] { ".local/bin/arrowtone", ".local/share/arrowtone/arrowtone", ".local/share/arrowtone/content/scenes/stage.json",
            ".local/share/applications/arrowtone.desktop", ".local/share/icons/hicolor/48x48/apps/arrowtone.png",
            ".local/share/icons/hicolor/scalable/apps/arrowtone.svg", ".local/share/metainfo/io.github.arrowtone.Arrowtone.metainfo.xml" })
            Assert.True(File.Exists(Path.Combine(home, path)), $"{path} is not installed");
        // Starting it shows that the entry in .local/bin leads to a working game, which its
        // existence alone does not.
        var version = new ProcessStartInfo(Path.Combine(home, ".local", "bin", "arrowtone"), "--version") { RedirectStandardOutput = true, RedirectStandardError = true };
        Assert.Equal(0, GameProcess.RunProcess(version, GameProcess.Patience).ExitCode);

        Run(Path.Combine(game, "install.sh"), home, "--uninstall");

        Assert.Equal(before, Tree(home));
    }

    private static void Run(string script, string home, params string[] arguments)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        // An inherited XDG_DATA_HOME would take the place of ~/.local/share under the XDG rules,
        // and the files would land outside the test's home.
        start.Environment.Remove("XDG_DATA_HOME");
        var (code, text) = GameProcess.RunProcess(start, GameProcess.Patience);
        Assert.True(code == 0, text);
    }

    /// <summary>
    /// Lists folders as well as files, so an empty folder left by the uninstall counts as a
    /// difference. The paths are sorted because the file system promises no order.
    /// </summary>
    private static List<string> Tree(string root) =>
        [.. Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal)];
}
