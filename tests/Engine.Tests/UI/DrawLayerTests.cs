/*
 * Drives the canvases of three layers through a HeadlessHost and checks the draw lists and where
 * input ends up. The constructor builds the common scene: a camera, a touch listener, a front
 * canvas with a button and a background that covers the screen. xUnit makes a new instance for
 * each test, so the counters start empty. Taps are given in screen pixels and panels in canvas
 * units, two to a pixel here: the button's 400 units reach 200 pixels, so a tap at 100 hits it and
 * one at 800 does not.
 */
using System.Numerics;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.UI;

/// <summary>Background, front and overlay canvases: what each draws, and who gets the pointer and the keys.</summary>
public class DrawLayerTests
{
    /// <summary>Takes the raw pointer and the keys, as a page drawn in the overlay does.</summary>
    private sealed class Page : Component, IPointerHandler, IFocusable
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Local positions come as fractions of the page. The page is 1080 by 960 units, 540 by 480
        /// pixels, so a tap at (270, 100) is logged as 0.50,0.21.
        /// </summary>
        public void OnPointer(in InputEvent e, Vector2 local) => Seen.Add($"{e.Kind} {local.X:0.00},{local.Y:0.00}{(e.Kind == InputKind.Wheel ? " " + e.WheelDelta : "")}");
        public void OnFocus() => Seen.Add("focus");
        public void OnFocusLost() => Seen.Add("focus lost");
        public void OnCharacter(int codePoint) => Seen.Add($"char {(char)codePoint}");
        public void OnKey(Key key, KeyModifiers modifiers) => Seen.Add($"key {key}");
    }

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Receives only presses the UI did not take, so it shows when input got through to the game.
    /// </summary>
    private readonly List<Vector3> _touches = new();
    private int _clicks;

    private Runtime World => _host.World;

    private SceneObject Canvas(DrawLayer layer, string name)
    {
        var canvas = World.CreateObject(name);
        canvas.AddComponent<Canvas>(c => c.Layer = layer);
        canvas.AddComponent<UiRect>(r => r.Fill());
        return canvas;
    }

    /// <summary>
    /// Anchors and pivot at zero make the position the panel's own corner, measured from the
    /// canvas's corner in canvas units.
    /// </summary>
    private SceneObject Panel(SceneObject canvas, string name, Vector2 position, Vector2 size, Color color)
    {
        var panel = World.CreateObject(name, canvas.Transform);
        panel.AddComponent<UiRect>(r => { r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Pivot = Vector2.Zero; r.Position = position; r.Size = size; });
        panel.AddComponent<Image>(i => i.Color = color);
        return panel;
    }

    public DrawLayerTests()
    {
        World.CreateObject("camera").AddComponent<Camera>();
        World.CreateObject("touch").AddComponent<TouchInput>(t => t.Handler = _touches.Add);
        // Made front first, so that only the layer, not the order of making, puts the background behind.
        var front = Canvas(DrawLayer.Front, "front");
        Panel(front, "button", new Vector2(0, 0), new Vector2(1080, 400), Color.White).AddComponent<Button>().OnClick.AddListener(() => _clicks++);
        var background = Canvas(DrawLayer.Background, "background");
        Panel(background, "sky", Vector2.Zero, new Vector2(1080, 1920), new Color(0.3f, 0.2f, 0.8f));
    }

    [Fact]
    public void Each_layer_draws_in_its_own_range_and_the_background_never_takes_the_pointer()
    {
        // Builds the draw lists without running a frame. Each panel gives one entry, told apart by
        // its colour.
        World.Ui.Layout();
        Assert.Equal(new Color(0.3f, 0.2f, 0.8f), Assert.Single(World.Ui.Layer(DrawLayer.Background).ToArray()).Color);
        Assert.Equal(Color.White, Assert.Single(World.Ui.Layer(DrawLayer.Front).ToArray()).Color);
        Assert.Equal(0, World.Ui.Layer(DrawLayer.Overlay).Length);
        Assert.Equal(2, World.Ui.DrawList.Length);

        // Below the button lies only the background: a press there is the game's touch.
        _host.Tap(new Vector2(270, 800));
        Assert.Single(_touches);
        _host.Tap(new Vector2(270, 100));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void While_an_overlay_is_shown_it_alone_takes_the_pointer_and_the_keys()
    {
        var fieldObject = Panel(Canvas(DrawLayer.Front, "form"), "field", new Vector2(0, 1000), new Vector2(1080, 120), Color.White);
        var field = fieldObject.AddComponent<InputField>();
        _host.Click(fieldObject);
        _host.Type("a");

        var overlay = Canvas(DrawLayer.Overlay, "overlay");
        var page = Panel(overlay, "page", Vector2.Zero, new Vector2(1080, 960), Color.Black).AddComponent<Page>();
        _host.Type("b");
        // The field keeps what it had and gets no "b": showing the overlay ended its edit and
        // moved the focus to the page.
        Assert.Equal("a", field.Text);
        Assert.False(field.IsEditing);
        Assert.Same(page, World.Ui.Focused);

        // Over the front button, under the page; then below the page, where the overlay has nothing.
        var input = World.Input;
        // These are queued and handled together in the one step below, so the log also proves
        // their order.
        input.Tap(new Vector2(270, 100));
        input.MovePointer(new Vector2(135, 240));
        input.Wheel(-1);
        input.Tap(new Vector2(270, 800));
        input.KeyPress(Key.Escape);
        _host.Step();
        Assert.Equal(0, _clicks);
        Assert.Empty(_touches);
        // The tap beside the page takes its focus away, but does not reach the game. The Escape
        // that follows gives the page the focus again before the key is delivered.
        Assert.Equal(new[]
        {
            "focus", "char b", "PointerPressed 0.50,0.21", "PointerReleased 0.50,0.21", "PointerMoved 0.25,0.50", "Wheel 0.25,0.50 -1",
            "focus lost", "focus", "key Escape",
        }, page.Seen);

        // Hiding the overlay is enough to give the button and the game their input back.
        overlay.SetActive(false);
        _host.Tap(new Vector2(270, 100));
        _host.Tap(new Vector2(270, 800));
        Assert.Equal(1, _clicks);
        Assert.Single(_touches);
    }

    [Fact]
    public void A_key_no_widget_takes_goes_to_the_enabled_shortcuts_for_it_never_past_a_focused_field_or_an_overlay()
    {
        var pressed = new List<string>();
        // No key is set here, so this relies on Escape being the shortcut's default.
        var escape = World.CreateObject("escape").AddComponent<KeyShortcut>(k => k.OnPressed.AddListener(() => pressed.Add("escape")));
        World.CreateObject("enter").AddComponent<KeyShortcut>(k => { k.Key = Key.Enter; k.OnPressed.AddListener(() => pressed.Add("enter")); });
        _host.Press(Key.Escape);
        _host.Press(Key.Enter);
        Assert.Equal(["escape", "enter"], pressed);

        escape.Object.SetActive(false);
        _host.Press(Key.Escape);
        // Still two: a shortcut on an inactive object does not fire.
        Assert.Equal(2, pressed.Count);
        escape.Object.SetActive(true);

        // A field being edited takes Escape itself (it ends the edit).
        var fieldObject = Panel(Canvas(DrawLayer.Front, "form"), "field", new Vector2(0, 1000), new Vector2(1080, 120), Color.White);
        var field = fieldObject.AddComponent<InputField>();
        _host.Click(fieldObject);
        _host.Press(Key.Escape);
        Assert.False(field.IsEditing);
        Assert.Equal(2, pressed.Count);

        var overlay = Canvas(DrawLayer.Overlay, "overlay");
        // A plain image that cannot take focus. The overlay must hold back the key merely by being
        // shown, even with nothing in it to receive it.
        Panel(overlay, "shade", Vector2.Zero, new Vector2(1080, 1920), Color.Black);
        _host.Press(Key.Escape);
        Assert.Equal(2, pressed.Count);
        overlay.SetActive(false);
        _host.Press(Key.Escape);
        Assert.Equal(3, pressed.Count);
    }
}
