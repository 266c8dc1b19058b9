/*
 * Serves the browser side of a sandbox payment. Show renders an open order with three forms, each
 * form posts to Act, and Act settles the order in the store and redirects to an outcome address,
 * whose page Result renders. The page holds no order state itself: both entry points look the
 * order up afresh, so a reload or a second tab is answered from the stored status. The pages share
 * Html, which sets the response headers and the layout.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ringbreak.PaymentSandbox;

/// <summary>
/// The payment page an order of step "webview" sends the player to. Its three buttons settle the order and lead to
/// the addresses whose markers tell the game the outcome: "paypal/success", "payment/cancel" and "payment/error".
/// </summary>
public sealed partial class PaymentPage(OrderStore store, CallbackNotifier notifier, TimeProvider time, ILogger log)
{
    /// <summary>
    /// These must agree with the routes SandboxServer maps under "/api"; changing one side alone
    /// sends the player to a 404.
    /// </summary>
    public const string SuccessPath = "/api/paypal/success";
    public const string CancelPath = "/api/payment/cancel";
    public const string ErrorPath = "/api/payment/error";

    /// <summary>
    /// Checks the shape only: "SB" and 24 lower-case hex digits. Whether the order exists is for
    /// the store to say.
    /// </summary>
    [GeneratedRegex("^SB[0-9a-f]{24}$")]
    private static partial Regex OrderNumber();

    public IResult Show(HttpContext context, string orderNo)
    {
        // A malformed number skips the store and ends in the same 404 as an unknown one.
        var order = OrderNumber().IsMatch(orderNo) ? store.Find(orderNo) : null;
        if (order is null) return Html(context, "Unknown order", "<p>There is no such order.</p>", 404);
        if (!OrderStatus.IsOpen(order.Status)) return SeeOther(context, Outcome(order.OrderNo, order.Status));
        // Showing the page changes state even though it is a GET; only an order found open gets
        // this far.
        store.MarkProcessing(order.OrderNo, time.GetUtcNow().ToUnixTimeSeconds());

        var no = HtmlEncoder.Default.Encode(order.OrderNo);
        var method = order.Method switch
        {
            PaymentCenter.PayPal => "PayPal",
            PaymentCenter.CashApp => "Cash App",
            _ => "card verification",
        };
        // The invariant culture keeps the decimal point on every machine, 4.99 and not 4,99. The
        // currency is encoded here, so the markup below inserts the price as it is.
        var price = order.Amount.ToString(CultureInfo.InvariantCulture) + " " + HtmlEncoder.Default.Encode(order.Currency);
        return Html(context, "Sandbox payment", $"""
            <p class="what">{HtmlEncoder.Default.Encode(method)}</p>
            <p class="price">{price}</p>
            <p class="order">Order {no}</p>
            <form method="post" action="/api/pay/{no}/pay"><button class="pay">Pay {price}</button></form>
            <form method="post" action="/api/pay/{no}/cancel"><button>Cancel</button></form>
            <form method="post" action="/api/pay/{no}/fail"><button class="fail">Simulate a failure</button></form>
            <p class="note">Payment sandbox: no money moves.</p>
            """);
    }

    /// <summary>A button press: settles an open order and leads to the outcome's address.</summary>
    public IResult Act(HttpContext context, string orderNo, string action)
    {
        var order = OrderNumber().IsMatch(orderNo) ? store.Find(orderNo) : null;
        if (order is null) return Results.NotFound();
        // The route accepts any text as the action; null marks an unknown one, which is turned
        // away before the order is touched.
        int? status = action switch
        {
            "pay" => OrderStatus.Paid,
            "cancel" => OrderStatus.Cancelled,
            "fail" => OrderStatus.Failed,
            _ => null,
        };
        if (status is null) return Results.NotFound();

        // True means that this press closed the order. Logging and notifying hang on it, so
        // pressing Pay twice notifies once.
        if (store.Settle(order.OrderNo, status.Value, time.GetUtcNow().ToUnixTimeSeconds()))
        {
            log.LogInformation("Order {OrderNo} settled on the payment page: status {Status}.", order.OrderNo, status.Value);
            if (status == OrderStatus.Paid) notifier.Notify(order);
            return SeeOther(context, Outcome(order.OrderNo, status.Value));
        }
        // Already settled (a second press, another tab): the address shows how it really ended.
        return SeeOther(context, Outcome(order.OrderNo, store.Find(order.OrderNo)!.Status));
    }

    /// <summary>
    /// Static, because the outcome routes call it without a page or an order; the order_no in their
    /// query is not read.
    /// </summary>
    public static IResult Result(HttpContext context, string title, string message) =>
        Html(context, title, $"<p>{HtmlEncoder.Default.Encode(message)}</p><p class=\"note\">You can close this page.</p>");

    /// <summary>
    /// Any status but Paid and Cancelled leads to the error address.
    /// </summary>
    private static string Outcome(string orderNo, int status) => (status switch
    {
        OrderStatus.Paid => SuccessPath,
        OrderStatus.Cancelled => CancelPath,
        _ => ErrorPath,
    }) + "?order_no=" + Uri.EscapeDataString(orderNo);

    /// <summary>
    /// A 303 makes the browser fetch the location with GET even after a POST, so reloading the
    /// outcome page does not press the button again.
    /// </summary>
    private static IResult SeeOther(HttpContext context, string location)
    {
        context.Response.Headers.Location = location;
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    /// <summary>
    /// The title is encoded here, but the body is inserted as markup: callers must encode the
    /// values they put into it.
    /// </summary>
    private static IResult Html(HttpContext context, string title, string body, int status = 200)
    {
        var headers = context.Response.Headers;
        // Blocks whatever is not listed: the inline style block and forms posting to this origin
        // work, while a script or an image added to the page would not load until allowed here.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers.CacheControl = "no-store";
        // With two dollar signs only double braces interpolate, so the single braces of the CSS
        // stay literal.
        return Results.Content($$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{HtmlEncoder.Default.Encode(title)}}</title>
            <style>
            body { margin: 0; min-height: 100vh; display: flex; flex-direction: column; align-items: center; justify-content: center;
                   font-family: sans-serif; background: #10131c; color: #f2f2f2; text-align: center; }
            h1 { font-size: 1.6em; } .price { font-size: 2.4em; font-weight: bold; margin: 0.2em; } .what { opacity: 0.8; }
            .order, .note { opacity: 0.6; font-size: 0.85em; }
            button { width: 16em; margin: 0.4em; padding: 0.9em; font-size: 1.1em; border: 0; border-radius: 0.6em; background: #394152; color: #fff; }
            .pay { background: #2e9d5b; } .fail { background: #8d3b3b; }
            </style></head>
            <body><h1>{{HtmlEncoder.Default.Encode(title)}}</h1>
            {{body}}
            </body></html>
            """, "text/html; charset=utf-8", null, status);
    }
}
