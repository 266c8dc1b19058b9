using System.Numerics;
using System.Runtime.InteropServices;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Web;

/// <summary>The side of the view a page slides in from and out to.</summary>
public enum WebViewEdge { None, Top, Bottom, Left, Right }

/// <summary>How a view looks until its page has painted: a screen, a card on it with three pulsing dots and a line of text.</summary>
public readonly record struct WebViewLoadingLook(Color Screen, Color Card, Color Text, Color Accent)
{
    public static readonly WebViewLoadingLook Default = new(new Color(0.1f, 0.1f, 0.12f), new Color(0.2f, 0.2f, 0.24f), Color.White, new Color(0.35f, 0.6f, 1f));
}

/// <summary>
/// A web page shown over the game: added to a scene object, destroyed with <see cref="Component.DestroyComponent"/>
/// or its object. While shown it is an overlay canvas of its own (so it alone takes the pointer and the keys): the
/// background colour, the page's latest frame inside <see cref="Frame"/>, and a close button; Escape and the button
/// ask <see cref="ShouldClose"/>. The page runs in the host's <see cref="IWebViewBackend"/>, opened on the first load.
/// Until the page has painted, a loading card stands where the page will be, so the view never shows an empty screen. The close button shows only while the view is fully opaque: fading in or out, the screens under it
/// show through, and a button there would read as lying over theirs.
/// <para>
/// Every event is raised on the main thread at the start of a frame (never inside <see cref="Load"/>), each handler
/// inside the engine's guard; nothing is raised once the view is destroyed.
/// </para>
/// </summary>
public sealed class WebView : Component
{
    /// <summary>The transition of the close the view makes itself, when <see cref="ShouldClose"/> lets it.</summary>
    public const float CloseSeconds = 0.4f;
    /// <summary>Above any other overlay the game shows.</summary>
    private const int OverlaySortOrder = 1000;
    private const float CloseButtonSize = 120f;
    private const float CloseButtonMargin = 24f;
    /// <summary>How long the close button takes to come in once the view is opaque.</summary>
    private const float CloseFadeSeconds = 0.15f;
    /// <summary>One round of the loading dots, each brightening in turn.</summary>
    private const float DotsSeconds = 1.2f;

    private SceneObject? _overlay;
    private CanvasGroup? _group;
    private UiRect? _panel;
    private Image? _backdrop;
    private Image? _page;
    private CanvasGroup? _closeGroup;
    private SceneObject? _loading;
    private Image? _loadingScreen;
    private Image? _loadingCard;
    private readonly Image[] _dots = new Image[3];
    private Label? _loadingLabel;
    private WebViewLoadingLook _loadingLook = WebViewLoadingLook.Default;
    private string _loadingText = "Loading…";
    private float _dotsPhase;
    /// <summary>The page's navigation has begun, its document has loaded, a frame has come since it began.</summary>
    private bool _navigating;
    private bool _finished;
    private bool _paintedSinceStart;
    private WebPageSink? _sink;
    private IWebPage? _session;
    private Texture2D? _texture;
    private RectF _frame;
    private Vector2 _frameView;
    private Color _background = Color.Black;
    private int _pageWidth;
    private int _pageHeight;
    /// <summary>How far the page stands off towards <see cref="_slideEdge"/>: 0 in place, 1 just out of the view.</summary>
    private float _slide;
    private WebViewEdge _slideEdge;

    /// <summary>A main-frame navigation began (in-document ones too), with its address.</summary>
    public event Action<WebView, string>? PageStarted;
    /// <summary>The main document loaded: its HTTP status and address.</summary>
    public event Action<WebView, int, string>? PageFinished;
    /// <summary>The player asks to close the page (Escape, the close button). Any handler answering true, or none attached, lets the view hide itself.</summary>
    public event Func<WebView, bool>? ShouldClose;
    /// <summary>The page could not load: code, message, details. Codes: an HTTP status of 400 or more, a network error of the browser (negative), or one of <see cref="WebViewErrors"/>.</summary>
    public event Action<WebView, int, string, string>? LoadingError;

