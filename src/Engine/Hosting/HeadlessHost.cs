using System.Numerics;
using Ringbreak.Engine.Ads;
using Ringbreak.Engine.Audio;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Engine.Web;

namespace Ringbreak.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window: fixed-length frames, clicks on widgets, touches at screen points and typing
/// through the real input path, and fakes of the platform services that record what the game asked of them.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(IPreferences? preferences = null, int seed = 1, float frameSeconds = 1f / 60f,
        DeploymentSettings? settings = null, DeviceInfo? device = null)
    {
        FrameSeconds = frameSeconds;
        // Each page event a test plays has reached the view's handlers when the call returns.
        WebViews = new FakeWebViewBackend(() => Step());
        var services = new ServiceRegistry()
            .Add(preferences ?? new MemoryPreferences())
            .Add<IAudioBackend>(Audio)
            .Add(new Services.Log(Log))
            .Add(settings ?? new DeploymentSettings())
            .Add(device ?? DeviceInfo.ForTests("headless-device"))
            .Add<IClipboard>(Clipboard)
            .Add<IUrlOpener>(UrlOpener)
            .Add<IWebViewBackend>(WebViews)
            .Add<MobileAds>(Ads);
        World = new Runtime(new RuntimeOptions { Services = services, Seed = seed });
        Ads.Attach(World);
    }

    public Runtime World { get; }
    public LogCapture Log { get; } = new();
    public RecordingAudioBackend Audio { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public RecordingUrlOpener UrlOpener { get; } = new();
    /// <summary>The browser of the web views: what they loaded, and the page's events for a test to play.</summary>
    public FakeWebViewBackend WebViews { get; }
    /// <summary>The ads SDK: test ads that fill in a few milliseconds, shown ads a test completes, skips or fails.</summary>
    public HeadlessAds Ads { get; } = new();
    public WindowFocus Focus => World.Services.Get<WindowFocus>();
    public float FrameSeconds { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(FrameSeconds);
    }

    /// <summary>Steps whole frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            World.Step(FrameSeconds);
        }
        return condition();
    }

    /// <summary>
    /// Waits (in real time) for the ads SDK's callbacks, which arrive on its own thread, and steps a frame after each
    /// wave so that what they handed to the main thread runs, until nothing more is on its way.
    /// </summary>
    public void SettleAds()
    {
        for (var wave = 0; wave < 20; wave++)
        {
            if (!SpinWait.SpinUntil(() => Ads.PendingCallbacks == 0, TimeSpan.FromSeconds(10)))
                throw new TimeoutException("The ads SDK's callbacks did not arrive within 10 s.");
            Step();
            if (Ads.PendingCallbacks == 0) return;
        }
        throw new InvalidOperationException("The ads SDK kept calling back for 20 frames.");
    }

    /// <summary>
    /// Presses and releases the pointer at the centre of a widget, then steps one frame. A widget whose screen is still
    /// showing takes no press, so this first steps until it does, as a player waits to see what they press.
    /// </summary>
    public void Click(SceneObject widget)
    {
        var rect = widget.GetComponent<UiRect>() ?? throw new ArgumentException($"{widget.Name} has no rectangle.", nameof(widget));
        var onTop = false;
        if (!RunUntil(() =>
            {
                World.Ui.Layout();
                onTop = World.Ui.HitTest(rect.ScreenRect.Center) == widget;
                return onTop && World.Ui.TakesPressAt(rect.ScreenRect.Center);
            }, 5f))
        {
            throw new InvalidOperationException(onTop
                ? $"{widget.Name} never took a press: its screen kept showing."
                : $"{widget.Name} does not take the pointer at its centre (hidden or covered).");
        }
        Tap(rect.ScreenRect.Center);
    }

    /// <summary>Presses and releases the pointer at a viewport point, then steps one frame.</summary>
    public void Tap(Vector2 point)
    {
        World.Input.Tap(point);
        Step();
    }

    /// <summary>Types <paramref name="text"/> into whatever has the focus, all within one frame.</summary>
    public void Type(string text)
    {
        World.Input.Type(text);
        Step();
    }

    /// <summary>Presses one key (with modifiers) and steps one frame.</summary>
    public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        World.Input.KeyPress(key, modifiers);
        Step();
    }

    /// <summary>Names of the clips started so far, in order.</summary>
    public IEnumerable<string> SoundsPlayed => Audio.Played.Select(c => c.Name);
}
