using Arrowtone.Platform;
using Raylib_cs;

namespace Arrowtone.Desktop;

/// <summary>Full screen as a borderless window the size of the monitor, which F11 toggles and
/// the settings set.</summary>
internal sealed class RaylibWindow : IWindow
{
    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen)
                Toggle();
        }
    }

    public static void Toggle() => Raylib.ToggleBorderlessWindowed();
}
