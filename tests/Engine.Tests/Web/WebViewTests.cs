/*
 * Runs the web view on a headless host whose fake browser lets a test report page events, deliver
 * painted frames and read back what the page received. The constructor puts a full-screen game
 * button under the overlay, so _clicks tells whether the pointer got past the view. NewView adds a
 * WebView whose handlers log to _events. Reports from the browser wait in the page's sink until
 * the host runs a frame, so a test usually loads, reports, steps and then compares the log or the
 * overlay's draw items.
 */
using System.Numerics;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;
using Ringbreak.Engine.Web;

namespace Ringbreak.Engine.Tests.Web;

/// <summary>The web view against the headless host's fake browser: events, loading, transitions and input.</summary>
public class WebViewTests
{
    private const string PageUrl = "https://pay.example/checkout?order=1";

    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();
    private int _clicks;
    /// <summary>
    /// The thread on which handlers are expected to run. It starts as the constructing thread and
    /// has to be set again when a test carries on after an await.
    /// </summary>
    private int _mainThread = Environment.CurrentManagedThreadId;

    private Runtime World => _host.World;

    public WebViewTests()
    {
        var front = World.CreateObject("front");
        front.AddComponent<Canvas>();
        front.AddComponent<UiRect>(r => r.Fill());
        var button = World.CreateObject("play", front.Transform);
        button.AddComponent<UiRect>(r => r.Fill());
        button.AddComponent<Image>();
        // The button fills the view, so a tap anywhere that the overlay lets through raises
        // _clicks.
        button.AddComponent<Button>().OnClick.AddListener(() => _clicks++);
    }

