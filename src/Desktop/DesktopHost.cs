using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringbreak.Engine;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;
using Ringbreak.Game;
using Ringbreak.Game.Scene;
using EngineTexture = Ringbreak.Engine.Rendering.Texture2D;

namespace Ringbreak.Desktop;

/// <summary>
/// The game's window: a resizable portrait window with the game letterboxed to 9:16 inside it. Each frame it
/// hands the mouse, the wheel, typed text, the editing keys and the window's focus to the engine, steps it, then
/// draws the background UI, the scene, the UI in front of it and the overlays. F11 switches full screen; F9 saves
/// a screenshot (F12 is Raylib's own, into the working folder); F3 shows or hides the frames-per-second meter.
/// </summary>
internal sealed unsafe class DesktopHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>Longest frame the engine is stepped by: after a stall (a dragged window, a debugger) the game resumes instead of jumping.</summary>
    private const float MaxFrameSeconds = 0.1f;
    /// <summary>Frames per second while the window is hidden, minimised or not focused: enough to stay responsive, little CPU.</summary>
    public const int BackgroundFrameRate = 10;

    /// <summary>The editing keys that repeat while held, checked each frame for Raylib's auto-repeat.</summary>
    private static readonly (KeyboardKey Raylib, Key Engine)[] RepeatingKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
    ];

    // Face buttons by place, so A is the lower one and B the right one whatever the pad prints on them.
    private static readonly (GamepadButton Raylib, PadButton Engine)[] PadButtons =
    [
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B), (GamepadButton.MiddleRight, PadButton.Start),
    ];

    private static readonly KeyboardKey[] ModifierKeys =
    [
        KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl,
        KeyboardKey.LeftAlt, KeyboardKey.RightAlt,
    ];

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
    private readonly Action<bool, Vector2> _onButton;
    // Button changes read from X that wait for the keys pressed before them (KeysBefore: the watch's count of key presses).
    private readonly Queue<(bool Pressed, Vector2 Screen, long KeysBefore)> _buttonChanges = new(16);
    // The watch's count of key presses when it was last drained, a frame ago.
    private long _keyPressesAtLastDrain;
    // The frame's walk of Raylib's key queue: the modifiers held so far, the printable keys whose characters are still
    // to go, whether the queue is empty, and how many keys the queues have handed on, ever (in the watch's count).
    private KeyModifiers _keyModifiers;
    private int _typed;
    private bool _keysDone;
    private long _keysTaken;
    private Viewport _pointerViewport;
    private Vector2 _pointerMouse;
    private string? _screenshotRequest;
    private readonly FrameStats? _stats;
    private readonly JitWatch? _jit;
    private readonly string _screenshotFolder;
    private readonly PosixSignalRegistration[] _endSignals;
    // Set from the signal handler's thread, read by the frame loop.
    private volatile bool _endAsked;

    /// <param name="screenshotFolder">Where F9 saves its pictures when the options name no screenshot file.</param>
    public DesktopHost(Runtime world, HostOptions options, Log log, string screenshotFolder)
    {
        _world = world;
        _screenshotFolder = screenshotFolder;
        _options = options;
        _log = log;
        // Vsync paces the frames where the display has it (the game's rate stays the cap); an uncapped benchmark goes without.
        var uncapped = options.BenchScene is not null && options.MaxFrameRate is null;
        WindowSetup.Open(DefaultWidth, DefaultHeight, "Ringbreak", options.Msaa, vsync: !uncapped, log);
        SetWindowIcon();
        // Escape belongs to the game (it closes the payment page), not to Raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        _cache = new GpuCache();
        _fonts = new FontSet(log);
        // The start-up's phases are read from the log's timestamps: the renderer's line ends the window and GL.
        log.Info("Start-up: fonts loaded.");
        _scene = new SceneRenderer(world, _cache);
        _ui = new UiRenderer(world, _cache, _fonts);
        if (options.Bench) _stats = new FrameStats();
        if (options.JitLog) _jit = new JitWatch(log);
        _onButton = OnScreenButton;
        _buttons = X11ButtonWatch.TryOpen();
        if (_buttons is null) log.Info("Mouse buttons are read once per frame: X input events are not available here.");
        // A logout, a shutdown, kill, Ctrl+C or a closed terminal ends the game as closing its window does, so what
        // the disk refused so far gets its last chance to be written.
        _endSignals = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(signal => PosixSignalRegistration.Create(signal, AskToEnd))];
    }

    /// <summary>
    /// The first signal ends the game after the frame it arrives in; a second one, if the game has not gone by then,
    /// ends the process at once, as the signal does by default.
    /// </summary>
    private void AskToEnd(PosixSignalContext context)
    {
        if (_endAsked) return;
        _endAsked = true;
        context.Cancel = true;
        _log.Info($"{context.Signal} received: the game ends as if its window were closed.");
    }

    public long FramesRun { get; private set; }

    /// <summary>Runs frames until the window closes or the frame count of the options is reached.</summary>
    public void Run()
    {
        var closedByPlayer = true;
        while (!Raylib.WindowShouldClose() && !_endAsked)
        {
            var last = _options.Frames is { } frames && FramesRun + 1 >= frames;
            if (last && _options.ScreenshotPath is { } path) _screenshotRequest = path;
            Frame();
            if (FramesRun == 1)
            {
                _log.Info("Start-up: first frame drawn.");
                PlayWarmUp.Start(_log);
            }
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
        WindowSetup.KeepMinimumSize();
        // A window the player is not looking at counts as out of focus: the game hears of it and the frames slow down.
        // Minimised or hidden is more: the app has gone to the background, and its restore brings it back.
        var shown = !Raylib.IsWindowHidden() && !Raylib.IsWindowMinimized();
        var foreground = shown && Raylib.IsWindowFocused();
        var frameRate = FrameRate(foreground);
        if (frameRate != _frameRate)
        {
            _frameRate = frameRate;
            Raylib.SetTargetFPS(_frameRate);
        }
        var viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _world.Ui.ScreenSize = viewport.Size;
        // Keys and button changes in the order they were made: a key goes to the field that had the focus when it was
        // pressed, whether a click on another field came just before it or just after.
        BeginKeys();
        ForwardPointer(viewport);
        ForwardKeys();
        ForwardGamepad();
        var window = _world.Services.Get<WindowFocus>();
        window.ReportShown(shown);
        window.Report(foreground);
        _world.Step(MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds));
        Draw(viewport);
        FramesRun++;
        _stats?.FrameEnded();
        _jit?.Check();
    }

    /// <summary>
    /// The cap for the next frame: the game's rate, or the command line's cap, or 0 (uncapped) for a benchmark
    /// scene without one; a low rate in the background, except for a benchmark, which measures its frames
    /// whatever the focus.
    /// </summary>
    private int FrameRate(bool foreground)
    {
        if (_options.BenchScene is not null && _options.MaxFrameRate is null) return 0;
        var rate = _options.MaxFrameRate ?? _world.TargetFrameRate;
        return foreground || _options.Bench ? rate : Math.Min(rate, BackgroundFrameRate);
    }

    /// <summary>
    /// Typed characters and editing keys, in the order they came. Raylib queues key presses and typed characters
    /// apart: a printable key shows in both, an editing key (or a letter with Control or Alt) in the key queue
    /// only. Walking the key queue and letting each printable key take its character keeps "type, then Enter" and
    /// "Ctrl+A, then type" in order within one frame. Characters without a press of their own (a held key's
    /// repeats, composed ones) follow the frame's keys. The frame's button changes have taken the keys pressed before
    /// them already (<see cref="ForwardButtonChanges"/>); this hands on the rest.
    /// </summary>
    private void ForwardKeys()
    {
        TakeKeys(long.MaxValue);
        foreach (var (raylib, engine) in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(raylib)) _world.Input.KeyPress(engine, _keyModifiers);
        ForwardCharacters(int.MaxValue);
        if (_buttons is null) return;
        // Keys the watch read a frame ago that Raylib has not handed on by now went to another window (or were keys
        // it does not know), and keys Raylib had that the watch never read came from elsewhere: the counts meet again.
        _keysTaken = Math.Clamp(_keysTaken, _keyPressesAtLastDrain, _buttons.KeyPresses);
        _keyPressesAtLastDrain = _buttons.KeyPresses;
    }

    /// <summary>The first gamepad's presses of the buttons the game answers, and its left stick whenever it moves.</summary>
    private void ForwardGamepad()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            // A pad unplugged mid-push leaves no stick held.
            _world.Input.MoveStick(Vector2.Zero);
            return;
        }
        foreach (var (raylib, engine) in PadButtons)
            if (Raylib.IsGamepadButtonPressed(pad, raylib)) _world.Input.PadPress(engine);
        _world.Input.MoveStick(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
    }

    private void BeginKeys()
    {
        _keyModifiers = HeldModifiers();
        _typed = 0;
        _keysDone = false;
    }

    /// <summary>
    /// Walks Raylib's key queue, forwarding each key (its character later, see <see cref="ForwardKeys"/>), until the
    /// keys handed on reach <paramref name="until"/> in the watch's count or the queue is empty.
    /// </summary>
    private void TakeKeys(long until)
    {
        // Raylib's queue of pressed keys keeps a press that was released within the same frame, which its
        // key states would miss: a modifier pressed there counts as held for the keys after it, so a whole
        // Ctrl+C inside one frame (a quick player, a scripted one) is still a copy. The X watch knows better, where it
        // runs: the modifiers held at each press, so a frame that ends between Control and its letter still makes a
        // select-all, and a digit typed after Control+A in one frame still takes its character.
        while (!_keysDone && _keysTaken < until)
        {
            var key = (KeyboardKey)Raylib.GetKeyPressed();
            if (key == KeyboardKey.Null)
            {
                _keysDone = true;
                return;
            }
            _keysTaken++;
            _keyModifiers |= ModifierOf(key);
            var modifiers = _buttons?.ModifiersAt(_keysTaken) ?? _keyModifiers;
            // Both are the player's settings too, kept as if switched there; a benchmark scene has no settings.
            if (key == KeyboardKey.F11)
            {
                if (Settings.Instance is { } settings) settings.ToggleFullScreen();
                else _world.Services.Get<IWindowMode>().FullScreen ^= true;
            }
            else if (key == KeyboardKey.F3)
            {
                if (Settings.Instance is { } settings) settings.ToggleFpsMeter();
                else if (GoogleAdMobController.Instance is { } controller) controller.showFpsMeter = !controller.showFpsMeter;
            }
            else if (key == KeyboardKey.F9)
                _screenshotRequest = _options.ScreenshotPath ?? NewScreenshotPath();
            else if (EditingKey(key, modifiers) is { } editing)
            {
                ForwardCharacters(_typed);
                _typed = 0;
                _world.Input.KeyPress(editing, modifiers);
            }
            else if (TypesCharacter(key) && (modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == 0) _typed++;
        }
    }

    /// <summary>Hands on up to <paramref name="count"/> of the characters Raylib has queued.</summary>
    private void ForwardCharacters(int count)
    {
        for (; count > 0; count--)
        {
            var codePoint = Raylib.GetCharPressed();
            if (codePoint == 0) return;
            _world.Input.Character(codePoint);
        }
    }

    private static KeyModifiers HeldModifiers()
    {
        var modifiers = KeyModifiers.None;
        foreach (var key in ModifierKeys)
            if (Raylib.IsKeyDown(key)) modifiers |= ModifierOf(key);
        return modifiers;
    }

    private static KeyModifiers ModifierOf(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };

    /// <summary>The engine's key for an editing key; letters count only with Control (select all, copy, paste, cut).</summary>
    private static Key? EditingKey(KeyboardKey key, KeyModifiers modifiers) => key switch
    {
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.A when (modifiers & KeyModifiers.Control) != 0 => Key.A,
        KeyboardKey.C when (modifiers & KeyModifiers.Control) != 0 => Key.C,
        KeyboardKey.V when (modifiers & KeyModifiers.Control) != 0 => Key.V,
        KeyboardKey.X when (modifiers & KeyModifiers.Control) != 0 => Key.X,
        _ => null,
    };

    /// <summary>
    /// Whether the key makes a character when pressed without Control or Alt: the printable keys, the two extra
    /// keys of some layouts (codes 161 and 162, unnamed in Raylib) and the keypad's digits and signs.
    /// </summary>
    private static bool TypesCharacter(KeyboardKey key) =>
        (int)key is (>= 32 and < 127) or 161 or 162 || key is >= KeyboardKey.Kp0 and <= KeyboardKey.KpEqual and not KeyboardKey.KpEnter;

    /// <summary>
    /// The mouse as touches, in the game view's pixels. A press in the black bars is not a touch; a release
    /// always ends the touch it belongs to, wherever the pointer is by then. Button changes come from the X
    /// server's event queue where it can be read, so a click shorter than a frame still arrives whole, and each goes
    /// after the keys pressed before it (<see cref="ForwardButtonChanges"/>). Raylib's own button state, elsewhere,
    /// says nothing of the order: its changes go ahead of the frame's keys, so that text typed in the frame of a click
    /// on a field goes to that field.
    /// </summary>
    private void ForwardPointer(Viewport viewport)
    {
        var mouse = Raylib.GetMousePosition();
        _pointerViewport = viewport;
        _pointerMouse = mouse;
        _world.Input.MovePointer(viewport.ToView(mouse));
        // Raylib counts the wheel's notches positive away from the player, as the engine does.
        if (Raylib.GetMouseWheelMove() is var notches and not 0f) _world.Input.Wheel(notches);
        if (_buttons is not null)
        {
            _buttons.Drain(_onButton);
            ForwardButtonChanges();
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) OnButton(pressed: true, mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) OnButton(pressed: false, mouse);
    }

    /// <summary>A button change read from the X server, with the pointer's place on the screen, to go after the keys pressed before it.</summary>
    private void OnScreenButton(bool pressed, Vector2 screen) => _buttonChanges.Enqueue((pressed, screen, _buttons!.KeyPresses));

    /// <summary>
    /// Hands on the button changes read from X, each after the keys of Raylib's queue that were pressed before it.
    /// Raylib reads the window's events once, late in the last frame; the X queue is read now, so a change may follow
    /// keys Raylib has not read yet. It waits for them until the next frame, when Raylib has read everything the X
    /// queue held now; keys that never reach Raylib (typed into another window) are not waited for longer.
    /// </summary>
    private void ForwardButtonChanges()
    {
        while (_buttonChanges.TryPeek(out var change))
        {
            TakeKeys(change.KeysBefore);
            if (_keysTaken < change.KeysBefore)
            {
                if (change.KeysBefore > _keyPressesAtLastDrain) return;
                _keysTaken = change.KeysBefore;
            }
            ForwardCharacters(_typed);
            _typed = 0;
            _buttonChanges.Dequeue();
            OnButton(change.Pressed, change.Screen - Raylib.GetWindowPosition());
        }
    }

    private void OnButton(bool pressed, Vector2 mouse)
    {
        _pointerMouse = mouse;
        var point = _pointerViewport.ToView(mouse);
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
        // The camera's background colour goes on as the clear colour: on the software renderer a clear costs far
        // less than a rectangle over the whole view. Beside the view lies the backdrop, dimmed; black without one.
        Raylib.ClearBackground(_scene.BackgroundColor);
        _world.Ui.Layout();
        _ui.Draw(viewport, DrawLayer.Background);
        if (!_ui.DrawSides(viewport)) DrawBars(viewport);
        _scene.Draw(viewport);
        _ui.Draw(viewport, DrawLayer.Front);
        _ui.Draw(viewport, DrawLayer.Overlay);
        if (_screenshotRequest is { } path)
        {
            _screenshotRequest = null;
            // Without a screenshot option, the picture is F9's, in the data folder's screenshots/.
            Screenshot.Save(path, _log, ownerOnly: _options.ScreenshotPath is null);
        }
        Raylib.EndDrawing();
    }

    /// <summary>A picture name of its own under the screenshot folder: the local time, and a number if that is taken.</summary>
    private string NewScreenshotPath()
    {
        var stem = Path.Combine(_screenshotFolder, $"Ringbreak-{_world.WallClock.GetLocalNow():yyyyMMdd-HHmmss}");
        var path = stem + ".png";
        for (var n = 2; File.Exists(path); n++) path = $"{stem}-{n}.png";
        return path;
    }

    /// <summary>
    /// The game's icon on the window, at the smallest size the desktop ships: a task bar or a window switcher
    /// scales it, and drawing the larger ones would hold up the first frame.
    /// </summary>
    private static void SetWindowIcon()
    {
        var icon = Icon.Draw(Icon.Sizes[0]);
        fixed (byte* pixels = icon.Pixels) Raylib.SetWindowIcon(ImageOf(icon, pixels));
    }

    /// <summary>
    /// Writes the icon as "ringbreak-SIZE.png" for each of its sizes into <paramref name="folder"/>, and as the
    /// Windows and macOS icon files "ringbreak.ico" and "ringbreak.icns"; returns the paths.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be made or a picture not written.</exception>
    public static IReadOnlyList<string> WriteIcons(string folder)
    {
        folder = Directory.CreateDirectory(folder).FullName;
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (!pngs.TryGetValue(size, out var png)) pngs[size] = png = EncodePng(Icon.Draw(size));
            return png;
        }
        var paths = new List<string>();
        void Write(string name, byte[] bytes)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            paths.Add(path);
        }
        foreach (var size in Icon.Sizes) Write($"ringbreak-{size}.png", Png(size));
        Write("ringbreak.ico", IconFiles.Ico([.. IconFiles.IcoSizes.Select(size => (size, Png(size)))]));
        Write("ringbreak.icns", IconFiles.Icns([.. IconFiles.IcnsSizes.Select(entry => (entry.Type, Png(entry.Size)))]));
        return paths;
    }

    private static byte[] EncodePng(EngineTexture icon)
    {
        var length = 0;
        byte* png;
        fixed (byte* pixels = icon.Pixels)
        fixed (byte* type = ".png\0"u8) png = (byte*)Raylib.ExportImageToMemory(ImageOf(icon, pixels), (sbyte*)type, &length);
        if (png is null) throw new IOException($"Raylib could not encode the {icon.Width}-pixel icon.");
        try
        {
            return new ReadOnlySpan<byte>(png, length).ToArray();
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    /// <summary>A Raylib image over a texture's pixels; valid while <paramref name="pixels"/> stays pinned.</summary>
    private static Raylib_cs.Image ImageOf(EngineTexture texture, byte* pixels) => new()
    {
        Data = pixels,
        Width = texture.Width,
        Height = texture.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>Black over the parts of the window outside the game view, while no backdrop is drawn.</summary>
    private static void DrawBars(Viewport view)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var black = Raylib_cs.Color.Black;
        if (view.X > 0)
        {
            Raylib.DrawRectangle(0, 0, view.X, height, black);
            Raylib.DrawRectangle(view.X + view.Width, 0, width - view.X - view.Width, height, black);
        }
        if (view.Y > 0)
        {
            Raylib.DrawRectangle(0, 0, width, view.Y, black);
            Raylib.DrawRectangle(0, view.Y + view.Height, width, height - view.Y - view.Height, black);
        }
    }

    public void Dispose()
    {
        foreach (var registration in _endSignals) registration.Dispose();
        _buttons?.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        _cache.Dispose();
        Raylib.CloseWindow();
    }
}
