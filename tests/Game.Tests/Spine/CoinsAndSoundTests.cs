/*
 * Checks the coin total in memory, in the store and on screen, and how the sound manager behaves
 * across a scene reload. A game on an empty store starts with 25 coins, which the expected totals
 * build on. The sound tests go through the shared SoundManager.instance, which has to stay the
 * same object when the scene is built again.
 */
using Ringbreak.Engine.Storage;

namespace Ringbreak.Game.Tests.Spine;

public class CoinsAndSoundTests
{
    [Theory]
    [InlineData(-25, 0)]
    [InlineData(0, 25)]
    [InlineData(100, 125)]
    public void AddCoins_PlaysCashAndMovesTheStoredTotalByTheSameAmount(int amount, int expected)
    {
        var prefs = new MemoryPreferences();
        var game = new GameFixture(prefs);
        var cashBefore = game.Host.SoundsPlayed.Count(s => s == "cash");

        ScoreManager.Instance.AddCoins(amount);

        Assert.Equal(cashBefore + 1, game.Host.SoundsPlayed.Count(s => s == "cash"));
        Assert.Equal(expected, ScoreManager.Instance.totalCoins);
        // The default of -1 tells a stored 0 from a key that was never written, which matters in
        // the row that ends on 0.
        Assert.Equal(expected, prefs.GetInt("COINS", -1));
        Assert.Equal(expected.ToString(), game.CoinsShown());
    }

    [Fact]
    public void TheStoredTotalIsIncreasedNotOverwritten()
    {
        var prefs = new MemoryPreferences();
        var game = new GameFixture(prefs);
        // Changing the store behind the score manager's back separates the two totals: the store
        // goes from 100 to 110, the one in memory from 25 to 35.
        prefs.SetInt("COINS", 100);
        ScoreManager.Instance.AddCoins(10);
        Assert.Equal(110, prefs.GetInt("COINS"));
        Assert.Equal(35, ScoreManager.Instance.totalCoins);
    }

    [Fact]
    public void TheSoundManagerAndItsFlagSurviveAReload_AndItsCopyRemovesItself()
    {
        var game = new GameFixture();
        var manager = SoundManager.instance!;
        manager.MuteSound();
        Assert.Equal(0f, game.World.Audio.MasterVolume);

        game.Manager.RestartScene(false);
        game.Host.Step(2);

        Assert.Same(manager, SoundManager.instance);
        Assert.True(manager.soundMuted);
        Assert.Single(game.World.Roots, r => r.Name == "SoundManager" && !r.IsDestroyed);
        Assert.True(manager.bgSource!.IsPlaying);

        // The flag is shared: music comes back on and the master volume is left alone.
        game.World.Audio.MasterVolume = 0f;
        // MuteSound left the flag true, so this call flips it to false and acts on the music's own
        // volume. The master volume set to 0 by hand shows whether it was touched.
        manager.MuteMusic();
        Assert.False(manager.soundMuted);
        Assert.Equal(1f, manager.bgSource.Volume);
        Assert.Equal(0f, game.World.Audio.MasterVolume);
    }

    [Fact]
    public void ShortSoundsOverlapOnSourcesOfTheirOwn_RemovedAfterFourSeconds()
    {
        var game = new GameFixture();
        var manager = SoundManager.instance!;
        var before = manager.Object.Components.Count;
        manager.PlaySound(manager.hit);
        manager.PlaySound(manager.hit);
        // Two plays of one clip add two components, so the second does not cut off the first. They
        // are still there at 3.9 s and gone by 4.1 s.
        Assert.Equal(before + 2, manager.Object.Components.Count);
        game.Host.RunFor(3.9f);
        Assert.Equal(before + 2, manager.Object.Components.Count);
        game.Host.RunFor(0.2f);
        Assert.Equal(before, manager.Object.Components.Count);
    }
}
