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
        // The label waits for the coins, then rolls up to the total as they land.
        Assert.Equal("25", game.Text("HUD/Coins/Amount"));

        var counter = game.Find("HUD/Coins").Transform;
        var popped = false;
        var closest = float.PositiveInfinity;
        var shown = new List<int>();
        for (var t = 0f; t < 1.5f && Feedback.CoinsFlying; t += game.Host.FrameSeconds)
        {
            foreach (var coin in Feedback.coins)
                if (coin.Object.ActiveSelf) closest = MathF.Min(closest, Vector2.Distance(coin.Position, Feedback.counterIcon));
            game.Host.Step();
            popped |= counter.LocalScale.X > 1.01f;
            shown.Add(int.Parse(game.Text("HUD/Coins/Amount")));
        }
        Assert.False(Feedback.CoinsFlying);
        Assert.True(popped);
        Assert.True(closest < 40f, $"the coins came no closer than {closest} to the counter");
        Assert.Contains(shown, n => n is > 25 and < 50);
        Assert.Equal("50", game.CoinsShown());
        game.Host.RunFor(UiFeedback.AmountSeconds);
        Assert.False(game.Find("HUD/CoinChange").ActiveSelf);
        Assert.Equal(Vector3.One, counter.LocalScale);
    }

    /// <summary>
    /// Coin changes, one a frame apart or after a pause (seconds), and what the counter must do with them; in a paused
    /// run (game time stopped) or not.
    /// </summary>
    public static TheoryData<int[], float, int, bool> RollCases => new()
    {
        // A win's 25 coins: a roll of at most 25 texts.
        { [25], 0f, 25, false },
        // A deposit's 50000: one text a frame at most.
        { [50000], 0f, 50000, false },
        // A second gain halfway through the first roll: carried on from the number shown to the new total, never back down.
        { [25, 25], 0.7f, 50, false },
        // A spending during a roll shows at once and ends the roll.
        { [500, -100], 0.7f, 400, false },
        // The counter rolls on real time: a deposit paid while the run is paused still rolls in.
        { [500], 0f, 500, true },
    };

    [Theory]
    [MemberData(nameof(RollCases))]
    public void TheCounterRollsUpToEachGainAndEndsOnTheTotalsText_ASpendingShowsAtOnce(int[] changes, float apart, int gained, bool paused)
    {
        var game = new GameFixture();
        if (paused) game.World.Clock.TimeScale = 0f;
        var label = game.Find("HUD/Coins/Amount").GetComponent<Ringbreak.Engine.UI.Label>()!;
        var counter = game.Find("HUD/Coins/Amount").GetComponent<CoinCounter>()!;
        var texts = new HashSet<string>(ReferenceEqualityComparer.Instance);
        var shown = new List<int>();
        void Watch()
        {
            texts.Add(label.Text);
            shown.Add(int.Parse(label.Text));
        }
        var spent = false;
        var gainsAt = new List<(int Shown, int Frame)>();
        for (var i = 0; i < changes.Length; i++)
        {
            gainsAt.Add((int.Parse(label.Text), shown.Count));
            ScoreManager.Instance.AddCoins(changes[i]);
            // The store holds the total at once, whatever the label shows.
            Assert.Equal(25 + changes[..(i + 1)].Sum(), game.Preferences.GetInt("COINS"));
            if (changes[i] < 0)
            {
                Assert.Equal(ScoreManager.Instance.totalCoins.ToString(), label.Text);
                Assert.False(counter.IsRolling);
                spent = true;
                break;
            }
            for (var t = 0f; i < changes.Length - 1 && t < apart; t += game.Host.FrameSeconds)
            {
                game.Host.Step();
                Watch();
            }
        }
        var after = shown.Count;
        // To the roll's end; after a spending, a second more, in which the number must not move.
        for (var frames = 0; frames < 600 && (counter.IsRolling || (spent && frames < 60)); frames++)
        {
            game.Host.Step();
            Watch();
        }
        Assert.Equal((25 + gained).ToString(), label.Text);
        // A spending's total stays as it is: the roll it ended does not go on.
        if (spent) Assert.All(shown[after..], n => Assert.Equal(25 + gained, n));
        if (changes.All(c => c > 0))
        {
            // Up only, and a new text only when the number moves.
            Assert.Equal(shown.Order(), shown);
            Assert.True(texts.Count <= Math.Min(gained, shown.Count), $"{texts.Count} texts for {gained} coins over {shown.Count} frames");
            Assert.Contains(shown, n => n > 25 && n < 25 + gained);
            if (gainsAt.Count > 1)
            {
                // The later roll starts from the number shown when it came, not from the earlier roll's end.
                var (from, frame) = gainsAt[1];
                var earlierEnd = 25 + changes[0];
                Assert.True(from < earlierEnd, "the earlier roll had ended before the later gain");
                Assert.Contains(shown[frame..], n => n > from && n < earlierEnd);
            }
        }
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
