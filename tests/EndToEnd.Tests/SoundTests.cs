using Ringbreak.Engine.Audio;
using Ringbreak.Game.Scene;
using Xunit.Abstractions;
using static Ringbreak.EndToEnd.Tests.RingPlay;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The game's sound in the real window, judged from a recording of its audio device against the game's own clips.</summary>
[Collection(WindowCollection.Name)]
public sealed class SoundTests(ITestOutputHelper output)
{
    /// <summary>Long enough for the music's bass and pad to show whatever bar of the loop is playing.</summary>
    private static readonly TimeSpan MusicStretch = TimeSpan.FromSeconds(1.5);

    // Normalized cross-correlations against the game's own clips (1: the clip itself, at any volume). Measured here:
    // the music heard alone scores 0.999 to 1.000 against its loop, any other clip of the game at most 0.15. Above the
    // music's band (see SoundRecording.Find) a hit heard over the music scores 0.996 and the win 0.957 (the coins'
    // chime comes with it), while the best a hit finds in the music alone is 0.14 and in any other effect 0.28; taken
    // over the whole band the music under a hit had pulled it down to 0.70 where a bass note started. The music's bar
    // sits well under its own score, since an effect may overlap a stretch; the effects' bar halfway between found
    // and not.
    private const float MusicLikeness = 0.8f;
    private const float ClipFound = 0.6f;

    private static readonly AudioClip Music = SoundSynth.Music();
    private static readonly AudioClip Hit = SoundSynth.Hit();
    private static readonly AudioClip Win = SoundSynth.Win();

    [Fact]
    public void A_level_plays_its_music_a_hit_for_each_broken_piece_and_the_win_and_the_sound_switch_silences_the_menu()
    {
        using var game = new GameWindow(nameof(A_level_plays_its_music_a_hit_for_each_broken_piece_and_the_win_and_the_sound_switch_silences_the_menu), seed: 7, recordSound: true);
        var sound = game.Sound;
        var play = new RingPlay(game, output);
        var (ring, _) = play.StartLevel();
        var playing = game.Now;
        var spin = play.MeasureSpin(ring);
        WaitUntil(game, playing + SoundRecording.Slack + MusicStretch);

        var beforeTap = game.Now;
        var alone = sound.Inside(playing, beforeTap);
        var music = SoundRecording.Likeness(Music, alone);
        var hitBefore = SoundRecording.Find(Hit, alone);
        output.WriteLine($"play, nothing hit: music likeness {music:0.000}, RMS {SoundRecording.Rms(alone):0}, best hit {hitBefore.Score:0.000}");
        Assert.True(music >= MusicLikeness, $"The music was not heard while playing: likeness {music:0.000} (RMS {SoundRecording.Rms(alone):0}).");
        Assert.True(hitBefore.Score < ClipFound, $"A hit was heard before any tap: {hitBefore.Score:0.000} at {hitBefore.At:0.00} s.");

        play.BreakWhite(ring, spin, 180f);
        var hit = SoundRecording.Find(Hit, sound.Including(beforeTap, game.Now));
        output.WriteLine($"a white piece broken: hit {hit.Score:0.000}, {hit.At:0.00} s into the stretch from the tap");
        Assert.True(hit.Score >= ClipFound, $"No hit was heard when a white piece broke: best {hit.Score:0.000}.");

        // The stretch listened to starts when the tap can go, not while the aim waits for the broken piece's picture to settle.
        game.WaitForScreenToSettle();
        var beforeWin = game.Now;
        play.TapFromBlack(ring, spin, 180f, "aim-hole");
        var won = game.WaitForText("won", ScreenLimit, ResultTitle, "COMPLETE", "FAILED");
        Assert.True(won.Found == "COMPLETE", $"A ball through the hole did not win the level: read '{won.Text}' in {won.Shot.Path}.");
        var win = SoundRecording.Find(Win, sound.Including(beforeWin, Later(game.Now, beforeWin + TimeSpan.FromSeconds(2))));
        output.WriteLine($"through the hole: win {win.Score:0.000}, {win.At:0.00} s into the stretch from the tap");
        Assert.True(win.Score >= ClipFound, $"No win sound was heard when the ball went through: best {win.Score:0.000}.");

        game.TapReference(540, 612);
        var menu = game.WaitForText("menu", ScreenLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"NEXT did not lead back to the main menu ({menu.Shot.Path}).");
        var menuShown = game.Now;
        WaitUntil(game, menuShown + SoundRecording.Slack + MusicStretch);
        var menuMusic = SoundRecording.Likeness(Music, sound.Inside(menuShown, game.Now));
        output.WriteLine($"main menu: music likeness {menuMusic:0.000}");
        Assert.True(menuMusic >= MusicLikeness, $"The music was not heard on the main menu: likeness {menuMusic:0.000}.");

        game.TapReference(150, 1770);
        var switched = game.Now;
        var after = sound.Inside(switched, switched + TimeSpan.FromSeconds(3));
        output.WriteLine($"sound switched off: RMS {SoundRecording.Rms(after):0.0}");
        Assert.True(SoundRecording.Rms(after) < SoundRecording.SilenceFloor,
            $"The game was not silent after its sound switch was pressed: RMS {SoundRecording.Rms(after):0.0}, likeness to the music {SoundRecording.Likeness(Music, after):0.000}.");
    }

    [Fact]
    public void The_game_is_silent_while_the_test_ad_is_shown_and_its_music_comes_back_when_the_ad_closes()
    {
        using var game = new GameWindow(nameof(The_game_is_silent_while_the_test_ad_is_shown_and_its_music_comes_back_when_the_ad_closes), seed: 7, recordSound: true);
        var sound = game.Sound;
        var play = new RingPlay(game, output);
        var (ring, _) = play.StartLevel();
        var spin = play.MeasureSpin(ring);
        play.FailOnBlack(ring, spin);
        play.WatchAdToContinue();
        var shown = game.Now;
        var during = sound.Inside(shown, play.WatchAdToTheEndAndClose());
        output.WriteLine($"test ad up: RMS {SoundRecording.Rms(during):0.0} over {during.Length / (float)SoundRecording.Rate:0.0} s");
        Assert.True(SoundRecording.Rms(during) < SoundRecording.SilenceFloor,
            $"The game was heard under the test ad: RMS {SoundRecording.Rms(during):0.0}, likeness to the music {SoundRecording.Likeness(Music, during):0.000}.");

        var gone = game.WaitForPicture("after-ad", ScreenLimit, shot => !game.Read(shot, AdTitle).Contains("TEST", StringComparison.Ordinal)
            && RingView.Find(shot, game) is not null);
        Assert.True(gone.Held, $"The ad was still up after the close, or no ring showed, in {gone.Shot.Path}.");
        var back = game.Now;
        WaitUntil(game, back + SoundRecording.Slack + MusicStretch);
        var music = SoundRecording.Likeness(Music, sound.Inside(back, game.Now));
        output.WriteLine($"ad closed: music likeness {music:0.000}");
        Assert.True(music >= MusicLikeness, $"The music did not come back after the ad closed: likeness {music:0.000}.");
    }

    private static void WaitUntil(GameWindow game, TimeSpan time)
    {
        var left = time - game.Now;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    private static TimeSpan Later(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
