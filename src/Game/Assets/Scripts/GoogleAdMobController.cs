using System.Collections;
using System.Globalization;
using Ringbreak.Engine;
using Ringbreak.Engine.Ads;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>What a watched rewarded ad gives; the member names are the texts the reward buttons pass.</summary>
public enum Rewards
{
    coins25 = 0,
    coins50 = 1,
    continueGame = 2,
}

/// <summary>
/// Owns the ads SDK for the life of the app: its start-up, ad requests, the rewarded ad behind the reward buttons,
/// app-open ads shown when the app comes back to the foreground, the status log of every ad event, and a
/// frames-per-second meter. The SDK calls back on its own thread; everything that touches the game is handed to
/// the main thread through the SDK's queue.
/// </summary>
public sealed class GoogleAdMobController : Component
{
    private const float RewardDelay = 1f;
    private const float WatchableCooldown = 60f;
    private const string ColorExtra = "color_bg";
    private const string ColorValue = "9B30FF";
    private const string PaidFormat = "{0} (currency: {1}, value: {2}";
    private const string MeterFormat = "{0:0.} fps";

    /// <summary>
    /// The shortest time between two app-open ads. A desktop window is minimised and restored far more often than a
    /// phone's app is left: an hour lets a play session of some minutes meet one at most, and a player who comes back
    /// after a break still sees one.
    /// </summary>
    public static readonly TimeSpan AppOpenInterval = TimeSpan.FromHours(1);

    public TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    public DateTimeOffset? appOpenExpireTime;
    public AppOpenAd? appOpenAd;
    public RewardedAd? rewardedAd;
    public float deltaTime;
    public GameEvent OnAdOpeningEvent = new();
    public GameEvent OnAdClosedEvent = new();
    public bool showFpsMeter = true;
    public Label? fpsMeter;
    public Rewards reward = Rewards.coins25;
    public bool production;
    public string appOpenAndroid = "";
    public string appOpenIOS = "";
    public string rewardedIdAndroid = "";
    public string rewardedIOS = "";

    public static GoogleAdMobController? Instance { get => Single.Current; private set => Single.Current = value; }
    private static readonly SingleInstance<GoogleAdMobController> Single = new();

    public bool rewardedAdWatchable;

    /// <summary>
    /// The meter's texts for 0 to 999 fps, made once per process (about 40 KB): a changing rate then shows a text that
    /// exists, and no frame builds one.
    /// </summary>
    private static readonly string[] RateTexts = Enumerable.Range(0, 1000)
        .Select(rate => string.Format(CultureInfo.InvariantCulture, MeterFormat, rate)).ToArray();

    private int _shownRate = -1;
    private MobileAds _ads = null!;
    // When the last app-open ad was shown, on the wall clock; absent until the first.
    private DateTimeOffset? _appOpenShownAt;

    protected override void OnCreated()
    {
        // A controller from an earlier runtime (a new app run) does not count as the kept one.
        if (Instance is { IsDestroyed: false } kept && kept.World == World)
        {
            Object.Destroy();
            return;
        }
        Instance = this;
        World.KeepAcrossLoads(Object);
        _ads = World.Services.Get<MobileAds>();
    }

