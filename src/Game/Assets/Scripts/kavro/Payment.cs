using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Engine.Web;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game;

/// <summary>
/// The payment-center client. The component keeps each order before it is sent, sends it, shows the payment page,
/// asks for order statuses, credits the coins and tells the deposit screens what came of each payment. Class-level:
/// the signing entry points over <see cref="RequestSigning"/>, signed URLs, order identifiers, time stamps and the
/// transport. The client secret, sign strings, card data and request bodies are never logged; the order query's
/// address, which carries no card data, is logged whole, and signing logs the keys it signs and the signature.
/// </summary>
public sealed class Payment : Component
{
    public const string SignatureKey = "signature";
    public const string OrderIdKey = "orderId";
    public const string OrderNoKey = "order_no";

    public const string CreditCardEndpoint = "v1/payments/credit_card";
    public const string PaypalEndpoint = "v1/payments/paypal";
    public const string CitconCashappEndpoint = "v1/payments/citcon_cashapp";
    public const string OrderQueryEndpoint = "v1/client/orders/query";

    /// <summary>How long the payment page takes to show or hide.</summary>
    public const float PageTransitionSeconds = 0.4f;

    /// <summary>
    /// A kept order still open this long after it was sent is dropped: its page was left (the player cannot come back
    /// to it from the game), and a page payment the center settles late does so within a day or two.
    /// </summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromDays(3);

    /// <summary>
    /// A kept order the center does not know this long after it was made never reached it: the center refuses any
    /// order whose time stamp is more than five minutes off, so a post that has not arrived by then never will.
    /// </summary>
    public static readonly TimeSpan NeverArrivedAfter = TimeSpan.FromMinutes(10);

    /// <summary>
    /// A kept order is asked for again this long after a query, and each later query doubles the wait, up to
    /// <see cref="LastRecheck"/>: 1, 3, 7, 15, 31 and 63 minutes after the first query and hourly from then on, so an
    /// evening of pages left unpaid costs each order a few queries, not one at every later close.
    /// </summary>
    public static readonly TimeSpan FirstRecheck = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan LastRecheck = TimeSpan.FromHours(1);

    /// <summary>How often, in seconds of game time, the kept orders are looked over for one whose wait is over.</summary>
    public const float RecheckEverySeconds = 5f;

    // The order status codes the order query reports, with the line logged for each.
    private static readonly Dictionary<int, string> OrderStatusTexts = new()
    {
        [0] = "订单刚刚创建",
        [1] = "订单正在处理",
        [2] = "订单处理失败",
        [3] = "订单处理成功",
        [4] = "订单退款处理中",
        [5] = "订单退款成功",
        [9] = "订单取消",
    };

    public static Payment Instance { get => Single.Current!; private set => Single.Current = value; }
    private static readonly SingleInstance<Payment> Single = new();

    /// <summary>
    /// Coins to credit for the payment in progress; 0 when none is pending. The coins actually credited are each
    /// order's own (the reply of its request, or its entry in <see cref="OpenOrders"/>), so that overlapping deposits
    /// and a game closed during a payment cannot credit the wrong amount.
    /// </summary>
    public int addAmount;

    /// <summary>The payment page's view; none when no page is shown.</summary>
    public WebView? webView;
    /// <summary>A tear-down is under way: later cancel, error, close and load-error events of the page are ignored.</summary>
    public bool isDestroying;

    public GameEvent onPaymentSuccessd = new();
    public GameEvent onPaymentCanceld = new();
    public GameEvent onPaymentError = new();

    // When each kept order asked for in this run is due to be asked for again, and the wait that led there, by order key.
    private readonly Dictionary<string, (DateTimeOffset Due, TimeSpan Wait)> _rechecks = new(StringComparer.Ordinal);
    // The app order ids of the orders whose post is on its way: not asked for until their reply has been handled.
    private readonly HashSet<string> _posting = new(StringComparer.Ordinal);
    // Who is told what comes of each order sent in this run, by order key, until its final outcome.
    private readonly Dictionary<string, Listener> _listeners = new(StringComparer.Ordinal);
    // The key of the order the shown page is for; empty for a page opened otherwise.
    private string _pageOrder = "";
    // The address of the page last opened, for the system's browser where the game has no web view.
    private string? _pageUrl;

    private sealed class Listener(Action<PaymentOutcome> told)
    {
        public Action<PaymentOutcome> Told { get; } = told;
        /// <summary>How the order's page ended, once it has; what a later order status is read against.</summary>
        public PageEnding? Page { get; set; }
    }

