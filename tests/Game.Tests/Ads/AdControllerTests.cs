/*
 * Drives the ad controller through a whole game and checks what it loads, shows, grants and logs.
 * Each test builds its game through Ready, which returns with a rewarded and an app-open ad in
 * hand, then acts on the static controller instance and on the fake SDK behind the host. SDK
 * events come from another thread and reach the game at a later frame, so a test settles the ads
 * or steps the host before it checks their effect. Ad age and the app-open interval run on a clock
 * the test can replace, while delays such as the reward's run on host time.
 */
using Ringbreak.Engine.Ads;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.Ads;

/// <summary>The ad controller on the real scene, against the headless ads SDK (callbacks from its own thread).</summary>
public class AdControllerTests
{
    /// <summary>
    /// Looked up again at each use, so after a scene reload it shows which controller holds the
    /// singleton at that moment. It has a value only once a fixture has been built.
    /// </summary>
    private static GoogleAdMobController Ads => GoogleAdMobController.Instance!;

    /// <summary>The game with its first rewarded and app-open ads loaded.</summary>
    private static GameFixture Ready(IPreferences? preferences = null, TimeProvider? clock = null)
    {
        var game = new GameFixture(preferences);
        // The clock has to be registered before the first ads settle, so that their age is
        // measured on it and not on the machine's time.
        if (clock is not null) game.World.Services.Add(clock);
        game.Host.SettleAds();
        Assert.NotNull(Ads.rewardedAd);
        Assert.NotNull(Ads.appOpenAd);
        return game;
    }

    /// <summary>
    /// Matches the whole message. An SDK event is logged on the SDK's thread and again at the next
    /// frame, so one event counts as 2 once the ads have settled.
    /// </summary>
    private static int Count(GameFixture game, string message) => game.Host.Log.Messages.Count(m => m == message);

    [Fact]
    public void A_reloaded_scene_brings_a_controller_that_removes_itself_and_the_SDK_starts_once()
    {
        var game = Ready();
        // Held across the reload so that the checks compare references: the old controller and its
        // loaded ad must both survive, and the newcomer must be the one destroyed.
        var kept = Ads;
        var ad = Ads.rewardedAd;
        game.World.Scenes.Load(0);
        game.Host.Step(2);
        game.Host.SettleAds();

        Assert.Same(kept, Ads);
        Assert.Same(ad, Ads.rewardedAd);
        Assert.Single(game.World.Roots, r => r.Name == "GoogleAdMobController" && !r.IsDestroyed);
        Assert.Equal(1, game.Host.Ads.InitializeCount);
        Assert.Equal(["SIMULATOR", ""], game.Host.Ads.RequestConfiguration.TestDeviceIds);
        Assert.Equal(TagForChildDirectedTreatment.Unspecified, game.Host.Ads.RequestConfiguration.TagForChildDirectedTreatment);
        Assert.True(game.Host.Ads.IosAppPauseOnBackground);
        Assert.True(Ads.rewardedAdWatchable);
    }

    [Theory]
    [InlineData(false, MobileAds.RewardedTestUnit, MobileAds.AppOpenTestUnit, "Rewarded ad loaded.")]
    [InlineData(true, "ca-app-pub-9/rewarded", "ca-app-pub-9/app-open",
        "Rewarded ad failed to load with error: No ad to show: 'ca-app-pub-9/rewarded' is not a test unit, and no ad network can be reached.")]
    public void Each_request_takes_the_test_units_or_the_production_values_as_given(bool production, string rewarded, string appOpen, string outcome)
    {
        var game = Ready();
        // Changed after Ready has already loaded ads, so this also shows that the settings are
        // read at each request and not just at start-up.
        Ads.production = production;
        Ads.rewardedIdAndroid = "ca-app-pub-9/rewarded";
        Ads.appOpenAndroid = "ca-app-pub-9/app-open";
        game.Host.Log.Clear();
        // Ready has made loads of its own; skipping this many leaves the two requested below, in
        // the order they were asked for.
        var before = game.Host.Ads.Loads.Count;

        Ads.RequestAndLoadRewardedAd();
        Ads.RequestAndLoadAppOpenAd();
        game.Host.SettleAds();

        var loads = game.Host.Ads.Loads.Skip(before).ToArray();
        Assert.Equal([rewarded, appOpen], loads.Select(l => l.AdUnitId));
        Assert.All(loads, l =>
        {
            Assert.Equal([game.World.Settings.AdsRequestKeyword], l.Request.Keywords);
            Assert.Equal(new Dictionary<string, string> { ["color_bg"] = "9B30FF" }, l.Request.Extras);
        });
        // One rewarded request gives one outcome, logged twice: at once on the SDK's thread, then
        // from the main thread.
        Assert.Equal(2, Count(game, outcome));
    }

