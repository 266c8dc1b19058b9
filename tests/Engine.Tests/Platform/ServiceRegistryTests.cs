/*
 * Checks that the runtime looks its platform services up in the registry at the time of use, and
 * so picks up a replacement registered after the host has started. The theory runs one switch case
 * per service name: it registers a fake, drives the engine feature that depends on it, and looks
 * for the effect in the fake. The window focus case instead listens to the service already
 * registered. A last test covers a service that is absent.
 */
using System.Numerics;
using Ringbreak.Engine.Audio;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.Platform;

/// <summary>The engine reaches every platform service through the runtime's registry, so a fake swapped in is the one used.</summary>
public class ServiceRegistryTests
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Each name must match a case label of the switch in the test below.
    /// </summary>
    public static TheoryData<string> Services => new() { "audio", "clipboard", "log", "preferences", "wall clock", "window focus" };

    [Theory]
    [MemberData(nameof(Services))]
    public void A_fake_registered_after_start_is_the_one_the_engine_uses(string service)
    {
        var host = new HeadlessHost();
        var world = host.World;
        var obj = world.CreateObject("thing");
        switch (service)
        {
            case "audio":
                var recorder = new RecordingAudioBackend();
                world.Services.Add<IAudioBackend>(recorder);
                obj.AddComponent<AudioSource>(s => s.Clip = new AudioClip("hit", new short[10], 8000)).Play();
                Assert.Equal("hit", Assert.Single(recorder.Played).Name);
                // The host's own backend must stay silent, which rules out a sound sent to both.
                Assert.Empty(host.Audio.Played);
                break;
            case "clipboard":
                var clipboard = new MemoryClipboard();
                clipboard.SetText("pasted");
                world.Services.Add<IClipboard>(clipboard);
                obj.AddComponent<Canvas>();
                obj.AddComponent<UiRect>(r => r.Fill());
                obj.AddComponent<Image>();
                var field = obj.AddComponent<InputField>();
                // The click comes first so that the field has the focus when Ctrl+V arrives. The
                // paste then has to read the fake, the only place where the text was put.
                host.Click(obj);
                host.Press(Key.V, KeyModifiers.Control);
                Assert.Equal("pasted", field.Text);
                break;
            case "log":
                var capture = new LogCapture();
                world.Services.Add(new Log(capture));
                // The posted action runs during the next step. Its exception is caught there and
                // logged, so the step itself does not throw.
                world.MainThread.Post(() => throw new InvalidOperationException("boom"));
                host.Step();
                Assert.Contains("boom", Assert.Single(capture.Messages));
                Assert.Empty(host.Log.Entries);
                break;
            case "preferences":
                var store = new MemoryPreferences();
                world.Services.Add<IPreferences>(store);
                world.Preferences.SetInt("COINS", 50);
                Assert.Equal(50, store.GetInt("COINS", 0));
                break;
            case "wall clock":
                var at = new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero);
                world.Services.Add<TimeProvider>(new FixedClock(at));
                Assert.Equal(at, world.WallClock.GetUtcNow());
                break;
            case "window focus":
                var changes = new List<bool>();
                world.Services.Get<WindowFocus>().AddListener(changes.Add);
                world.Services.Get<WindowFocus>().AddListener(_ => throw new InvalidOperationException("boom"));
                // The repeated false is no change and is not passed on, so three reports reach the
                // listeners as two. The second listener throws each time, which gives two faults
                // in the guard while the first still receives both changes.
                host.Focus.Report(false);
                host.Focus.Report(false);
                host.Focus.Report(true);
                Assert.Equal(new[] { false, true }, changes);
                Assert.Equal(2, world.Guard.FaultCount);
                break;
        }
    }

    [Fact]
    public void A_service_nobody_registered_is_named_when_asked_for()
    {
        var world = new Runtime();
        var e = Assert.Throws<InvalidOperationException>(() => world.Services.Get<IUrlOpener>());
        Assert.Contains(nameof(IUrlOpener), e.Message);
        Assert.False(world.Services.TryGet<IUrlOpener>(out _));
    }
}