    protected override bool WantsUpdate => false;

    /// <summary>The runtime's payment client: signing, order ids, time stamps and the exchange, over the runtime's services.</summary>
    public PaymentClient Client { get; private set; } = null!;

    private static Log Log => Instance.Client.Log;

    protected override void OnCreated()
    {
        Instance = this;
        Client = PaymentClient.Of(World);
    }

    protected override void OnStart() => StartRoutine(QueryOpenOrdersFromStart());

    // A frame later, once every component has started (the player id the query carries is derived in a start step),
    // every kept order is asked for; from then on each one again once its wait is over.
    private IEnumerator QueryOpenOrdersFromStart()
    {
        yield return null;
        var look = new WaitSeconds(RecheckEverySeconds);
        while (true)
        {
            QueryOpenOrders();
            yield return look;
        }
    }

    // ---- Payment orders ----

    /// <summary>
    /// Sends a credit-card order built from the deposit form's map; <paramref name="amount"/> coins are credited when
    /// it is paid. Whatever comes of it, at once or later on the page, goes to <paramref name="told"/>; without one, the
    /// reply's refusal (" 2 Error!") or a payment made at once ("complete!") is shown on the warning panel.
    /// </summary>
    public IEnumerator StartCreditCardPayment(ParameterMap userData, int amount, Action<PaymentOutcome>? told = null)
    {
        addAmount = amount;
        yield return StartRoutine(TryRequestCreditCardPayment(userData, amount, told));
    }

    /// <summary>Sends a PayPal order; the player finishes it on the payment page.</summary>
    public IEnumerator StartPaypalPayment(ParameterMap userData, int amount, Action<PaymentOutcome>? told = null)
    {
        addAmount = amount;
        yield return StartRoutine(TryRequestPaypalPayment(userData, amount, told));
    }

    /// <summary>Sends a Cash App order; the player finishes it on the payment page.</summary>
    public IEnumerator StartCitconCashappPayment(ParameterMap userData, int amount, Action<PaymentOutcome>? told = null)
    {
        addAmount = amount;
        yield return StartRoutine(TryRequestCitconCashappPayment(userData, amount, told));
    }

    private IEnumerator TryRequestCreditCardPayment(ParameterMap userData, int coins, Action<PaymentOutcome>? told) =>
        TryRequestPayment(CreditCardEndpoint, userData, coins, told);

    private IEnumerator TryRequestPaypalPayment(ParameterMap userData, int coins, Action<PaymentOutcome>? told) =>
        TryRequestPayment(PaypalEndpoint, userData, coins, told);

    private IEnumerator TryRequestCitconCashappPayment(ParameterMap userData, int coins, Action<PaymentOutcome>? told) =>
        TryRequestPayment(CitconCashappEndpoint, userData, coins, told);

    /// <summary>
    /// Adds the identifying members to the caller's map, signs it, keeps the order and posts it, once. A map that
    /// already holds one of the added keys stops the routine before anything is kept or sent.
    /// </summary>
    private IEnumerator TryRequestPayment(string endpoint, ParameterMap userData, int coins, Action<PaymentOutcome>? told)
    {
        var orderId = GenerateOrderId();
        userData.Add("app_order_id", orderId);
        userData.Add("timestamp", GetTimeStamp());
        userData.Add("nonce", orderId);
        userData.Add("app_key", KavroGameManager.app_key_ak);
        userData.Add("app_user_id", KavroGameManager.userId);
        userData.Add("callback_url", KavroGameManager.callback_url);
        userData.Add(SignatureKey, GenerateSignature(userData));
        // Kept before it is posted: a game killed from here on finds the order again at its next start, by its app
        // order id, and credits it if the center has it as paid.
        var order = new OpenOrder(orderId, "", coins, World.WallClock.GetUtcNow().ToUnixTimeSeconds());
        World.Preferences.Apply(OpenOrders.Adding(World.Preferences, World.Log, order));
        _listeners[orderId] = new Listener(told ?? Warn);
        _posting.Add(orderId);
        HttpExchange? failed = null;
        var answered = false;
        try
        {
            // The reply is handled with this order's own coins: addAmount may belong to a later deposit by then.
            yield return StartRoutine(SendPostRequest(endpoint, userData, response =>
            {
                answered = true;
                RequestReturn(response, order);
            }, "", reply => failed = reply));
        }
        finally
        {
            _posting.Remove(orderId);
        }
        if (answered) yield break;
        if (failed is { } refusal && RefusalReason(refusal) is { } reason)
        {
            Tell(order.Key, new PaymentOutcome(PaymentResult.Refused, Reason: reason));
            yield break;
        }
        // No reply: the center may still have taken (and paid) the order, so it is asked for at once.
        var lost = failed is { Unreachable: true } ? PaymentResult.Unreachable : PaymentResult.NoReply;
        Tell(order.Key, new PaymentOutcome(lost, Reason: failed?.Error ?? "the reply is not a JSON object"), final: false);
        SendOrderQuery(order);
    }

