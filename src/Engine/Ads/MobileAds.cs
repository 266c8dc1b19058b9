using Ringbreak.Engine.Services;

namespace Ringbreak.Engine.Ads;

/// <summary>
/// The ads SDK. No ad network can be reached from here, so it serves test ads itself: the two public test units
/// always fill after <see cref="LoadDelay"/>, any other unit reports a load error. Like a mobile SDK it calls back
/// on a thread of its own (one at a time, in order), so a handler that touches the game hands its work to
/// <see cref="RunOnMainThread"/>. A shown ad is a full-screen overlay canvas (<see cref="TestAdScreen"/>).
/// The host registers it in the services and attaches it to the runtime it runs.
/// </summary>
public class MobileAds
{
    public const string RewardedTestUnit = "ca-app-pub-3940256099942544/5224354917";
    public const string AppOpenTestUnit = "ca-app-pub-3940256099942544/3419835294";
    public static readonly TimeSpan DefaultLoadDelay = TimeSpan.FromMilliseconds(300);
    public const float DefaultCountdownSeconds = 5f;

    private readonly Lock _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _pending;
    private Runtime? _world;

    public MobileAds(TimeSpan? loadDelay = null, float countdownSeconds = DefaultCountdownSeconds)
    {
        LoadDelay = loadDelay ?? DefaultLoadDelay;
        CountdownSeconds = countdownSeconds;
    }

    public TimeSpan LoadDelay { get; }
    /// <summary>How long a shown ad runs before its reward is earned and it can be closed.</summary>
    public float CountdownSeconds { get; }
    /// <summary>Whether iOS pauses the app while a full-screen ad shows; kept for the game to set, nothing here pauses.</summary>
    public bool IosAppPauseOnBackground { get; set; }
    public RequestConfiguration RequestConfiguration { get; private set; } = new();
    public int InitializeCount => Volatile.Read(ref _initializeCount);
    private int _initializeCount;

    /// <summary>Callbacks queued on the SDK's thread, loads in flight included; 0 when everything has been delivered.</summary>
    public int PendingCallbacks => Volatile.Read(ref _pending);

    /// <summary>The screen of the ad being shown, if any (main thread).</summary>
    internal TestAdScreen? Showing { get; set; }

    /// <summary>
    /// The app went to the background (the window was minimised or hidden) or came back to the foreground (it was
    /// restored); raised on the SDK's thread. A change of keyboard focus alone is neither.
    /// </summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>Connects the SDK to the runtime it serves: its main-thread queue, its window and its UI.</summary>
    public void Attach(Runtime world)
    {
        _world = world;
        world.Services.Get<WindowFocus>().AddShownListener(shown =>
        {
            var state = shown ? AppState.Foreground : AppState.Background;
            Deliver(() => AppStateChanged?.Invoke(state));
        });
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => RequestConfiguration = configuration;

    public void Initialize(Action<InitializationStatus> initCompleteAction)
    {
        Interlocked.Increment(ref _initializeCount);
        Deliver(() => initCompleteAction(new InitializationStatus()));
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public void RunOnMainThread(Action action) => World.MainThread.Post(action);

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> adLoadCallback)
    {
        OnLoadRequested(adUnitId, request);
        Load(() => adUnitId == RewardedTestUnit
            ? () => adLoadCallback(new RewardedAd(this, adUnitId), null)
            : () => adLoadCallback(null, NoFill(adUnitId)));
    }

    public void LoadAppOpenAd(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> adLoadCallback)
    {
        OnLoadRequested(adUnitId, request);
        Load(() => adUnitId == AppOpenTestUnit
            ? () => adLoadCallback(new AppOpenAd(this, adUnitId), null)
            : () => adLoadCallback(null, NoFill(adUnitId)));
    }

    /// <summary>Every load asked for, for a test host to record.</summary>
    private protected virtual void OnLoadRequested(string adUnitId, AdRequest request) { }

    private static AdError NoFill(string adUnitId) =>
        new($"No ad to show: '{adUnitId}' is not a test unit, and no ad network can be reached.");

    private Runtime World => _world ?? throw new InvalidOperationException("The ads SDK is not attached to a runtime.");

    private void Load(Func<Action> outcome)
    {
        Interlocked.Increment(ref _pending);
        Task.Delay(LoadDelay).ContinueWith(_ =>
        {
            Deliver(outcome());
            Interlocked.Decrement(ref _pending);
        }, TaskScheduler.Default);
    }

    /// <summary>Queues a callback on the SDK's thread, after every callback queued before it.</summary>
    internal void Deliver(Action callback)
    {
        Interlocked.Increment(ref _pending);
        lock (_gate)
            _tail = _tail.ContinueWith(_ => Run(callback), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Run(Action callback)
    {
        try { callback(); }
        catch (Exception e) { _world?.Log.Error($"An ads SDK callback failed: {e}"); }
        finally { Interlocked.Decrement(ref _pending); }
    }

    /// <summary>Puts a shown ad on the screen from the main thread; one at a time, as on a phone.</summary>
    internal void Present(FullScreenAd ad, Action<AdReward>? rewardEarned) => RunOnMainThread(() =>
    {
        if (Showing is not null)
        {
            Deliver(() => ad.RaiseFailed(new AdError("Another ad is being shown.")));
            return;
        }
        Showing = TestAdScreen.Open(World, this, ad, rewardEarned);
        Deliver(ad.RaiseOpened);
        Deliver(ad.RaiseImpression);
        // Test ads earn nothing.
        Deliver(() => ad.RaisePaid(new AdValue("USD", 0)));
    });
}

/// <summary>
/// The ads SDK of the headless host: test ads fill after a few milliseconds, and a test plays the player's part with
/// the ad on screen (watch it to the end, close it early, click it) or makes its showing fail. Callbacks still come
/// from the SDK's thread; <see cref="MobileAds.PendingCallbacks"/> tells when they have all been delivered.
/// </summary>
public sealed class HeadlessAds(TimeSpan? loadDelay = null) : MobileAds(loadDelay ?? TimeSpan.FromMilliseconds(5))
{
    private readonly List<(string AdUnitId, AdRequest Request)> _loads = new();

    /// <summary>Every load asked for, in order: the unit and the request.</summary>
    public IReadOnlyList<(string AdUnitId, AdRequest Request)> Loads
    {
        get { lock (_loads) return _loads.ToArray(); }
    }

    public bool IsShowing => Showing is not null;

    /// <summary>The player watches the ad on screen to the end (the reward is earned) and closes it.</summary>
    public void Complete()
    {
        var screen = Require();
        screen.Earn();
        screen.Close();
    }

    /// <summary>The player closes the ad on screen before the countdown ends: nothing is earned.</summary>
    public void Skip() => Require().Close();

    /// <summary>The ad on screen cannot go on showing: it goes away and reports failed-to-show.</summary>
    public void Fail(string message) => Require().Fail(message);

    public void Click() => Require().Click();

    private protected override void OnLoadRequested(string adUnitId, AdRequest request)
    {
        lock (_loads) _loads.Add((adUnitId, request));
    }

    private TestAdScreen Require() => Showing ?? throw new InvalidOperationException("No ad is being shown.");
}