    protected override void OnStart()
    {
        _ads.IosAppPauseOnBackground = true;
        _ads.SetRequestConfiguration(new RequestConfiguration
        {
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.Unspecified,
            TestDeviceIds = ["SIMULATOR", World.Settings.AdsTestDeviceId],
        });
        _ads.Initialize(HandleInitCompleteAction);
        rewardedAdWatchable = true;
        // The kept controller hears the app going to the background and back for as long as the app runs.
        _ads.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) _ads.AppStateChanged -= OnAppStateChanged;
    }

    public void HandleInitCompleteAction(InitializationStatus initstatus) => _ads.RunOnMainThread(() =>
    {
        RequestAndLoadRewardedAd();
        // The first app-open ad is loaded here, so that one is ready the first time the app comes back.
        RequestAndLoadAppOpenAd();
    });

    public AdRequest CreateAdRequest()
    {
        var request = new AdRequest();
        request.Keywords.Add(World.Settings.AdsRequestKeyword);
        request.Extras[ColorExtra] = ColorValue;
        return request;
    }

    /// <summary>Logged at once on the caller's thread, and again from the main thread at the next frame.</summary>
    public void PrintStatus(string message)
    {
        World.Log.Info(message);
        _ads.RunOnMainThread(() => World.Log.Info(message));
    }

    protected override void OnUpdate()
    {
        if (fpsMeter is null) return;
        if (!showFpsMeter)
        {
            fpsMeter.Object.SetActive(false);
            return;
        }
        fpsMeter.Object.SetActive(true);
        deltaTime += (World.Clock.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (deltaTime <= 0f) return;
        var rate = (int)Math.Min(int.MaxValue, MathF.Round(1f / deltaTime, MidpointRounding.AwayFromZero));
        if (rate == _shownRate) return;
        _shownRate = rate;
        fpsMeter.Text = RateText(rate);
    }

    private static string RateText(int rate) =>
        rate < RateTexts.Length ? RateTexts[rate] : string.Format(CultureInfo.InvariantCulture, MeterFormat, rate);

    private string RewardedUnit => production ? rewardedIdAndroid : MobileAds.RewardedTestUnit;
    private string AppOpenUnit => production ? appOpenAndroid : MobileAds.AppOpenTestUnit;

    public void RequestAndLoadRewardedAd()
    {
        PrintStatus("Requesting Rewarded ad.");
        _ads.LoadRewardedAd(RewardedUnit, CreateAdRequest(), OnRewardedAdLoaded);
    }

    private void OnRewardedAdLoaded(RewardedAd? ad, AdError? error)
    {
        if (error is not null)
        {
            PrintStatus("Rewarded ad failed to load with error: " + error.GetMessage());
            return;
        }
        if (ad is null)
        {
            PrintStatus("Rewarded ad failed to load.");
            return;
        }
        PrintStatus("Rewarded ad loaded.");
        ad.OnAdFullScreenContentOpened += () =>
        {
            PrintStatus("Rewarded ad opening.");
            _ads.RunOnMainThread(OnAdOpeningEvent.Invoke);
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            PrintStatus("Rewarded ad closed.");
            _ads.RunOnMainThread(() =>
            {
                StartRoutine(AdWatchable());
                OnAdClosedEvent.Invoke();
            });
        };
        ad.OnAdImpressionRecorded += () => PrintStatus("Rewarded ad recorded an impression.");
        ad.OnAdClicked += () => PrintStatus("Rewarded ad recorded a click.");
        ad.OnAdFullScreenContentFailed += e => PrintStatus("Rewarded ad failed to show with error: " + e.GetMessage());
        // The reward comes from the reward callback alone: a payment reported for the same showing grants nothing more.
        ad.OnAdPaid += value => PrintStatus(string.Format(CultureInfo.InvariantCulture, PaidFormat,
            "Rewarded ad received a paid event.", value.CurrencyCode, value.Value));
        _ads.RunOnMainThread(() => rewardedAd = ad);
    }

    public void ShowRewardedAd(string rewardType)
    {
        switch (rewardType)
        {
            case "coins25": reward = Rewards.coins25; break;
            case "coins50": reward = Rewards.coins50; break;
            case "continueGame": reward = Rewards.continueGame; break;
        }
        if (rewardedAd is not null)
        {
            rewardedAd.Show(_ => _ads.RunOnMainThread(() => CallLater(RewardDelay, Reward)));
            RequestAndLoadRewardedAd();
            return;
        }
        PrintStatus("Rewarded ad is not ready yet.");
        CallLater(RewardDelay, RequestAndLoadRewardedAd);
    }

    public void Reward()
    {
        switch (reward)
        {
            case Rewards.coins25: ScoreManager.Instance.AddCoins(25); break;
            case Rewards.coins50: GameManager.Instance.RestartScene(true); break;
            case Rewards.continueGame: GameManager.Instance.Continue(); break;
        }
    }

    public IEnumerator AdWatchable()
    {
        rewardedAdWatchable = false;
        yield return new WaitSeconds(WatchableCooldown);
        rewardedAdWatchable = true;
    }

    public bool IsAppOpenAdAvailable =>
        appOpenAd is not null && appOpenAd.CanShowAd() && appOpenExpireTime is { } expiry && World.WallClock.GetLocalNow() < expiry;

    public void RequestAndLoadAppOpenAd()
    {
        PrintStatus("Requesting App Open ad.");
        var unit = AppOpenUnit;
        if (appOpenAd is not null) DestroyAppOpenAd();
        _ads.LoadAppOpenAd(unit, ScreenOrientation.Portrait, CreateAdRequest(), OnAppOpenAdLoaded);
    }

    private void OnAppOpenAdLoaded(AppOpenAd? ad, AdError? error)
    {
        if (error is not null)
        {
            PrintStatus("App open ad failed to load with error: " + error.GetMessage());
            return;
        }
        if (ad is null)
        {
            PrintStatus("App open ad failed to load.");
            return;
        }
        PrintStatus("App Open ad loaded. Please background the app and return.");
        ad.OnAdFullScreenContentOpened += () =>
        {
            PrintStatus("App open ad opened.");
            _ads.RunOnMainThread(OnAdOpeningEvent.Invoke);
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            PrintStatus("App open ad closed.");
            // Released only now that it is off the screen; the controller stopped holding it when it was shown.
            _ads.RunOnMainThread(() =>
            {
                ad.Destroy();
                OnAdClosedEvent.Invoke();
            });
        };
        ad.OnAdImpressionRecorded += () => PrintStatus("App open ad recorded an impression.");
        ad.OnAdClicked += () => PrintStatus("App open ad recorded a click.");
        ad.OnAdFullScreenContentFailed += e =>
        {
            PrintStatus("App open ad failed to show with error: " + e.GetMessage());
            _ads.RunOnMainThread(ad.Destroy);
        };
        ad.OnAdPaid += value => PrintStatus(string.Format(CultureInfo.InvariantCulture, PaidFormat,
            "App open ad received a paid event.", value.CurrencyCode, value.Value));
        _ads.RunOnMainThread(() =>
        {
            // Two loads in flight: the one that lands last is kept, the other released.
            if (appOpenAd is not null && appOpenAd != ad) DestroyAppOpenAd();
            appOpenAd = ad;
            appOpenExpireTime = World.WallClock.GetLocalNow() + APPOPEN_TIMEOUT;
        });
    }

    public void ShowAppOpenAd()
    {
        if (!IsAppOpenAdAvailable) return;
        var shown = appOpenAd!;
        // No longer held, so the next load does not destroy it while it is on screen; its closed handler releases it.
        appOpenAd = null;
        _appOpenShownAt = World.WallClock.GetUtcNow();
        shown.Show();
        RequestAndLoadAppOpenAd();
    }

    public void DestroyAppOpenAd()
    {
        if (appOpenAd is null) return;
        appOpenAd.Destroy();
        appOpenAd = null;
    }

    /// <summary>
    /// Coming back to the foreground shows the held app-open ad, unless a run is being played (the ad would cover it)
    /// or the last one showed less than <see cref="AppOpenInterval"/> ago.
    /// </summary>
    public void OnAppStateChanged(AppState state)
    {
        World.Log.Info("App State is " + state);
        _ads.RunOnMainThread(() =>
        {
            if (state == AppState.Foreground && !RunInProgress && !WithinAppOpenInterval) ShowAppOpenAd();
        });
    }

    private static bool RunInProgress => GameManager.Instance is { IsDestroyed: false } manager && manager.IsRunInProgress;

    private bool WithinAppOpenInterval => _appOpenShownAt is { } shownAt && World.WallClock.GetUtcNow() - shownAt < AppOpenInterval;
}