    /// <summary>The reason of a center that answered an order with an HTTP refusal (4xx) and said why; null otherwise.</summary>
    private static string? RefusalReason(HttpExchange failed)
    {
        if (failed.HttpStatus is < 400 or >= 500) return null;
        try
        {
            var reply = RequestResult.FromJson(failed.Text);
            var message = reply.error.TryGetValue("message", out var text) ? text as string : null;
            return message is { Length: > 0 } ? message : reply.info is { Length: > 0 } info ? info : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The reply to a payment order: refused, paid at once ("complete"), or to be paid on the page ("webview"). A reply
    /// of a shape the game cannot read is told as such; its order stays kept, to be asked for.
    /// </summary>
    private void RequestReturn(string response, OpenOrder order)
    {
        using var document = JsonDocument.Parse(response);
        var root = document.RootElement;
        if (!root.TryGetProperty("status", out var status) || status.ValueKind != JsonValueKind.Number || !status.TryGetInt32(out var code))
        {
            Unreadable(order.Key, "its status is not a whole number");
            return;
        }
        if (code != 1)
        {
            var written = status.GetRawText();
            // Declined: the center will never take this order.
            World.Preferences.Apply(OpenOrders.Removing(World.Preferences, World.Log, order.Key));
            World.Log.Info(string.Format(CultureInfo.InvariantCulture, "status不等于1! {0} Error!", written));
            Tell(order.Key, new PaymentOutcome(PaymentResult.Failed, Status: written, Reason: Reason(root)));
            return;
        }

        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
        {
            Unreadable(order.Key, "its data is not an object");
            return;
        }
        var step = data.TryGetProperty("step", out var stepValue) && stepValue.ValueKind == JsonValueKind.String ? stepValue.GetString() : null;
        switch (step)
        {
            case "complete":
                // Credited with the order's removal in one write, and only if no status query settled it first.
                var kept = OpenOrders.Find(World.Preferences, World.Log, order.Key);
                if (kept is { } open) ScoreManager.Instance.AddCoins(open.Coins, OpenOrders.Removing(World.Preferences, World.Log, order.Key));
                addAmount = 0;
                Deposit.Instance.CloseDepositPanel();
                World.Log.Info("complete!");
                Tell(order.Key, new PaymentOutcome(PaymentResult.Paid, kept?.Coins ?? 0));
                break;
            case "webview":
                if (!data.TryGetProperty("url", out var address) || address.ValueKind != JsonValueKind.String)
                {
                    Unreadable(order.Key, "its page address is not a text");
                    return;
                }
                var url = address.GetString()!;
                World.Log.Info("url = " + PaymentHttpClient.Excerpt(url));
                var orderNo = data.TryGetProperty(OrderNoKey, out var number) && number.ValueKind == JsonValueKind.String ? number.GetString()! : "";
                if (orderNo.Length == 0)
                {
                    // The player could pay on it, and no status query could ever credit the coins.
                    World.Log.Error("The reply names no order number: the payment page is not opened.");
                    Tell(order.Key, new PaymentOutcome(PaymentResult.NoReply, Reason: "the reply names no order number"), final: false);
                    return;
                }
                World.Preferences.Apply(OpenOrders.Adding(World.Preferences, World.Log, order with { OrderNo = orderNo }),
                    PreferenceChange.SetString(OrderNoKey, orderNo));
                StartPaymentPage(url);
                _pageOrder = order.Key;
                Tell(order.Key, new PaymentOutcome(PaymentResult.PageOpened), final: false);
                break;
            default:
                Tell(order.Key, new PaymentOutcome(PaymentResult.NoReply, Reason: "the reply names no step"), final: false);
                break;
        }
    }

    /// <summary>
    /// An answer the game cannot act on: one line in the log (the reason, never a stack trace), the player told, and
    /// the order left kept for the next query, which may find it paid.
    /// </summary>
    private void Unreadable(string key, string why)
    {
        World.Log.Error($"The payment center's answer about order {key} could not be read: {why}.");
        Tell(key, new PaymentOutcome(PaymentResult.Unreadable), final: false);
    }

    /// <summary>The center's own words on a refusal: the error's message, else the reply's info.</summary>
    private static string Reason(JsonElement reply)
    {
        if (reply.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object &&
            error.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String) return message.GetString()!;
        return reply.TryGetProperty("info", out var info) && info.ValueKind == JsonValueKind.String ? info.GetString()! : "";
    }

    /// <summary>
    /// How an order started without a listener tells the player: a refusal in the reply (" 2 Error!") and a payment
    /// made at once ("complete!") on the warning panel; of anything else nothing is shown.
    /// </summary>
    private void Warn(PaymentOutcome outcome)
    {
        var text = outcome switch
        {
            { Result: PaymentResult.Paid, OnPage: false } => "complete!",
            { Result: PaymentResult.Failed, Status.Length: > 0 } => string.Format(CultureInfo.InvariantCulture, " {0} Error!", outcome.Status),
            _ => null,
        };
        if (text is not null) StartRoutine(KavroGameManager.Instance.StartWarning(text));
    }

    /// <summary>Tells whoever started the order what came of it; a final outcome is the last they hear of it.</summary>
    private void Tell(string key, PaymentOutcome outcome, bool final = true)
    {
        if (!_listeners.TryGetValue(key, out var listener)) return;
        if (final) _listeners.Remove(key);
        listener.Told(outcome);
    }

    // ---- Payment page ----

    /// <summary>Opens the payment page full-screen. The view itself refuses anything but an https address, as a loading error.</summary>
    public void StartPaymentPage(string url)
    {
        _pageUrl = url;
        Create();
        webView!.Load(url);
        webView.Show(false, WebViewEdge.None, PageTransitionSeconds);
    }

    /// <summary>Makes a fresh full-screen view with the page's handlers, destroying a shown one first.</summary>
    public void Create()
    {
        if (webView is not null) DestroyWebView();
        isDestroying = false;
        _pageOrder = "";
        var view = Object.AddComponent<WebView>();
        webView = view;
        view.Frame = new RectF(0, 0, World.Ui.ScreenSize.X, World.Ui.ScreenSize.Y);
        view.BackgroundColor = new Color(0, 0, 0, 1);
        view.LoadingText = "Opening the payment page…";
        view.LoadingLook = new WebViewLoadingLook(Art.Background, Art.Card, Art.Text, Art.Accent);
        view.PageStarted += OnPageStarted;
        view.PageFinished += OnPageFinished;
        view.ShouldClose += OnShouldClose;
        view.LoadingError += OnLoadingErrorReceived;
    }

    public void OnPageStarted(WebView view, string url)
    {
        World.Log.Info("Page Started: " + url);
        CheckPayPalCallback(url);
    }

    public void OnPageFinished(WebView view, int statusCode, string url)
    {
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "Page Finished: {0}, Status Code: {1}", url, statusCode));
        CheckPayPalCallback(url);
    }

