using System.Collections;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Engine.Web;
using Ringbreak.Game;

namespace Ringbreak.Payments.Tests;

/// <summary>
/// A headless game with the payment client's components, stepped in frames of 1/60 s. Its log goes to a capture of
/// its own and to the world's shared one.
/// </summary>
public sealed class Client
{
    public const float Frame = 1f / 60f;

    public Client(PaymentWorld world, DeploymentSettings? settings = null, TimeProvider? clock = null, string device = "abc", bool start = true,
        IPreferences? preferences = null)
    {
        Preferences = preferences ?? new MemoryPreferences();
        var services = new ServiceRegistry()
            .Add(new Log(Log, world.ClientLog))
            .Add(Preferences)
            .Add(settings ?? world.Settings)
            .Add(DeviceInfo.ForTests(device))
            .Add(clock ?? TimeProvider.System)
            .Add<IWebViewBackend>(Browser)
            .Add<IUrlOpener>(UrlOpener);
        // Order ids made within one second differ only by their random part.
        World = new Runtime(new RuntimeOptions { Services = services, Seed = Random.Shared.Next() });
        var canvas = World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Panel = World.CreateObject("WarningPanel", canvas.Transform);
        Text = World.CreateObject("WarningText", Panel.Transform).AddComponent<Label>();
        Panel.SetActive(false);
        var kavro = World.CreateObject("KavroGameManager");
        Manager = kavro.AddComponent<KavroGameManager>(m =>
        {
            m.warningPanel = Panel;
            m.warningText = Text;
        });
        Score = World.CreateObject("ScoreManager").AddComponent<ScoreManager>();
        Deposit = World.CreateObject("Deposit").AddComponent<Deposit>();
        Payment = World.CreateObject("Payment").AddComponent<Payment>();
        if (start) World.Step(Frame);
    }

    public Runtime World { get; }
    public LogCapture Log { get; } = new();
    public IPreferences Preferences { get; }
    public FakeWebViewBackend Browser { get; } = new();
    /// <summary>The system's browser, where the game has no web view.</summary>
    public RecordingUrlOpener UrlOpener { get; } = new();
    public ScoreManager Score { get; }
    public Deposit Deposit { get; }
    public SceneObject Panel { get; }
    public Label Text { get; }
    public KavroGameManager Manager { get; }
    public Payment Payment { get; }

    /// <summary>Runs frames until the routine is done; the HTTP exchange runs meanwhile in the background.</summary>
    public void Run(IEnumerator body)
    {
        var routine = Payment.StartRoutine(body);
        for (var i = 0; i < 3000 && !routine.IsDone; i++)
        {
            World.Step(Frame);
            if (!routine.IsDone) Thread.Sleep(2);
        }
        Assert.True(routine.IsDone, "the routine did not finish");
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, with the background exchanges running meanwhile.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            World.Step(Frame);
            if (!condition()) Thread.Sleep(2);
        }
        Assert.True(condition(), what);
    }

    /// <summary>Order queries this client has sent (the transport logs each address).</summary>
    public int QueriesSent => Log.Messages.Count(m => m.StartsWith("url = ", StringComparison.Ordinal) && m.Contains(Payment.OrderQueryEndpoint));

    /// <summary>Order queries that have ended: answered, or failed (the transport logs why).</summary>
    public int QueriesAnswered => Log.Messages.Count(m =>
        m.StartsWith(" CheckOrderStatus Response: ", StringComparison.Ordinal) || m.StartsWith("request.result 没成功: ", StringComparison.Ordinal));

    /// <summary>Runs frames until every order query sent so far has been answered.</summary>
    public void SettleQueries() => RunUntil(() => QueriesAnswered == QueriesSent, "an order query went unanswered");

    /// <summary>Posts through the game's transport; the reply its callback was given, or null if it was not called.</summary>
    public string? Post(string endpoint, ParameterMap data)
    {
        string? reply = null;
        Run(Payment.SendPostRequest(endpoint, data, text => reply = text, ""));
        return reply;
    }

    public string? Get(string endpoint, ParameterMap? data)
    {
        string? reply = null;
        Run(Payment.SendGetRequest(endpoint, data, text => reply = text, ""));
        return reply;
    }

    /// <summary>The method's fields followed by the identifying members a payment order adds, and its signature.</summary>
    public ParameterMap Order(ParameterMap fields)
    {
        var orderId = Payment.GenerateOrderId();
        fields.Add("app_order_id", orderId);
        fields.Add("timestamp", Payment.GetTimeStamp());
        fields.Add("nonce", orderId);
        fields.Add("app_key", KavroGameManager.app_key_ak);
        fields.Add("app_user_id", KavroGameManager.userId);
        fields.Add("callback_url", KavroGameManager.callback_url);
        fields.Add("signature", Payment.GenerateSignature(fields));
        return fields;
    }

    /// <summary>The signed order query for an order number, as the payment page's status check builds it.</summary>
    public ParameterMap Query(string orderNo)
    {
        var query = new ParameterMap
        {
            { "order_no", orderNo },
            { "app_user_id", KavroGameManager.userId },
            { "timestamp", Payment.GetTimeStamp() },
            { "nonce", Payment.GenerateOrderId() },
            { "app_key", KavroGameManager.app_key_ak },
        };
        query.Add("app_order_id", Preferences.GetString(Payment.OrderIdKey));
        query.Add("date", World.WallClock.GetLocalNow().ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture));
        query.Add("signature", Payment.GenerateSignature(query));
        return query;
    }
}

/// <summary>A wall clock standing still at one instant, in a chosen time zone.</summary>
public sealed class FixedClock(DateTimeOffset utcNow, TimeZoneInfo zone) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => utcNow;
    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>The system's clock, shifted.</summary>
public sealed class ShiftedClock(TimeSpan shift) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + shift;
}
