using System.Numerics;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.UI;

public enum UiDrawKind { Image, Label }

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
}

/// <summary>
/// Lays out every canvas for the viewport, keeps the ordered draw list that the host paints, hit-tests the
/// pointer and dispatches it: a press on a widget belongs to the UI; only a press on no widget becomes a
/// touch for the game.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<TouchInput> _touchInputs = new();
    private readonly List<Hit> _hits = new();
    private UiDrawItem[] _items = new UiDrawItem[256];
    private Button? _pressed;

    internal UiSystem(Runtime world) => _world = world;

    /// <summary>The game view in pixels; the host sets it to its letterboxed viewport.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Viewport pixels per reference unit.</summary>
    public float Scale => ScreenSize.X / Canvas.ReferenceSize.X;

    public int DrawCount { get; private set; }

    public ReadOnlySpan<UiDrawItem> DrawList => _items.AsSpan(0, DrawCount);

    internal void OnComponentAdded(Component component)
    {
        switch (component)
        {
            case Canvas canvas: _canvases.Add(canvas); break;
            case TouchInput touch: _touchInputs.Add(touch); break;
        }
    }

    internal void OnSceneUnloaded()
    {
        _canvases.RemoveAll(static c => c.IsDestroyed);
        _touchInputs.RemoveAll(static t => t.IsDestroyed);
        _pressed = null;
    }

    /// <summary>Recomputes every rectangle, the draw list and the hit targets.</summary>
    public void Layout()
    {
        DrawCount = 0;
        _hits.Clear();
        _canvases.RemoveAll(static c => c.IsDestroyed);
        SortCanvases();
        var root = new RectF(0, 0, Canvas.ReferenceSize.X, Canvas.ReferenceSize.Y);
        var toScreen = new Mapping(Scale, Scale, 0, 0);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsEnabledInWorld) continue;
            LayoutNode(canvas.Object, root, toScreen, 1f, true);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is tiny and nearly always sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private void LayoutNode(SceneObject obj, RectF parent, Mapping parentMap, float parentAlpha, bool parentBlocks)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = parent;
        var map = parentMap;
        var alpha = parentAlpha;
        var blocks = parentBlocks;
        Image? image = null;
        Label? label = null;
        Button? button = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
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
                    break;
                case Image im when im.IsEnabledInWorld: image = im; break;
                case Label l when l.IsEnabledInWorld: label = l; break;
                case Button b when b.IsEnabledInWorld: button = b; break;
            }
        }

        var screenRect = map.Apply(rect);
        if (image is not null)
        {
            ref var item = ref NextItem();
            item.Kind = UiDrawKind.Image;
            item.Rect = screenRect;
            var tint = button is { IsPressed: true } ? 0.85f : 1f;
            item.Color = new Color(image.Color.R * tint, image.Color.G * tint, image.Color.B * tint, image.Color.A * alpha);
            item.Sprite = image.Sprite;
            item.Shape = image.Shape;
            item.FillMethod = image.FillMethod;
            item.FillAmount = Math.Clamp(image.FillAmount, 0f, 1f);
            item.Text = null;
            if (image.RaycastTarget && blocks && alpha > 0f) _hits.Add(new Hit(screenRect, obj, button));
        }
        if (label is not null && label.Text.Length > 0)
        {
            ref var item = ref NextItem();
            item.Kind = UiDrawKind.Label;
            item.Rect = screenRect;
            item.Color = label.Color.WithAlpha(label.Color.A * alpha);
            item.Sprite = null;
            item.Text = label.Text;
            item.FontSize = label.FontSize * map.ScaleY;
            item.Alignment = label.Alignment;
            item.Bold = label.Bold;
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) LayoutNode(t.GetChild(i).Object, rect, map, alpha, blocks);
    }

    private ref UiDrawItem NextItem()
    {
        if (DrawCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[DrawCount++];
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

    /// <summary>The topmost widget that takes the pointer at a viewport point, or null.</summary>
    public SceneObject? HitTest(Vector2 point) => TopHit(point)?.Object;

    private Hit? TopHit(Vector2 point)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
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
            var hit = TopHit(e.Position);
            if (e.Phase == PointerPhase.Pressed)
            {
                if (hit is { } h)
                {
                    if (h.Button is { Interactable: true } b) { b.IsPressed = true; _pressed = b; }
                    continue;
                }
                Touch(e.Position);
            }
            else if (_pressed is { } pressed)
            {
                pressed.IsPressed = false;
                _pressed = null;
                if (hit?.Button == pressed && pressed.Interactable && pressed.IsEnabledInWorld) pressed.OnClick.Invoke();
            }
        }
    }

    private void Touch(Vector2 point)
    {
        var camera = _world.MainCamera;
        if (camera is null) return;
        _touchInputs.RemoveAll(static t => t.IsDestroyed);
        for (var i = 0; i < _touchInputs.Count; i++)
        {
            var touch = _touchInputs[i];
            if (!touch.IsEnabledInWorld) continue;
            touch.Handler?.Invoke(camera.ScreenToWorldPoint(point, touch.ScreenDepth, ScreenSize));
        }
    }

    private readonly record struct Hit(RectF Rect, SceneObject Object, Button? Button);

    /// <summary>An axis-aligned scale and offset from a widget's space to viewport pixels.</summary>
    private readonly record struct Mapping(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
    {
        /// <summary>This mapping after <paramref name="inner"/>: points go through inner first.</summary>
        public Mapping Then(Mapping inner) =>
            new(ScaleX * inner.ScaleX, ScaleY * inner.ScaleY, ScaleX * inner.OffsetX + OffsetX, ScaleY * inner.OffsetY + OffsetY);

        public RectF Apply(RectF r) => new(r.X * ScaleX + OffsetX, r.Y * ScaleY + OffsetY, r.Width * ScaleX, r.Height * ScaleY);
    }
}
