/*
 * Checks how pointer input is shared out between UI widgets and the touch plane behind them. The
 * constructor sets up a camera, a TouchInput and one button in the middle of the view. A test
 * queues presses, releases or moves in screen pixels and steps the world; a press on the button
 * may raise _clicks, while one that no widget takes is cast onto the plane and lands in _touches.
 * Most checks read both records, since a press must not count in the two places at once.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.UI;

public class PointerTests
{
    private readonly Runtime _world = new();
    private readonly List<Vector3> _touches = new();
    private readonly TouchInput _touch;
    private readonly SceneObject _button;
    private int _clicks;

    public PointerTests()
    {
        _world.CreateObject("camera").AddComponent<Camera>();
        // The plane point lies 10 units in front of the camera. With no reach set here, a touch
        // far below the centre still counts.
        _touch = _world.CreateObject("touch").AddComponent<TouchInput>(t => { t.PlanePoint = new Vector3(0, 0, 10); t.Handler = _touches.Add; });
        var canvas = _world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Fill());
        _button = _world.CreateObject("button", canvas.Transform);
        _button.AddComponent<UiRect>(r => { r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Position = new Vector2(540, 960); r.Size = new Vector2(400, 200); });
        _button.AddComponent<Image>();
        _button.AddComponent<Button>().OnClick.AddListener(() => _clicks++);
    }

    // The default viewport is 540×960: half the reference size, so the button spans x 170..370, y 430..530.
    [Fact]
    public void PressAndReleaseWithinOneFrameClick_AndNeverBecomeATouch()
    {
        // Tap queues a press and a release together, and neither is handled until Step, so the
        // button has to notice a click that began and ended between two frames.
        _world.Input.Tap(new Vector2(270, 480));
        _world.Step(0.016f);
        Assert.Equal(1, _clicks);
        Assert.Empty(_touches);
    }

    [Fact]
    public void AReleaseOutsideThePressedButtonDoesNotClick()
    {
        _world.Input.Press(new Vector2(270, 480));
        // The press belongs to the button it began on, so a release over empty space neither
        // clicks nor turns into a touch.
        _world.Input.Release(new Vector2(10, 10));
        _world.Step(0.016f);
        Assert.Equal(0, _clicks);
        Assert.Empty(_touches);
    }

    [Fact]
    public void APressOnNoWidgetBecomesATouchOnTheTouchPlane()
    {
        // The point is on the centre column, hence X 0, and below the button, whose lower edge is
        // at 530. Screen y grows downwards and world y upwards, hence the negative Y.
        _world.Input.Tap(new Vector2(270, 800));
        _world.Step(0.016f);
        var touch = Assert.Single(_touches);
        Assert.Equal(10f, touch.Z, 4);
        Assert.Equal(0f, touch.X, 4);
        Assert.True(touch.Y < 0);
    }

    [Fact]
    public void TheTouchPlaneStaysPutWhileTheCameraMoves()
    {
        var camera = _world.MainCamera!.Transform;
        camera.Position = new Vector3(0, 2, -5);
        // The camera now looks down at the plane point at a slant. Z stays 10 because the plane
        // does not turn with the camera, and projecting the touch back has to give the tapped
        // pixel again.
        camera.Rotation = MathUtil.LookRotation(new Vector3(0, 0, 10) - camera.Position, Vector3.UnitY);
        _world.Input.Tap(new Vector2(400, 800));
        _world.Step(0.016f);
        var touch = Assert.Single(_touches);
        Assert.Equal(10f, touch.Z, 4);
        var seen = _world.MainCamera!.WorldToScreenPoint(touch, _world.Ui.ScreenSize);
        Assert.Equal(400f, seen.X, 2);
        Assert.Equal(800f, seen.Y, 2);
    }

    // The view's half-height at the plane is tan(30°)·10 = 5.77 units; y 800 lies 3.85 units below the centre.
    [Theory]
    [InlineData(4f, true)]
    [InlineData(3.7f, false)]
    public void PressesBeyondTheReachLieInTheNoTapZone_AndAreToldAsMissed(float reach, bool fires)
    {
        var missed = new List<Vector2>();
        // The touch is 3.85 units from the plane point: within a reach of 4 it fires, beyond 3.7
        // it goes to Missed, which gets the screen position and not a world point.
        _touch.Reach = reach;
        _touch.Missed = missed.Add;
        _world.Input.Tap(new Vector2(270, 800));
        _world.Step(0.016f);
        Assert.Equal(fires ? 1 : 0, _touches.Count);
        Assert.Equal(fires ? [] : [new Vector2(270, 800)], missed);
    }

    /// <summary>The pointer resting on a widget: told once as it comes on, once as it goes off or is covered, never while away.</summary>
    [Fact]
    public void AHoveredWidgetIsToldWhenThePointerComesAndGoes()
    {
        var hover = _button.AddComponent<HoverLog>();
        // Traced: outside tells nothing, (270, 480) tells true, (300, 500) is still inside and
        // tells nothing, (10, 10) tells false, and the return tells true.
        foreach (var (x, y) in new[] { (10f, 10f), (270f, 480f), (300f, 500f), (10f, 10f), (270f, 480f) })
        {
            _world.Input.MovePointer(new Vector2(x, y));
            _world.Step(0.016f);
        }
        Assert.Equal([true, false, true], hover.Told);

        // A panel laid over it, the pointer still: the widget is no longer under it.
        var cover = _world.CreateObject("cover");
        cover.AddComponent<Canvas>(c => c.SortOrder = 1);
        cover.AddComponent<UiRect>(r => r.Fill());
        cover.AddComponent<Image>();
        // Layout alone, without a frame or a pointer move, is enough for the widget to learn that
        // it has been covered.
        _world.Ui.Layout();
        Assert.Equal([true, false, true, false], hover.Told);
        cover.Destroy();
        _world.Step(0.016f);
        _world.Ui.Layout();
        Assert.Equal([true, false, true, false, true], hover.Told);
        Assert.Equal(0, _clicks);
        Assert.Empty(_touches);
    }

    /// <summary>
    /// Records the hover calls in order, so a repeated or missing call shows up in the list. It
    /// sits on the button's own object, beside the Button component.
    /// </summary>
    private sealed class HoverLog : Component, IHoverHandler
    {
        public List<bool> Told { get; } = new();

        protected override bool WantsUpdate => false;

        public void OnHover(bool over) => Told.Add(over);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("transparent group")]
    [InlineData("group not blocking")]
    public void HiddenWidgetsDoNotTakeThePointer(string how)
    {
        // In all three states the tap passes through to the touch plane in the very first frame,
        // so such a group does not make presses wait for the settle time either.
        var group = _button.AddComponent<CanvasGroup>();
        switch (how)
        {
            case "inactive": _button.SetActive(false); break;
            case "transparent group": group.Alpha = 0; break;
            default: group.BlocksRaycasts = false; break;
        }
        _world.Input.Tap(new Vector2(270, 480));
        _world.Step(0.016f);
        Assert.Equal(0, _clicks);
        Assert.Single(_touches);
    }

    /// <summary>
    /// The screen's group is on its way in (not yet interactable, or still fading): a press on its button clicks
    /// nothing and a press beside it fires nothing, then as long again once it is fully shown, for the settle time.
    /// </summary>
    [Theory]
    [InlineData("popping in")]
    [InlineData("fading in")]
    public void WhileAScreenShowsAndForTheSettleTimeAfter_APressGoesNowhere(string how)
    {
        const float Frame = 0.01f;
        var group = _button.AddComponent<CanvasGroup>();
        Shown(false);
        for (var t = 0f; t < 0.5f; t += Frame) TapButtonAndBeside();
        Assert.Equal((0, 0), (_clicks, _touches.Count));

        Shown(true);
        // Taps until about two frames before the settle time ends. The longer step then crosses
        // the end without a tap, which keeps float rounding in the loop from deciding the result.
        for (var t = Frame; t < CanvasGroup.SettleSeconds - Frame; t += Frame) TapButtonAndBeside();
        Assert.Equal((0, 0), (_clicks, _touches.Count));
        _world.Step(2 * Frame);
        TapButtonAndBeside();
        // Exactly one click and one touch: the presses held back earlier were dropped, not kept
        // for later.
        Assert.Equal((1, 1), (_clicks, _touches.Count));

        void Shown(bool shown)
        {
            // The fade uses 0.6 and not 0, because a fully transparent group would let the pointer
            // through to the plane.
            if (how == "popping in") group.Interactable = shown;
            else group.Alpha = shown ? 1f : 0.6f;
        }

        void TapButtonAndBeside()
        {
            _world.Input.Tap(new Vector2(270, 480));
            _world.Input.Tap(new Vector2(270, 800));
            _world.Step(Frame);
        }
    }

    /// <summary>Only a screen's showing holds presses back: a button's own answer to a press (a punch) does not.</summary>
    [Fact]
    public void AButtonsOwnPunchDoesNotMakeTheNextPressWait()
    {
        _button.AddComponent<CanvasGroup>();
        // Lets the group settle first, so that a lost click could come from the punch alone.
        _world.Step(CanvasGroup.SettleSeconds);
        _button.GetComponent<Button>()!.OnClick.AddListener(() => _world.Tweens.PunchScale(_button.Transform, new Vector3(0.2f), 0.3f, 6, 1f));
        // The three taps fall within 0.05 s while the punch lasts 0.3 s, so the second and third
        // hit a button that is still changing its scale.
        for (var i = 0; i < 3; i++)
        {
            _world.Input.Tap(new Vector2(270, 480));
            _world.Step(0.016f);
        }
        Assert.Equal(3, _clicks);
    }

    [Fact]
    public void ScaleShrinksAWidgetAboutItsPivotAndGroupsMultiplyOpacity()
    {
        _button.Transform.LocalScale = new Vector3(0.5f);
        _button.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        _button.GetComponent<Image>()!.Color = Color.White.WithAlpha(0.5f);
        _world.Ui.Layout();

        var item = Assert.Single(_world.Ui.DrawList.ToArray());
        // The 200×100 pixel button halves to 100×50 around its centre (270, 480), which puts its
        // corner at (220, 455). Opacity is 0.5 from the group times 0.5 from the image.
        Assert.Equal(new RectF(220, 455, 100, 50), item.Rect);
        Assert.Equal(0.25f, item.Color.A, 4);
        // x 180 was inside the full-size button, which began at 170, but is outside the shrunken
        // one, so the hit area follows the scale.
        Assert.Null(_world.Ui.HitTest(new Vector2(180, 480)));
        Assert.Equal(_button, _world.Ui.HitTest(new Vector2(270, 480)));
    }
}
