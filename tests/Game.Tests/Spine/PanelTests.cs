/*
 * Checks the timing of a panel's pop-in, its closing fade and the endless pulse, on a bare
 * headless host without the game's scene. The constructor builds one panel with four child items,
 * and xUnit makes a new instance for each test, so no clock or panel state carries over. Tests
 * start an effect with Animate or Close, step the host, and compare scales, alpha and event times
 * with the expected schedule.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.Spine;

public class PanelTests
{
    private const float Frame = 0.01f;
    private readonly HeadlessHost _host = new(frameSeconds: Frame);
    private readonly UIElement _panel;
    private readonly MenuDOAnimation _anim;
    private readonly SceneObject[] _items;

    public PanelTests()
    {
        var world = _host.World;
        var obj = world.CreateObject("panel");
        obj.AddComponent<UiRect>(r => r.Fill());
        obj.AddComponent<CanvasGroup>();
        // With these values the first active item starts at 0.2 s, each further one 0.1 s later,
        // and each takes 0.5 s to grow.
        _anim = obj.AddComponent<MenuDOAnimation>(m => { m.startDelay = 0.2f; m.gap = 0.1f; m.duration = 0.5f; });
        _panel = obj.AddComponent<UIElement>();
        _items = new SceneObject[4];
        for (var i = 0; i < _items.Length; i++) _items[i] = world.CreateObject($"item{i}", obj.Transform);
    }

    /// <summary>Steps until the time given and reports, for each item, the first time its scale grew from zero.</summary>
    private float?[] RunAndRecordStarts(float seconds, List<double> completions)
    {
        // The tests call Animate before this helper; the listener is still in time because
        // completion cannot come before the start delay has passed.
        _anim.onComplete.AddListener(() => completions.Add(_host.World.Clock.Time));
        var starts = new float?[_items.Length];
        for (var frame = 0; frame * Frame < seconds; frame++)
        {
            _host.Step();
            // Growth shows only after the step that caused it, so one frame is taken off the
            // clock. An item that never grows stays null, while an inactive one that kept scale 1
            // is recorded on the first frame, so its entry says nothing about a start.
            for (var i = 0; i < _items.Length; i++)
                if (starts[i] is null && _items[i].Transform.LocalScale.X > 0f)
                    starts[i] = (float)_host.World.Clock.Time - Frame;
        }
        return starts;
    }

    [Fact]
    public void ItemsPopInOneGapApart_AnInactiveItemIsSkipped_AndCompleteIsRaisedOnce()
    {
        _items[1].SetActive(false);
        var completions = new List<double>();
        _panel.Animate();
        Assert.All(new[] { 0, 2, 3 }, i => Assert.Equal(Vector3.Zero, _items[i].Transform.LocalScale));
        Assert.Equal(Vector3.One, _items[1].Transform.LocalScale);

        var starts = RunAndRecordStarts(1.5f, completions);

        // The inactive item takes up no gap: item 2 follows item 0 by 0.1 s. The last item starts
        // at 0.4 s and grows for 0.5 s, hence completion at 0.9 s.
        Assert.Equal(0.2f, starts[0]!.Value, 2);
        Assert.Equal(0.3f, starts[2]!.Value, 2);
        Assert.Equal(0.4f, starts[3]!.Value, 2);
        Assert.Equal(0.9, Assert.Single(completions), 2);
        Assert.All(new[] { 0, 2, 3 }, i => Assert.Equal(Vector3.One, _items[i].Transform.LocalScale));
    }

    [Fact]
    public void WithNoActiveItem_CompleteIsRaisedRightAfterTheStartDelay()
    {
        foreach (var item in _items) item.SetActive(false);
        var completions = new List<double>();
        _panel.Animate();
        RunAndRecordStarts(0.5f, completions);
        Assert.Equal(0.2, Assert.Single(completions), 2);
    }

    [Fact]
    public void DeactivatingThePanelDuringTheStartDelayStopsThePlay()
    {
        var completions = new List<double>();
        _panel.Animate();
        _host.RunFor(0.1f);
        // This comes at 0.1 s, inside the 0.2 s delay. The items stay at the zero scale Animate
        // gave them, and completion is not raised.
        _panel.Object.SetActive(false);
        RunAndRecordStarts(1.5f, completions);
        Assert.Empty(completions);
        Assert.Equal(Vector3.Zero, _items[0].Transform.LocalScale);
    }

    [Fact]
    public void Close_RaisesOnCloseOnceAndDeactivatesAfterHalfASecond_ThenAnimateRestoresIt()
    {
        var closes = 0;
        _panel.onClose.AddListener(() => closes++);
        _panel.Close();
        // Close does not raise the event itself; it comes with the next frame.
        Assert.Equal(0, closes);
        _host.Step();
        Assert.Equal(1, closes);
        // With the step above this reaches 0.46 s, when the panel is still active and has grown
        // past 1.1. The next wait goes beyond the half second.
        _host.RunFor(0.45f);
        Assert.True(_panel.Object.ActiveSelf);
        Assert.True(_panel.Transform.LocalScale.X > 1.1f);
        _host.RunFor(0.1f);
        Assert.False(_panel.Object.ActiveSelf);
        Assert.Equal(1, closes);

        // Closing leaves the panel enlarged and faded, so Animate has to reset scale and alpha at
        // once or the panel would reopen that way.
        _panel.Animate();
        Assert.Equal(Vector3.One, _panel.Transform.LocalScale);
        Assert.Equal(1f, _panel.cv!.Alpha);
    }

    [Fact]
    public void AnimateDuringAFade_DoesNotResetThePanel_AndTheFadeStillHidesIt()
    {
        _panel.Close();
        _host.RunFor(0.2f);
        var alpha = _panel.cv!.Alpha;
        // The fade is 0.2 s in; it keeps its alpha here and still ends on its own schedule, before
        // 0.6 s.
        _panel.Animate();
        Assert.Equal(alpha, _panel.cv.Alpha);
        _host.RunFor(0.4f);
        Assert.False(_panel.Object.ActiveSelf);
    }

    [Fact]
    public void DoPop_PulsesBetweenItsScaleAndTheStartEndlessly()
    {
        var pop = _host.World.CreateObject("pop").AddComponent<DoPop>(p => { p.scale = 1.5f; p.duration = 0.5f; });
        // Each leg lasts 0.5 s: up to 1.5, back to 1, then up again, which shows that the pulse
        // repeats.
        _host.RunFor(0.5f);
        Assert.Equal(1.5f, pop.Transform.LocalScale.X, 2);
        _host.RunFor(0.5f);
        Assert.Equal(1f, pop.Transform.LocalScale.X, 2);
        _host.RunFor(0.5f);
        Assert.Equal(1.5f, pop.Transform.LocalScale.X, 2);
    }
}
