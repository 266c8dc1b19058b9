/*
 * Drives the settings screen by clicks in a game run frame by frame, then checks both what reached
 * the store and what the player sees or hears. Tests that count writes use a store that logs one
 * entry per write, and they clear that log once the game is built so that seeding and start-up
 * writes do not count. A new start is played by building a second game over the same store. Many
 * checks read static instances such as the sound manager, so the game under test has to be the one
 * built last.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests.Spine;

/// <summary>The settings screen: each setting kept in one write and applied at the next start; reduced motion; reset.</summary>
public class SettingsTests
{
    private const string Screen = "HUD/Settings";

    /// <summary>
    /// The caller keeps the store, so calling this twice with the same one plays two starts of the
    /// game. The second of running time lets the screen pop in, since a widget ignores presses
    /// until it has grown and settled. The assertion makes a screen that did not open fail here and
    /// not at a later click.
    /// </summary>
    private static GameFixture OpenSettings(IPreferences store)
    {
        var game = new GameFixture(store);
        game.Click("Canvas/MainMenu/Settings");
        game.Host.RunFor(1f);
        Assert.True(game.Find(Screen).ActiveInHierarchy);
        return game;
    }

    /// <summary>What the next start shows of each setting, as the player meets it.</summary>
    private static void AssertApplied(string setting, GameFixture game)
    {
        // The setting is the button's path under the screen, the same string the test clicked, so
        // each case matches one row of its data.
        switch (setting)
        {
            case "Music/Down":
                // The volume heard is the square of the stored fraction: 90 is shown as 90%, and
                // 0.9 × 0.9 gives 0.81. The last argument compares to three decimals.
                Assert.Equal(0.81f, SoundManager.instance!.bgSource!.Volume, 3);
                Assert.Equal("90%", game.Text(Screen + "/Music/Percent"));
                break;
            case "Effects/Down":
                // An effect's volume can only be seen once one is played, so a sound is played
                // first and the newest recorded volume is read. The music staying at 1 shows that
                // the two volumes are separate.
                SoundManager.instance!.PlaySound(SoundManager.instance.btn);
                Assert.Equal(0.81f, game.Host.Audio.PlayedVolumes[^1], 3);
                Assert.Equal(1f, SoundManager.instance.bgSource!.Volume);
                break;
            default:
                // Each switch is read where it takes effect: the window service, the static
                // setting or the meter's flag. A setting not named above falls through to the
                // meter, so a new row needs its own arm.
                var on = setting switch
                {
                    "FullScreen/Switch" => game.World.Services.Get<IWindowMode>().FullScreen,
                    "ReducedMotion/Switch" => Settings.ReducedMotion,
                    _ => GoogleAdMobController.Instance!.showFpsMeter,
                };
                Assert.True(on);
                Assert.Equal("ON", game.Text(Screen + "/" + setting + "/State"));
                break;
        }
    }

    /// <summary>
    /// Each row starts from an empty store, so the stored value is one press away from the default:
    /// volumes go from full to 90, and switches go from off to 1.
    /// </summary>
    [Theory]
    [InlineData("Music/Down", "MUSIC_VOLUME", 90)]
    [InlineData("Effects/Down", "EFFECTS_VOLUME", 90)]
    [InlineData("FullScreen/Switch", "FULL_SCREEN", 1)]
    [InlineData("ReducedMotion/Switch", "REDUCED_MOTION", 1)]
    [InlineData("FpsMeter/Switch", "FPS_METER", 1)]
    public void EachSettingIsKeptInOneWrite_AndAppliedAtTheNextStart(string button, string key, int stored)
    {
        var disk = new SavingTests.FlakyStore();
        var game = OpenSettings(disk);
        disk.Writes.Clear();
        game.Host.Click(game.Find(Screen + "/" + button));
        game.Host.Step();
        // This fails on no write as well as on two. Keys written together are logged joined by a
        // plus sign, so a second key in the same write would fail it too.
        Assert.Equal(key, Assert.Single(disk.Writes));
        Assert.Equal(stored, disk.GetInt(key));

        // Only the store is handed on to the second game, so a setting that was shown but not
        // stored would be missed here.
        var next = OpenSettings(disk);
        AssertApplied(button, next);
    }

    [Fact]
    public void TheSoundSwitchIsTheMenusSpeaker_ItMutesAndTheVolumesScaleUnderIt()
    {
        var store = new MemoryPreferences();
        var game = OpenSettings(store);
        game.Host.Click(game.Find(Screen + "/Music/Down"));
        game.Host.Step();
        game.Host.RunFor(0.4f);
        game.Host.Click(game.Find(Screen + "/Sound/Switch"));
        game.Host.Step();
        // The fallback of 1 makes a missing key fail, so the 0 must really have been stored.
        Assert.Equal(0, store.GetInt(GameManager.SoundKey, 1));
        // Muting acts on the master volume, while the music source keeps its own 0.81; that is why
        // both are checked separately.
        Assert.Equal(0f, game.World.Audio.MasterVolume);
        Assert.Equal("OFF", game.Text(Screen + "/Sound/Switch/State"));
        Assert.Same(Art.SoundIcon(false), game.Find("Canvas/MainMenu/Sound/Icon").GetComponent<Image>()!.Sprite);
        // The music keeps its own volume under the switch, and is heard at it once sound is on again.
        Assert.Equal(0.81f, SoundManager.instance!.bgSource!.Volume, 3);
        // Switches sound back on through the manager and not the settings switch, showing that
        // both act on the same state.
        game.Manager.ToggleSound();
        Assert.Equal(1f, game.World.Audio.MasterVolume);
        Assert.Equal(0.81f, SoundManager.instance.bgSource.Volume, 3);
    }

    /// <summary>A level lost, a white piece broken, and the main menu opening, with and without reduced motion.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReducedMotionTurnsOffTheShakeTheFlashesAndTheSpringyPopIns(bool reduced)
    {
        var store = new MemoryPreferences();
        // Stored before the game is built, because the menu's first pop-in is already under test.
        // Without the key the game runs with full motion.
        if (reduced) store.SetInt(Settings.ReducedMotionKey, 1);
        var game = new GameFixture(store);
        var play = game.Find("Canvas/MainMenu/Play").Transform;
        var title = game.Find("Canvas/MainMenu/Title/Text").Transform;
        // These gather evidence over all frames: a size seen part-way, and the largest scales of
        // the button and the title. A single sample could miss a short overshoot.
        var between = false;
        var overshoot = 0f;
        var pulse = 0f;
        for (var t = 0f; t < 1.5f; t += game.Host.FrameSeconds)
        {
            game.Host.Step();
            between |= play.LocalScale.X is > 0.01f and < 0.99f;
            overshoot = MathF.Max(overshoot, play.LocalScale.X);
            pulse = MathF.Max(pulse, title.LocalScale.X);
        }
        Assert.Equal(!reduced, between);
        Assert.Equal(!reduced, overshoot > 1.01f);
        Assert.Equal(!reduced, pulse > 1.01f);
        // With or without the animation, the button must end at exactly its full size.
        Assert.Equal(Vector3.One, play.LocalScale);

        game.Click("Canvas/MainMenu/Play");
        game.Host.RunFor(2f);
        var effects = PlayfieldEffects.Instance!;
        var ring = game.Manager.animatedLayers[0];
        // The pieces are the first child of each of the ring's children, not the children
        // themselves.
        var pieces = Enumerable.Range(0, ring.ChildCount).Select(i => ring.GetChild(i).GetChild(0)).ToArray();
        effects.PieceBroken(pieces.First(p => p.Object.Tag != "Black"), Color.White);
        game.Host.Step();
        Assert.Equal(!reduced, effects.ghostObjects.Any(g => g.Object.ActiveSelf));
        game.Host.RunFor(PlayfieldEffects.AlarmSeconds);

        var camera = game.Manager.cam!.Transform;
        // Taken before the hit, so that any later difference in position counts as a shake.
        var rest = camera.LocalPosition;
        // Single also demands that this ring has exactly one black piece; none or two would throw.
        effects.BlackHit(pieces.Single(p => p.Object.Tag == "Black"));
        game.Manager.GameOver();
        var moved = false;
        // Read straight after the game over, before another frame runs and can change the
        // amplitude.
        var shook = CameraShake.Instance.vcam!.Noise.AmplitudeGain > 0f;
        var flashed = false;
        for (var t = 0f; t < 0.6f; t += game.Host.FrameSeconds)
        {
            game.Host.Step();
            // Or-ing over the frames catches a shake or flash that shows in only some of them.
            moved |= camera.LocalPosition != rest;
            flashed |= effects.screenFlash!.Object.ActiveSelf;
        }
        Assert.Equal(!reduced, shook);
        Assert.Equal(!reduced, moved);
        Assert.Equal(!reduced, flashed);
        // The piece that ended the run is still marked, and the failed screen comes when it always does.
        Assert.Contains(effects.ghostObjects, g => g.Object.ActiveSelf);
        // Together with the check after another 0.2 s, this brackets the failed screen's delay:
        // still hidden about 0.6 s after the loss, shown by about 0.8 s, in both modes.
        Assert.False(game.Find("Canvas/LevelFailed").ActiveSelf);
        game.Host.RunFor(0.2f);
        Assert.True(game.Find("Canvas/LevelFailed").ActiveSelf);
    }

    [Fact]
    public void ResetProgressAsksFirst_ThenSetsTheLevelBackInOneWriteAndKeepsCoinsSkinsAndSettings()
    {
        var disk = new SavingTests.FlakyStore();
        // The level is seeded away from 1, so that a reset can be told from no change, and the
        // other values are there to prove they survive.
        disk.SetInt(GameManager.LevelKey, 12);
        disk.SetInt("COINS", 480);
        disk.SetInt("Bullets2", 1);
        disk.SetInt("Bullets", 2);
        disk.SetInt(Settings.MusicVolumeKey, 40);
        var game = OpenSettings(disk);
        disk.Writes.Clear();

        game.Host.Click(game.Find(Screen + "/Reset"));
        game.Host.Step();
        Assert.True(game.Find(Screen + "/ResetQuestion").ActiveSelf);
        Assert.Empty(disk.Writes);
        // A second press at once, where RESET PROGRESS was, is too quick to be meant; KEEP PROGRESS pressed later keeps.
        game.World.Ui.Layout();
        // Taps the point and not the button, so the press goes to whatever the question now shows
        // there. The question must stay open.
        game.Host.Tap(game.Find(Screen + "/Reset").GetComponent<UiRect>()!.ScreenRect.Center);
        Assert.True(game.Find(Screen + "/ResetQuestion").ActiveSelf);
        game.Host.Click(game.Find(Screen + "/ResetQuestion/Keep"));
        game.Host.Step();
        Assert.False(game.Find(Screen + "/ResetQuestion").ActiveSelf);
        Assert.Empty(disk.Writes);
        Assert.Equal(12, disk.GetInt(GameManager.LevelKey));

        game.Host.RunFor(0.4f);
        game.Host.Click(game.Find(Screen + "/Reset"));
        // Waits out the time in which a press on the new question counts as too quick, so that the
        // confirm is taken.
        game.Host.RunFor(0.4f);
        game.Host.Click(game.Find(Screen + "/ResetQuestion/Confirm"));
        game.Host.Step(2);
        // One write, then the rebuilt scene's own (the power-up bar's keys, as at every start).
        Assert.Equal([GameManager.LevelKey, "SLOW", "PENETRATE", "SMALL"], disk.Writes);
        Assert.Equal(1, disk.GetInt(GameManager.LevelKey));
        Assert.Equal(480, disk.GetInt("COINS"));
        Assert.Equal(1, disk.GetInt("Bullets2"));
        Assert.Equal(2, disk.GetInt("Bullets"));
        Assert.Equal(40, disk.GetInt(Settings.MusicVolumeKey));
        // The scene was built again from level 1: the menu says so.
        game.Host.RunFor(1f);
        Assert.Equal("LEVEL 1", game.Text("Canvas/MainMenu/Level"));
        Assert.True(game.Find("Canvas/MainMenu").ActiveSelf);
    }

    [Fact]
    public void FromThePauseScreen_SettingsShowAtOnceOverTheStillRun_AndEscapeOrBackReturnToThePause()
    {
        var game = new GameFixture();
        game.Click("Canvas/MainMenu/Play");
        game.Host.RunFor(1f);
        game.Manager.Pause();
        // Frames still run while the game is paused, so this wait lets the pause screen become
        // ready for presses.
        game.Host.RunFor(0.4f);
        game.Host.Click(game.Find("HUD/Paused/Settings"));
        game.Host.Step();
        Assert.True(game.Find(Screen).ActiveSelf);
        Assert.False(game.Find("HUD/Paused").ActiveSelf);
        game.Host.RunFor(0.4f);
        // Time stands still, yet the screen takes presses.
        game.Host.Click(game.Find(Screen + "/ReducedMotion/Switch"));
        game.Host.Step();
        Assert.True(Settings.ReducedMotion);

        // Escape must close only the settings and go back one screen; the run stays paused and
        // does not resume.
        game.Host.Press(Engine.Input.Key.Escape);
        game.Host.Step();
        Assert.False(game.Find(Screen).ActiveSelf);
        Assert.True(game.Find("HUD/Paused").ActiveSelf);
        Assert.True(game.Manager.IsPaused);

        // Goes in a second time to check the Back button, which must lead to the same paused state
        // as Escape.
        game.Host.RunFor(0.4f);
        game.Host.Click(game.Find("HUD/Paused/Settings"));
        game.Host.RunFor(0.4f);
        game.Host.Click(game.Find(Screen + "/Back"));
        game.Host.Step();
        Assert.True(game.Find("HUD/Paused").ActiveSelf);
        Assert.True(game.Manager.IsPaused);
    }
}