    /// <summary>The player asks to close the page: it is torn down here, so the view never closes itself.</summary>
    public bool OnShouldClose(WebView view)
    {
        World.Log.Info("Page Closed by user");
        EndPage(PageEnding.Closed);
        return false;
    }

    public void OnLoadingErrorReceived(WebView view, int errorCode, string errorMessage, string payload)
    {
        // No web view here (no browser of our own to draw the page): the player pays in the system's browser instead.
        if (!isDestroying && errorCode == WebViewErrors.Unavailable && _pageUrl is { } url && BrowserPayment.Instance is { } browser)
        {
            World.Log.Info("The page cannot be shown in the game: " + errorMessage);
            isDestroying = true;
            browser.Begin(url, _pageOrder);
            HidePage();
            StartRoutine(DelayedDestroyWebView());
            return;
        }
        World.Log.Error(string.Format(CultureInfo.InvariantCulture, "Error: {0}, Message: {1}", errorCode, errorMessage));
        EndPage(PageEnding.LoadError);
    }

    /// <summary>Reads a page address's outcome marker (case-sensitive; success first, then cancel, then error).</summary>
    public void CheckPayPalCallback(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (url.Contains("paypal/return", StringComparison.Ordinal) || url.Contains("paypal/success", StringComparison.Ordinal))
        {
            World.Log.Info("PayPal Callback :Pay success");
            EndPage(PageEnding.Success);
        }
        else if (url.Contains("paypal/cancel", StringComparison.Ordinal) || url.Contains("payment/cancel", StringComparison.Ordinal))
        {
            World.Log.Info("PayPal Callback :Pay cancel");
            EndPage(PageEnding.Cancelled);
        }
        else if (url.Contains("paypal/error", StringComparison.Ordinal) || url.Contains("payment/error", StringComparison.Ordinal))
        {
            World.Log.Info("PayPal Callback :Pay error");
            EndPage(PageEnding.Error);
        }
    }

