using System.Numerics;
using Raylib_cs;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;

namespace Ringbreak.Desktop;

/// <summary>
/// The game's window: a resizable portrait window with the game letterboxed to 9:16 inside it. Each frame it
/// hands the mouse to the engine as touches in the game view's pixels, steps the engine, then draws the scene
/// and the UI. F11 switches full screen; F9 saves a screenshot (F12 is Raylib's own, into the working folder).
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>Longest frame the engine is stepped by: after a stall (a dragged window, a debugger) the game resumes instead of jumping.</summary>
    private const float MaxFrameSeconds = 0.1f;

    private readonly Runtime _world;
    private readonly HostOptions _options;
    private readonly Log _log;
    private readonly GpuCache _cache;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private int _frameRate;
    private bool _pointerHeld;
    private readonly X11ButtonWatch? _buttons;
    private readonly Action<bool> _onButton;
    private Viewport _pointerViewport;
    private Vector2 _pointerMouse;
    private string? _screenshotRequest;
    private readonly FrameStats? _stats;
    private readonly string _screenshotFolder;

    /// <param name="screenshotFolder">Where F9 saves its pictures when the options name no screenshot file.</param>
    public DesktopHost(Runtime world, HostOptions options, Log log, string screenshotFolder)
    {
        _world = world;
        _screenshotFolder = screenshotFolder;
        _options = options;
        _log = log;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Ringbreak");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The game window could not be opened (is a display available?).");
        Raylib.SetWindowMinSize(DefaultWidth / 3, DefaultHeight / 3);
        // Escape belongs to the game (it closes the payment page), not to Raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        _cache = new GpuCache();
        _fonts = new FontSet(log);
        _scene = new SceneRenderer(world, _cache);
        _ui = new UiRenderer(world, _cache, _fonts);
        if (options.Bench) _stats = new FrameStats();
        _onButton = OnButton;
        _buttons = X11ButtonWatch.TryOpen();
        if (_buttons is null) log.Info("Mouse buttons are read once per frame: X input events are not available here.");
    }

    public long FramesRun { get; private set; }

    /// <summary>Runs frames until the window closes or the frame count of the options is reached.</summary>
    public void Run()
    {
        var closedByPlayer = true;
        while (!Raylib.WindowShouldClose())
        {
            var last = _options.Frames is { } frames && FramesRun + 1 >= frames;
            if (last && _options.ScreenshotPath is { } path) _screenshotRequest = path;
            Frame();
            if (!last) continue;
            closedByPlayer = false;
            break;
        }
        if (_stats is not null) _log.Info(_stats.Summary());
        // Closed by the player: the picture at exit is the one last shown, drawn once more to be read back.
        if (closedByPlayer && _options.ScreenshotPath is { } atExit)
        {
            _screenshotRequest = atExit;
            Draw(Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
    }

    private void Frame()
    {
        HandleKeys();
        // A benchmark runs as fast as it can: 0 is Raylib's uncapped rate.
        var frameRate = _options.BenchScene is null ? _world.TargetFrameRate : 0;
        if (frameRate != _frameRate)
        {
            _frameRate = frameRate;
            Raylib.SetTargetFPS(_frameRate);
        }
        var viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _world.Ui.ScreenSize = viewport.Size;
        ForwardPointer(viewport);
        _world.Step(MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds));
        Draw(viewport);
        FramesRun++;
        _stats?.FrameEnded();
    }

    private void HandleKeys()
    {
        // Raylib's queue of pressed keys keeps a press that was released within the same frame, which its
        // key states would miss.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.F11) Raylib.ToggleBorderlessWindowed();
            else if (key == KeyboardKey.F9)
                _screenshotRequest = _options.ScreenshotPath ?? Path.Combine(_screenshotFolder, $"Ringbreak-{DateTime.Now:yyyyMMdd-HHmmss}.png");
        }
    }

    /// <summary>
    /// The mouse as touches, in the game view's pixels. A press in the black bars is not a touch; a release
    /// always ends the touch it belongs to, wherever the pointer is by then. Button changes come from the X
    /// server's event queue where it can be read, so a click shorter than a frame still arrives whole.
    /// </summary>
    private void ForwardPointer(Viewport viewport)
    {
        var mouse = Raylib.GetMousePosition();
        _pointerViewport = viewport;
        _pointerMouse = mouse;
        _world.Input.MovePointer(viewport.ToView(mouse));
        if (_buttons is not null)
        {
            _buttons.Drain(_onButton);
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) OnButton(pressed: true);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) OnButton(pressed: false);
    }

    private void OnButton(bool pressed)
    {
        var point = _pointerViewport.ToView(_pointerMouse);
        if (pressed && !_pointerHeld && Raylib.IsCursorOnScreen() && _pointerViewport.Contains(_pointerMouse))
        {
            _world.Input.Press(point);
            _pointerHeld = true;
        }
        else if (!pressed && _pointerHeld)
        {
            _world.Input.Release(point);
            _pointerHeld = false;
        }
    }

    private void Draw(Viewport viewport)
    {
        _cache.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _scene.Draw(viewport);
        _world.Ui.Layout();
        _ui.Draw(viewport);
        if (_screenshotRequest is { } path)
        {
            _screenshotRequest = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, path)) _log.Info($"Screenshot saved to {path}");
            else _log.Warning($"Screenshot could not be saved to {path}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        _buttons?.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        _cache.Dispose();
        Raylib.CloseWindow();
    }
}
