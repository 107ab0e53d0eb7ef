/*
 * Checks the config and data folders chosen for a host system from its environment variables and
 * home folder. A row packs at most one variable as NAME=value; the test unpacks it into a
 * dictionary and hands the lookup a delegate over it, so no row has to change the process's real
 * environment. Paths are compared as exact text, separators and letter case included.
 */
using Arrowtone.Platform.Storage;

namespace Arrowtone.Tests.Runtime;

/// <summary>Where each system keeps the preference and settings files.</summary>
public class ConfigFolderTests
{
    /// <summary>
    /// On Unix an XDG_CONFIG_HOME that is empty or relative counts as unset and falls back to
    /// .config under home, and a trailing slash is not doubled; the Windows and macOS rows ignore
    /// it.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Unix, "XDG_CONFIG_HOME=/home/ada/.cfg", "/home/ada", "/home/ada/.cfg/arrowtone")]
    [InlineData(HostSystem.Unix, "XDG_CONFIG_HOME=/home/ada/.cfg/", "/home/ada", "/home/ada/.cfg/arrowtone")]
    [InlineData(HostSystem.Unix, "", "/home/ada", "/home/ada/.config/arrowtone")]
    [InlineData(HostSystem.Unix, "XDG_CONFIG_HOME=", "/home/ada", "/home/ada/.config/arrowtone")]
    [InlineData(HostSystem.Unix, "XDG_CONFIG_HOME=relative/dir", "/home/ada", "/home/ada/.config/arrowtone")]
    [InlineData(HostSystem.Windows, @"APPDATA=C:\Users\Ada\AppData\Roaming", @"C:\Users\Ada", @"C:\Users\Ada\AppData\Roaming\Arrowtone")]
    [InlineData(HostSystem.Windows, "", @"C:\Users\Ada", @"C:\Users\Ada\AppData\Roaming\Arrowtone")]
    [InlineData(HostSystem.Windows, "XDG_CONFIG_HOME=/x", @"C:\Users\Ada", @"C:\Users\Ada\AppData\Roaming\Arrowtone")]
    [InlineData(HostSystem.MacOS, "XDG_CONFIG_HOME=/x", "/Users/ada", "/Users/ada/Library/Application Support/Arrowtone")]
    public void ConfigFolder_FollowsEachSystemsRules(HostSystem system, string environment, string home, string expected)
    {
        // The value is all that follows the first '=', so "XDG_CONFIG_HOME=" sets an empty
        // variable, while an empty row sets none.
        var variables = environment.Length == 0 ? [] : new Dictionary<string, string> { [environment.Split('=')[0]] = environment.Split('=', 2)[1] };

        Assert.Equal(expected, SystemFolders.Config(system, name => variables.GetValueOrDefault(name), home));
    }

    /// <summary>
    /// Windows keeps data under Local, where config goes under Roaming; on macOS both share one
    /// folder.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Unix, "XDG_DATA_HOME=/data", "/home/ada", "/data/arrowtone")]
    [InlineData(HostSystem.Unix, "XDG_DATA_HOME=rel", "/home/ada", "/home/ada/.local/share/arrowtone")]
    [InlineData(HostSystem.Windows, @"LOCALAPPDATA=D:\Local", @"C:\Users\Ada", @"D:\Local\Arrowtone")]
    [InlineData(HostSystem.Windows, "", @"C:\Users\Ada", @"C:\Users\Ada\AppData\Local\Arrowtone")]
    [InlineData(HostSystem.MacOS, "", "/Users/ada", "/Users/ada/Library/Application Support/Arrowtone")]
    public void DataFolder_FollowsEachSystemsRules(HostSystem system, string environment, string home, string expected)
    {
        var variables = environment.Length == 0 ? [] : new Dictionary<string, string> { [environment.Split('=')[0]] = environment.Split('=', 2)[1] };

        Assert.Equal(expected, SystemFolders.Data(system, name => variables.GetValueOrDefault(name), home));
    }
}
