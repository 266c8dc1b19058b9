using System.Numerics;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.UI;

public enum UiDrawKind { Image, Label, Model }

/// <summary>One thing to draw, in viewport pixels, with the opacity of its canvas groups already applied.</summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public RectF Rect;
    public Color Color;
    public Sprite? Sprite;
    public ImageShape Shape;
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
/// <item>while an overlay canvas is shown, it alone takes the pointer and the keys: nothing under it is pressed,
/// touched or typed into;</item>
/// <item>the topmost widget under the pointer that answers hovering is told when the pointer comes onto it and when it
/// no longer is (moved off, or something laid over it).</item>
/// </list>
/// </summary>
public sealed class UiSystem
{
    private const float CaretBlinkSeconds = 0.5f;
    private static readonly int LayerCount = Enum.GetValues<DrawLayer>().Length;

    private readonly Runtime _world;
    private readonly ComponentSet<Canvas> _canvases;
    private readonly ComponentSet<TouchInput> _touchInputs;
    private readonly ComponentSet<KeyShortcut> _shortcuts;
    private readonly List<Canvas> _order = new();
    private readonly List<Hit> _hits = new();
    private readonly List<Focusable> _focusOrder = new();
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
        _layerStart[LayerCount] = count;
        // What lies under a pointer at rest changes with the screens too.
        if (_pointer is { } pointer) Hover(pointer);
    }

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
            if (component is IFocusable f) focusable ??= f;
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
                _hits.Add(new Hit(screenRect, obj, layer, settled, button, focusable, pointer, hover));
                if (focusable is not null) _focusOrder.Add(new Focusable(focusable, layer));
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
            }
        }
    }

    private void Press(in InputEvent e)
    {
        var hit = TopHit(e.Position);
        if (hit is not { } h)
        {
            if (_screenShowing) return;
            Focus(null);
            if (!_overlayShown) Touch(e.Position);
            return;
        }
        // Still showing: the player aimed at what was there before.
        if (!h.Settled) return;
        // A press anywhere but on a focusable widget ends the edit.
        Focus(h.Focusable);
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
        if (e.Key == Input.Key.Tab && Focused is not { TakesTab: true })
        {
            MoveFocus(backwards: (e.Modifiers & KeyModifiers.Shift) != 0);
            return;
        }
        if (Focused is not { } focused)
        {
            // A key nobody is typing into is a shortcut's, unless an overlay has the keys.
            if (_overlayShown) return;
            foreach (var shortcut in _shortcuts)
                if (shortcut.Key == e.Key) shortcut.OnPressed.Invoke(_world.Guard, "Key shortcut", shortcut);
            return;
        }
        try { focused.OnKey(e.Key, e.Modifiers); }
        catch (Exception ex) { _world.Guard.Report(ex, "Key handler", focused); }
    }

    private void Character(int codePoint)
    {
        if (Focused is not { } focused) return;
        try { focused.OnCharacter(codePoint); }
        catch (Exception e) { _world.Guard.Report(e, "Character handler", focused); }
    }

    /// <summary>Tab: the next focusable widget in drawing order among those that take input now, wrapping round.</summary>
    private void MoveFocus(bool backwards)
    {
        var candidates = 0;
        var current = -1;
        for (var i = 0; i < _focusOrder.Count; i++)
        {
            if (!TakesInput(_focusOrder[i].Layer)) continue;
            if (ReferenceEquals(_focusOrder[i].Widget, Focused)) current = candidates;
            candidates++;
        }
        if (candidates == 0) return;
        var target = current < 0 ? (backwards ? candidates - 1 : 0) : (current + (backwards ? candidates - 1 : 1)) % candidates;
        for (var i = 0; i < _focusOrder.Count; i++)
        {
            if (!TakesInput(_focusOrder[i].Layer)) continue;
            if (target-- == 0) { Focus(_focusOrder[i].Widget); return; }
        }
    }

    private bool TakesInput(DrawLayer layer) => !_overlayShown || layer == DrawLayer.Overlay;

    /// <summary>While an overlay is shown, keys go to a widget of it: the first focusable one, unless one already has the focus.</summary>
    private void KeepFocusInOverlay()
    {
        if (Focused is { } f && InOverlay(f)) return;
        for (var i = 0; i < _focusOrder.Count; i++)
            if (_focusOrder[i].Layer == DrawLayer.Overlay) { Focus(_focusOrder[i].Widget); return; }
        Focus(null);
    }

    private bool InOverlay(IFocusable widget)
    {
        for (var i = 0; i < _focusOrder.Count; i++)
            if (ReferenceEquals(_focusOrder[i].Widget, widget)) return _focusOrder[i].Layer == DrawLayer.Overlay;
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
        IPointerHandler? Pointer, IHoverHandler? Hover);

    private readonly record struct Focusable(IFocusable Widget, DrawLayer Layer);

    /// <summary>An axis-aligned scale and offset from a widget's space to viewport pixels.</summary>
    private readonly record struct Mapping(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
    {
        /// <summary>This mapping after <paramref name="inner"/>: points go through inner first.</summary>
        public Mapping Then(Mapping inner) =>
            new(ScaleX * inner.ScaleX, ScaleY * inner.ScaleY, ScaleX * inner.OffsetX + OffsetX, ScaleY * inner.OffsetY + OffsetY);

        public RectF Apply(RectF r) => new(r.X * ScaleX + OffsetX, r.Y * ScaleY + OffsetY, r.Width * ScaleX, r.Height * ScaleY);
    }
}