    /// <summary>
    /// Where the page stands, in pixels of the game view (0,0 top left) as it is when set; the page keeps that place
    /// in the letterbox when the window is resized. Empty: the whole view.
    /// </summary>
    public RectF Frame
    {
        get => _frame;
        set
        {
            _frame = value;
            _frameView = World.Ui.ScreenSize;
        }
    }

    /// <summary>Drawn behind the page, and where it has not painted yet.</summary>
    public Color BackgroundColor
    {
        get => _background;
        set
        {
            _background = value;
            if (_backdrop is not null) _backdrop.Color = value;
        }
    }

    /// <summary>The line on the loading card.</summary>
    public string LoadingText
    {
        get => _loadingText;
        set
        {
            _loadingText = value;
            if (_loadingLabel is not null) _loadingLabel.Text = value;
        }
    }

    /// <summary>The loading card's colours.</summary>
    public WebViewLoadingLook LoadingLook
    {
        get => _loadingLook;
        set
        {
            _loadingLook = value;
            PaintLoading();
        }
    }

    /// <summary>True until the page has painted: the loading card stands in for it.</summary>
    public bool IsLoading => _loading is { ActiveSelf: true };

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/>; a hiding view is no longer shown, though its transition still plays.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Loads <paramref name="url"/>; only https:// addresses load, anything else raises <see cref="LoadingError"/>.</summary>
    public void Load(string url)
    {
        if (IsDestroyed || _sink is null) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps)
        {
            _sink.LoadingError(WebViewErrors.NotHttps, "Only https:// addresses load in the web view.", "");
            return;
        }
        if (_session is null)
        {
            if (!World.Services.TryGet<IWebViewBackend>(out var backend))
            {
                _sink.LoadingError(WebViewErrors.Unavailable, "This platform has no web view.", "");
                return;
            }
            Place();
            _session = backend.Open(_sink, _pageWidth, _pageHeight);
        }
        _session.Load(url);
    }

    /// <summary>
    /// Shows the view over <paramref name="duration"/> seconds of real time: sliding in from <paramref name="edge"/>,
    /// fading in as it does if <paramref name="fade"/>; without an edge it always fades in, so it never pops up.
    /// It takes the pointer and the keys from the call on.
    /// </summary>
    public void Show(bool fade, WebViewEdge edge, float duration)
    {
        if (IsDestroyed || _overlay is null || _group is null) return;
        if (!_overlay.ActiveSelf)
        {
            _group.Alpha = fade || edge == WebViewEdge.None ? 0f : 1f;
            _slideEdge = edge;
            _slide = edge == WebViewEdge.None ? 0f : 1f;
        }
        IsShown = true;
        _group.BlocksRaycasts = true;
        if (IsEnabledInWorld) _overlay.SetActive(true);
        Transition(1f, 0f, duration);
    }

    /// <summary>
    /// Hides the view over <paramref name="duration"/> seconds, the way <see cref="Show"/> shows it. The page takes no
    /// input from the call on; the game gets it back when the transition ends. The page stays loaded.
    /// </summary>
    public void Hide(bool fade, WebViewEdge edge, float duration)
    {
        if (IsDestroyed || !IsShown || _group is null) return;
        IsShown = false;
        _group.BlocksRaycasts = false;
        if (edge != WebViewEdge.None && _slide <= 0f) _slideEdge = edge;
        var alpha = fade || edge == WebViewEdge.None ? 0f : _group.Alpha;
        Transition(alpha, edge == WebViewEdge.None ? _slide : 1f, duration);
    }

    protected override void OnCreated()
    {
        _sink = new WebPageSink(this, World.MainThread, World.WebFrames);
        BuildOverlay();
    }

    protected override void OnEnabled() => _overlay?.SetActive(IsShown);

    protected override void OnDisabled() => _overlay?.SetActive(false);

    protected override void OnUpdate()
    {
        if (_overlay is not { ActiveSelf: true }) return;
        Place();
        TakeFrame();
        var dt = World.Clock.UnscaledDeltaTime;
        ShowClose(dt);
        if (IsLoading) PulseDots(dt);
    }

    /// <summary>The close button comes in only once the view covers what is under it, and goes the moment it hides.</summary>
    private void ShowClose(float dt)
    {
        if (_group is null || _closeGroup is null) return;
        var alpha = IsShown && _group.Alpha >= 0.999f ? MathF.Min(1f, _closeGroup.Alpha + dt / CloseFadeSeconds) : 0f;
        _closeGroup.Alpha = alpha;
        _closeGroup.BlocksRaycasts = alpha > 0f;
    }

    private void PulseDots(float dt)
    {
        _dotsPhase = (_dotsPhase + dt / DotsSeconds) % 1f;
        for (var i = 0; i < _dots.Length; i++)
        {
            if (_dots[i] is not { } dot) return;
            // Each dot swells and brightens a third of a round after the one before it.
            var wave = 0.5f + 0.5f * MathF.Cos(MathF.Tau * (_dotsPhase - i / (float)_dots.Length));
            dot.Color = _loadingLook.Accent.WithAlpha(0.35f + 0.65f * wave);
            dot.Transform.LocalScale = new Vector3(0.75f + 0.25f * wave);
        }
    }

    protected override void OnDestroyed()
    {
        IsShown = false;
        _sink?.Detach();
        _session?.Dispose();
        _session = null;
        // Its pixels are never shown again: the next view's first frame replaces them before its sprite is set.
        if (_texture is not null) World.WebFrames.KeepTexture(_texture);
        _texture = null;
        _overlay?.Destroy();
        _overlay = null;
    }

    private void BuildOverlay()
    {
        // Kept across loads and destroyed with this view, so the overlay lives exactly as long as the view.
        _overlay = World.CreateObject("Web view");
        World.KeepAcrossLoads(_overlay);
        _overlay.AddComponent<Canvas>(c => { c.Layer = DrawLayer.Overlay; c.SortOrder = OverlaySortOrder; });
        _overlay.AddComponent<UiRect>(r => r.Fill());
        _group = _overlay.AddComponent<CanvasGroup>();

        var panel = World.CreateObject("Frame", _overlay.Transform);
        _panel = panel.AddComponent<UiRect>(r => r.Size = Vector2.Zero);
        _backdrop = panel.AddComponent<Image>(i => { i.Color = _background; i.RaycastTarget = false; });

        var page = World.CreateObject("Page", panel.Transform);
        page.AddComponent<UiRect>(r => r.Fill());
        // Clear until the first frame arrives: the background shows meanwhile.
        _page = page.AddComponent<Image>(i => i.Color = Color.Clear);
        page.AddComponent<Surface>(s => s.View = this);
        BuildLoading(panel);

        var close = World.CreateObject("Close", panel.Transform);
        close.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1f, 0f);
            r.Position = new Vector2(-CloseButtonMargin, CloseButtonMargin);
            r.Size = new Vector2(CloseButtonSize, CloseButtonSize);
        });
        close.AddComponent<Image>(i => { i.Color = new Color(0f, 0f, 0f, 0.55f); i.Shape = ImageShape.Circle; });
        var button = close.AddComponent<Button>();
        button.OnClick.AddListener(() =>
        {
            World.Ui.AnswerOverlayClick(button);
            RaiseShouldClose();
        });
        close.AddComponent<Label>(l => { l.Text = "×"; l.FontSize = 84f; l.Color = Color.White; });
        _closeGroup = close.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        _overlay.SetActive(false);
    }

    /// <summary>The loading card over the page's place: it takes no pointer, so the page has it from the start.</summary>
    private void BuildLoading(SceneObject panel)
    {
        _loading = World.CreateObject("Loading", panel.Transform);
        _loading.AddComponent<UiRect>(r => r.Fill());
        _loadingScreen = _loading.AddComponent<Image>(i => i.RaycastTarget = false);

        var card = World.CreateObject("Card", _loading.Transform);
        card.AddComponent<UiRect>(r => r.Size = new Vector2(820f, 420f));
        _loadingCard = card.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRectangle; i.RaycastTarget = false; });

        for (var i = 0; i < _dots.Length; i++)
        {
            var dot = World.CreateObject("Dot", card.Transform);
            var x = (i - 1) * 110f;
            dot.AddComponent<UiRect>(r => { r.Position = new Vector2(x, -70f); r.Size = new Vector2(70f, 70f); });
            _dots[i] = dot.AddComponent<Image>(d => { d.Shape = ImageShape.Circle; d.RaycastTarget = false; });
        }

        var text = World.CreateObject("Text", card.Transform);
        text.AddComponent<UiRect>(r => { r.Position = new Vector2(0f, 100f); r.Size = new Vector2(780f, 80f); });
        _loadingLabel = text.AddComponent<Label>(l => { l.Text = _loadingText; l.FontSize = 52f; l.Bold = true; });
        PaintLoading();
    }

    private void PaintLoading()
    {
        if (_loadingScreen is null || _loadingCard is null || _loadingLabel is null) return;
        _loadingScreen.Color = _loadingLook.Screen;
        _loadingCard.Color = _loadingLook.Card;
        _loadingLabel.Color = _loadingLook.Text;
        foreach (var dot in _dots)
            if (dot is not null) dot.Color = _loadingLook.Accent;
    }

    private void Transition(float alpha, float slide, float duration)
    {
        var group = _group!;
        World.Tweens.Kill(group);
        World.Tweens.Kill(this);
        if (duration <= 0f)
        {
            group.Alpha = alpha;
            _slide = slide;
            Settle();
            return;
        }
        // Real time: the page comes and goes while the game is paused too.
        World.Tweens.Fade(group, alpha, duration).SetUpdate(unscaled: true);
        World.Tweens.Float(this, static v => v._slide, static (v, s) => v._slide = s, slide, duration)
            .SetUpdate(unscaled: true)
            .OnComplete(this, static v => v.Settle());
    }

    private void Settle()
    {
        if (!IsShown) _overlay?.SetActive(false);
    }

    /// <summary>Lays the page out in the view's current letterbox and keeps the page's size in pixels in step with it.</summary>
    private void Place()
    {
        var view = World.Ui.ScreenSize;
        var basis = _frameView is { X: > 0f, Y: > 0f } ? _frameView : view;
        var frame = _frame is { Width: > 0f, Height: > 0f } ? _frame : new RectF(0f, 0f, basis.X, basis.Y);
        var min = new Vector2(frame.X / basis.X, frame.Y / basis.Y);
        var max = new Vector2((frame.X + frame.Width) / basis.X, (frame.Y + frame.Height) / basis.Y);
        if (_panel is not null)
        {
            _panel.AnchorMin = min;
            _panel.AnchorMax = max;
            _panel.Position = _slide * _slideEdge switch
            {
                WebViewEdge.Top => new Vector2(0f, -max.Y * Canvas.ReferenceSize.Y),
                WebViewEdge.Bottom => new Vector2(0f, (1f - min.Y) * Canvas.ReferenceSize.Y),
                WebViewEdge.Left => new Vector2(-max.X * Canvas.ReferenceSize.X, 0f),
                WebViewEdge.Right => new Vector2((1f - min.X) * Canvas.ReferenceSize.X, 0f),
                _ => Vector2.Zero,
            };
        }
        var width = Math.Max(1, (int)MathF.Round((max.X - min.X) * view.X));
        var height = Math.Max(1, (int)MathF.Round((max.Y - min.Y) * view.Y));
        if (width == _pageWidth && height == _pageHeight) return;
        _pageWidth = width;
        _pageHeight = height;
        _session?.Resize(width, height);
    }

    /// <summary>The page's latest frame onto the streamed texture; a new texture only when the page's size changed.</summary>
    private void TakeFrame()
    {
        if (_sink is null || _page is null || !_sink.TryTakeFrame(out var rgba, out var width, out var height)) return;
        if (_texture is null || _texture.Width != width || _texture.Height != height)
        {
            _texture = World.WebFrames.TakeTexture(width, height) ?? new Texture2D(width, height) { Mipmapped = false };
            _page.Sprite = new Sprite("Web page", _texture);
            _page.Color = Color.White;
        }
        _texture.SetPixels(rgba);
        if (IsLoading && _navigating)
        {
            _paintedSinceStart = true;
            if (_finished || !IsBlank(rgba)) EndLoading();
        }
        _sink.ReturnFrame(rgba);
    }

    /// <summary>
    /// The page has painted: it takes the loading card's place. Frames before its navigation began are the browser's
    /// empty page, and a frame of one colour is a page not drawn yet, until its document has loaded.
    /// </summary>
    private void EndLoading() => _loading?.SetActive(false);

    /// <summary>Every pixel the same: stops at the first that differs, so a drawn page is told at once.</summary>
    private static bool IsBlank(byte[] rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, int>(rgba.AsSpan());
        if (pixels.IsEmpty) return true;
        return !pixels.ContainsAnyExcept(pixels[0]);
    }

    internal void RaisePageStarted(string url)
    {
        _navigating = true;
        if (PageStarted is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            if (IsDestroyed) return;
            try { ((Action<WebView, string>)handler)(this, url); }
            catch (Exception e) { World.Guard.Report(e, "Page-started handler", this); }
        }
    }

    internal void RaisePageFinished(int status, string url)
    {
        _finished = true;
        if (IsLoading && _paintedSinceStart) EndLoading();
        if (PageFinished is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            if (IsDestroyed) return;
            try { ((Action<WebView, int, string>)handler)(this, status, url); }
            catch (Exception e) { World.Guard.Report(e, "Page-finished handler", this); }
        }
    }

    internal void RaiseLoadingError(int code, string message, string details)
    {
        if (LoadingError is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            if (IsDestroyed) return;
            try { ((Action<WebView, int, string, string>)handler)(this, code, message, details); }
            catch (Exception e) { World.Guard.Report(e, "Loading-error handler", this); }
        }
    }

    internal void RaiseShouldClose()
    {
        if (IsDestroyed) return;
        var close = ShouldClose is null;
        if (ShouldClose is { } handlers)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                if (IsDestroyed) return;
                try { close |= ((Func<WebView, bool>)handler)(this); }
                catch (Exception e) { World.Guard.Report(e, "Should-close handler", this); }
            }
        }
        if (close) Hide(fade: true, WebViewEdge.None, CloseSeconds);
    }

    private void ForwardPointer(in InputEvent e, Vector2 local)
    {
        if (!IsShown || _session is null) return;
        var kind = e.Kind switch
        {
            InputKind.PointerPressed => WebPointerKind.Press,
            InputKind.PointerReleased => WebPointerKind.Release,
            InputKind.Wheel => WebPointerKind.Wheel,
            _ => WebPointerKind.Move,
        };
        _session.Pointer(kind, new Vector2(local.X * _pageWidth, local.Y * _pageHeight), e.WheelDelta);
    }

    private void ForwardCharacter(int codePoint)
    {
        if (IsShown) _session?.Character(codePoint);
    }

    private void ForwardKey(Key key, KeyModifiers modifiers)
    {
        if (!IsShown) return;
        if (key == Key.Escape)
        {
            RaiseShouldClose();
            return;
        }
        if (_session is null) return;
        // The page's browser has no clipboard of its own: a paste types the game's clipboard into the page.
        if (key == Key.V && (modifiers & KeyModifiers.Control) != 0)
        {
            foreach (var rune in World.Services.Get<IClipboard>().GetText().EnumerateRunes()) _session.Character(rune.Value);
            return;
        }
        _session.Key(key, modifiers);
    }

    /// <summary>The page's widget on the overlay: takes the raw pointer and the keyboard focus, and hands them to the page.</summary>
    private sealed class Surface : Component, IPointerHandler, IFocusable
    {
        public WebView? View;

        protected override bool WantsUpdate => false;

        public void OnPointer(in InputEvent e, Vector2 local) => View?.ForwardPointer(e, local);
        public void OnFocus() { }
        public void OnFocusLost() { }
        public void OnCharacter(int codePoint) => View?.ForwardCharacter(codePoint);
        public void OnKey(Key key, KeyModifiers modifiers) => View?.ForwardKey(key, modifiers);

        // Tab moves between the page's own fields.
        public bool TakesTab => true;
    }
}
