using System.Numerics;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.UI;

/// <summary>What a draw item is; an outline is a line <see cref="UiDrawItem.LineWidth"/> wide along its rectangle's shape.</summary>
public enum UiDrawKind { Image, Label, Model, Outline }

/// <summary>One thing to draw, in viewport pixels, with the opacity of its canvas groups already applied.</summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public RectF Rect;
    public Color Color;
    public Sprite? Sprite;
    public ImageShape Shape;
    /// <summary>For <see cref="UiDrawKind.Outline"/>: the line's width in viewport pixels, inside the rectangle.</summary>
    public float LineWidth;
    public FillMethod FillMethod;
    public float FillAmount;
    public string? Text;
    public float FontSize;
    public TextAlignment Alignment;
    public bool Bold;
    public bool Underline;
    /// <summary>For <see cref="UiDrawKind.Model"/>: the view whose subject the host draws into <see cref="Rect"/>.</summary>
    public ModelView? Model;
    /// <summary>For an edited label: the caret's character index (-1 for none, or while it blinks off) and the selection.</summary>
    public int CaretIndex;
    public int SelectionStart;
    public int SelectionEnd;
}

/// <summary>
/// Lays out every canvas for the viewport, keeps the ordered draw list that the host paints, one range per
/// <see cref="DrawLayer"/>, hit-tests the pointer and dispatches input in the order it came:
/// <list type="bullet">
/// <item>a press on a widget belongs to the UI (a release on the same button clicks it); only a press on no widget
/// becomes a touch for the game;</item>
/// <item>a widget takes a press only once the player can see it: while its canvas group is still showing (a pop-in, a
/// fade) and for the settle time after, the press goes nowhere; a press on no widget goes nowhere while any screen
/// is showing;</item>
/// <item>one focusable widget at a time holds the keyboard focus and gets typed characters and editing keys; Tab
/// moves the focus to the next one in drawing order (Shift+Tab back), a press elsewhere ends it;</item>
/// <item>keys and the gamepad move the focus only among the widgets a press would reach now (on top at their centre,
/// their screen settled); a focused button shows a ring and Enter, Space or A press it, as a press at its centre;
/// Escape or B press the back button on top, else go to the shortcuts (Start too);</item>
/// <item>while a touch input is live, the gamepad's stick moves an aim mark inside its reach and A presses there, as
/// the pointer would;</item>
/// <item>while an overlay canvas is shown, it alone takes the pointer and the keys: nothing under it is pressed,
/// touched or typed into;</item>
/// <item>the topmost widget under the pointer that answers hovering is told when the pointer comes onto it and when it
/// no longer is (moved off, or something laid over it).</item>
/// </list>
/// </summary>
public sealed class UiSystem
{
    private const float CaretBlinkSeconds = 0.5f;
    // Reference units: the ring stands a little outside its button, thick enough to see on any backdrop.
    private const float FocusRingGap = 22f;
    private const float FocusRingWidth = 9f;
    private const float AimMarkSize = 84f;
    private const float AimMarkWidth = 8f;
    private const float AimDotSize = 16f;
    // A stick at rest reads a little off centre; a flick past half its travel moves the focus once, until it rests again.
    private const float StickRest = 0.25f;
    private const float StickPush = 0.5f;
    /// <summary>How far the aim goes in a second with the stick held over, in view widths: across the reach in about a second.</summary>
    private const float AimSpeed = 0.6f;
    // The aim stops just inside the reach, so a press there never falls in the no-tap zone by a rounding.
    private const float AimInside = 0.98f;
    private static readonly int LayerCount = Enum.GetValues<DrawLayer>().Length;