    /// <summary>
    /// Without an answer from the caller the ShouldClose handler returns false, so the view stays
    /// open when asked to close.
    /// </summary>
    private WebView NewView(Func<WebView, bool>? shouldClose = null)
    {
        var view = World.CreateObject("payment").AddComponent<WebView>();
        view.Frame = new RectF(0, 0, World.Ui.ScreenSize.X, World.Ui.ScreenSize.Y);
        // Adds a suffix to the log line when a handler runs on another thread, so a plain
        // comparison of _events also checks the thread.
        string OnMain() => Environment.CurrentManagedThreadId == _mainThread ? "" : " (off the main thread)";
        view.PageStarted += (_, url) => _events.Add($"started {url}{OnMain()}");
        view.PageFinished += (_, status, url) => _events.Add($"finished {status} {url}{OnMain()}");
        view.LoadingError += (_, code, message, _) => _events.Add($"error {code} {message}{OnMain()}");
        view.ShouldClose += v =>
        {
            _events.Add("should close");
            return shouldClose?.Invoke(v) ?? false;
        };
        return view;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_page_painting_while_the_view_copies_a_frame_keeps_recycling_three_buffers(bool viewHoldsAFrame)
    {
        var view = NewView();
        view.Load(PageUrl);
        // The sink is the browser's side of the page: it rents a buffer, fills it and hands it
        // back through FrameReady, while the view takes finished frames from the other side.
        var sink = _host.WebViews.Current!.Sink;
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        // In the first round there is no frame to take yet, so one is simply delivered. From then
        // on the held case needs one buffer being copied, one waiting and one being filled, which
        // is where the limit of three comes from.
        for (var frame = 0; frame < 30; frame++)
        {
            if (viewHoldsAFrame && sink.TryTakeFrame(out var held, out _, out _))
            {
                // The decoder delivers one frame and starts the next while the view still copies the last.
                Deliver();
                Deliver();
                // Handing the buffer back is what lets a later RentFrame use it again; a frame
                // kept here would force new arrays.
                sink.ReturnFrame(held);
            }
            else Deliver();
        }
        Assert.InRange(buffers.Count, 1, 3);

        void Deliver()
        {
            // RentFrame comes first and FrameReady ends the renter's hold on the array: from then
            // on the sink may pass it to the view or rent it out again.
            var rgba = sink.RentFrame(540, 960);
            buffers.Add(rgba);
            sink.FrameReady(rgba, 540, 960);
        }
    }

    [Fact]
    public void Pages_opened_and_closed_again_and_again_take_over_the_frame_buffers_and_texture_of_the_page_before()
    {
        // Both sets outlive the loop and compare by identity, so they count the distinct arrays
        // and textures used over all ten openings.
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        for (var open = 0; open < 10; open++)
        {
            var view = NewView();
            view.Load(PageUrl);
            view.Show(false, WebViewEdge.None, 0f);
            var sink = _host.WebViews.Current!.Sink;
            // Each page's first frame is its own, whatever the texture showed before.
            var shade = (byte)(open * 20);
            // The shade runs from 0 to 180 in steps of 20 and differs from page to page, so a
            // leftover picture in the shared texture would fail the pixel check.
            for (var frame = 0; frame < 4; frame++) Deliver(sink, shade);
            _host.Step();
            var texture = Assert.Single(OverlayItems(), i => i.Sprite is not null).Sprite!.Texture;
            Assert.Equal(shade, texture.Pixels[0]);
            textures.Add(texture);
            // The browser is still decoding a frame when the view goes: that buffer comes back too.
            var late = sink.RentFrame(540, 960);
            buffers.Add(late);
            // The view goes while the buffer is still rented. The sink has to accept the late
            // FrameReady and return the array to the common stock, or each opening would cost one
            // more buffer.
            view.DestroyComponent();
            sink.FrameReady(late, 540, 960);
            _host.Step();
        }
        Assert.Single(textures);
        Assert.InRange(buffers.Count, 1, 3);

        void Deliver(WebPageSink sink, byte shade)
        {
            var rgba = sink.RentFrame(540, 960);
            buffers.Add(rgba);
            rgba.AsSpan().Fill(shade);
            sink.FrameReady(rgba, 540, 960);
        }
    }

    [Fact]
    public async Task Events_reported_from_another_thread_reach_the_handlers_on_the_main_thread_at_the_next_frame()
    {
        var view = NewView();
        view.Load(PageUrl);
        var page = _host.WebViews.Current!;
        Assert.Equal([PageUrl], page.Loaded);
        // The page gets its size in pixels from the view's frame, which NewView sets to the whole
        // 540×960 screen.
        Assert.Equal((540, 960), page.Size);

        await Task.Run(() =>
        {
            page.Sink.PageStarted(PageUrl);
            page.Sink.PageFinished(200, PageUrl);
            page.Sink.LoadingError(-102, "net::ERR_CONNECTION_REFUSED", "");
        });
        // The reports have been made but are still queued; the handlers run inside the next Step,
        // in the order of the reports.
        Assert.Empty(_events);
        // After an await the test may continue on a different thread, and that thread steps the
        // host from here on.
        _mainThread = Environment.CurrentManagedThreadId;
        _host.Step();
        Assert.Equal([$"started {PageUrl}", $"finished 200 {PageUrl}", "error -102 net::ERR_CONNECTION_REFUSED"], _events);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_handlers_and_the_frame_go_on()
    {
        var view = NewView();
        // NewView has already attached a logging handler, so the failing one stands between two
        // that work: the first shows the event arrived, the last that the failure did not stop the
        // chain.
        view.PageStarted += (_, _) => throw new InvalidOperationException("handler broke");
        view.PageStarted += (_, url) => _events.Add("second " + url);
        var updatesAfter = 0;
        World.CreateObject("counter").AddComponent<Counter>(c => c.Tick = () => updatesAfter++);
        view.Load(PageUrl);

        // This call both reports the start and runs a frame: the events are there right after it
        // and the counter has ticked once.
        _host.WebViews.Started(PageUrl);
        Assert.Equal([$"started {PageUrl}", $"second {PageUrl}"], _events);
        Assert.Equal(1, World.Guard.FaultCount);
        // The log line names the event, the component and the object, so a failure can be traced
        // to its view.
        Assert.Contains(_host.Log.Messages, m => m.StartsWith("Page-started handler of WebView on 'payment' failed:") && m.Contains("handler broke"));
        Assert.Equal(1, updatesAfter);
    }

    [Fact]
    public void Only_https_addresses_load_and_without_a_browser_a_load_fails_with_a_reason()
    {
        var view = NewView();
        foreach (var url in new[] { "http://pay.example/", "file:///etc/passwd", "javascript:alert(1)", "pay.example/checkout", "" })
            view.Load(url);
        // A refused address is reported through LoadingError in the next frame and not by an
        // exception from Load. The five loads give five separate errors.
        _host.Step();
        Assert.Equal(Enumerable.Repeat($"error {WebViewErrors.NotHttps} Only https:// addresses load in the web view.", 5), _events);
        // The address is checked before a page is opened, so the browser never sees a refused one.
        Assert.Empty(_host.WebViews.Pages);

        var bare = new HeadlessHost();
        // This runtime gets a log as its one service, so Load finds no browser to open a page
        // with.
        var world = new Runtime(new RuntimeOptions { Services = new ServiceRegistry().Add(new Log(bare.Log)) });
        var lone = world.CreateObject("payment").AddComponent<WebView>();
        var codes = new List<int>();
        lone.LoadingError += (_, code, _, _) => codes.Add(code);
        lone.Load(PageUrl);
        // The failure is not raised inside Load; like other page events it waits for the next
        // frame.
        Assert.Empty(codes);
        world.Step(1f / 60f);
        Assert.Equal([WebViewErrors.Unavailable], codes);
    }

    [Fact]
    public void Destroying_the_view_closes_its_page_removes_its_overlay_and_drops_events_still_on_their_way()
    {
        var view = NewView();
        view.Load(PageUrl);
        view.Show(false, WebViewEdge.None, 0f);
        var page = _host.WebViews.Current!;
        // Two reports are queued and the view is destroyed before a frame can deliver them.
        // Neither may reach the handlers afterwards.
        page.Sink.PageStarted(PageUrl);
        page.Sink.CloseRequested();
        view.DestroyComponent();
        _host.Step();

        Assert.Empty(_events);
        Assert.True(page.IsClosed);
        Assert.Null(_host.WebViews.Current);
        Assert.False(view.IsShown);
        Assert.False(OverlayShown());
        // With the overlay gone the same spot belongs to the game again, so the tap reaches the
        // button.
        _host.Tap(new Vector2(270, 480));
        Assert.Equal(1, _clicks);

        // The object going takes its view along.
        var second = NewView();
        second.Load(PageUrl);
        second.Object.Destroy();
        // Pages keeps closed pages too, so index 1 is the second one opened. It is closed at once,
        // with no frame in between.
        Assert.True(_host.WebViews.Pages[1].IsClosed);
    }

    [Fact]
    public void Show_and_hide_take_their_transition_time_and_the_game_gets_the_pointer_back_only_when_hidden()
    {
        var view = NewView();
        // With no edge to slide from, the view fades although the first argument is false. The
        // call with an edge further down passes the same false and slides in at full opacity.
        view.Show(false, WebViewEdge.None, 0.4f);
        Assert.True(view.IsShown);
        _host.Tap(new Vector2(270, 480));
        // The overlay takes the pointer from the first frame of the fade, while it is still nearly
        // transparent.
        Assert.Equal(0, _clicks);
        Assert.InRange(OverlayAlpha(), 0.01f, 0.9f);
        _host.RunFor(0.4f);
        Assert.Equal(1f, OverlayAlpha(), 3);

        view.Hide(false, WebViewEdge.None, 0.4f);
        // IsShown changes as soon as Hide is called, but the overlay is drawn and holds the
        // pointer until the 0.4 s are over.
        Assert.False(view.IsShown);
        _host.RunFor(0.2f);
        Assert.True(OverlayShown());
        Assert.InRange(OverlayAlpha(), 0.01f, 0.9f);
        _host.Tap(new Vector2(270, 480));
        Assert.Equal(0, _clicks);
        // 0.2 s and 0.25 s together pass the 0.4 s transition, so the overlay is gone and the next
        // tap is the game's.
        _host.RunFor(0.25f);
        Assert.False(OverlayShown());
        _host.Tap(new Vector2(270, 480));
        Assert.Equal(1, _clicks);

        // From the bottom edge without a fade: fully opaque, sliding up into place.
        view.Show(false, WebViewEdge.Bottom, 0.4f);
        _host.Step();
        Assert.Equal(1f, OverlayAlpha(), 3);
        Assert.True(FrameRect().Y > 100f, $"the page starts below the view, at {FrameRect().Y}");
        _host.RunFor(0.4f);
        Assert.Equal(new RectF(0, 0, 540, 960), FrameRect());
    }

    [Fact]
    public void While_shown_the_page_takes_the_pointer_in_page_pixels_and_the_keys_and_escape_or_the_close_button_ask_to_close()
    {
        // The handler reads this variable when it is asked, so the test can change the answer
        // later without a new view.
        var answer = false;
        var view = NewView(_ => answer);
        // The view covers the lower half of the screen. Page positions count from its corner, so
        // (270, 720) on screen is (270, 240) in the page.
        view.Frame = new RectF(0, 480, 540, 480);
        view.Load(PageUrl);
        view.Show(false, WebViewEdge.None, 0f);
        var page = _host.WebViews.Current!;
        // The page takes presses once it has been in sight for a moment.
        _host.RunFor(CanvasGroup.SettleSeconds);

        var input = World.Input;
        input.MovePointer(new Vector2(270, 720));
        input.Press(new Vector2(270, 720));
        input.Release(new Vector2(270, 720));
        input.Wheel(-1);
        input.Type("4242");
        input.KeyPress(Key.Backspace);
        input.KeyPress(Key.Tab, KeyModifiers.Shift);
        _host.Clipboard.SetText("12");
        // Pasting reaches the page as typed characters: the clipboard's "12" follows "4242", and
        // the V key is missing from page.Keys.
        input.KeyPress(Key.V, KeyModifiers.Control);
        // This tap is above the view's frame. The overlay swallows it: the page is not told, and
        // the game button beneath does not click.
        input.Tap(new Vector2(270, 100));
        _host.Step();
        Assert.Equal(0, _clicks);
        Assert.Equal([(WebPointerKind.Move, new Vector2(270, 240), 0f), (WebPointerKind.Press, new Vector2(270, 240), 0f),
            (WebPointerKind.Release, new Vector2(270, 240), 0f), (WebPointerKind.Wheel, new Vector2(270, 240), -1f)], page.Pointer);
        Assert.Equal("424212", string.Concat(page.Characters.Select(c => (char)c)));
        // Tab stays with the page, to move between its own fields.
        Assert.Equal([(Key.Backspace, KeyModifiers.None), (Key.Tab, KeyModifiers.Shift)], page.Keys);

        _host.Press(Key.Escape);
        _host.Click(World.Roots.Single(o => o.Name == "Web view").Find("Frame/Close")!);
        // The third way to ask, by the browser itself, after Escape and the close button. All
        // three end in ShouldClose, and the answer false leaves the view shown.
        _host.WebViews.RequestClose();
        Assert.Equal(["should close", "should close", "should close"], _events);
        Assert.DoesNotContain(page.Keys, k => k.Key == Key.Escape);
        Assert.True(view.IsShown);

        // Answered true, the view closes itself: hidden after its transition, the page still loaded.
        answer = true;
        _host.Press(Key.Escape);
        Assert.False(view.IsShown);
        // Closing this way hides the view over CloseSeconds. The page stays open in the browser
        // until the view is destroyed.
        _host.RunFor(WebView.CloseSeconds);
        Assert.False(OverlayShown());
        Assert.False(page.IsClosed);
    }

    [Fact]
    public void The_pages_frames_are_drawn_in_the_frame_and_a_resized_view_resizes_the_page()
    {
        var view = NewView();
        view.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
        view.Load(PageUrl);
        view.Show(false, WebViewEdge.None, 0f);
        _host.Step();
        // Before the first frame the background shows, and the loading screen over it.
        Assert.Equal([new Color(0.1f, 0.2f, 0.3f), WebViewLoadingLook.Default.Screen],
            OverlayItems().Where(i => i.Sprite is null && i.Rect.Width == 540 && i.Color.A > 0).Select(i => i.Color));

        var page = _host.WebViews.Current!;
        // No Step follows: once Paint returns, laying out the overlay already finds the new frame.
        page.Paint(new Color(1f, 0f, 0f));
        var drawn = Assert.Single(OverlayItems(), i => i.Sprite is not null);
        Assert.Equal(new RectF(0, 0, 540, 960), drawn.Rect);
        var texture = drawn.Sprite!.Texture;
        Assert.False(texture.Mipmapped);
        Assert.Equal((540, 960), (texture.Width, texture.Height));
        // The first pixel in byte order red, green, blue, alpha: opaque red.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Pixels[..4]);

        // The window grew: the page keeps filling the view, at the new size in pixels.
        World.Ui.ScreenSize = new Vector2(1080, 1920);
        _host.Step();
        // The frame was given for a 540×960 screen, yet it still covers the whole view after the
        // change, and the page is told its new pixel size in the next frame.
        Assert.Equal((1080, 1920), page.Size);
        page.Paint(new Color(0f, 0f, 1f));
        var bigger = Assert.Single(OverlayItems(), i => i.Sprite is not null);
        Assert.Equal(new RectF(0, 0, 1080, 1920), bigger.Rect);
        // A texture of the old size could not hold the new frame, so its dimensions have to grow
        // along with the page.
        Assert.Equal((1080, 1920), (bigger.Sprite!.Texture.Width, bigger.Sprite.Texture.Height));
    }

    [Fact]
    public void Until_the_page_paints_it_shows_it_is_loading_and_its_close_button_shows_only_while_the_view_is_opaque()
    {
        var view = NewView();
        // Four colours that differ from one another, so the parts of the loading screen can be
        // told apart in the draw list.
        var look = new WebViewLoadingLook(new Color(0.1f, 0.1f, 0.3f), new Color(0.2f, 0.2f, 0.5f), new Color(0.9f, 0.9f, 1f), new Color(1f, 0.5f, 0.2f));
        view.LoadingText = "Opening the page…";
        view.LoadingLook = look;
        view.Load(PageUrl);
        view.Show(false, WebViewEdge.None, 0.4f);
        var seenWhileFading = 0;
        var dots = new HashSet<Color>();
        for (var t = 0f; t < 0.4f; t += _host.FrameSeconds)
        {
            _host.Step();
            var items = OverlayItems();
            // From the first frame the overlay is drawn: the loading screen and its card with the line, never the close button.
            Assert.Contains(items, i => i.Kind == UiDrawKind.Label && i.Text == "Opening the page…" && i.Color.A > 0f);
            // Setting alpha to 1 before comparing takes the fade out of the colour, so the screen
            // is recognised at any opacity.
            Assert.Contains(items, i => i.Rect.Width == 540 && i.Color.WithAlpha(1f) == look.Screen && i.Color.A > 0f);
            if (OverlayAlpha() < 0.999f)
            {
                // Counts the frames in which the missing close button was really checked. Without
                // the count, a view that turned opaque at once would pass unnoticed.
                seenWhileFading++;
                Assert.DoesNotContain(items, i => i.Text == "×" && i.Color.A > 0f);
            }
            // Colours are kept with their alpha, so a dot that brightens and dims adds several
            // entries to the set.
            foreach (var dot in items.Where(i => i.Shape == ImageShape.Circle && i.Color.WithAlpha(1f) == look.Accent)) dots.Add(dot.Color);
        }
        Assert.True(seenWhileFading > 5);
        Assert.True(view.IsLoading);
        // The dots pulse while it waits.
        Assert.True(dots.Count > 3);

        // Opaque: the close button comes in, and takes the pointer.
        _host.RunFor(0.3f);
        Assert.Contains(OverlayItems(), i => i.Text == "×" && i.Color.A == 1f);
        var close = World.Roots.Single(o => o.Name == "Web view").Find("Frame/Close")!;
        // The hit test at its centre has to return the close button itself, so nothing drawn over
        // it takes the press.
        Assert.Same(close, World.Ui.HitTest(close.GetComponent<UiRect>()!.ScreenRect.Center));

        // The page's first drawn frame takes the card's place.
        _host.WebViews.Current!.Started(PageUrl);
        // The page must have started and the frame must hold two colours: a frame before the
        // start, or one of a single colour, would leave the loading card up.
        _host.WebViews.Current!.PaintContent(Color.White, new Color(1f, 0f, 0f));
        Assert.False(view.IsLoading);
        Assert.DoesNotContain(OverlayItems(), i => i.Text == "Opening the page…" || i.Color == look.Screen || i.Color == look.Card);

        // Hiding, the close button goes at once, while the page still fades out.
        view.Hide(false, WebViewEdge.None, 0.4f);
        _host.Step();
        // The page is still more than half opaque here, so the missing close button cannot be put
        // down to the fade.
        Assert.True(OverlayAlpha() > 0.5f);
        Assert.DoesNotContain(OverlayItems(), i => i.Text == "×" && i.Color.A > 0f);
    }

    /// <summary>What the browser reports, in order, and whether the loading card still stands after it.</summary>
    public static TheoryData<string[], bool> PaintCases => new()
    {
        // The browser's empty page, before the navigation began, is no page of ours.
        { ["drawn"], true },
        { ["started", "drawn"], false },
        // One colour: a page not drawn yet, until its document has loaded.
        { ["started", "blank"], true },
        { ["started", "blank", "finished"], false },
        { ["started", "finished", "blank"], false },
        { ["started", "finished"], true },
    };

    /// <summary>
    /// The card goes once the page has started and either a frame with more than one colour has
    /// come or its document has finished with at least one frame. So started and blank keeps the
    /// card, and finished then removes it without a new frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(PaintCases))]
    public void The_loading_card_gives_way_to_the_first_frame_the_page_has_drawn(string[] reports, bool loading)
    {
        var view = NewView();
        view.Load(PageUrl);
        view.Show(false, WebViewEdge.None, 0f);
        _host.Step();
        var page = _host.WebViews.Current!;
        // A frame runs after each report, so the view takes them in one at a time and their order
        // counts.
        foreach (var report in reports)
        {
            switch (report)
            {
                case "started": page.Started(PageUrl); break;
                case "finished": page.Finished(200, PageUrl); break;
                case "blank": page.Paint(Color.White); break;
                case "drawn": page.PaintContent(Color.White, new Color(0f, 0f, 1f)); break;
            }
            _host.Step();
        }
        Assert.Equal(loading, view.IsLoading);
    }

    [Fact]
    public void A_click_on_the_close_button_is_announced_for_the_game_to_answer_and_escape_is_not()
    {
        var view = NewView();
        var answered = new List<string>();
        World.Ui.OverlayButtonClicked += b => answered.Add(b.Object.Name);
        view.Load(PageUrl);
        view.Show(false, WebViewEdge.None, 0f);
        // Gives the close button time to come in; it is not shown until the view is opaque.
        _host.RunFor(0.3f);
        _host.Press(Key.Escape);
        // Escape asks the view to close without any button being clicked, so nothing is announced.
        Assert.Empty(answered);
        _host.Click(World.Roots.Single(o => o.Name == "Web view").Find("Frame/Close")!);
        Assert.Equal(["Close"], answered);
        // Both ways ask ShouldClose, once each; the announcement is an extra that belongs to the
        // click.
        Assert.Equal(["should close", "should close"], _events);
    }

    /// <summary>
    /// Lays out before reading, so the items show the present state, and copies the layer so they
    /// can be queried after later frames.
    /// </summary>
    private UiDrawItem[] OverlayItems()
    {
        World.Ui.Layout();
        return World.Ui.Layer(DrawLayer.Overlay).ToArray();
    }

    private bool OverlayShown()
    {
        World.Ui.Layout();
        return World.Ui.IsOverlayShown;
    }

    /// <summary>
    /// Reads the opacity straight from the overlay's group, with no layout. Single throws when
    /// there is no such root, so the view must have been shown first.
    /// </summary>
    private float OverlayAlpha() => World.Roots.Single(o => o.Name == "Web view").GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// The position on screen after layout, which includes the slide, so it shows where the page is
    /// at this moment of a transition.
    /// </summary>
    private RectF FrameRect()
    {
        World.Ui.Layout();
        return World.Roots.Single(o => o.Name == "Web view").Find("Frame")!.GetComponent<UiRect>()!.ScreenRect;
    }

    /// <summary>
    /// Calls back on each update, so a test can count the frames in which ordinary components still
    /// ran.
    /// </summary>
    private sealed class Counter : Component
    {
        public Action? Tick;
        protected override void OnUpdate() => Tick?.Invoke();
    }
}