    [Fact]
    public void A_status_from_another_thread_is_logged_at_once_and_again_from_the_main_thread_at_the_next_frame()
    {
        var game = Ready();
        // Joined before any frame runs, so the first count can only hold the immediate log entry;
        // the second entry needs the Step.
        var other = new Thread(() => Ads.PrintStatus("status from the SDK"));
        other.Start();
        other.Join();
        Assert.Equal(1, Count(game, "status from the SDK"));
        game.Host.Step();
        Assert.Equal(2, Count(game, "status from the SDK"));
    }

    [Fact]
    public void The_meter_is_off_for_players_and_once_switched_on_settles_on_60_fps_keeps_its_text_and_hides_when_switched_off()
    {
        var game = Ready();
        var meter = Ads.fpsMeter!;
        game.Host.Step(10);
        Assert.False(meter.Object.ActiveSelf);

        Ads.showFpsMeter = true;
        // Enough frames for the reading to settle before the text is compared.
        game.Host.Step(200);
        Assert.Equal("60 fps", meter.Text);
        Assert.True(meter.Object.ActiveSelf);
        var text = meter.Text;
        game.Host.Step(30);
        // Compares the string reference, not its content: while the reading stays the same, the
        // meter must not build a new string.
        Assert.Same(text, meter.Text);

        Ads.showFpsMeter = false;
        game.Host.Step();
        Assert.False(meter.Object.ActiveSelf);
        Ads.showFpsMeter = true;
        game.Host.Step();
        Assert.True(meter.Object.ActiveSelf);
    }

