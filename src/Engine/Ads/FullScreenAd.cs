namespace Ringbreak.Engine.Ads;

/// <summary>
/// A loaded full-screen ad. Every event may be raised on a background thread, as a mobile SDK's are: a handler
/// that touches the game hands its work to the main thread.
/// </summary>
public abstract class FullScreenAd
{
    private readonly MobileAds _sdk;
    private int _state; // 0 loaded, 1 shown, 2 destroyed

    private protected FullScreenAd(MobileAds sdk, string adUnitId)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>True while the ad has been neither shown nor destroyed: an ad shows once.</summary>
    public bool CanShowAd() => Volatile.Read(ref _state) == 0;

    /// <summary>Releases the ad; it raises nothing from then on.</summary>
    public void Destroy() => Volatile.Write(ref _state, 2);

    internal bool IsDestroyed => Volatile.Read(ref _state) == 2;

    private protected void ShowAd(Action<AdReward>? rewardEarned)
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
        {
            // A destroyed ad raises nothing; one shown before says why it cannot show again.
            _sdk.Deliver(() => RaiseFailed(new AdError("The ad has already been shown.")));
            return;
        }
        _sdk.Present(this, rewardEarned);
    }

    internal void RaiseOpened() { if (!IsDestroyed) OnAdFullScreenContentOpened?.Invoke(); }
    internal void RaiseClosed() { if (!IsDestroyed) OnAdFullScreenContentClosed?.Invoke(); }
    internal void RaiseImpression() { if (!IsDestroyed) OnAdImpressionRecorded?.Invoke(); }
    internal void RaiseClicked() { if (!IsDestroyed) OnAdClicked?.Invoke(); }
    internal void RaiseFailed(AdError error) { if (!IsDestroyed) OnAdFullScreenContentFailed?.Invoke(error); }
    internal void RaisePaid(AdValue value) { if (!IsDestroyed) OnAdPaid?.Invoke(value); }
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(MobileAds sdk, string adUnitId) : base(sdk, adUnitId) { }

    /// <summary>Shows the ad; <paramref name="userRewardEarned"/> is called once the player has watched it to the end.</summary>
    public void Show(Action<AdReward> userRewardEarned) => ShowAd(userRewardEarned);
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(MobileAds sdk, string adUnitId) : base(sdk, adUnitId) { }

    public void Show() => ShowAd(null);
}
