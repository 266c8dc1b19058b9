/*
 * Finds the reward buttons and the coin continue by scene path, presses them, and checks caption,
 * colour and result. The caption follows the controller's rewardedAd field, so tests change that
 * field or settle the ads, then step a frame before reading it.
 */
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests.Ads;

/// <summary>The reward buttons and the coin continue as the player sees and presses them.</summary>
public class RewardButtonTests
{
    [Theory]
    [InlineData("Canvas/MainMenu/FreeCoins", "FREE COINS")]
    [InlineData("Canvas/LevelFailed/WatchAdToContinue", "WATCH AD TO CONTINUE")]
    [InlineData("Canvas/LevelComplete/MoreCoinsForAd", "+25 MORE (AD)")]
    public void A_reward_button_says_an_ad_is_loading_until_one_is_ready_and_a_press_then_asks_for_one(string path, string caption)
    {
        var game = new GameFixture();
        var button = game.Find(path);
        // The button's screen may be closed at the start; it has to be active for the caption to
        // be updated.
        button.Transform.Parent!.Object.SetActive(true);
        game.Host.Step();
        Assert.Equal("AD LOADING…", game.Text(path + "/Caption"));

        game.Host.SettleAds();
        game.Host.Step();
        Assert.Equal(caption, game.Text(path + "/Caption"));

        // Taking the ad away again shows that the caption is refreshed while the screen is open,
        // not just set once.
        GoogleAdMobController.Instance!.rewardedAd = null;
        game.Host.Step();
        Assert.Equal("AD LOADING…", game.Text(path + "/Caption"));
        game.Host.RunFor(1f);
        game.Host.Click(button);
        Assert.Contains("Rewarded ad is not ready yet.", game.Host.Log.Messages);
        Assert.False(game.Host.Ads.IsShowing);
    }

    [Fact]
    public void Free_coins_pressed_with_an_ad_ready_shows_it_over_the_game()
    {
        var game = new GameFixture();
        game.Host.SettleAds();
        game.Click("Canvas/MainMenu/FreeCoins");
        game.Host.SettleAds();
        Assert.True(game.Host.Ads.IsShowing);
        Assert.Contains("Rewarded ad opening.", game.Host.Log.Messages);
    }

    /// <summary>
    /// The price is 50: with 49 coins the press leaves the game over and the 49 untouched; with 50
    /// play resumes and 0 remain.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void The_coin_continue_looks_unavailable_below_its_price_and_then_does_nothing(int coins, bool affordable)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("COINS", coins);
        var game = new GameFixture(prefs);
        game.Manager.GameOver();
        // Gives the failed screen time to appear before its button is inspected.
        game.Host.RunFor(1.5f);
        var button = game.Find("Canvas/LevelFailed/ContinueForCoins");
        Assert.Equal(affordable, button.GetComponent<Image>()!.Color == Art.Accent);

        game.Host.Click(button);
        Assert.Equal(!affordable, game.Manager.gameOver);
        Assert.Equal(affordable ? 0 : coins, ScoreManager.Instance.totalCoins);
    }
}