    private enum PageEnding { Success, Cancelled, Error, Closed, LoadError }

    /// <summary>
    /// Ends the shown page with its outcome: the notification, the query for the page's order (after a cancel or an
    /// error the player is told at once, and the center's word only settles the kept order), then one hide and one
    /// tear-down a frame later. The first cancel, error, close or load error of a page wins; success is not guarded,
    /// so each success event asks for the order again.
    /// </summary>
    private void EndPage(PageEnding ending)
    {
        if (ending != PageEnding.Success)
        {
            if (isDestroying) return;
            isDestroying = true;
        }
        (ending switch
        {
            PageEnding.Success => onPaymentSuccessd,
            PageEnding.Cancelled or PageEnding.Closed => onPaymentCanceld,
            _ => onPaymentError,
        }).Invoke();
        if (_listeners.TryGetValue(_pageOrder, out var listener)) listener.Page = ending;
        switch (ending)
        {
            case PageEnding.Cancelled:
                Tell(_pageOrder, new PaymentOutcome(PaymentResult.Cancelled, OnPage: true));
                break;
            case PageEnding.Error:
                Tell(_pageOrder, new PaymentOutcome(PaymentResult.Failed, OnPage: true));
                break;
        }
        if (ending is PageEnding.Success or PageEnding.Closed or PageEnding.LoadError)
        {
            // The query hides the page and tears it down.
            CheckOrderStatus(World.Preferences.GetString(OrderNoKey));
            return;
        }
        HidePage();
        StartRoutine(DelayedDestroyWebView());
        // The page's word is enough for the player; the center's settles the kept order.
        QueryOrder(_pageOrder);
    }

    /// <summary>Asks for an order's status (the stored "order_no" when <paramref name="order_no"/> is empty) and closes the page.</summary>
    public void CheckOrderStatus(string order_no)
    {
        var stored = World.Preferences.GetString(OrderNoKey);
        World.Log.Info("Start CheckOrderStatus!");
        World.Log.Info("order_no = " + stored);
        var orderNo = string.IsNullOrEmpty(order_no) ? stored : order_no;
        // The kept order with that number, so that its reply settles it; an unknown number is asked for all the same.
        var kept = OpenOrders.Read(World.Preferences, World.Log).Where(o => o.OrderNo == orderNo).Select(static o => (OpenOrder?)o).FirstOrDefault();
        SendOrderQuery(kept ?? new OpenOrder("", orderNo, 0, 0));
        HidePage();
        StartRoutine(DelayedDestroyWebView());
    }

    /// <summary>Waits one frame, then destroys the view, unless a new page was opened meanwhile.</summary>
    public IEnumerator DelayedDestroyWebView()
    {
        var page = webView;
        yield return null;
        // A page opened in the meantime is not this tear-down's to close.
        if (webView != page) yield break;
        DestroyWebView();
    }

    /// <summary>Detaches the handlers, hides and destroys the view; a failure on the way is a warning and the tear-down goes on.</summary>
    public void DestroyWebView()
    {
        if (isDestroying && webView is null) return;
        if (webView is { } view)
        {
            try
            {
                view.PageStarted -= OnPageStarted;
                view.PageFinished -= OnPageFinished;
                view.ShouldClose -= OnShouldClose;
                view.LoadingError -= OnLoadingErrorReceived;
                view.Hide(false, WebViewEdge.None, PageTransitionSeconds);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                World.Log.Warning("Error while removing webView callbacks: " + e.Message);
            }
            try
            {
                view.DestroyComponent();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                World.Log.Warning("Error while destroying webView: " + e.Message);
            }
            webView = null;
            World.Log.Info("WebView destroyed.");
        }
        isDestroying = false;
    }

    private void HidePage() => webView?.Hide(false, WebViewEdge.None, PageTransitionSeconds);

