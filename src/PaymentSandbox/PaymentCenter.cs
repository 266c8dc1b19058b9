using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ringbreak.PaymentSandbox;

/// <summary>
/// The payment center's API: payment orders for the three methods, the order query and the sandbox's own callback
/// receiver. Every request is checked by <see cref="RequestGuard"/> first. Protocol faults (a malformed or unsigned
/// request) are HTTP errors; a refused payment is a reply with a "status" other than 1.
/// Nothing of a request's body reaches the log, and no card data is stored.
/// </summary>
public sealed class PaymentCenter(SandboxOptions options, OrderStore store, RequestGuard guard, CallbackNotifier notifier,
    TimeProvider time, ILogger log, Func<Uri> apiBase)
{
    public const string CreditCard = "credit_card";
    public const string PayPal = "paypal";
    public const string CashApp = "citcon_cashapp";

    /// <summary>The test card that is paid at once.</summary>
    public const string CompleteCard = "4242424242424242";
    /// <summary>The test card that needs the payment page.</summary>
    public const string PageCard = "4000000000003220";
    /// <summary>A test card that is declined; so is every other number.</summary>
    public const string DeclinedCard = "4000000000000002";

    public const int RefusedStatus = 2;
    public const long MaxAmount = 100_000;
    /// <summary>The player ids the game derives: eight digits. A 0 comes from a game that had not started.</summary>
    public const long MinUserId = 10_000_000, MaxUserId = 99_999_999;

    private static readonly JsonSerializerOptions ReplyFormat = new();

    // The members every order carries, then each method's own, with the JSON kind each must have. A member that is
    // missing or of another kind is refused before the order is looked at, so nothing of it is stored.
    private static readonly (string Name, JsonValueKind Kind)[] Identifying =
    [
        ("amount", JsonValueKind.Number), ("currency", JsonValueKind.String), ("app_order_id", JsonValueKind.String),
        ("timestamp", JsonValueKind.Number), ("nonce", JsonValueKind.String), ("app_key", JsonValueKind.String),
        ("app_user_id", JsonValueKind.Number), ("callback_url", JsonValueKind.String), ("signature", JsonValueKind.String),
    ];

    private static readonly Dictionary<string, (string Name, JsonValueKind Kind)[]> MethodMembers = new(StringComparer.Ordinal)
    {
        [CreditCard] = Texts("country", "state", "card_number", "cvc", "year", "month", "first_name", "last_name", "email", "app_data", "app_remark"),
        [PayPal] = Texts("country", "state"),
        [CashApp] = Texts("app_data"),
    };

    private static (string, JsonValueKind)[] Texts(params string[] names) => names.Select(static n => (n, JsonValueKind.String)).ToArray();

    public async Task<IResult> CreateOrder(HttpContext context, string method)
    {
        if (method is not (CreditCard or PayPal or CashApp))
            return Refuse(context, new Refusal(404, "unknown_method", "There is no such payment method."));
        var (members, refusal) = await ReadJsonObject(context);
        if (refusal is not null) return Refuse(context, refusal);
        refusal = guard.Check(TextForms(members!)) ?? CheckOrder(members!, method);
        if (refusal is not null) return Refuse(context, refusal);

        var step = method == CreditCard
            ? members!["card_number"].GetString() switch
            {
                CompleteCard => "complete",
                PageCard => "webview",
                _ => "declined",
            }
            : "webview";
        var order = new Order(NewOrderNo(), options.AppKey, members!["app_order_id"].GetString()!, members["app_user_id"].GetInt64(), method,
            members["amount"].GetInt64(), members["currency"].GetString()!,
            step switch { "complete" => OrderStatus.Paid, "webview" => OrderStatus.Created, _ => OrderStatus.Failed },
            members["callback_url"].GetString()!);
        if (!store.TryCreate(order, Now()))
            return Refuse(context, new Refusal(409, "duplicate_order", "An order with this app_order_id exists."));
        log.LogInformation("Order {OrderNo} ({Method}, {Amount} {Currency}): {Step}.", order.OrderNo, method, order.Amount, order.Currency, step);

        switch (step)
        {
            case "complete":
                notifier.Notify(order);
                return Reply(new { status = 1, info = "ok", data = new { step, order_no = order.OrderNo, app_order_id = order.AppOrderId } });
            case "webview":
                var url = new Uri(apiBase(), "pay/" + order.OrderNo).AbsoluteUri;
                return Reply(new { status = 1, info = "ok", data = new { step, url, order_no = order.OrderNo, app_order_id = order.AppOrderId } });
            default:
                return Reply(new
                {
                    status = RefusedStatus,
                    info = "card declined",
                    data = new { order_no = order.OrderNo },
                    error = new { code = "card_declined", message = "The card was declined." },
                });
        }
    }

    public IResult QueryOrder(HttpContext context)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, values) in context.Request.Query)
        {
            if (values.Count != 1) return Refuse(context, new Refusal(400, "duplicate_parameter", $"The parameter {key} is given more than once."));
            fields[key] = values[0] ?? "";
        }
        var refusal = guard.Check(fields);
        if (refusal is not null) return Refuse(context, refusal);

        // By the order number; without one, by the app's own order id, for an order whose reply never reached the game.
        var order = fields.TryGetValue("order_no", out var orderNo) && orderNo.Length > 0 ? store.Find(orderNo)
            : fields.TryGetValue("app_order_id", out var appOrderId) && appOrderId.Length > 0 ? store.FindByAppOrderId(options.AppKey, appOrderId)
            : null;
        // Another player's order is reported as missing, so order numbers cannot be probed across players.
        if (order is null || order.AppKey != options.AppKey || !fields.TryGetValue("app_user_id", out var user) ||
            user != order.AppUserId.ToString(CultureInfo.InvariantCulture))
            return Refuse(context, new Refusal(404, "order_not_found", "There is no such order for this player."));

        return Reply(new
        {
            status = 1,
            info = "ok",
            data = new { order_no = order.OrderNo, app_order_id = order.AppOrderId, status = order.Status, amount = order.Amount, currency = order.Currency },
        });
    }

    /// <summary>The sandbox's own callback address: it records what it is told, after the same checks as any request.</summary>
    public async Task<IResult> ReceiveCallback(HttpContext context)
    {
        var (members, refusal) = await ReadJsonObject(context);
        if (refusal is not null) return Refuse(context, refusal);
        refusal = guard.Check(TextForms(members!)) ?? CheckCallback(members!);
        if (refusal is not null) return Refuse(context, refusal);

        var orderNo = members!["order_no"].GetString()!;
        var status = members["status"].GetInt32();
        store.RecordCallback(orderNo, status, Now());
        log.LogInformation("Callback received for order {OrderNo}: status {Status}.", orderNo, status);
        return Reply(new { status = 1, info = "ok" });
    }

    public static IResult Reply(object body, int httpStatus = 200) => Results.Json(body, ReplyFormat, "application/json", httpStatus);

    private IResult Refuse(HttpContext context, Refusal refusal)
    {
        log.LogWarning("Refused {Method} {Path}: {Code}.", context.Request.Method, context.Request.Path.Value, refusal.Code);
        return Reply(new { status = 0, info = refusal.Message, error = new { code = refusal.Code, message = refusal.Message } }, refusal.HttpStatus);
    }

    private static Refusal? CheckOrder(Dictionary<string, JsonElement> members, string method)
    {
        foreach (var (name, kind) in Identifying.Concat(MethodMembers[method]))
        {
            if (!members.TryGetValue(name, out var value)) return Invalid(name + " is required");
            if (value.ValueKind != kind) return WrongType(name, kind);
        }

        if (!members["amount"].TryGetInt64(out var dollars) || dollars is < 1 or > MaxAmount)
            return Invalid($"amount must be a whole number of dollars from 1 to {MaxAmount}");
        if (members["currency"].GetString() != "USD") return Invalid("currency must be \"USD\"");
        if (members["app_order_id"].GetString()!.Length is 0 or > 128) return Invalid("app_order_id must be a text of 1 to 128 characters");
        if (!members["app_user_id"].TryGetInt64(out var user) || user is < MinUserId or > MaxUserId)
            return Invalid($"app_user_id must be a whole number from {MinUserId} to {MaxUserId}");

        if (method == CreditCard)
        {
            if (!Digits(members, "card_number", 12, 19)) return Invalid("card_number must be 12 to 19 digits");
            if (!Digits(members, "cvc", 3, 4)) return Invalid("cvc must be 3 or 4 digits");
            if (!Digits(members, "year", 4, 4)) return Invalid("year must be 4 digits");
            if (!Digits(members, "month", 1, 2) || int.Parse(members["month"].GetString()!, CultureInfo.InvariantCulture) is < 1 or > 12)
                return Invalid("month must be 1 to 12");
            foreach (var name in (string[])["first_name", "last_name", "email"])
                if (members[name].GetString()!.Trim().Length == 0) return Invalid(name + " is required");
        }
        return null;
    }

    private static Refusal? CheckCallback(Dictionary<string, JsonElement> members)
    {
        foreach (var (name, kind) in (ReadOnlySpan<(string, JsonValueKind)>)[("order_no", JsonValueKind.String), ("status", JsonValueKind.Number)])
        {
            if (!members.TryGetValue(name, out var value)) return new Refusal(400, "invalid_callback", name + " is required.");
            if (value.ValueKind != kind) return WrongType(name, kind);
        }
        return members["status"].TryGetInt32(out _) ? null : new Refusal(400, "invalid_callback", "status must be a whole number.");
    }

    private static Refusal Invalid(string message) => new(400, "invalid_order", message + ".");

    private static Refusal WrongType(string name, JsonValueKind kind) =>
        new(400, "wrong_type", $"{name} must be a JSON {(kind == JsonValueKind.Number ? "number" : "string")}.");

    private static bool Digits(Dictionary<string, JsonElement> members, string name, int min, int max)
    {
        var text = members[name].GetString()!;
        return text.Length >= min && text.Length <= max && text.All(char.IsAsciiDigit);
    }

    private static async Task<(Dictionary<string, JsonElement>? Members, Refusal? Refusal)> ReadJsonObject(HttpContext context)
    {
        if (context.Request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, new Refusal(415, "unsupported_media_type", "The body must be application/json."));
        JsonElement root;
        try
        {
            using var document = await JsonDocument.ParseAsync(context.Request.Body, default, context.RequestAborted);
            root = document.RootElement.Clone();
            DecodeEveryText(root);
        }
        catch (JsonException)
        {
            return (null, new Refusal(400, "malformed_body", "The body is not valid JSON."));
        }
        catch (InvalidOperationException)
        {
            return (null, new Refusal(400, "malformed_body", "The body is not valid UTF-8."));
        }
        if (root.ValueKind != JsonValueKind.Object) return (null, new Refusal(400, "malformed_body", "The body is not a JSON object."));

        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
            if (!members.TryAdd(member.Name, member.Value))
                return (null, new Refusal(400, "duplicate_parameter", $"The member {member.Name} is given more than once."));
        return (members, null);
    }

    /// <summary>
    /// Reads every member name and text once: the parser leaves them undecoded, so invalid UTF-8 inside one would
    /// otherwise surface only where it is used. Throws <see cref="InvalidOperationException"/> for the first bad one.
    /// </summary>
    private static void DecodeEveryText(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    _ = member.Name;
                    DecodeEveryText(member.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray()) DecodeEveryText(item);
                break;
            case JsonValueKind.String:
                _ = value.GetString();
                break;
        }
    }

    private static Dictionary<string, string> TextForms(Dictionary<string, JsonElement> members)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in members) fields[name] = RequestSignature.TextForm(value);
        return fields;
    }

    private static string NewOrderNo() => "SB" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    private long Now() => time.GetUtcNow().ToUnixTimeSeconds();
}
