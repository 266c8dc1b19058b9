/*
 * Exercises the ads of a HeadlessHost through whole life cycles: loading, showing, ending and
 * reusing an ad, plus app state, initialisation and main-thread work. Ad callbacks arrive on
 * another thread and only after a delay, so each test makes its calls, runs SettleAds and then
 * compares what was collected. Callbacks write their names through Record into one queue, whose
 * order is what most tests check. xUnit builds a new instance for each test case, so host and
 * queue start fresh every time.
 */
using System.Collections.Concurrent;
using Ringbreak.Engine.Ads;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.Ads;

/// <summary>The ads SDK as the game sees it: loads, a shown test ad's events and reward, app states, threads.</summary>
public class MobileAdsTests
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Taken while the instance is constructed, on the thread that then runs the test body;
    /// callbacks are compared with it.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<string> _events = new();

    private HeadlessAds Ads => _host.Ads;

    /// <summary>
    /// Marks only what ran on the main thread, so an expected entry without the suffix also proves
    /// that its callback came from another thread.
    /// </summary>
    private void Record(string what) =>
        _events.Enqueue(Environment.CurrentManagedThreadId == _mainThread ? what + " (main thread)" : what);

    private bool OverlayShown()
    {
        _host.World.Ui.Layout();
        return _host.World.Ui.IsOverlayShown;
    }

    /// <summary>
    /// Gives an ad whose handlers are attached before any Show, so no event is missed. The callback
    /// fills the local only during SettleAds, hence the null check after it.
    /// </summary>
    private RewardedAd LoadRewarded()
    {
        RewardedAd? loaded = null;
        Ads.LoadRewardedAd(MobileAds.RewardedTestUnit, new AdRequest(), (ad, _) => loaded = ad);
        _host.SettleAds();
        Assert.NotNull(loaded);
        loaded.OnAdFullScreenContentOpened += () => Record("opened");
        loaded.OnAdImpressionRecorded += () => Record("impression");
        loaded.OnAdPaid += v => Record($"paid {v.CurrencyCode} {v.Value}");
        loaded.OnAdClicked += () => Record("clicked");
        loaded.OnAdFullScreenContentClosed += () => Record("closed");
        loaded.OnAdFullScreenContentFailed += e => Record("failed: " + e.GetMessage());
        return loaded;
    }

    [Theory]
    [InlineData(MobileAds.RewardedTestUnit, true, false)]
    [InlineData(MobileAds.AppOpenTestUnit, false, true)]
    [InlineData("ca-app-pub-1111111111111111/2222222222", false, false)]
    public void Only_the_test_units_fill_their_own_kind_and_the_answer_comes_off_the_main_thread(string unit, bool rewardedFills, bool appOpenFills)
    {
        // Each answer becomes one string, so one comparison covers result, error text and thread:
        // a callback on the main thread would give "ad on main" and fail.
        string? rewarded = null, appOpen = null;
        Ads.LoadRewardedAd(unit, new AdRequest(), (ad, error) =>
            rewarded = (ad is not null ? "ad" : "error: " + error!.GetMessage()) + (Environment.CurrentManagedThreadId == _mainThread ? " on main" : ""));
        Ads.LoadAppOpenAd(unit, ScreenOrientation.Portrait, new AdRequest(), (ad, error) =>
            appOpen = (ad is not null ? "ad" : "error: " + error!.GetMessage()) + (Environment.CurrentManagedThreadId == _mainThread ? " on main" : ""));
        // The load must return before its answer comes; a callback made inside the call would
        // already have set this.
        Assert.Null(rewarded);
        _host.SettleAds();

        Assert.Equal(rewardedFills ? "ad" : $"error: No ad to show: '{unit}' is not a test unit, and no ad network can be reached.", rewarded);
        Assert.Equal(appOpenFills ? "ad" : $"error: No ad to show: '{unit}' is not a test unit, and no ad network can be reached.", appOpen);
        // Refused loads are logged too: each case has at least one refusal, yet both requests are
        // listed, in call order.
        Assert.Equal([unit, unit], Ads.Loads.Select(l => l.AdUnitId));
    }

    /// <summary>
    /// Each row gives an ending, whether it earns the reward, and the exact event order. The reward
    /// comes before the close, and a failure replaces the close rather than preceding it.
    /// </summary>
    public static TheoryData<string, bool, string[]> Endings => new()
    {
        { "complete", true, ["opened", "impression", "paid USD 0", "reward", "closed"] },
        { "skip", false, ["opened", "impression", "paid USD 0", "closed"] },
        { "fail", false, ["opened", "impression", "paid USD 0", "failed: the player's network dropped"] },
        { "escape", false, ["opened", "impression", "paid USD 0", "closed"] },
        { "countdown, then the close button", true, ["opened", "impression", "paid USD 0", "reward", "closed"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_shown_ad_covers_the_game_and_earns_its_reward_only_when_watched_to_the_end(string ending, bool rewarded, string[] events)
    {
        var ad = LoadRewarded();
        var rewards = 0;
        // The callback runs off the main thread, hence the interlocked count.
        ad.Show(_ => { Interlocked.Increment(ref rewards); Record("reward"); });
        _host.SettleAds();
        Assert.True(Ads.IsShowing);
        Assert.True(OverlayShown());
        Assert.False(ad.CanShowAd());

        switch (ending)
        {
            case "complete": Ads.Complete(); break;
            case "skip": Ads.Skip(); break;
            case "fail": Ads.Fail("the player's network dropped"); break;
            // Pressed before any of the countdown has run, so it must end like a skip, without a
            // reward.
            case "escape": _host.Press(Key.Escape); break;
            default:
                // The close button and timer are found by child index, so reordering the test ad's
                // screen breaks this case.
                var screen = _host.World.Roots.Single(r => r.Name == "Test ad").Transform;
                var close = screen.GetChild(4).Object;
                var timer = screen.GetChild(5).Object;
                Assert.False(close.ActiveInHierarchy);
                // The seconds left count down where the close button will appear.
                Assert.Equal(close.GetComponent<UiRect>()!.Position, timer.GetComponent<UiRect>()!.Position);
                Assert.Equal(((int)MathF.Ceiling(MobileAds.DefaultCountdownSeconds)).ToString(), timer.GetComponent<Label>()!.Text);
                // Just over a second, to get past the rounding up: of a 5 second countdown, 3.95
                // would be left, shown as 4.
                _host.RunFor(1.05f);
                Assert.Equal(((int)MathF.Ceiling(MobileAds.DefaultCountdownSeconds) - 1).ToString(), timer.GetComponent<Label>()!.Text);
                _host.RunFor(MobileAds.DefaultCountdownSeconds);
                Assert.True(close.ActiveInHierarchy);
                Assert.False(timer.ActiveInHierarchy);
                _host.Click(close);
                break;
        }
        _host.SettleAds();

        Assert.Equal(events, _events);
        Assert.Equal(rewarded ? 1 : 0, rewards);
        Assert.False(Ads.IsShowing);
        Assert.False(OverlayShown());
    }

    [Theory]
    [InlineData("complete", 1f)]
    [InlineData("skip", 1f)]
    [InlineData("fail", 1f)]
    [InlineData("complete", 0f)]
    public void A_shown_ad_silences_the_app_until_it_goes_and_leaves_the_master_volume_as_it_was(string ending, float master)
    {
        _host.World.Audio.MasterVolume = master;
        var ad = LoadRewarded();
        Assert.Equal(master, _host.Audio.Volume);

        ad.Show(_ => { });
        _host.SettleAds();
        Assert.True(Ads.IsShowing);
        Assert.Equal(0f, _host.Audio.Volume);
        // Only the output goes silent; the game's own setting keeps its value, which is how a
        // master of 0 stays 0 afterwards.
        Assert.Equal(master, _host.World.Audio.MasterVolume);

        switch (ending)
        {
            case "complete": Ads.Complete(); break;
            case "skip": Ads.Skip(); break;
            default: Ads.Fail("the player's network dropped"); break;
        }
        _host.SettleAds();
        Assert.False(Ads.IsShowing);
        Assert.Equal(master, _host.Audio.Volume);
        Assert.Equal(master, _host.World.Audio.MasterVolume);
    }

    [Fact]
    public void An_ad_shown_again_reports_failed_to_show_and_a_destroyed_one_reports_nothing()
    {
        var ad = LoadRewarded();
        ad.Show(_ => Record("reward"));
        _host.SettleAds();
        Ads.Click();
        Ads.Complete();
        _host.SettleAds();
        // The same ad again: the failure arrives through the handlers attached at loading, and
        // "second reward" must never appear.
        ad.Show(_ => Record("second reward"));
        _host.SettleAds();
        Assert.Equal(["opened", "impression", "paid USD 0", "clicked", "reward", "closed", "failed: The ad has already been shown."], _events);
        Assert.False(Ads.IsShowing);

        var destroyed = LoadRewarded();
        // Both ads record into the same queue, so the first one's events are cleared before the
        // destroyed ad is shown.
        _events.Clear();
        destroyed.Destroy();
        destroyed.Show(_ => Record("reward"));
        _host.SettleAds();
        Assert.Empty(_events);
        Assert.False(Ads.IsShowing);
    }

    [Fact]
    public void A_minimised_and_restored_window_is_the_apps_state_and_main_thread_work_runs_at_the_next_frame()
    {
        Ads.AppStateChanged += s => Record(s.ToString());
        // Another window taking the focus for a while is not the app leaving.
        _host.Focus.Report(false);
        _host.Focus.Report(true);
        _host.SettleAds();
        Assert.Empty(_events);
        // Hiding the window, unlike losing focus, does change the state. The expected names lack
        // the suffix, so these events also come off the main thread.
        _host.Focus.ReportShown(false);
        _host.Focus.ReportShown(true);
        _host.SettleAds();
        Assert.Equal(["Background", "Foreground"], _events);

        _events.Clear();
        var other = new Thread(() => Ads.RunOnMainThread(() => Record("queued")));
        other.Start();
        // Once joined, the thread has certainly queued its work, so the empty queue below shows
        // the work waiting for a frame, not a slow thread.
        other.Join();
        Assert.Empty(_events);
        _host.Step();
        Assert.Equal(["queued (main thread)"], _events);
    }

    [Fact]
    public void Initialisation_reports_completion_and_the_configuration_is_kept()
    {
        var configuration = new RequestConfiguration { TagForChildDirectedTreatment = TagForChildDirectedTreatment.Unspecified, TestDeviceIds = ["SIMULATOR"] };
        Ads.SetRequestConfiguration(configuration);
        Ads.Initialize(_ => Record("initialised"));
        _host.SettleAds();
        Assert.Equal(["initialised"], _events);
        // Checked by reference: the very object passed in is kept, not a copy.
        Assert.Same(configuration, Ads.RequestConfiguration);
        Assert.Equal(1, Ads.InitializeCount);
    }
}
