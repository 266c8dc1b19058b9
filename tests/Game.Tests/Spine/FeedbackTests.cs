using System.Numerics;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;
using Ringbreak.Game.Tests.PowerUps;

namespace Ringbreak.Game.Tests.Spine;

/// <summary>How the screens answer: a tick for every button, coins that fly in, a spending's amount, music that runs a minute.</summary>
public class FeedbackTests
{
    private static UiFeedback Feedback => UiFeedback.Instance!;

    [Fact]
    public void WonCoinsFlyIntoTheCounter_WhichPopsAsTheyLand_AndTheAmountShowsBesideIt()
    {
        var game = new GameFixture();
        game.Host.RunFor(1f);
        ScoreManager.Instance.AddCoins(25);
        game.Host.Step();
        Assert.True(Feedback.CoinsFlying);
        Assert.Equal("+25", game.Text("HUD/CoinChange"));
        // The label itself shows the total at once.
        Assert.Equal("50", game.Text("HUD/Coins/Amount"));

        var counter = game.Find("HUD/Coins").Transform;
        var popped = false;
        var closest = float.PositiveInfinity;
        for (var t = 0f; t < 1.5f && Feedback.CoinsFlying; t += game.Host.FrameSeconds)
        {
            foreach (var coin in Feedback.coins)
                if (coin.Object.ActiveSelf) closest = MathF.Min(closest, Vector2.Distance(coin.Position, Feedback.counterIcon));
            game.Host.Step();
            popped |= counter.LocalScale.X > 1.01f;
        }
        Assert.False(Feedback.CoinsFlying);
        Assert.True(popped);
        Assert.True(closest < 40f, $"the coins came no closer than {closest} to the counter");
        game.Host.RunFor(UiFeedback.AmountSeconds);
        Assert.False(game.Find("HUD/CoinChange").ActiveSelf);
        Assert.Equal(Vector3.One, counter.LocalScale);
    }

    [Fact]
    public void APurchaseNamesWhatItCostAndPopsTheButtonThatBought_ARefusalPopsNothing()
    {
        var game = new PowerUpGame(coins: 150);
        var button = game.Button("Slow").Transform;
        game.Press("Slow");
        Assert.Equal("-100", game.Game.Text("HUD/CoinChange"));
        Assert.True(game.World.Tweens.IsTweening(button));
        Assert.False(Feedback.CoinsFlying);

        // Refused for want of coins: nothing spent, nothing popped.
        game.Run(6f);
        var remove = game.Button("Remove").Transform;
        game.Press("Remove");
        Assert.Equal(50, game.Coins);
        Assert.True(game.DepositShopOpen);
        Assert.False(game.World.Tweens.IsTweening(remove));
    }

    [Fact]
    public void EveryButtonTicksWhenPressed()
    {
        var game = new GameFixture(new Ringbreak.Engine.Storage.MemoryPreferences());
        Ringbreak.Game.ScoreManager.Instance.AddCoins(500);
        int Ticks() => game.Host.SoundsPlayed.Count(s => s == "click");
        game.Click("Canvas/MainMenu/Skins");
        Assert.Equal(1, Ticks());
        game.Click("Canvas/SkinShop/Next");
        game.Click("Canvas/SkinShop/Back");
        Assert.Equal(3, Ticks());
        game.Click("Canvas/MainMenu/Play");
        game.Click("Canvas/Gameplay/PowerUps/Slow/Button");
        game.Click("Canvas/Gameplay/Pause");
        game.Click("HUD/Paused/Resume");
        Assert.Equal(7, Ticks());
        // The tick is quiet and short beside the clips the rules name.
        var click = SoundSynth.Click();
        Assert.True(click.Length < 0.1f);
        Assert.True(click.Samples.Max(s => Math.Abs((int)s)) < SoundSynth.Button().Samples.Max(s => Math.Abs((int)s)));
    }

    [Fact]
    public void TheMusicRunsMoreThanAMinuteBeforeItRepeats()
    {
        var music = SoundSynth.Music();
        Assert.True(music.Length >= 60f, $"{music.Length} s");
        // No two-second stretch of the first minute comes back later in the loop.
        var rate = music.SampleRate;
        var window = 2 * rate;
        for (var a = 0; a + window <= 60 * rate; a += window)
            for (var b = a + window; b + window <= music.Samples.Length; b += window)
            {
                double difference = 0, energy = 0;
                for (var i = 0; i < window; i += 7)
                {
                    var d = music.Samples[a + i] - music.Samples[b + i];
                    difference += (double)d * d;
                    energy += (double)music.Samples[a + i] * music.Samples[a + i];
                }
                Assert.True(difference > 0.05 * energy, $"the stretch at {a / rate} s comes back at {b / rate} s");
            }
    }
}
