using System.Numerics;
using Ringbreak.Engine.Storage;
using Ringbreak.Game.Scene;
using Ringbreak.Game.Tests.PowerUps;

namespace Ringbreak.Game.Tests.Play;

/// <summary>What teaches a new player the game: the first-play hint, the mark of a press beyond the reach, the power-ups' tips.</summary>
public class TeachingTests
{
    private static FirstShotHint Hint => FirstShotHint.Instance!;

    /// <summary>Starts the level the store holds and waits for the play screen's pop-in.</summary>
    private static GameFixture Play(IPreferences prefs)
    {
        var game = new GameFixture(prefs);
        game.Click("Canvas/MainMenu/Play");
        game.Host.RunFor(1.5f);
        return game;
    }

    /// <summary>Where the core shows: a press there fires.</summary>
    private static Vector2 OnTheCore(GameFixture game)
    {
        var target = game.Find("LevelElements/Target").Transform.Position;
        var p = game.World.MainCamera!.WorldToScreenPoint(target, game.World.Ui.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void ANewPlayersFirstLevelShowsTheHintUntilTheFirstShot_AndNeverAgain()
    {
        var prefs = new MemoryPreferences();
        var game = Play(prefs);
        Assert.True(Hint.IsShown);
        Assert.True(Hint.pulse!.Object.ActiveInHierarchy);
        Assert.Equal("Tap to shoot", Hint.text!.Text);

        game.Host.Tap(OnTheCore(game));
        Assert.Contains(game.World.Roots, r => r.Name == "Ball" && r.ActiveSelf);
        Assert.False(Hint.IsShown);
        Assert.False(Hint.pulse!.Object.ActiveInHierarchy);
        Assert.Equal(1, prefs.GetInt(FirstShotHint.ShotKey));

        Play(prefs);
        Assert.False(Hint.IsShown);
    }

    /// <summary>The hint is for a player who has never fired: not once a shot is stored, and not past level 1 (a player from before it).</summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    public void TheHintShowsOnlyToAPlayerWhoHasNeverFired(int level, bool fired, bool shown)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.LevelKey, level);
        if (fired) prefs.SetInt(FirstShotHint.ShotKey, 1);
        Play(prefs);
        Assert.Equal(shown, Hint.IsShown);
    }

    [Fact]
    public void APressBeyondTheReachLeavesAFadingMarkThere_AndFiresNothing()
    {
        var game = Play(new MemoryPreferences());
        var effects = PlayfieldEffects.Instance!;
        var scale = game.World.Ui.Scale;
        // Beside the rings, at the left edge: on no widget, in the no-tap zone.
        var beside = new Vector2(20, 900) * scale;
        game.World.Ui.Layout();
        Assert.Null(game.World.Ui.HitTest(beside));
        game.Host.Tap(beside);
        Assert.True(effects.ShowsMissMarkAt(beside / scale));
        Assert.DoesNotContain(game.World.Roots, r => r.Name == "Ball" && r.ActiveSelf);
        Assert.True(Hint.IsShown);
        game.Host.RunFor(PlayfieldEffects.MissMarkSeconds + 0.05f);
        Assert.False(effects.ShowsMissMarkAt(beside / scale));

        // A press in the reach is a shot and leaves no mark.
        var core = OnTheCore(game);
        game.Host.Tap(core);
        Assert.False(effects.ShowsMissMarkAt(core / scale));
        Assert.False(Hint.IsShown);
    }

    [Fact]
    public void ThePointerOnAPowerUpShowsItsTip_AndTheFirstStartOfEachInARunShowsItsName()
    {
        var game = new PowerUpGame(coins: 1000);
        var tips = PowerUpTips.Instance!;
        game.World.Ui.Layout();
        foreach (var (name, shown) in new[] { ("Slow", "SLOW"), ("Remove", "REMOVE"), ("Speed", "SPEED") })
        {
            game.World.Input.MovePointer(game.Button(name).GetComponent<Engine.UI.UiRect>()!.ScreenRect.Center);
            game.Game.Host.Step();
            Assert.Equal(shown, tips.TipShown);
            Assert.Contains("5 s", tips.tipText!.Text, StringComparison.Ordinal);
        }
        game.World.Input.MovePointer(new Vector2(270, 100));
        game.Game.Host.Step();
        Assert.Null(tips.TipShown);

        Assert.Null(tips.NameShown);
        game.Press("Speed");
        Assert.Equal("SPEED", tips.NameShown);
        game.Run(PowerUpTips.NameSeconds + 0.05f);
        Assert.Null(tips.NameShown);
        game.Press("Speed");
        Assert.Null(tips.NameShown);
        game.Press("Small");
        Assert.Equal("SMALL", tips.NameShown);
        Assert.Equal(700, game.Coins);
    }

    /// <summary>A press the purchase rule refuses opens the deposit shop and names nothing.</summary>
    [Fact]
    public void ARefusedPowerUpShowsNoName()
    {
        var game = new PowerUpGame(coins: 10);
        game.Press("Slow");
        Assert.True(game.DepositShopOpen);
        Assert.Null(PowerUpTips.Instance!.NameShown);
    }
}
