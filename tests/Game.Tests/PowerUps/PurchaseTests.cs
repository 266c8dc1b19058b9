using Ringbreak.Engine.Storage;

namespace Ringbreak.Game.Tests.PowerUps;

/// <summary>The bar's purchase rule, its price labels, its listeners and the cooldown fill of each button.</summary>
public class PurchaseTests
{
    public static TheoryData<string> All => new(PowerUpGame.Names);

    [Theory]
    [MemberData(nameof(All))]
    public void ExactlyThePriceBuysAndLeavesNothing_OneCoinShortOpensTheDepositShopAndSpendsNothing(string name)
    {
        var rich = new PowerUpGame(coins: 100);
        rich.Press(name);
        Assert.Equal(0, rich.Coins);
        // The total in memory and the stored one are checked apart, since a purchase has to reach
        // both.
        Assert.Equal(0, rich.Preferences.GetInt("COINS"));
        Assert.False(rich.DepositShopOpen);
        Assert.Equal(1, rich.ButtonSounds);
        Assert.True(rich.Cooldown(name).FillAmount < 0.1f, "the button's disc did not empty");

        var poor = new PowerUpGame(coins: 99);
        poor.Press(name);
        Assert.Equal(99, poor.Coins);
        Assert.Equal(99, poor.Preferences.GetInt("COINS"));
        Assert.True(poor.DepositShopOpen);
        Assert.Equal(0, poor.ButtonSounds);
        Assert.Equal(1f, poor.Cooldown(name).FillAmount);
    }

    [Theory]
    [InlineData("Slow", false)]
    [InlineData("Speed", false)]
    [InlineData("Remove", false)]
    [InlineData("Penetrate", true)]
    [InlineData("Small", true)]
    public void WhileSlowRuns_SlowSpeedAndRemoveAreRefused_PenetrateAndSmallStillBuy(string name, bool bought)
    {
        var game = new PowerUpGame(coins: 1000);
        game.Press("Slow");
        game.Run(1f);
        // A refused button shows as unavailable before it is pressed, as one the player cannot pay for does.
        var tag = game.Button(name).Find("Price")!.GetComponent<Ringbreak.Game.Scene.PriceTag>()!;
        Assert.Equal(!bought, tag.Dimmed);
        Assert.Equal(!bought, tag.amount!.Color != Ringbreak.Game.Scene.Art.Text);
        game.Press(name);
        Assert.Equal(bought ? 800 : 900, game.Coins);
        Assert.Equal(!bought, game.DepositShopOpen);
        // A power-up bought is refused while it runs, and shows so too.
        game.Game.Host.Step();
        Assert.True(tag.Dimmed);
        // Once the power-ups have ended, it is available again.
        game.Run(5.5f);
        Assert.False(game.Bar.slow || game.Bar.isPenetrative || game.Bar.small);
        Assert.False(tag.Dimmed);
    }

    [Fact]
    public void SpeedAndRemoveOverlapThemselves_WhileSlowPenetrateAndSmallAreRefusedUntilTheirFlagClears()
    {
        // Called as the buttons call them: the deposit shop that a refusal opens covers the bar.
        var game = new PowerUpGame(coins: 10000);
        var bar = game.Bar;
        bar.UsePenetrate();
        bar.UseSmall();
        bar.UseSpeed();
        bar.UseRemove();
        bar.UseSpeed();
        bar.UseRemove();
        // Slow comes last because Speed and Remove are refused while it runs. All seven calls are
        // accepted: 10000 - 7 × 100 = 9300.
        bar.UseSlow();
        Assert.Equal(9300, game.Coins);
        bar.UsePenetrate();
        bar.UseSmall();
        bar.UseSlow();
        Assert.Equal(9300, game.Coins);
        Assert.True(game.DepositShopOpen);

        // Small clears its flag as its shrink ends, 0.3 s in; slow and penetrate when their 5 s are over.
        game.Run(0.3f);
        bar.UseSmall();
        Assert.Equal(9200, game.Coins);
        // Now 5.3 s after the first calls, both flags are clear, and two more purchases take 9200
        // to 9000.
        game.Run(5f);
        bar.UseSlow();
        bar.UsePenetrate();
        Assert.Equal(9000, game.Coins);
    }

    [Fact]
    public void EachButtonShowsItsPrice_AndAReEnabledBarHoldsEachHandlerOnce()
    {
        var game = new PowerUpGame(coins: 1000);
        foreach (var name in PowerUpGame.Names) Assert.Equal("100", game.Game.Text($"Canvas/Gameplay/PowerUps/{name}/Button/Price/Amount"));

        // Switching the bar off and on would charge twice if its handlers were added again without
        // being removed, leaving 800 instead of 900. While it is off, a press reaches no handler
        // and costs nothing.
        game.Bar.Enabled = false;
        game.Bar.Enabled = true;
        game.Press("Speed");
        Assert.Equal(900, game.Coins);
        game.Bar.Enabled = false;
        game.Press("Speed");
        Assert.Equal(900, game.Coins);
    }

    [Fact]
    public void TheCooldownRefillsOverFiveSecondsWhateverThePowerUpLasts_AndARepeatStartsItFromEmpty()
    {
        var game = new PowerUpGame(coins: 1000);
        // With the power-up set to 2 s, a disc tied to its length would be full after 2.5 s; one
        // that takes five seconds is about half full.
        game.Bar.powerUpTime = 2f;
        var fill = game.Cooldown("Speed");
        game.Press("Speed");
        game.Run(2.5f);
        Assert.InRange(fill.FillAmount, 0.5f, 0.99f);
        game.Press("Speed");
        Assert.True(fill.FillAmount < 0.1f);
        // The repeat came 2.5 s into the first refill. If that refill were still driving the disc,
        // it would be full by now; the restarted one fills between 4.8 and 5.1 s.
        game.Run(4.8f);
        Assert.True(fill.FillAmount < 1f);
        game.Run(0.3f);
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void EveryCreationOfTheBarWritesOneUnderItsThreeKeys()
    {
        var prefs = new MemoryPreferences();
        var game = new PowerUpGame(coins: 25, prefs);
        // The 7 differs from what the bar writes, so reading 1 after the reload shows that the
        // newly created bar wrote the key again.
        foreach (var key in new[] { "SLOW", "PENETRATE", "SMALL" }) prefs.SetInt(key, 7);
        game.Game.Manager.RestartScene(false);
        game.Run(0.1f);
        foreach (var key in new[] { "SLOW", "PENETRATE", "SMALL" }) Assert.Equal(1, prefs.GetInt(key));
    }
}
