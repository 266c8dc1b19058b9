/*
 * Plays the game end to end on a headless host: GameFixture builds the scene over an optional
 * preferences store, and each test then drives it by clicks on scene paths or by direct manager
 * calls. Nothing moves by itself; simulated time passes only in Host.RunFor and Host.Step, so each
 * wait is chosen to land before or after a timed effect. Results are read from panels, label
 * texts, stored keys, sounds played and the camera. Stored values have to be put in the
 * preferences before the fixture is built, because the game applies them as it starts.
 */
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.Spine;

public class GameManagerTests
{
    [Fact]
    public void FirstStart_ShowsTheMenuWithSoundOn_AndPlayShowsLevelOneWith25Coins()
    {
        var game = new GameFixture();
        Assert.True(game.Find("Canvas/MainMenu").ActiveSelf);
        Assert.Equal(1f, game.World.Audio.MasterVolume);
        Assert.Equal(game.Manager.soundOn, game.Manager.sound!.Sprite);
        Assert.Equal("25", game.Text("HUD/Coins/Amount"));

        game.Click("Canvas/MainMenu/Play");
        // A closing panel stays active for half a second while it fades, so the menu is only
        // checked after 0.6 s.
        game.Host.RunFor(0.6f);

        Assert.False(game.Find("Canvas/MainMenu").ActiveSelf);
        Assert.True(game.Find("Canvas/Gameplay").ActiveSelf);
        Assert.Equal("Level 1", game.Text("Canvas/Gameplay/LevelText"));
        Assert.Equal(0, game.Manager.vcam!.Priority);
    }

    [Fact]
    public void StoredSoundOff_IsAppliedAtStart_AndToggleFollowsTheMasterVolume()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("SOUND", 0);
        var game = new GameFixture(prefs);
        Assert.Equal(0f, game.World.Audio.MasterVolume);
        Assert.Equal(game.Manager.soundOff, game.Manager.sound!.Sprite);

        game.Click("Canvas/MainMenu/Sound");
        Assert.Equal(1, prefs.GetInt("SOUND"));
        Assert.Equal(1f, game.World.Audio.MasterVolume);
        Assert.Equal(game.Manager.soundOn, game.Manager.sound.Sprite);

