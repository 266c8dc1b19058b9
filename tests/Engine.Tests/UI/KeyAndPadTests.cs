/*
 * Drives a Runtime with simulated keys, pad buttons and stick, and checks where the focus goes,
 * which buttons click and where the aim fires. The constructor builds a camera, a menu canvas and
 * an escape shortcut; a test then adds widgets, queues input and steps the world, because input
 * takes effect in Step. Button callbacks, the touch handler and the shortcut write to _clicks,
 * _touches and _escapes, which the assertions read. xUnit makes a new instance for every test
 * case, so these records start empty.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.UI;

/// <summary>Menus without the pointer: keys and a gamepad move a focus ring over the buttons a press would reach, and press them.</summary>
public class KeyAndPadTests
{
    private const float Frame = 1f / 60f;
    private readonly Runtime _world = new();
    private readonly Transform _canvas;
    private readonly List<string> _clicks = new();
    private readonly List<Vector3> _touches = new();
    private int _escapes;

    public KeyAndPadTests()
    {
        _world.CreateObject("camera").AddComponent<Camera>();
        _canvas = Canvas("menu", 0);
        // No key is named here, yet Escape and Start both raise this shortcut; _escapes counts the
        // presses that no back button took first.
        _world.CreateObject("escape").AddComponent<KeyShortcut>(k => k.OnPressed.AddListener(() => _escapes++));
    }

    private Transform Canvas(string name, int sortOrder)
    {
        var canvas = _world.CreateObject(name);
        canvas.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        canvas.AddComponent<UiRect>(r => r.Fill());
        return canvas.Transform;
    }

    // Reference units; the default 540×960 view is half that.
    private Button Button(Transform parent, string name, Vector2 centre)
    {
        // Both anchors sit on the same corner, so Position is the centre measured from the top
        // left. A centre of (540, 400) lands at (270, 200) on screen, and the 400×160 size becomes
        // 200×80 pixels.
        var obj = _world.CreateObject(name, parent);
        obj.AddComponent<UiRect>(r => { r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Position = centre; r.Size = new Vector2(400, 160); });
        obj.AddComponent<Image>(i => i.Shape = ImageShape.RoundedRectangle);
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    private void Step(float seconds = Frame) => _world.Step(seconds);

    /// <summary>
    /// Queues the key and runs one frame, so the result can be asserted at once. In expressions the
    /// name Key finds this method, which is why the tests write Input.Key.Tab.
    /// </summary>
    private void Key(Key key)
    {
        _world.Input.KeyPress(key);
        Step();
    }

    private void Pad(PadButton button)
    {
        _world.Input.PadPress(button);
        Step();
    }

    private string? FocusedName => (_world.Ui.Focused as Component)?.Object.Name;

    /// <summary>
    /// Lays the UI out first, so the outlines match the state at the time of the call.
    /// </summary>
    private UiDrawItem[] Outlines()
    {
        _world.Ui.Layout();
        return _world.Ui.DrawList.ToArray().Where(i => i.Kind == UiDrawKind.Outline).ToArray();
    }

    [Fact]
    public void Keys_and_the_pad_move_the_focus_among_the_buttons_on_top_and_press_one_only_once_it_has_settled()
    {
        Button(_canvas, "top", new Vector2(540, 300));
        Button(_canvas, "middle", new Vector2(540, 600));
        // Popping in: its group has only just been shown.
        var late = _world.CreateObject("late", _canvas);
        late.AddComponent<UiRect>(r => r.Fill());
        late.AddComponent<CanvasGroup>();
        Button(late.Transform, "popping", new Vector2(540, 900));
        // Under a panel of a canvas on top, which has a button of its own.
        Button(_canvas, "covered", new Vector2(540, 1600));
        // The panel starts at 0.7 of the 1920-unit height, at 1344, so "covered" at 1600 lies
        // beneath it. "on panel" counts its 300 from the panel's own top and ends up at 1644, last
        // in the focus order.
        var panel = _world.CreateObject("panel", Canvas("over", 1));
        panel.AddComponent<UiRect>(r => { r.AnchorMin = new Vector2(0, 0.7f); r.AnchorMax = Vector2.One; r.Size = Vector2.Zero; });
        panel.AddComponent<Image>();
        Button(panel.Transform, "on panel", new Vector2(540, 300));
        Step();

        // The focus goes to what is on top, the button still popping in too; the covered one never.
        var tabs = new List<string?>();
        // Five presses over four reachable buttons also show the wrap from the last one back to
        // the first.
        for (var i = 0; i < 5; i++) { Key(Input.Key.Tab); tabs.Add(FocusedName); }
        Assert.Equal(["top", "middle", "popping", "on panel", "top"], tabs);
        Key(Input.Key.Down);
        Pad(PadButton.Down);
        Assert.Equal("popping", FocusedName);
        // A press goes to it only once it has settled.
        Key(Input.Key.Enter);
        // Enter is handled in the ninth frame, about 0.15 s in, so the settle time has to be
        // longer than that for the press to be refused.
        Assert.Empty(_clicks);
        Pad(PadButton.Down);
        Assert.Equal("on panel", FocusedName);
        Pad(PadButton.Up);
        Pad(PadButton.Up);
        Assert.Equal("middle", FocusedName);

        Step(CanvasGroup.SettleSeconds);
        Key(Input.Key.Down);
        Assert.Equal("popping", FocusedName);
        // The stick points almost straight up, as its y grows downwards. It is held for two frames
        // but moves the focus one step, to "middle"; a move in both frames would have reached
        // "top".
        _world.Input.MoveStick(new Vector2(0.1f, -0.9f));
        Step();
        Step();
        Assert.Equal("middle", FocusedName);
        Assert.Empty(_clicks);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("pad")]
    public void The_focused_button_shows_a_ring_and_is_pressed_by_Enter_Space_or_A(string how)
    {
        var play = Button(_canvas, "play", new Vector2(540, 400));
        Button(_canvas, "shop", new Vector2(540, 800));
        Step();
        Assert.Empty(Outlines());

        Key(Input.Key.Tab);
        var ring = Assert.Single(Outlines());
        var rect = play.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(ring.Rect.X < rect.X && ring.Rect.Y < rect.Y && ring.Rect.X + ring.Rect.Width > rect.X + rect.Width);
        Assert.Equal(ImageShape.RoundedRectangle, ring.Shape);

        // Space comes in as a typed character and not as a key press, so both forms of input have
        // to press the button.
        if (how == "enter") _world.Input.KeyPress(Input.Key.Enter);
        else if (how == "space") _world.Input.Character(' ');
        else _world.Input.PadPress(PadButton.A);
        Step();
        Assert.Equal(["play"], _clicks);
        Assert.Same(play, _world.Ui.Focused);
        Assert.Empty(_touches);

        // The pointer ends it: a button holds the focus for keys only.
        _world.Input.Tap(new Vector2(270, 200));
        // The tap lands on the centre of "play", so it clicks a second time while it clears the
        // focus.
        Step();
        Assert.Equal(["play", "play"], _clicks);
        Assert.Null(_world.Ui.Focused);
        Assert.Empty(Outlines());
    }

    [Fact]
    public void Escape_and_B_press_the_back_button_on_top_and_else_reach_the_shortcut_as_Start_does()
    {
        Button(_canvas, "menu back", new Vector2(540, 1700)).GoesBack = true;
        var panel = _world.CreateObject("shop", Canvas("over", 1));
        panel.AddComponent<UiRect>(r => r.Fill());
        panel.AddComponent<Image>();
        panel.AddComponent<CanvasGroup>();
        Button(panel.Transform, "shop back", new Vector2(540, 1500)).GoesBack = true;
        Button(panel.Transform, "buy", new Vector2(540, 900));

        // Still popping in: nothing on it takes a press yet, and nothing under it.
        Step();
        // The fresh group holds back "shop back" and its panel covers "menu back", so Escape finds
        // no button to press and goes on to the shortcut.
        Key(Input.Key.Escape);
        Assert.Empty(_clicks);
        Assert.Equal(1, _escapes);

        Step(CanvasGroup.SettleSeconds);
        Key(Input.Key.Escape);
        Pad(PadButton.B);
        Assert.Equal(["shop back", "shop back"], _clicks);
        // Start alone takes _escapes from 1 to 2, which shows that the Escape and B presses before
        // it stopped at the button.
        Pad(PadButton.Start);
        Assert.Equal(2, _escapes);

        panel.SetActive(false);
        Key(Input.Key.Escape);
        Assert.Equal(["shop back", "shop back", "menu back"], _clicks);
    }

    /// <summary>
    /// The touch plane passes through a point 10 units along z; reach limits how far from that
    /// point a touch may land.
    /// </summary>
    private TouchInput Touch(float reach) =>
        _world.CreateObject("touch").AddComponent<TouchInput>(t =>
        {
            t.PlanePoint = new Vector3(0, 0, 10);
            t.Reach = reach;
            t.Handler = _touches.Add;
        });

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-0.6f, 0.8f)]
    [InlineData(0.2f, -1f)]
    public void In_play_the_stick_moves_an_aim_mark_that_stays_inside_the_reach_and_A_fires_there(float x, float y)
    {
        const float reach = 2f;
        var touch = Touch(reach);
        Step();
        // The stick has not moved yet, so the aim still rests on PlanePoint.
        Pad(PadButton.A);
        Assert.True(Vector3.Distance(touch.PlanePoint, Assert.Single(_touches)) < 1e-3f);

        _world.Input.MoveStick(new Vector2(x, y));
        // 180 frames hold the stick for 3 s, long enough to bring the mark to the rim: with a
        // reach of 2 the shot has to lie between 1.9 and 2 units out.
        for (var i = 0; i < 180; i++) Step();
        _world.Input.MoveStick(Vector2.Zero);
        Pad(PadButton.A);
        // The offset from the plane point gives both distance and direction; a dot product above
        // 0.95 allows about 18 degrees between the shot and the stick.
        var shot = _touches[1] - touch.PlanePoint;
        Assert.InRange(shot.Length(), 0.95f * reach, reach);
        // Screen y is down, the world's up.
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(shot.X, -shot.Y)), Vector2.Normalize(new Vector2(x, y))) > 0.95f);

        var mark = Outlines().Single(i => i.Shape == ImageShape.Circle);
        // Projects the shot's world point back to the screen, to show that the mark is drawn where
        // A fired.
        var seen = _world.MainCamera!.WorldToScreenPoint(_touches[1], _world.Ui.ScreenSize);
        Assert.Equal(seen.X, mark.Rect.Center.X, 1);
        Assert.Equal(seen.Y, mark.Rect.Center.Y, 1);
        // A player back on the pointer sees no mark.
        _world.Input.Tap(new Vector2(5, 5));
        Step();
        Assert.Empty(Outlines());
    }

    [Fact]
    public void In_play_A_presses_a_button_moved_to_and_the_stick_takes_the_aim_back()
    {
        Touch(2f);
        Button(_canvas, "pause", new Vector2(120, 120));
        Step();
        // Nothing is focused yet: Up gives the focus to the one button there is, and A then goes
        // to it instead of firing the aim.
        Pad(PadButton.Up);
        Pad(PadButton.A);
        Assert.Equal(["pause"], _clicks);
        Assert.Empty(_touches);

        _world.Input.MoveStick(new Vector2(0.5f, 0.5f));
        // One frame of stick movement takes A away from the button, and letting the stick go does
        // not give it back.
        Step();
        _world.Input.MoveStick(Vector2.Zero);
        Pad(PadButton.A);
        Assert.Equal(["pause"], _clicks);
        Assert.Single(_touches);
    }

    [Fact]
    public void The_aim_fires_nothing_where_a_widget_or_a_showing_screen_would_take_the_press()
    {
        Touch(2f);
        var cover = _world.CreateObject("cover", _canvas);
        cover.AddComponent<UiRect>(r => r.Fill());
        // The cover has no button; its image alone is enough to take the press under the aim.
        cover.AddComponent<Image>();
        Step();
        Pad(PadButton.A);
        cover.SetActive(false);
        var showing = _world.CreateObject("showing", _canvas);
        // A small widget anchored in the corner, away from the aim in the middle: what holds the
        // shot back is its group, which has only just been shown.
        showing.AddComponent<UiRect>(r => { r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Size = new Vector2(50, 50); });
        showing.AddComponent<Image>();
        showing.AddComponent<CanvasGroup>();
        Step();
        Pad(PadButton.A);
        Assert.Empty(_touches);
        Assert.Empty(_clicks);
    }
}
