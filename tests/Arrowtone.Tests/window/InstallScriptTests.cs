using System.Diagnostics;

namespace Arrowtone.Tests.Window;

/// <summary>tools/package/install.sh, run from an unpacked folder of its own making (a stand-in
/// game, the real menu entry, metadata and icons) into a home of the test's: it writes over
/// nothing of the user's, its menu entry starts the game whatever PATH holds, and uninstall
/// removes only what it made, only where it installs.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class InstallScriptTests
{
    private static string PackageSources
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Arrowtone.slnx")))
                    return Path.Combine(dir.FullName, "tools", "package");
            throw new DirectoryNotFoundException("no Arrowtone.slnx above the test output");
        }
    }

    /// <summary>An unpacked release: the game is a script that says it ran.</summary>
    private static string Unpacked(TempFolder folder)
    {
        string into = folder.File("arrowtone-0.0.0-linux-x64");
        Directory.CreateDirectory(Path.Combine(into, "share", "icons"));
        Directory.CreateDirectory(Path.Combine(into, "content"));
        File.Copy(Path.Combine(PackageSources, "install.sh"), Path.Combine(into, "install.sh"));
        File.WriteAllText(Path.Combine(into, "arrowtone"), "#!/bin/sh\necho arrowtone ran\n");
        File.SetUnixFileMode(Path.Combine(into, "arrowtone"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(into, "content", "stage.json"), "{}");
        File.Copy(Path.Combine(PackageSources, "arrowtone.desktop"), Path.Combine(into, "share", "arrowtone.desktop"));
        File.Copy(Path.Combine(PackageSources, "arrowtone-take.xml"), Path.Combine(into, "share", "arrowtone-take.xml"));
        File.Copy(Path.Combine(PackageSources, "io.github.arrowtone.Arrowtone.metainfo.xml"), Path.Combine(into, "share", "io.github.arrowtone.Arrowtone.metainfo.xml"));
        foreach (var icon in Directory.GetFiles(Path.Combine(PackageSources, "icons")))
            File.Copy(icon, Path.Combine(into, "share", "icons", Path.GetFileName(icon)));
        return into;
    }

    private static (int Code, string Text) Run(string game, string home, params string[] arguments)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(game, "install.sh"));
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["PATH"] = "/usr/bin:/bin";
        start.Environment.Remove("XDG_DATA_HOME");
        return GameProcess.RunProcess(start, GameProcess.Patience);
    }

    private static List<string> Tree(string root) =>
        [.. Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p) + (File.Exists(p) ? " " + File.ReadAllText(p).GetHashCode() : ""))
            .Order(StringComparer.Ordinal)];

    /// <summary>The menu entry runs the game by its full path, quoted by the desktop entry rules
    /// (a home with a space and a $ in its name), so it starts the game with ~/.local/bin off the PATH.</summary>
    [Fact]
    public void MenuEntry_StartsTheGameByItsFullPath_AndUninstallLeavesTheHomeAsItWas()
    {
        using var folder = new TempFolder();
        string game = Unpacked(folder);
        string home = folder.File("the $home");
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "arrowtone", "takes"));
        File.WriteAllText(Path.Combine(home, ".local", "share", "arrowtone", "takes", "take-20261230-080000.json"), "my music");
        var before = Tree(home);

        var (code, text) = Run(game, home);

        Assert.True(code == 0, text);
        string entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "arrowtone.desktop"));
        string exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal($"Exec=\"{home.Replace("$", "\\\\$")}/.local/share/arrowtone/arrowtone\" %f", exec);
        // A take file opens with the game: the entry takes the file, and the file's type is the game's.
        Assert.Contains("MimeType=application/x-arrowtone-take;", entry);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "mime", "packages", "arrowtone.xml")));
        if (GameProcess.HasProgram("update-mime-database"))
            Assert.Contains("application/x-arrowtone-take", File.ReadAllText(Path.Combine(home, ".local", "share", "mime", "types")));
        if (GameProcess.HasProgram("desktop-file-validate"))
        {
            var validate = new ProcessStartInfo("desktop-file-validate", [Path.Combine(home, ".local", "share", "applications", "arrowtone.desktop")])
                { RedirectStandardOutput = true, RedirectStandardError = true };
            var (valid, said) = GameProcess.RunProcess(validate, GameProcess.Patience);
            Assert.True(valid == 0, said);
        }
        // What a menu does with it: unquote, unescape, run with no ~/.local/bin on the PATH.
        string path = exec["Exec=\"".Length..^"\" %f".Length].Replace("\\\\", "\\").Replace("\\$", "$");
        var run = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true };
        run.Environment["PATH"] = "/usr/bin:/bin";
        Assert.Contains("arrowtone ran", GameProcess.RunProcess(run, GameProcess.Patience).Text);

        (code, text) = Run(game, home, "--uninstall");

        Assert.True(code == 0, text);
        Assert.Equal(before, Tree(home));
    }

    /// <summary>A file of the user's at a name the installer uses stops it, in one line, before it
    /// writes anything; the file stays as it was.</summary>
    [Theory]
    [InlineData(".local/bin/arrowtone")]
    [InlineData(".local/share/applications/arrowtone.desktop")]
    [InlineData(".local/share/icons/hicolor/48x48/apps/arrowtone.png")]
    [InlineData(".local/share/mime/packages/arrowtone.xml")]
    public void FileOfTheUsersOwn_StopsTheInstall_AndIsKept(string name)
    {
        using var folder = new TempFolder();
        string game = Unpacked(folder);
        string home = folder.File("home");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(home, name))!);
        File.WriteAllText(Path.Combine(home, name), "mine");
        var before = Tree(home);

        var (code, text) = Run(game, home);

        Assert.Equal(1, code);
        var lines = text.Trim().Split('\n');
        Assert.True(lines.Length == 1, text);
        Assert.Contains(name, lines[0]);
        Assert.Equal(before, Tree(home));
    }

    /// <summary>A MIME folder of the user's own (another program's file type in it) keeps that
    /// type through an install and an uninstall: only the game's package goes, and the database
    /// is made again from what is left, so the other type is still known.</summary>
    [SkippableFact]
    public void AMimeFolderOfTheUsersOwn_KeepsItsTypes_ThroughInstallAndUninstall()
    {
        Skip.IfNot(GameProcess.HasProgram("update-mime-database"), "no update-mime-database (Debian: shared-mime-info)");
        using var folder = new TempFolder();
        string game = Unpacked(folder);
        string home = folder.File("home");
        string packages = Path.Combine(home, ".local", "share", "mime", "packages");
        Directory.CreateDirectory(packages);
        File.WriteAllText(Path.Combine(packages, "other.xml"), """
            <?xml version="1.0" encoding="UTF-8"?>
            <mime-info xmlns="http://www.freedesktop.org/standards/shared-mime-info">
              <mime-type type="application/x-other-program"><glob pattern="*.other"/></mime-type>
            </mime-info>
            """);

        Assert.Equal(0, Run(game, home).Code);
        string types = Path.Combine(home, ".local", "share", "mime", "types");
        Assert.Contains("application/x-arrowtone-take", File.ReadAllText(types));
        var (code, text) = Run(game, home, "--uninstall");

        Assert.True(code == 0, text);
        Assert.Equal(["other.xml"], Directory.GetFiles(packages).Select(Path.GetFileName));
        Assert.Contains("application/x-other-program", File.ReadAllText(types));
        Assert.DoesNotContain("application/x-arrowtone-take", File.ReadAllText(types));
    }

    /// <summary>Uninstall removes what the record names only under the folders the installer
    /// writes to, and only what is still as it made it: a line naming a file elsewhere, or a menu
    /// entry the user changed since, is kept and said.</summary>
    [Fact]
    public void Uninstall_RemovesOnlyWhatItMade_WhereItInstalls()
    {
        using var folder = new TempFolder();
        string game = Unpacked(folder);
        string home = folder.File("home");
        Directory.CreateDirectory(home);
        string outside = folder.File("outside.txt");
        File.WriteAllText(outside, "not the game's");
        Assert.Equal(0, Run(game, home).Code);
        string record = Path.Combine(home, ".local", "share", "arrowtone", "installed.txt");
        File.AppendAllText(record, $"f - {outside}\nf - {home}/.local/share/arrowtone/../../../important\n");
        File.WriteAllText(Path.Combine(home, "important"), "mine");
        string entry = Path.Combine(home, ".local", "share", "applications", "arrowtone.desktop");
        File.AppendAllText(entry, "# my own change\n");

        var (code, text) = Run(game, home, "--uninstall");

        Assert.True(code == 0, text);
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(home, "important")));
        Assert.EndsWith("# my own change\n", File.ReadAllText(entry));
        Assert.Contains($"kept {outside}", text);
        Assert.Contains($"kept {entry}: it was changed", text);
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "arrowtone")));
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "arrowtone")));
    }
}
