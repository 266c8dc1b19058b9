using System.Runtime.InteropServices;
using Raylib_cs;
using Ringbreak.Engine.Services;

namespace Ringbreak.Desktop;

/// <summary>
/// Opens the game's window with the smoothing its renderer can afford. 4× multisampling is nearly free on a GPU
/// but multiplies the work of a software renderer (Mesa's llvmpipe, the fallback of any machine without a working
/// GPU driver) several times over, so by default the window asks for it only on a GPU. Which renderer the system
/// gives is known only once a GL context exists, and multisampling can only be asked for when the window is made:
/// the window is first opened hidden without it and, on a GPU, opened again with it.
/// </summary>
internal static unsafe partial class WindowSetup
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>
    /// The smallest window: a third of the UI's reference space, where the smallest text (30 units) still draws 10
    /// pixels high and the smallest button (the coin counter's +, 76 units) 25, above the 24 pixels a pointer target
    /// needs; it fits a 720-pixel-high display with room for a title bar.
    /// </summary>
    public const int MinWidth = 360, MinHeight = 640;

    /// <summary>Names in the GL renderer string of the software rasterisers in use on desktops.</summary>
    private static readonly string[] SoftwareRenderers =
        ["llvmpipe", "softpipe", "swrast", "software", "gdi generic", "basic render"];

    /// <summary>
    /// Opens the window; <paramref name="msaa"/> forces multisampling on or off, null decides by the renderer.
    /// Vsync is asked for unless <paramref name="vsync"/> is false (a benchmark that runs uncapped). Returns
    /// whether the window has multisampling.
    /// </summary>
    public static bool Open(int width, int height, string title, bool? msaa, bool vsync, Log log)
    {
        var flags = ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0);
        if (msaa is { } forced)
        {
            Init(flags | (forced ? ConfigFlags.Msaa4xHint : 0), width, height, title);
            log.Info($"Renderer: {Renderer()}; multisampling {(forced ? "on" : "off")} (forced by --msaa).");
            return forced;
        }
        Init(flags | ConfigFlags.HiddenWindow, width, height, title);
        var renderer = Renderer();
        var gpu = !IsSoftware(renderer);
        log.Info($"Renderer: {renderer}; multisampling {(gpu ? "on" : "off, a software renderer")}.");
        if (gpu)
        {
            Raylib.CloseWindow();
            Init(flags | ConfigFlags.Msaa4xHint, width, height, title);
        }
        else Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return gpu;
    }

    /// <summary>
    /// Called each frame: a window made smaller than the minimum grows back to it. A window manager keeps to the
    /// minimum by itself; this is for an X display without one, where any client may resize the window.
    /// </summary>
    public static void KeepMinimumSize()
    {
        if (!Raylib.IsWindowResized() || Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen()) return;
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (width < MinWidth || height < MinHeight) Raylib.SetWindowSize(Math.Max(width, MinWidth), Math.Max(height, MinHeight));
    }

    /// <summary>Whether a GL renderer string names a software rasteriser; an unknown or empty one counts as a GPU.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static void Init(ConfigFlags flags, int width, int height, string title)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The game window could not be opened (is a display available?).");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
    }

    /// <summary>The current GL context's renderer string, from the system's GL library; empty where it cannot be read.</summary>
    private static string Renderer()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var address))
            return "";
        var text = ((delegate* unmanaged<uint, byte*>)address)(GlRenderer);
        return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }
}