    /// <summary>
    /// The number in the text is not the amount granted: "coins50" also goes from 25 to 50, and
    /// differs from "coins25" by reloading the scene. An unknown text still grants 25, while
    /// "continueGame" leaves the coins alone and lifts the failed screen.
    /// </summary>
    public static TheoryData<string, bool, int, bool> RewardCases => new()
    {
        // Text passed, shown from the failed screen, coins after (25 to start), scene reloaded.
        { "coins25", false, 50, false },
        { "coins50", false, 50, true },
        { "continueGame", true, 25, false },
        { "something else", false, 50, false },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void A_watched_ad_grants_its_reward_once_a_second_after_it_is_earned_and_the_next_ad_is_requested(
        string text, bool failedFirst, int coinsAfter, bool reloads)
    {
        var game = Ready();
        if (failedFirst)
        {
            game.Manager.GameOver();
            game.Host.RunFor(1.5f);
            Assert.True(game.Find("Canvas/LevelFailed").ActiveSelf);
        }
        // A scene reload brings a new manager, so comparing references later tells whether one
        // took place.
        var manager = game.Manager;
        var loads = game.Host.Ads.Loads.Count;
        var shown = Ads.rewardedAd!;

        Ads.ShowRewardedAd(text);
        game.Host.SettleAds();
        Assert.True(game.Host.Ads.IsShowing);
        // The replacement is requested while the first ad is still up, before any reward is
        // earned.
        Assert.Equal(loads + 1, game.Host.Ads.Loads.Count);
        Assert.Equal(MobileAds.RewardedTestUnit, game.Host.Ads.Loads[^1].AdUnitId);
        Assert.NotSame(shown, Ads.rewardedAd);

        game.Host.Ads.Complete();
        game.Host.SettleAds();
        // The test ad reports a payment too; only the reward grants anything.
        Assert.Equal(2, Count(game, "Rewarded ad received a paid event. (currency: USD, value: 0"));
        // Brackets the one-second delay: nothing is granted after 0.9 s, and the reload case has
        // its new manager by 1.1 s.
        game.Host.RunFor(0.9f);
        Assert.Equal(25, ScoreManager.Instance.totalCoins);
        Assert.Same(manager, game.Manager);
        game.Host.RunFor(0.2f);
        Assert.Equal(reloads, !ReferenceEquals(manager, game.Manager));
        // Two more seconds would expose a second grant, which would take 50 coins to 75.
        game.Host.RunFor(2f);
        Assert.Equal(coinsAfter, ScoreManager.Instance.totalCoins);
        Assert.Equal(coinsAfter, game.Preferences.GetInt("COINS", 25));
        if (failedFirst)
        {
            Assert.False(game.Manager.gameOver);
            Assert.False(game.Find("Canvas/LevelFailed").ActiveSelf);
        }
        Assert.NotNull(Ads.rewardedAd);
    }

    [Fact]
    public void The_ads_close_button_ticks_like_the_games_own_buttons_once_the_ad_has_given_the_sound_back()
    {
        var game = Ready();
        Ads.ShowRewardedAd("coins25");
        game.Host.SettleAds();
        // Watched to the end: the close button takes the countdown's place.
        game.Host.RunFor(game.Host.Ads.CountdownSeconds + 0.1f);
        // Counted after the ad has been watched, so only the press on Close can add to it.
        var ticks = game.Host.SoundsPlayed.Count(s => s == "click");
        Assert.True(game.World.Audio.Suspended);
        game.Host.Click(game.Find("Test ad/Close"));
        Assert.False(game.Host.Ads.IsShowing);
        Assert.False(game.World.Audio.Suspended);
        Assert.Equal(ticks + 1, game.Host.SoundsPlayed.Count(s => s == "click"));
    }

    [Fact]
    public void Without_a_loaded_ad_a_press_grants_nothing_and_a_load_starts_a_second_later()
    {
        var game = Ready();
        Ads.rewardedAd = null;
        var loads = game.Host.Ads.Loads.Count;

        Ads.ShowRewardedAd("coins25");
        Assert.Equal(1, Count(game, "Rewarded ad is not ready yet."));
        // The load is due one second after the press: none at 0.95 s, one at 1.05 s.
        game.Host.RunFor(0.95f);
        Assert.Equal(loads, game.Host.Ads.Loads.Count);
        game.Host.RunFor(0.1f);
        Assert.Equal(loads + 1, game.Host.Ads.Loads.Count);
        game.Host.SettleAds();
        // The late ad is only held. The earlier press is not remembered, so it neither opens the
        // ad nor pays out.
        Assert.False(game.Host.Ads.IsShowing);
        Assert.Equal(25, ScoreManager.Instance.totalCoins);
        Assert.NotNull(Ads.rewardedAd);
    }

    [Fact]
    public void After_a_rewarded_ad_closes_it_is_not_watchable_for_60_seconds_and_a_skipped_one_grants_nothing()
    {
        var game = Ready();
        Ads.ShowRewardedAd("coins25");
        game.Host.SettleAds();
        game.Host.Ads.Skip();
        game.Host.SettleAds();
        Assert.False(Ads.rewardedAdWatchable);
        // The two runs add up to 60.1 s, either side of the 60-second wait.
        game.Host.RunFor(59.8f);
        Assert.False(Ads.rewardedAdWatchable);
        game.Host.RunFor(0.3f);
        Assert.True(Ads.rewardedAdWatchable);
        Assert.Equal(25, ScoreManager.Instance.totalCoins);
    }

    [Fact]
    public void What_the_SDK_reports_from_its_thread_reaches_the_game_only_at_the_next_frame()
    {
        var game = Ready();
        Ads.rewardedAd = null;
        Ads.RequestAndLoadRewardedAd();
        // Waits for the SDK's thread to hand over its callbacks without running a frame, which
        // SettleAds would do. The timeout turns a stuck callback into a failure instead of a hang.
        Assert.True(SpinWait.SpinUntil(() => game.Host.Ads.PendingCallbacks == 0, TimeSpan.FromSeconds(10)));
        Assert.Null(Ads.rewardedAd);
        game.Host.Step();
        Assert.NotNull(Ads.rewardedAd);

        Ads.ShowRewardedAd("coins25");
        game.Host.SettleAds();
        // The reward is granted through a delayed call, so a rise in this count marks the moment
        // the game takes in the event.
        var calls = game.World.DelayedCalls.Count;
        game.Host.Ads.Complete();
        Assert.True(SpinWait.SpinUntil(() => game.Host.Ads.PendingCallbacks == 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(calls, game.World.DelayedCalls.Count);
        Assert.Equal(25, ScoreManager.Instance.totalCoins);
        game.Host.Step();
        Assert.True(game.World.DelayedCalls.Count > calls);
    }

    /// <summary>
    /// The limit is exclusive: 239 minutes after loading the ad still shows, at exactly 240 it does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(3 * 60 + 59, true)]
    [InlineData(4 * 60, false)]
    public void An_app_open_ad_shows_on_coming_back_only_within_four_hours_of_its_load(int minutesLater, bool shows)
    {
        var clock = new SettableClock(new DateTimeOffset(2026, 12, 24, 6, 0, 0, TimeSpan.Zero));
        var game = Ready(clock: clock);
        var held = Ads.appOpenAd!;
        clock.Now += TimeSpan.FromMinutes(minutesLater);
        game.Host.Log.Clear();

        game.Host.Focus.ReportShown(false);
        game.Host.SettleAds();
        Assert.Equal(1, Count(game, "App State is Background"));
        Assert.False(game.Host.Ads.IsShowing);
        game.Host.Focus.ReportShown(true);
        game.Host.SettleAds();
        Assert.Equal(1, Count(game, "App State is Foreground"));

        Assert.Equal(shows, game.Host.Ads.IsShowing);
        Assert.Equal(shows ? 2 : 0, Count(game, "App open ad opened."));
        if (!shows)
        {
            // An expired ad is neither shown nor replaced on return; the controller still holds
            // the same one.
            Assert.Same(held, Ads.appOpenAd);
            return;
        }
        // A fresh one is loaded while the shown one is up; the shown one is released only once it has closed.
        Assert.NotNull(Ads.appOpenAd);
        Assert.NotSame(held, Ads.appOpenAd);
        game.Host.Ads.Skip();
        game.Host.SettleAds();
        Assert.Equal(2, Count(game, "App open ad closed."));
        Assert.False(held.CanShowAd());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_change_of_focus_alone_shows_no_app_open_ad_on_the_menu_or_in_play(bool inPlay)
    {
        var game = Ready();
        if (inPlay) game.Click("Canvas/MainMenu/Play");
        game.Host.Log.Clear();

        for (var away = 0; away < 3; away++)
        {
            // Reports focus only, never that the window was hidden or shown, so no app state
            // message follows. In play it still pauses the run, which stays paused when focus
            // returns.
            game.Host.Focus.Report(false);
            game.Host.RunFor(2f);
            game.Host.Focus.Report(true);
            game.Host.SettleAds();
        }

        Assert.False(game.Host.Ads.IsShowing);
        Assert.Equal(0, Count(game, "App open ad opened."));
        Assert.Equal(0, Count(game, "App State is Foreground"));
        Assert.NotNull(Ads.appOpenAd);
        Assert.Equal(inPlay, game.Manager.IsPaused);
    }

    [Fact]
    public void A_restore_on_the_menu_shows_the_held_ad_and_another_only_once_the_interval_has_passed()
    {
        var clock = new SettableClock(new DateTimeOffset(2026, 12, 24, 6, 0, 0, TimeSpan.Zero));
        var game = Ready(clock: clock);
        game.Host.Log.Clear();

        Restore(game);
        Assert.True(game.Host.Ads.IsShowing);
        game.Host.Ads.Skip();
        game.Host.SettleAds();
        Assert.NotNull(Ads.appOpenAd);

        // Another restore soon after, and one just inside the interval, show nothing; the fresh ad stays held.
        clock.Now += TimeSpan.FromMinutes(1);
        Restore(game);
        Assert.False(game.Host.Ads.IsShowing);
        // One minute has already passed, so this lands one minute short of the interval. The next
        // minute reaches it exactly, and that is enough to show an ad; the refused restores in
        // between do not restart the wait.
        clock.Now += GoogleAdMobController.AppOpenInterval - TimeSpan.FromMinutes(2);
        Restore(game);
        Assert.False(game.Host.Ads.IsShowing);
        Assert.Equal(2, Count(game, "App open ad opened."));

        clock.Now += TimeSpan.FromMinutes(1);
        Restore(game);
        Assert.True(game.Host.Ads.IsShowing);
    }

    [Fact]
    public void A_restore_during_a_run_shows_no_ad_over_it()
    {
        var game = Ready();
        game.Click("Canvas/MainMenu/Play");
        game.Host.Log.Clear();

        Restore(game);
        // The return did reach the controller, so it is the run in progress that holds the ad
        // back, not a missing event.
        Assert.Equal(1, Count(game, "App State is Foreground"));
        Assert.False(game.Host.Ads.IsShowing);
        Assert.NotNull(Ads.appOpenAd);
        // Paused when it went away: the run waits for the player, not behind an ad.
        Assert.True(game.Manager.IsPaused);
    }

    /// <summary>The window is minimised for a while and restored, as the desktop host reports it.</summary>
    private static void Restore(GameFixture game)
    {
        // Both signals are needed: the shown state drives the app-open ad, and the loss of focus
        // pauses a run.
        game.Host.Focus.ReportShown(false);
        game.Host.Focus.Report(false);
        game.Host.RunFor(0.5f);
        game.Host.Focus.ReportShown(true);
        game.Host.Focus.Report(true);
        game.Host.SettleAds();
    }

    /// <summary>
    /// Time moves only when a test sets Now; running the host does not advance it. The fixed UTC
    /// zone keeps local time the same on every machine.
    /// </summary>
    private sealed class SettableClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
