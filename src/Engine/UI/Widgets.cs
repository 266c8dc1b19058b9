using System.Numerics;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.UI;

/// <summary>Where a canvas is drawn relative to the 3D scene.</summary>
public enum DrawLayer
{
    /// <summary>Behind the 3D scene: backgrounds. Drawn, but never takes the pointer.</summary>
    Background,
    /// <summary>In front of the 3D scene: the game's screens.</summary>
    Front,
    /// <summary>Above everything (a full-screen ad, the payment page): while one is shown it takes all pointer and key input.</summary>
    Overlay,
}

/// <summary>The root of a tree of widgets, laid out in a 1080×1920 reference space scaled to the viewport.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    public DrawLayer Layer { get; set; } = DrawLayer.Front;

    /// <summary>Within a layer, canvases draw in ascending order; later ones are on top and take the pointer first.</summary>
    public int SortOrder { get; set; }

    protected override bool WantsUpdate => false;
}

/// <summary>
/// A widget's rectangle relative to its parent's, in reference units with the origin at the top left and y down.
/// Anchors are fractions of the parent rectangle; <see cref="Size"/> adds to the span between them.
/// The object's local scale scales the rectangle and its children about <see cref="Pivot"/>.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from its anchor point.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The rectangle in viewport pixels at the last layout, scale included.</summary>
    public RectF ScreenRect { get; internal set; }

    protected override bool WantsUpdate => false;

    /// <summary>Stretch over the whole parent rectangle.</summary>
    public UiRect Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        Position = Vector2.Zero;
        return this;
    }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

/// <summary>A coloured rectangle, optionally textured with a sprite and partly filled.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public FillMethod FillMethod { get; set; }
    /// <summary>How much of the image shows, 0..1, when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Whether the image takes the pointer; a widget that takes it keeps the touch from the game.</summary>
    public bool RaycastTarget { get; set; } = true;

    protected override bool WantsUpdate => false;
}

public enum TextAlignment { Left, Center, Right }

/// <summary>A line of text.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    /// <summary>Glyph height in reference units.</summary>
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Bold { get; set; }
    /// <summary>A line under the text, as a selected tab shows.</summary>
    public bool Underline { get; set; }

    /// <summary>Where an edit's caret stands, in characters of <see cref="Text"/>; -1 for none. Set by an input field.</summary>
    internal int CaretIndex { get; set; } = -1;
    /// <summary>The selected characters, from <see cref="SelectionStart"/> up to <see cref="SelectionEnd"/>; empty for none.</summary>
    internal int SelectionStart { get; set; }
    internal int SelectionEnd { get; set; }

    protected override bool WantsUpdate => false;
}

/// <summary>
/// A small 3D view inside a widget: the host draws <see cref="Subject"/> and everything under it through a camera of
/// its own, <see cref="Distance"/> units in front of the subject looking along +z, into the widget's rectangle.
/// While the view is enabled, the subject is drawn only there, never in the main scene.
/// </summary>
public sealed class ModelView : Component
{
    public Transform? Subject { get; set; }
    public float Distance { get; set; } = 3f;
    public float FieldOfView { get; set; } = 30f;
    /// <summary>What shows behind the subject; clear lets the widgets under the view show through.</summary>
    public Color Background { get; set; } = Color.Clear;

    protected override bool WantsUpdate => false;

    /// <summary>Whether <paramref name="t"/> is the subject or one of its descendants.</summary>
    public bool Shows(Transform t)
    {
        if (Subject is not { } subject) return false;
        for (var at = t; at is not null; at = at.Parent)
            if (at == subject) return true;
        return false;
    }
}

/// <summary>
/// A widget that raises <see cref="OnClick"/> when pressed and released over it. It holds the focus for keys and the
/// gamepad only (Tab, the arrows, the d-pad), never for a press: Enter, Space or A press the focused one.
/// </summary>
public sealed class Button : Component, IFocusable
{
    public GameEvent OnClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Whether Escape (a gamepad's B) presses this button while its screen is on top: a panel's back or close.</summary>
    public bool GoesBack { get; set; }
    /// <summary>True between a press on the button and the release.</summary>
    public bool IsPressed { get; internal set; }

    protected override bool WantsUpdate => false;
}

/// <summary>
/// Opacity of a widget and everything under it, and whether the player can see it well enough to press it: its
/// widgets take a press only once the group is fully shown (opaque and <see cref="Interactable"/>) and has stayed so
/// for <see cref="SettleSeconds"/> of real time. Until then a press on them goes nowhere.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>
    /// Longer than a quick reaction to something appearing (a quarter of a second), so a tap that lands then was aimed at
    /// what was there before; short enough that a player who means to press it does not notice the wait.
    /// </summary>
    public const float SettleSeconds = 0.3f;

    private float _alpha = 1f;
    private bool _interactable = true;
    private double _shownSince = double.NegativeInfinity;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var wasShown = FullyShown;
            _alpha = value;
            NoteShown(wasShown);
        }
    }

    /// <summary>False while the group's screen is on its way in or out (a pop-in, a close).</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            var wasShown = FullyShown;
            _interactable = value;
            NoteShown(wasShown);
        }
    }

    /// <summary>Whether the group's widgets take the pointer at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    protected override bool WantsUpdate => false;

    private bool FullyShown => _interactable && _alpha >= 1f;

    /// <summary>Whether the group has been fully shown for the settle time at <paramref name="unscaledTime"/>.</summary>
    public bool TakesPresses(double unscaledTime) =>
        FullyShown && unscaledTime - _shownSince >= SettleSeconds - FrameClock.Epsilon;

    protected override void OnEnabled() => _shownSince = World.Clock.UnscaledTime;

    private void NoteShown(bool wasShown)
    {
        if (!wasShown && FullyShown && IsEnabledInWorld) _shownSince = World.Clock.UnscaledTime;
    }
}

/// <summary>
/// A widget that can hold the keyboard focus: one at a time, Tab moves it on, a press elsewhere takes it away. A button
/// needs none of the handlers: the UI presses it itself.
/// </summary>
public interface IFocusable
{
    void OnFocus() { }
    /// <summary>The focus moved on (Tab, a press elsewhere, another widget focused, or the widget asked for it).</summary>
    void OnFocusLost() { }
    void OnCharacter(int codePoint) { }
    void OnKey(Key key, KeyModifiers modifiers) { }
    /// <summary>A widget that moves its own focus within (a web page's fields) gets Tab as a key instead.</summary>
    bool TakesTab => false;
}

/// <summary>
/// A widget that takes the raw pointer: presses, releases, moves and the wheel, with the point as fractions of its
/// rectangle (0,0 top left, 1,1 bottom right). The widget a press lands on also gets its release, wherever it is.
/// </summary>
public interface IPointerHandler
{
    void OnPointer(in InputEvent e, Vector2 local);
}

/// <summary>
/// A widget that answers the pointer resting on it (a tooltip's owner): the UI tells it when the pointer comes onto it
/// and when it leaves, or when something else comes between them (a panel opening over it, an overlay). Nothing is
/// said to a widget that is disabled meanwhile; it hides what it showed itself.
/// </summary>
public interface IHoverHandler
{
    void OnHover(bool over);
}

/// <summary>
/// A key that does something while this component is enabled and no widget has the keyboard focus (Escape pauses a
/// run): the UI raises <see cref="OnPressed"/> for it, never while an overlay is shown.
/// </summary>
public sealed class KeyShortcut : Component
{
    public Key Key { get; set; } = Key.Escape;
    public GameEvent OnPressed { get; private set; } = new();

    protected override bool WantsUpdate => false;
}