        // Muted elsewhere: the next toggle turns sound on rather than off.
        SoundManager.instance!.MuteSound();
        game.Manager.ToggleSound();
        Assert.Equal(1f, game.World.Audio.MasterVolume);
        Assert.Equal(1, prefs.GetInt("SOUND"));
    }

    [Fact]
    public void Winning_Adds25AndAdvancesTheLevel_AndARestartAfterAnAdAdds25More()
    {
        var game = new GameFixture();
        game.Manager.LevelComplete();
        // A new game starts with 25 coins, so the win gives 25 + 25 = 50. Coins and level are read
        // before any frame is run: LevelComplete must store them during the call.
        Assert.Equal(50, game.Preferences.GetInt("COINS"));
        Assert.Equal(2, game.Preferences.GetInt("LEVEL"));
        Assert.Contains("win", game.Host.SoundsPlayed);
        game.Host.RunFor(1f);
        Assert.True(game.Find("Canvas/LevelComplete").ActiveSelf);

        // The true argument is what pays the extra 25, giving 50 + 25 = 75. The two frames after
        // it let the scene come back at the main menu before it is read.
        game.Manager.RestartScene(true);
        game.Host.Step(2);
        Assert.Equal(75, game.Preferences.GetInt("COINS"));
        Assert.Equal("75", game.Text("HUD/Coins/Amount"));
        Assert.False(game.Manager.gameOver);
        Assert.True(game.Find("Canvas/MainMenu").ActiveSelf);
        Assert.False(game.Find("Canvas/LevelComplete").ActiveSelf);

        game.Click("Canvas/MainMenu/Play");
        Assert.Equal("Level 2", game.Text("Canvas/Gameplay/LevelText"));
    }

    [Fact]
    public void GameOver_PlaysDeathShakesAndOpensTheFailedScreenWhenThePunchEnds()
    {
        var game = new GameFixture();
        var camera = game.Manager.cam!.Transform;
        var rest = camera.LocalPosition;
        game.Manager.GameOver();
        Assert.True(game.Manager.gameOver);
        Assert.Equal("death", game.Host.SoundsPlayed.Last());
        Assert.Equal(5f, CameraShake.Instance.vcam!.Noise.AmplitudeGain);

        // The effects end in order: by 0.5 s the shake is over but the failed screen is still
        // hidden; by 0.75 s the punch has ended and opened it.
        game.Host.RunFor(0.5f);
        Assert.Equal(0f, CameraShake.Instance.vcam.Noise.AmplitudeGain);
        Assert.False(game.Find("Canvas/LevelFailed").ActiveSelf);
        game.Host.RunFor(0.25f);
        Assert.True(game.Find("Canvas/LevelFailed").ActiveSelf);
        // The camera must be back exactly where it stood before the punch; any leftover offset
        // fails here.
        Assert.Equal(rest, camera.LocalPosition);
    }

    /// <summary>
    /// A price equal to the balance is affordable (25 - 25 = 0), one coin more is refused, and a
    /// price that is not a number is refused with nothing spent. The last row leaves change: 60 -
    /// 50 = 10.
    /// </summary>
    [Theory]
    [InlineData(25, "25", true, 0)]
    [InlineData(25, "26", false, 25)]
    [InlineData(25, "ten", false, 25)]
    [InlineData(60, "50", true, 10)]
    public void ContinueForCoins_SpendsThePriceOnlyWhenAffordable(int coins, string price, bool continues, int coinsAfter)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("COINS", coins);
        var game = new GameFixture(prefs);
        game.Manager.GameOver();
        game.Host.RunFor(1.5f);

        // Despite its name, this call takes a price in coins, given as text. The flag and both
        // coin counts are checked with no frame run in between, so they must change within the
        // call.
        game.Manager.ShowRewardedAd(price);

        Assert.Equal(!continues, game.Manager.gameOver);
        Assert.Equal(coinsAfter, ScoreManager.Instance.totalCoins);
        Assert.Equal(coinsAfter, prefs.GetInt("COINS"));
        // After a purchase the failed screen needs its half second to close; after a refusal it
        // must still be open.
        game.Host.RunFor(0.6f);
        Assert.Equal(!continues, game.Find("Canvas/LevelFailed").ActiveSelf);
    }

    [Fact]
    public void ContinueWithoutTheFailedScreenStillClearsTheRunFlag()
    {
        var game = new GameFixture();
        // Setting the flag directly leaves the failed screen unopened, so Continue has no open
        // screen to close and must clear the flag all the same.
        game.Manager.gameOver = true;
        game.Manager.Continue();
        Assert.False(game.Manager.gameOver);
    }

    [Fact]
    public void ShakeGainReturnsToZeroAfterItsTime_AndANonPositiveTimeLeavesItSet()
    {
        var game = new GameFixture();
        var shake = CameraShake.Instance;
        shake.ShakeCamera(5f, 0.2f);
        // The gain does not fade: at 0.18 s of 0.2 s it is still the full 5, and at 0.22 s it is
        // 0.
        game.Host.RunFor(0.18f);
        Assert.Equal(5f, shake.vcam!.Noise.AmplitudeGain);
        game.Host.RunFor(0.04f);
        Assert.Equal(0f, shake.vcam.Noise.AmplitudeGain);

        shake.ShakeCamera(3f, 0f);
        game.Host.RunFor(1f);
        Assert.Equal(3f, shake.vcam.Noise.AmplitudeGain);
    }

    [Fact]
    public void MakeGameViewBigger_ShowsMoreOfTheWorldAndGrowsTheNoTapZone()
    {
        var game = new GameFixture();
        // In play, where nothing but the zone lies over the playfield.
        game.Click("Canvas/MainMenu/Play");
        game.Host.RunFor(1f);
        var manager = game.Manager;
        manager.fieldOfView = manager.cam!.FieldOfView + 15f;
        manager.noTapScale = 1.25f;
        // Just below the zone's lower edge (240 reference units, 120 pixels down the 540×960 view).
        var belowTheZone = new System.Numerics.Vector2(270, 128);
        var corner = new System.Numerics.Vector2(0, 0);
        // The layout is run again before each hit test, so that the test sees the zone at its
        // current size.
        game.World.Ui.Layout();
        Assert.NotEqual("NoTap", game.World.Ui.HitTest(belowTheZone)?.Name);
        var before = manager.cam.ScreenToWorldPoint(corner, 10f, game.World.Ui.ScreenSize);

        manager.MakeGameViewBigger();

        game.World.Ui.Layout();
        Assert.Equal("NoTap", game.World.Ui.HitTest(belowTheZone)?.Name);
        // The same screen corner is projected at the same depth of 10 before and after, so only
        // the wider view can move it outward.
        var after = manager.cam.ScreenToWorldPoint(corner, 10f, game.World.Ui.ScreenSize);
        Assert.True(MathF.Abs(after.X) > MathF.Abs(before.X) && MathF.Abs(after.Y) > MathF.Abs(before.Y),
            $"The corner of the view should reach farther out: {before} before, {after} after.");
    }
}