    private readonly Runtime _world;
    private readonly ComponentSet<Canvas> _canvases;
    private readonly ComponentSet<TouchInput> _touchInputs;
    private readonly ComponentSet<KeyShortcut> _shortcuts;
    private readonly List<Canvas> _order = new();
    private readonly List<Hit> _hits = new();
    private readonly List<Hit> _focusOrder = new();
    private readonly int[] _layerStart = new int[LayerCount + 1];
    private UiDrawItem[] _items = new UiDrawItem[256];
    private Button? _pressed;
    private IPointerHandler? _pointerCapture;
    private RectF _pointerCaptureRect;
    private IFocusable? _focused;
    private IHoverHandler? _hovered;
    /// <summary>Where the last pointer event put the pointer; null until one came (a host without a pointer).</summary>
    private Vector2? _pointer;
    private bool _overlayShown;
    private bool _screenShowing;
    private double _layoutTime;
    private Vector2 _stick;
    private bool _stickPushed;
    private TouchInput? _aimTouch;
    private Vector3 _aim;
    private bool _padAiming;

    internal UiSystem(Runtime world)
    {
        _world = world;
        _canvases = world.Sets.Of<Canvas>();
        _touchInputs = world.Sets.Of<TouchInput>();
        _shortcuts = world.Sets.Of<KeyShortcut>();
    }

    /// <summary>The game view in pixels; the host sets it to its letterboxed viewport.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Viewport pixels per reference unit.</summary>
    public float Scale => ScreenSize.X / Canvas.ReferenceSize.X;

    public int DrawCount => _layerStart[LayerCount];

    /// <summary>Everything to draw, layer by layer.</summary>
    public ReadOnlySpan<UiDrawItem> DrawList => _items.AsSpan(0, DrawCount);

    /// <summary>What to draw in one layer: the host paints the background range before the 3D scene, the others after it.</summary>
    public ReadOnlySpan<UiDrawItem> Layer(DrawLayer layer) =>
        _items.AsSpan(_layerStart[(int)layer], _layerStart[(int)layer + 1] - _layerStart[(int)layer]);

    /// <summary>The colour of the ring round the focused button.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.86f, 0.25f);

    /// <summary>Whether an overlay canvas is shown (at the last layout): it takes all input while it is.</summary>
    public bool IsOverlayShown => _overlayShown;

    /// <summary>
    /// A button of the engine's own overlays (an ad's close, a web page's close) was clicked. The engine knows nothing of
    /// how the game answers its buttons; the game listens here to answer these the same way.
    /// </summary>
    public event Action<Button>? OverlayButtonClicked;

