namespace Arrowtone.Platform.Storage;

/// <summary>The folders each system keeps a program's files in, by its own rules: the settings,
/// the data (the takes) and the player's music folder (exports). One place for those rules.</summary>
public static class SystemFolders
{
    /// <summary>
    /// Where each system keeps a program's settings, and so the game's preference and settings
    /// files: on Linux and the other Unix systems <c>$XDG_CONFIG_HOME/arrowtone</c>, else
    /// <c>~/.config/arrowtone</c> (a relative XDG_CONFIG_HOME is ignored, as the XDG rules say);
    /// on Windows <c>%APPDATA%\Arrowtone</c>, else <c>~\AppData\Roaming\Arrowtone</c>; on macOS
    /// <c>~/Library/Application Support/Arrowtone</c>.
    /// </summary>
    public static string Config(HostSystem system, Func<string, string?> environment, string home) =>
        SystemFolder(system, environment, home, ("APPDATA", "Roaming"), ("XDG_CONFIG_HOME", [".config"]));

    /// <summary>
    /// Where each system keeps a program's data (the takes): on Linux and the other Unix systems
    /// <c>$XDG_DATA_HOME/arrowtone</c>, else <c>~/.local/share/arrowtone</c>; on Windows
    /// <c>%LOCALAPPDATA%\Arrowtone</c>, else <c>~\AppData\Local\Arrowtone</c>; on macOS
    /// <c>~/Library/Application Support/Arrowtone</c>.
    /// </summary>
    public static string Data(HostSystem system, Func<string, string?> environment, string home) =>
        SystemFolder(system, environment, home, ("LOCALAPPDATA", "Local"), ("XDG_DATA_HOME", [".local", "share"]));

    /// <summary>The game's folder by one kind of system rule: on Windows the folder a variable
    /// names (else one under AppData), on macOS Application Support, elsewhere the folder an XDG
    /// variable names when it is absolute (else its default under the home).</summary>
    private static string SystemFolder(HostSystem system, Func<string, string?> environment, string home,
        (string Variable, string Fallback) windows, (string Variable, string[] Fallback) xdg)
    {
        switch (system)
        {
            case HostSystem.Windows:
                string? folder = environment(windows.Variable);
                return Join('\\', string.IsNullOrEmpty(folder) ? Join('\\', home, "AppData", windows.Fallback) : folder, "Arrowtone");
            case HostSystem.MacOS:
                return Join('/', home, "Library", "Application Support", "Arrowtone");
            default:
                return Join('/', Xdg(environment, home, xdg.Variable, xdg.Fallback), "arrowtone");
        }
    }

    /// <summary>Where the player's own sounds are kept on this system: <c>sounds</c> in the game's data folder.</summary>
    public static string OwnSounds() =>
        Path.Combine(Data(CurrentSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), "sounds");

    public static HostSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Unix;

    private static string Join(char separator, params string[] parts) =>
        string.Join(separator, parts.Select((p, i) => i == 0 ? p.TrimEnd(separator) : p.Trim(separator)));

    /// <summary>The folder an XDG variable names when it is absolute, else its default under the
    /// home (a relative value is ignored, as the XDG rules say).</summary>
    private static string Xdg(Func<string, string?> environment, string home, string variable, string[] fallback) =>
        environment(variable) is { Length: > 0 } root && root.StartsWith('/') ? root : Join('/', [home, .. fallback]);

    /// <summary>The player's music folder on this system: on Windows the Music known folder, which
    /// follows the player where they moved it (another drive, a synced folder), else
    /// <see cref="Music(Func{string, string?}, string)"/>.</summary>
    public static string Music()
    {
        if (OperatingSystem.IsWindows() && Environment.GetFolderPath(Environment.SpecialFolder.MyMusic) is { Length: > 0 } known)
            return known;
        return Music(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>Where exports go before the game's own folder in it: the player's music folder,
    /// XDG_MUSIC_DIR from ~/.config/user-dirs.dirs as xdg-user-dirs writes it (a quoted
    /// <c>"$HOME/..."</c> or absolute path, comments on lines of their own), else ~/Music, also
    /// when that line is anything else or names the home folder itself (a folder turned off).
    /// The file is read, never run, and only when it is a regular file.</summary>
    public static string Music(Func<string, string?> environment, string home)
    {
        string fallback = Path.Combine(home, "Music");
        string config = Xdg(environment, home, "XDG_CONFIG_HOME", [".config"]);
        string dirs = Path.Combine(config, "user-dirs.dirs");
        string? value = null;
        try
        {
            if (RegularFile.KindOf(dirs) is not (RegularFile.Kind.Regular or RegularFile.Kind.Unknown))
                return fallback;
            var text = System.Text.Encoding.UTF8.GetString(RegularFile.ReadAtMost(dirs, 64 << 10, out _));
            foreach (var raw in text.Split('\n'))
            {
                string line = raw.Trim();
                if (line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal))
                    value = line["XDG_MUSIC_DIR=".Length..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return fallback;
        }
        if (value is not ['"', .. var quoted, '"'])
            return fallback;
        string? path = quoted.StartsWith("$HOME/", StringComparison.Ordinal) ? Unquote(quoted[6..]) is string rest ? home.TrimEnd('/') + "/" + rest : null
            : quoted.StartsWith('/') ? Unquote(quoted) : null;
        path = path?.TrimEnd('/');
        return path is { Length: > 0 } && path != home.TrimEnd('/') && !path.Split('/').Contains("..") ? path : fallback;
    }

    /// <summary>A value as the shell reads it inside double quotes, where it holds no expansion:
    /// a backslash keeps the next character; a bare <c>$</c>, <c>`</c> or <c>"</c> is refused.</summary>
    private static string? Unquote(string text)
    {
        var plain = new System.Text.StringBuilder();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\\' && i + 1 < text.Length)
                plain.Append(text[++i]);
            else if (ch is '$' or '`' or '"' or '\\')
                return null;
            else
                plain.Append(ch);
        }
        return plain.ToString();
    }
}
