using Raylib_cs;
using Ringbreak.Engine.Services;

namespace Ringbreak.Desktop;

/// <summary>
/// Full screen as a borderless window over the whole monitor (no change of video mode, so switching is quick and
/// the desktop's resolution stays); call it on the main thread only, once the window is open.
/// </summary>
internal sealed class RaylibWindowMode : IWindowMode
{
    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen) Raylib.ToggleBorderlessWindowed();
        }
    }
}