    internal void AnswerOverlayClick(Button button)
    {
        if (OverlayButtonClicked is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<Button>)handler)(button); }
            catch (Exception e) { _world.Guard.Report(e, "Overlay click handler", button); }
        }
    }

    /// <summary>The widget holding the keyboard focus, or null.</summary>
    public IFocusable? Focused => _focused is Component { IsEnabledInWorld: true } ? _focused : null;

    /// <summary>Moves the keyboard focus to <paramref name="widget"/> (null: to nothing); the one that had it is told first.</summary>
    public void Focus(IFocusable? widget)
    {
        if (ReferenceEquals(widget, Focused)) return;
        var previous = Focused;
        _focused = widget;
        if (previous is not null)
        {
            try { previous.OnFocusLost(); }
            catch (Exception e) { _world.Guard.Report(e, "Focus lost", previous); }
        }
        // The one that lost the focus may have handed it on meanwhile; then that stands.
        if (widget is null || !ReferenceEquals(_focused, widget)) return;
        try { widget.OnFocus(); }
        catch (Exception e) { _world.Guard.Report(e, "Focus", widget); }
    }

    internal void OnSceneUnloaded()
    {
        _pressed = null;
        _pointerCapture = null;
        _focused = null;
        _aimTouch = null;
        _hovered = null;
    }

    /// <summary>Recomputes every rectangle, the draw list and the hit targets.</summary>
    public void Layout()
    {
        _hits.Clear();
        _focusOrder.Clear();
        SortCanvases();
        var root = new RectF(0, 0, Canvas.ReferenceSize.X, Canvas.ReferenceSize.Y);
        var toScreen = new Mapping(Scale, Scale, 0, 0);
        var count = 0;
        var next = 0;
        _overlayShown = false;
        _screenShowing = false;
        _layoutTime = _world.Clock.UnscaledTime;
        for (var layer = 0; layer < LayerCount; layer++)
        {
            _layerStart[layer] = count;
            while (next < _order.Count && (int)_order[next].Layer == layer)
            {
                var canvas = _order[next++];
                _overlayShown |= canvas.Layer == DrawLayer.Overlay;
                LayoutNode(canvas.Object, canvas.Layer, root, toScreen, 1f, canvas.Layer != DrawLayer.Background, true, ref count);
            }
        }
        // Above everything, in the top layer's range: what they mark is on top where they stand.
        AddFocusRing(ref count);
        AddAimMark(ref count);
        _layerStart[LayerCount] = count;
        // What lies under a pointer at rest changes with the screens too.
        if (_pointer is { } pointer) Hover(pointer);
    }

    private void AddFocusRing(ref int count)
    {
        if (Focused is not Button button || FocusedHit(button) is not { } hit || !Reachable(hit)) return;
        var gap = FocusRingGap * Scale;
        ref var item = ref NextItem(ref count);
        item.Kind = UiDrawKind.Outline;
        item.Rect = new RectF(hit.Rect.X - gap, hit.Rect.Y - gap, hit.Rect.Width + 2 * gap, hit.Rect.Height + 2 * gap);
        item.Shape = hit.Shape;
        item.LineWidth = FocusRingWidth * Scale;
        item.Color = FocusRingColor;
    }

    private void AddAimMark(ref int count)
    {
        if (!_padAiming || !TryAim(out var at)) return;
        ref var ring = ref NextItem(ref count);
        ring.Kind = UiDrawKind.Outline;
        ring.Rect = Around(at, AimMarkSize * Scale);
        ring.Shape = ImageShape.Circle;
        ring.LineWidth = AimMarkWidth * Scale;
        ring.Color = FocusRingColor;
        ref var dot = ref NextItem(ref count);
        dot.Kind = UiDrawKind.Image;
        dot.Rect = Around(at, AimDotSize * Scale);
        dot.Shape = ImageShape.Circle;
        dot.Color = FocusRingColor;
    }

    private static RectF Around(Vector2 centre, float size) => new(centre.X - size / 2, centre.Y - size / 2, size, size);

    private void SortCanvases()
    {
        _order.Clear();
        foreach (var canvas in _canvases) _order.Add(canvas);
        // Insertion sort: stable, allocation-free, and the list is tiny and nearly always sorted.
        for (var i = 1; i < _order.Count; i++)
        {
            var c = _order[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _order[j])) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.Layer != b.Layer ? a.Layer < b.Layer : a.SortOrder < b.SortOrder;

    private void LayoutNode(SceneObject obj, DrawLayer layer, RectF parent, Mapping parentMap, float parentAlpha, bool parentBlocks,
        bool parentSettled, ref int count)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = parent;
        var map = parentMap;
        var alpha = parentAlpha;
        var blocks = parentBlocks;
        var settled = parentSettled;
        Image? image = null;
        Label? label = null;
        Button? button = null;
        IFocusable? focusable = null;
        IPointerHandler? pointer = null;
        IHoverHandler? hover = null;
        ModelView? model = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            switch (component)
            {
                case UiRect r when !r.IsDestroyed:
                    rect = Resolve(r, parent);
                    var pivot = new Vector2(rect.X + rect.Width * r.Pivot.X, rect.Y + rect.Height * r.Pivot.Y);
                    var s = obj.Transform.LocalScale;
                    map = parentMap.Then(new Mapping(s.X, s.Y, pivot.X * (1 - s.X), pivot.Y * (1 - s.Y)));
                    r.ScreenRect = map.Apply(rect);
                    break;
                case CanvasGroup g when g.IsEnabledInWorld:
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    // A group faded out wholly is hidden, not showing: it holds nothing back.
                    if (blocks && alpha > 0f && !g.TakesPresses(_layoutTime))
                    {
                        settled = false;
                        _screenShowing = true;
                    }
                    break;
                case Image im when im.IsEnabledInWorld: image = im; break;
                case Label l when l.IsEnabledInWorld: label = l; break;
                case Button b when b.IsEnabledInWorld: button = b; break;
                case ModelView v when v.IsEnabledInWorld: model = v; break;
            }
            if (!component.IsEnabledInWorld) continue;
            // A widget's own key handler (an ad's Escape) comes before the button it may also be.
            if (component is IFocusable f && focusable is null or Button) focusable = f;
            if (component is IPointerHandler p) pointer ??= p;
            if (component is IHoverHandler h) hover ??= h;
        }

        var screenRect = map.Apply(rect);
        if (image is not null)
        {
            ref var item = ref NextItem(ref count);
            item.Kind = UiDrawKind.Image;
            item.Rect = screenRect;
            var tint = button is { IsPressed: true } ? 0.85f : 1f;
            item.Color = new Color(image.Color.R * tint, image.Color.G * tint, image.Color.B * tint, image.Color.A * alpha);
            item.Sprite = image.Sprite;
            item.Shape = image.Shape;
            item.FillMethod = image.FillMethod;
            item.FillAmount = Math.Clamp(image.FillAmount, 0f, 1f);
            item.Text = null;
            if (image.RaycastTarget && blocks && alpha > 0f)
            {
                var hit = new Hit(screenRect, obj, layer, settled, button, focusable, pointer, image.Shape, hover);
                _hits.Add(hit);
                if (focusable is not null) _focusOrder.Add(hit);
            }
        }
        if (label is not null && (label.Text.Length > 0 || label.CaretIndex >= 0))
        {
            ref var item = ref NextItem(ref count);
            item.Kind = UiDrawKind.Label;
            item.Rect = screenRect;
            item.Color = label.Color.WithAlpha(label.Color.A * alpha);
            item.Sprite = null;
            item.Text = label.Text;
            item.FontSize = label.FontSize * map.ScaleY;
            item.Alignment = label.Alignment;
            item.Bold = label.Bold;
            item.Underline = label.Underline;
            item.CaretIndex = CaretShown() ? label.CaretIndex : -1;
            item.SelectionStart = label.SelectionStart;
            item.SelectionEnd = label.SelectionEnd;
        }
        // Above the widget's own image and text, below its children.
        if (model is not null && alpha > 0f)
        {
            ref var item = ref NextItem(ref count);
            item.Kind = UiDrawKind.Model;
            item.Rect = screenRect;
            item.Color = Color.White.WithAlpha(alpha);
            item.Model = model;
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) LayoutNode(t.GetChild(i).Object, layer, rect, map, alpha, blocks, settled, ref count);
    }

    // The caret blinks on real time, so it blinks on while the game is paused.
    private bool CaretShown() => _world.Clock.UnscaledTime % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;

    private ref UiDrawItem NextItem(ref int count)
    {
        if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[count++];
        item = default;
        item.CaretIndex = -1;
        return ref item;
    }

    private static RectF Resolve(UiRect r, RectF parent)
    {
        var minX = parent.X + parent.Width * r.AnchorMin.X;
        var minY = parent.Y + parent.Height * r.AnchorMin.Y;
        var maxX = parent.X + parent.Width * r.AnchorMax.X;
        var maxY = parent.Y + parent.Height * r.AnchorMax.Y;
        var width = maxX - minX + r.Size.X;
        var height = maxY - minY + r.Size.Y;
        var pivotX = minX + (maxX - minX) * r.Pivot.X + r.Position.X;
        var pivotY = minY + (maxY - minY) * r.Pivot.Y + r.Position.Y;
        return new RectF(pivotX - width * r.Pivot.X, pivotY - height * r.Pivot.Y, width, height);
    }

    /// <summary>The topmost widget that takes the pointer at a viewport point, or null. While an overlay is shown, only its widgets do.</summary>
    public SceneObject? HitTest(Vector2 point) => TopHit(point)?.Object;

    /// <summary>Whether a press at a viewport point would reach something now: a widget fully shown, or the game.</summary>
    public bool TakesPressAt(Vector2 point) => TopHit(point) is { } hit ? hit.Settled : !_screenShowing;

    private Hit? TopHit(Vector2 point)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            if (_overlayShown && hit.Layer != DrawLayer.Overlay) break;
            if (hit.Rect.Contains(point) && hit.Object.ActiveInHierarchy) return hit;
        }
        return null;
    }

    internal void DispatchInput(InputQueue input)
    {
        var laidOut = false;
        while (input.TryDequeue(out var e))
        {
            if (!laidOut) { Layout(); laidOut = true; }
            if (_overlayShown) KeepFocusInOverlay();
            if (e.IsPointer)
            {
                _pointer = e.Position;
                Hover(e.Position);
            }
            switch (e.Kind)
            {
                case InputKind.PointerPressed: Press(e); break;
                case InputKind.PointerReleased: Release(e); break;
                case InputKind.PointerMoved or InputKind.Wheel: Pointer(_pointerCapture is null ? TopHit(e.Position) : null, e); break;
                case InputKind.Character: Character(e.Character); break;
                case InputKind.Key: Key(e); break;
                case InputKind.PadButton: Pad(e.Pad); break;
                case InputKind.PadStick: Stick(e.Position); break;
            }
        }
        if (_stick.Length() < StickRest) return;
        if (!laidOut) Layout();
        Aim(_world.Clock.UnscaledDeltaTime);
    }

    private void Press(in InputEvent e, bool byPointer = true)
    {
        var hit = TopHit(e.Position);
        if (byPointer) _padAiming = false;
        if (hit is not { } h)
        {
            if (_screenShowing) return;
            if (byPointer) Focus(null);
            if (!_overlayShown) Touch(e.Position);
            return;
        }
        // Still showing: the player aimed at what was there before.
        if (!h.Settled) return;
        // A press anywhere but on a focusable widget ends the edit; a button holds the focus for keys only.
        if (byPointer) Focus(h.Focusable is Button ? null : h.Focusable);
        if (h.Button is { Interactable: true } b) { b.IsPressed = true; _pressed = b; }
        if (h.Pointer is { } pointer)
        {
            _pointerCapture = pointer;
            _pointerCaptureRect = h.Rect;
            Deliver(pointer, h.Rect, e);
        }
    }

    private void Release(in InputEvent e)
    {
        var hit = TopHit(e.Position);
        if (_pointerCapture is { } captured)
        {
            _pointerCapture = null;
            if (captured is Component { IsEnabledInWorld: true }) Deliver(captured, _pointerCaptureRect, e);
        }
        if (_pressed is not { } pressed) return;
        pressed.IsPressed = false;
        _pressed = null;
        if (hit is { Settled: true } h && h.Button == pressed && pressed.Interactable && pressed.IsEnabledInWorld)
            pressed.OnClick.Invoke(_world.Guard, "Click handler", pressed);
    }

    /// <summary>A move or the wheel: to the widget that holds the pointer since a press, else to the one under it.</summary>
    private void Pointer(Hit? under, in InputEvent e)
    {
        if (_pointerCapture is { } captured)
        {
            if (captured is Component { IsEnabledInWorld: true }) Deliver(captured, _pointerCaptureRect, e);
            return;
        }
        if (under is { Pointer: { } pointer } h) Deliver(pointer, h.Rect, e);
    }

    /// <summary>Tells the widget that answered hovering when the pointer leaves it, and the one now under it.</summary>
    private void Hover(Vector2 point)
    {
        var under = TopHit(point)?.Hover;
        if (ReferenceEquals(under, _hovered)) return;
        var left = _hovered;
        _hovered = under;
        if (left is Component { IsEnabledInWorld: true }) TellHover(left, false);
        if (under is not null) TellHover(under, true);
    }

    private void TellHover(IHoverHandler handler, bool over)
    {
        try { handler.OnHover(over); }
        catch (Exception e) { _world.Guard.Report(e, "Hover handler", handler); }
    }

    private void Deliver(IPointerHandler handler, RectF rect, in InputEvent e)
    {
        var local = new Vector2(
            rect.Width > 0 ? (e.Position.X - rect.X) / rect.Width : 0f,
            rect.Height > 0 ? (e.Position.Y - rect.Y) / rect.Height : 0f);
        try { handler.OnPointer(e, local); }
        catch (Exception ex) { _world.Guard.Report(ex, "Pointer handler", handler); }
    }

    private void Key(in InputEvent e)
    {
        var backwards = (e.Modifiers & KeyModifiers.Shift) != 0;
        if (Focused is { } focused and not Button)
        {
            if (e.Key == Input.Key.Tab && !focused.TakesTab) MoveFocus(backwards);
            else
            {
                try { focused.OnKey(e.Key, e.Modifiers); }
                catch (Exception ex) { _world.Guard.Report(ex, "Key handler", focused); }
            }
            return;
        }
        // Nobody is typing: keys move the focus among the buttons, press them, go back, or are a shortcut's.
        switch (e.Key)
        {
            case Input.Key.Tab: MoveFocus(backwards); break;
            case Input.Key.Up: MoveFocusToward(-Vector2.UnitY); break;
            case Input.Key.Down: MoveFocusToward(Vector2.UnitY); break;
            case Input.Key.Left: MoveFocusToward(-Vector2.UnitX); break;
            case Input.Key.Right: MoveFocusToward(Vector2.UnitX); break;
            case Input.Key.Enter when Focused is Button: PressFocused(); break;
            case Input.Key.Escape: Back(); break;
            default: Shortcut(e.Key); break;
        }
    }

    private void Pad(PadButton button)
    {
        switch (button)
        {
            case PadButton.Up: MoveFocusToward(-Vector2.UnitY); break;
            case PadButton.Down: MoveFocusToward(Vector2.UnitY); break;
            case PadButton.Left: MoveFocusToward(-Vector2.UnitX); break;
            case PadButton.Right: MoveFocusToward(Vector2.UnitX); break;
            case PadButton.A when Focused is Button: PressFocused(); break;
            case PadButton.A: Fire(); break;
            case PadButton.B: Back(); break;
            case PadButton.Start: Shortcut(Input.Key.Escape); break;
        }
    }

    /// <summary>A key nobody is typing into is a shortcut's, unless an overlay has the keys.</summary>
    private void Shortcut(Key key)
    {
        if (_overlayShown) return;
        foreach (var shortcut in _shortcuts)
            if (shortcut.Key == key) shortcut.OnPressed.Invoke(_world.Guard, "Key shortcut", shortcut);
    }

    /// <summary>Escape or B: the back button of what is on top, else the Escape shortcut (a pause).</summary>
    private void Back()
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            if (_hits[i].Button is not { GoesBack: true } || !Reachable(_hits[i])) continue;
            PressAtCentre(_hits[i]);
            return;
        }
        Shortcut(Input.Key.Escape);
    }

    private void PressFocused()
    {
        if (Focused is Button button && FocusedHit(button) is { } hit && Reachable(hit)) PressAtCentre(hit);
    }

    /// <summary>A press and release at a widget's centre, through the pointer's path: its handlers and rules all hold.</summary>
    private void PressAtCentre(in Hit hit)
    {
        var centre = hit.Rect.Center;
        Press(new InputEvent(InputKind.PointerPressed, centre), byPointer: false);
        Release(new InputEvent(InputKind.PointerReleased, centre));
    }

    private Hit? FocusedHit(IFocusable widget)
    {
        foreach (var hit in _focusOrder)
            if (ReferenceEquals(hit.Focusable, widget)) return hit;
        return null;
    }

    /// <summary>Whether a press at the widget's centre would reach it now: on top there, and its screen settled.</summary>
    private bool Reachable(in Hit hit) => TopHit(hit.Rect.Center) is { Settled: true } top && top.Object == hit.Object;

    /// <summary>
    /// Whether the focus may move to the widget: on top at its centre, settled or not. A quick typist tabs through a form
    /// while its fields pop in; what the focus lands on takes a key press only once it has settled (<see cref="Reachable"/>).
    /// </summary>
    private bool OnTop(in Hit hit) => TopHit(hit.Rect.Center) is { } top && top.Object == hit.Object;

    private void Stick(Vector2 deflection)
    {
        _stick = deflection;
        var length = deflection.Length();
        if (length < StickRest) _stickPushed = false;
        // While it aims, the stick moves the mark instead, frame by frame.
        if (_stickPushed || length < StickPush || TryAim(out _)) return;
        _stickPushed = true;
        MoveFocusToward(MathF.Abs(deflection.X) > MathF.Abs(deflection.Y)
            ? new Vector2(MathF.Sign(deflection.X), 0)
            : new Vector2(0, MathF.Sign(deflection.Y)));
    }

    /// <summary>Moves the aim with the stick for one frame, across the view and kept inside the reach.</summary>
    private void Aim(float seconds)
    {
        if (!TryAim(out var at) || _aimTouch is not { } touch || _world.MainCamera is not { } camera) return;
        _padAiming = true;
        // The stick aims: A shoots again, not the button last moved to.
        if (Focused is Button) Focus(null);
        at += _stick * (AimSpeed * ScreenSize.X * seconds);
        if (!camera.ScreenPointOnPlane(at, ScreenSize, touch.PlanePoint, touch.PlaneNormal, out var world)) return;
        var offset = world - touch.PlanePoint;
        var reach = touch.Reach * AimInside;
        if (offset.LengthSquared() > reach * reach) offset *= reach / offset.Length();
        _aim = touch.PlanePoint + offset;
    }

    /// <summary>A: a press at the aim mark, as the pointer's would be.</summary>
    private void Fire()
    {
        if (!TryAim(out var at)) return;
        _padAiming = true;
        Press(new InputEvent(InputKind.PointerPressed, at), byPointer: false);
        Release(new InputEvent(InputKind.PointerReleased, at));
    }

    /// <summary>
    /// Where the aim stands on the view, while a press there would be a touch of a live touch input; a touch input new
    /// to the aim starts it at its plane's centre.
    /// </summary>
    private bool TryAim(out Vector2 at)
    {
        at = default;
        if (_overlayShown || _screenShowing || _world.MainCamera is not { } camera) return false;
        TouchInput? live = null;
        foreach (var touch in _touchInputs)
            if (touch.Handler is not null) { live = touch; break; }
        if (live is null) return false;
        if (!ReferenceEquals(live, _aimTouch))
        {
            _aimTouch = live;
            _aim = live.PlanePoint;
        }
        var screen = camera.WorldToScreenPoint(_aim, ScreenSize);
        at = new Vector2(screen.X, screen.Y);
        return screen.Z > 0f && TopHit(at) is null;
    }

    private void Character(int codePoint)
    {
        if (Focused is Button)
        {
            if (codePoint == ' ') PressFocused();
            return;
        }
        if (Focused is not { } focused) return;
        try { focused.OnCharacter(codePoint); }
        catch (Exception e) { _world.Guard.Report(e, "Character handler", focused); }
    }

    /// <summary>Tab: the next focusable widget in drawing order among those on top, wrapping round.</summary>
    private void MoveFocus(bool backwards)
    {
        var candidates = 0;
        var current = -1;
        for (var i = 0; i < _focusOrder.Count; i++)
        {
            if (!OnTop(_focusOrder[i])) continue;
            if (ReferenceEquals(_focusOrder[i].Focusable, Focused)) current = candidates;
            candidates++;
        }
        if (candidates == 0) return;
        var target = current < 0 ? (backwards ? candidates - 1 : 0) : (current + (backwards ? candidates - 1 : 1)) % candidates;
        for (var i = 0; i < _focusOrder.Count; i++)
        {
            if (!OnTop(_focusOrder[i])) continue;
            if (target-- == 0) { Focus(_focusOrder[i].Focusable); return; }
        }
    }

    /// <summary>
    /// An arrow or the d-pad: the nearest reachable widget that way, a step across counting double, so a column's
    /// next item wins over one beside it. With nothing focused, the first one.
    /// </summary>
    private void MoveFocusToward(Vector2 direction)
    {
        if (Focused is not { } focused || FocusedHit(focused) is not { } from)
        {
            MoveFocus(backwards: false);
            return;
        }
        IFocusable? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var hit in _focusOrder)
        {
            if (ReferenceEquals(hit.Focusable, focused) || !OnTop(hit)) continue;
            var d = hit.Rect.Center - from.Rect.Center;
            var along = Vector2.Dot(d, direction);
            if (along < 1f) continue;
            var score = along + 2f * MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (score < bestScore) { bestScore = score; best = hit.Focusable; }
        }
        if (best is not null) Focus(best);
    }

    /// <summary>While an overlay is shown, keys go to a widget of it: the first focusable one, unless one already has the focus.</summary>
    private void KeepFocusInOverlay()
    {
        if (Focused is { } f && InOverlay(f)) return;
        for (var i = 0; i < _focusOrder.Count; i++)
            if (_focusOrder[i].Layer == DrawLayer.Overlay) { Focus(_focusOrder[i].Focusable); return; }
        Focus(null);
    }

    private bool InOverlay(IFocusable widget)
    {
        for (var i = 0; i < _focusOrder.Count; i++)
            if (ReferenceEquals(_focusOrder[i].Focusable, widget)) return _focusOrder[i].Layer == DrawLayer.Overlay;
        return false;
    }

    private void Touch(Vector2 point)
    {
        var camera = _world.MainCamera;
        if (camera is null) return;
        foreach (var touch in _touchInputs)
        {
            if (touch.Handler is not { } handler) continue;
            if (!touch.TryTouchPoint(camera, point, ScreenSize, out var world))
            {
                if (touch.Missed is not { } missed) continue;
                try { missed(point); }
                catch (Exception e) { _world.Guard.Report(e, "Missed touch handler", touch); }
                continue;
            }
            try { handler(world); }
            catch (Exception e) { _world.Guard.Report(e, "Touch handler", touch); }
        }
    }

    private readonly record struct Hit(RectF Rect, SceneObject Object, DrawLayer Layer, bool Settled, Button? Button, IFocusable? Focusable,
        IPointerHandler? Pointer, ImageShape Shape, IHoverHandler? Hover);

    /// <summary>An axis-aligned scale and offset from a widget's space to viewport pixels.</summary>
    private readonly record struct Mapping(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
    {
        /// <summary>This mapping after <paramref name="inner"/>: points go through inner first.</summary>
        public Mapping Then(Mapping inner) =>
            new(ScaleX * inner.ScaleX, ScaleY * inner.ScaleY, ScaleX * inner.OffsetX + OffsetX, ScaleY * inner.OffsetY + OffsetY);

        public RectF Apply(RectF r) => new(r.X * ScaleX + OffsetX, r.Y * ScaleY + OffsetY, r.Width * ScaleX, r.Height * ScaleY);
    }
}