    /// <summary>
    /// Asks for every kept order that is due: not asked for yet in this run, or its wait since the last query over.
    /// An order on its way is not, nor the order of the page shown: its close asks for it.
    /// </summary>
    private void QueryOpenOrders()
    {
        var now = World.WallClock.GetUtcNow();
        foreach (var order in OpenOrders.Read(World.Preferences, World.Log))
        {
            if (_posting.Contains(order.AppOrderId) || (webView is not null && order.Key == _pageOrder)) continue;
            if (!_rechecks.TryGetValue(order.Key, out var recheck) || recheck.Due <= now) SendOrderQuery(order);
        }
    }

    /// <summary>
    /// Asks for the status of the kept order under <paramref name="key"/>; a paid order is credited once, whoever asks.
    /// <paramref name="afresh"/> starts the order's schedule of queries over, for an order that the player may pay
    /// from now on (a page left open in the browser), however often it was asked for before. False when no such order
    /// is kept (any more): it was settled, or dropped.
    /// </summary>
    public bool QueryOrder(string key, bool afresh = false)
    {
        if (OpenOrders.Find(World.Preferences, World.Log, key) is not { } order) return false;
        if (afresh) _rechecks.Remove(key);
        SendOrderQuery(order);
        return true;
    }

    /// <summary>
    /// The signed order query; its reply settles that very order. An order whose number never reached the game is
    /// asked for by its app order id, with the order number empty.
    /// </summary>
    private void SendOrderQuery(OpenOrder order)
    {
        var wait = _rechecks.TryGetValue(order.Key, out var last) ? Min(last.Wait * 2, LastRecheck) : FirstRecheck;
        _rechecks[order.Key] = (World.WallClock.GetUtcNow() + wait, wait);
        var query = new ParameterMap
        {
            { OrderNoKey, order.OrderNo },
            { "app_user_id", KavroGameManager.userId },
            { "timestamp", GetTimeStamp() },
            { "nonce", GenerateOrderId() },
            { "app_key", KavroGameManager.app_key_ak },
        };
        // Read after the nonce was made, so the same text as the nonce, unless the order is known only by its app order id.
        query.Add("app_order_id", order.OrderNo.Length == 0 && order.AppOrderId.Length > 0 ? order.AppOrderId : World.Preferences.GetString(OrderIdKey));
        query.Add("date", World.WallClock.GetLocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        query.Add(SignatureKey, GenerateSignature(query));
        StartRoutine(SendGetRequest(OrderQueryEndpoint, query, response => OnOrderStatus(order, response), "",
            failed => OnOrderQueryFailed(order.Key, failed)));
    }

    /// <summary>
    /// The order-status reply: a paid order is credited its own coins and leaves the kept orders in the same store
    /// write, so it is credited once however often it is asked for; any other final status only takes it off. An
    /// order still open after <see cref="AbandonedAfter"/> is dropped: its page was left long ago.
    /// </summary>
    internal void OnOrderStatus(OpenOrder asked, string response)
    {
        var key = asked.Key;
        World.Log.Info(" CheckOrderStatus Response: " + PaymentHttpClient.Excerpt(response));
        RequestResult result;
        try
        {
            result = RequestResult.FromJson(response);
        }
        catch (JsonException e)
        {
            Unreadable(key, e.Message);
            return;
        }
        if (result.status != 1)
        {
            World.Log.Info("result.status != 1");
            return;
        }
        if (!result.data.TryGetValue("status", out var status) ||
            !int.TryParse(ProcessParameterValue(status), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            Unreadable(key, "the order's status is not a whole number");
            return;
        }
        if (!IsAbout(result.data, asked))
        {
            var named = string.Join(" / ", new[] { Named(result.data, OrderNoKey), Named(result.data, "app_order_id") }.Where(static n => n.Length > 0));
            Unreadable(key, $"it is about order {named}, not the one asked for");
            return;
        }
        if (!OrderStatusTexts.TryGetValue(code, out var text)) return;
        World.Log.Info(text);

        var kept = OpenOrders.Find(World.Preferences, World.Log, key);
        var page = _listeners.TryGetValue(key, out var listener) ? listener.Page : null;
        if (code is 0 or 1)
        {
            if (kept is { KeptAt: > 0 } open && Age(open) > AbandonedAfter)
            {
                World.Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Order {key} was left unpaid for more than {AbandonedAfter.TotalDays:0} days; it is no longer asked for."));
                World.Preferences.Apply(OpenOrders.Removing(World.Preferences, World.Log, key));
            }
            // Still open at the center: a page the player closed, or that failed to load, ended unpaid.
            if (page is PageEnding.Closed) Tell(key, new PaymentOutcome(PaymentResult.Cancelled, OnPage: true));
            else if (page is PageEnding.LoadError) Tell(key, new PaymentOutcome(PaymentResult.Failed, OnPage: true));
            return;
        }
        if (kept is { } order)
        {
            var settled = OpenOrders.Removing(World.Preferences, World.Log, key);
            if (code == 3) ScoreManager.Instance.AddCoins(order.Coins, settled);
            else World.Preferences.Apply(settled);
            Tell(key, code switch
            {
                3 => new PaymentOutcome(PaymentResult.Paid, order.Coins, OnPage: page is not null),
                9 => new PaymentOutcome(PaymentResult.Cancelled, OnPage: page is not null),
                _ => new PaymentOutcome(PaymentResult.Failed, OnPage: page is not null),
            });
        }
        addAmount = 0;
        BrowserPayment.Instance?.Settled(key);
    }

    /// <summary>
    /// Whether a status reply names the order asked for: by its number, or by its app order id when it was asked for
    /// by that; an app order id it names besides a number must be the order's too. A reply that names no order, or
    /// another one, settles nothing.
    /// </summary>
    /// <summary>
    /// Whether a status reply may be about the order asked for: it names no other one. The center need not echo the
    /// order in a reply to a query about it, but one that names a different order is about that order, not this.
    /// </summary>
    private static bool IsAbout(Dictionary<string, object?> data, OpenOrder asked)
    {
        var number = Named(data, OrderNoKey);
        var appOrderId = Named(data, "app_order_id");
        return (number.Length == 0 || asked.OrderNo.Length == 0 || number == asked.OrderNo)
            && (appOrderId.Length == 0 || appOrderId == asked.AppOrderId);
    }

    private static string Named(Dictionary<string, object?> data, string member) => data.TryGetValue(member, out var value) && value is string text ? text : "";

    /// <summary>
    /// A query the center answered with "no such order": a kept order it still does not know once no post of it can
    /// arrive any more (<see cref="NeverArrivedAfter"/>) never reached it, and is dropped.
    /// </summary>
    private void OnOrderQueryFailed(string key, HttpExchange failed)
    {
        // A page that ended without the center's word: a close or a load error stays what it was; a success is not confirmed yet.
        if (_listeners.TryGetValue(key, out var listener) && listener.Page is { } page)
            Tell(key, page switch
            {
                PageEnding.Closed => new PaymentOutcome(PaymentResult.Cancelled, OnPage: true),
                PageEnding.LoadError => new PaymentOutcome(PaymentResult.Failed, OnPage: true),
                _ => new PaymentOutcome(PaymentResult.NoReply, Reason: failed.Error, OnPage: true),
            }, final: page != PageEnding.Success);
        if (failed.HttpStatus != 404) return;
        if (OpenOrders.Find(World.Preferences, World.Log, key) is not { KeptAt: > 0 } order || Age(order) <= NeverArrivedAfter) return;
        World.Log.Info($"Order {key} never reached the payment center; it is no longer asked for.");
        World.Preferences.Apply(OpenOrders.Removing(World.Preferences, World.Log, key));
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private TimeSpan Age(OpenOrder order) => TimeSpan.FromSeconds(World.WallClock.GetUtcNow().ToUnixTimeSeconds() - order.KeptAt);

    /// <summary>Replaces the client secret; the next signature uses it.</summary>
    public static void SetClientSecret(string secret) => KavroGameManager.clientSecret_as = secret;

    // ---- Signing ----

    /// <summary>The request's signature: lower-case hex MD5 of the sign string; the empty text if it cannot be made.</summary>
    public static string GenerateSignature(ParameterMap parameters) => Instance.Client.Sign(parameters);

    /// <summary>A copy ordered by key, comparing character codes.</summary>
    public static ParameterMap SortParams(ParameterMap parameters) => RequestSigning.Sorted(parameters);

    /// <summary>The sign string of a sorted map, closed by the client secret. Never log it.</summary>
    public static string BuildSignString(ParameterMap sortParams) => RequestSigning.SignString(sortParams, KavroGameManager.clientSecret_as);

    public static string ProcessParameterValue(object? value) => RequestSigning.TextForm(value);

    public static bool IsComplexDataType(object? value) => RequestSigning.IsComplex(value);

    public static string Base64Encode(string? input) => RequestSigning.Base64(input);

    public static string CalculateMD5(string? input) => RequestSigning.MD5Hex(input);

    /// <summary>Whether the map's "signature" matches a fresh signature of its other entries, in either letter case.</summary>
    public static bool VerifySignature(ParameterMap parameters)
    {
        if (!parameters.TryGetValue(SignatureKey, out var stored))
        {
            Log.Error("Parameters do not contain signature");
            return false;
        }
        var unsigned = new ParameterMap();
        foreach (var (key, value) in parameters)
            if (key != SignatureKey) unsigned.Add(key, value);
        var fresh = GenerateSignature(unsigned);
        Log.Info("VerifySignature: " + fresh);
        // A signature that could not be made matches nothing, not even an empty stored one.
        return fresh.Length > 0 && Ascii.EqualsIgnoreCase(ProcessParameterValue(stored), fresh);
    }

    /// <summary>A copy of the map with "signature" set (in place if it was there) to the signature of the given map.</summary>
    public static ParameterMap PrepareSignedParameters(ParameterMap parameters)
    {
        var signed = new ParameterMap(parameters);
        signed[SignatureKey] = GenerateSignature(parameters);
        return signed;
    }

    /// <summary><paramref name="baseUrl"/> with the signed parameters appended as its query, values escaped.</summary>
    public static string BuildSignedUrl(string baseUrl, ParameterMap parameters)
    {
        var signed = PrepareSignedParameters(parameters);
        var url = new StringBuilder(baseUrl);
        if (!baseUrl.Contains('?')) url.Append('?');
        else if (!baseUrl.EndsWith('&') && !baseUrl.EndsWith('?')) url.Append('&');
        var first = true;
        foreach (var (key, value) in signed)
        {
            if (!first) url.Append('&');
            first = false;
            url.Append(key).Append('=').Append(EscapeUrl(RequestSigning.OrdinaryText(value)));
        }
        return url.ToString();
    }

    /// <summary>The query escaping of URLs and mail links; absent stays absent.</summary>
    public static string? EscapeUrl(string? text) => RequestSigning.Escape(text);

    /// <summary>A new order identifier "date-timestamp-random-userId", also stored under "orderId".</summary>
    public static string GenerateOrderId() => Instance.Client.NewOrderId();

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated to 32 bits.</summary>
    public static int GetTimeStamp() => Instance.Client.TimeStamp();

    // ---- Transport: the POST and GET routines over the client's one exchange ----

    /// <summary>
    /// Posts the map as a compact JSON body (members in insertion order) to <c>API + endpoint</c> and hands a
    /// successful reply that is a JSON object to <paramref name="callback"/>. A failed exchange ends without a log
    /// line and goes to <paramref name="failed"/>. The body is never logged: it can hold card data.
    /// </summary>
    public static IEnumerator SendPostRequest(string endpoint, ParameterMap data, Action<string>? callback, string authorization,
        Action<HttpExchange>? failed = null) =>
        Instance.Client.Exchange(HttpMethod.Post, KavroGameManager.API + endpoint, Encoding.UTF8.GetBytes(ToJson(data)), authorization, reply =>
        {
            if (!reply.Succeeded)
            {
                failed?.Invoke(reply);
                return;
            }
            Log.Info(PaymentHttpClient.Excerpt(reply.Text));
            if (Instance.Client.IsJsonObject(reply.Text)) callback?.Invoke(reply.Text);
        });

    /// <summary>
    /// Gets <c>API + endpoint</c> with the map as an escaped query (none for an absent or empty map) and hands a
    /// successful reply that is a JSON object to <paramref name="callback"/>. A failed exchange writes two error lines
    /// and goes to <paramref name="failed"/>.
    /// </summary>
    public IEnumerator SendGetRequest(string endpoint, ParameterMap? data, Action<string>? callback, string authorization,
        Action<HttpExchange>? failed = null)
    {
        var url = KavroGameManager.API + endpoint + RequestSigning.Query(data);
        Client.Log.Info("url = " + url);
        return Client.Exchange(HttpMethod.Get, url, [], authorization, reply =>
        {
            if (!reply.Succeeded)
            {
                Client.Log.Error("request.result 没成功: " + reply.Error);
                Client.Log.Error("response: " + PaymentHttpClient.Excerpt(reply.Text));
                failed?.Invoke(reply);
                return;
            }
            Client.Log.Info("text = " + PaymentHttpClient.Excerpt(reply.Text));
            if (Client.IsJsonObject(reply.Text)) callback?.Invoke(reply.Text);
        });
    }

    /// <summary>Compact JSON of a parameter map: members in insertion order, texts as strings, numbers as numbers.</summary>
    internal static string ToJson(ParameterMap data) => PaymentJson.Write(data);
}
