using Ringbreak.Engine;
using Ringbreak.Engine.Services;

namespace Ringbreak.Game;

/// <summary>
/// The player's settings: music and effects volume, full screen, reduced motion and the frame meter, each kept in
/// the preferences in one write as it changes and applied again at every start; and resetting progress. The master
/// sound switch stays the game manager's ("SOUND"): it mutes everything, and the volumes scale what is heard.
/// </summary>
public sealed class Settings : Component
{
    public const string MusicVolumeKey = "MUSIC_VOLUME";
    public const string EffectsVolumeKey = "EFFECTS_VOLUME";
    public const string FullScreenKey = "FULL_SCREEN";
    public const string ReducedMotionKey = "REDUCED_MOTION";
    public const string FpsMeterKey = "FPS_METER";
    /// <summary>Volumes are whole percents, set in steps of this many.</summary>
    public const int VolumeStep = 10;
    public const int FullVolume = 100;

    public int musicVolume = FullVolume;
    public int effectsVolume = FullVolume;
    public bool fullScreen;
    public bool reducedMotion;
    public bool fpsMeter;
    /// <summary>Raised after any setting changed, so a screen showing them can follow.</summary>
    public GameEvent onChanged = new();

    public static Settings? Instance { get => Single.Current; private set => Single.Current = value; }
    private static readonly SingleInstance<Settings> Single = new();

    /// <summary>Whether the player asked for less motion: no camera shake, no flashes, no springy pop-ins.</summary>
    public static bool ReducedMotion => Instance is { reducedMotion: true };

    protected override bool WantsUpdate => false;

    /// <summary>Read as soon as it is created: the scene's other components ask for reduced motion from their own first steps.</summary>
    protected override void OnCreated()
    {
        Instance = this;
        var store = World.Preferences;
        musicVolume = Volume(store.GetInt(MusicVolumeKey, FullVolume));
        effectsVolume = Volume(store.GetInt(EffectsVolumeKey, FullVolume));
        fullScreen = store.GetInt(FullScreenKey, 0) != 0;
        reducedMotion = store.GetInt(ReducedMotionKey, 0) != 0;
        fpsMeter = store.GetInt(FpsMeterKey, 0) != 0;
    }

    /// <summary>
    /// Applies what is kept. The meter is only ever turned on here: the command line's --fps shows it for a run
    /// whatever is kept, and the meter's controller outlives scene loads.
    /// </summary>
    protected override void OnStart()
    {
        ApplyVolumes();
        World.Services.Get<IWindowMode>().FullScreen = fullScreen;
        if (fpsMeter && GoogleAdMobController.Instance is { } controller) controller.showFpsMeter = true;
    }

    /// <summary>Whether the frame meter shows now (kept, switched by F3, or asked for on the command line).</summary>
    public bool FpsMeterShown => GoogleAdMobController.Instance is { showFpsMeter: true };

    /// <summary>Whether the game fills the screen now (as kept, or switched by F11).</summary>
    public bool FullScreenShown => World.Services.Get<IWindowMode>().FullScreen;

    public void StepMusicVolume(int steps)
    {
        musicVolume = Stepped(musicVolume, steps);
        Keep(MusicVolumeKey, musicVolume);
        ApplyVolumes();
    }

    public void StepEffectsVolume(int steps)
    {
        effectsVolume = Stepped(effectsVolume, steps);
        Keep(EffectsVolumeKey, effectsVolume);
        ApplyVolumes();
    }

    /// <summary>The settings' switch and the host's F11 alike.</summary>
    public void ToggleFullScreen()
    {
        fullScreen = !FullScreenShown;
        World.Services.Get<IWindowMode>().FullScreen = fullScreen;
        Keep(FullScreenKey, fullScreen ? 1 : 0);
    }

    public void ToggleReducedMotion()
    {
        reducedMotion = !reducedMotion;
        Keep(ReducedMotionKey, reducedMotion ? 1 : 0);
    }

    /// <summary>The settings' switch and the host's F3 alike.</summary>
    public void ToggleFpsMeter()
    {
        fpsMeter = !FpsMeterShown;
        if (GoogleAdMobController.Instance is { } controller) controller.showFpsMeter = fpsMeter;
        Keep(FpsMeterKey, fpsMeter ? 1 : 0);
    }

    /// <summary>
    /// Starts the player from level 1 again, in one write, and returns to the main menu with level 1 built. Coins,
    /// owned and selected skins and these settings are kept: coins may have been bought with money.
    /// </summary>
    public void ResetProgress()
    {
        World.Preferences.SetInt(GameManager.LevelKey, 1);
        GameManager.Instance.QuitToMenu();
    }

    /// <summary>What a volume percent is heard at: loudness follows the square of the gain more nearly than the gain.</summary>
    public static float Gain(int percent) => percent / (float)FullVolume * (percent / (float)FullVolume);

    private void ApplyVolumes()
    {
        if (SoundManager.instance is not { } sounds) return;
        sounds.SetMusicVolume(Gain(musicVolume));
        sounds.effectsVolume = Gain(effectsVolume);
    }

    private void Keep(string key, int value)
    {
        World.Preferences.SetInt(key, value);
        onChanged.Invoke();
    }

    /// <summary>A kept volume as a percent; a damaged or edited value out of range is brought back into it.</summary>
    private static int Volume(int stored) => Math.Clamp(stored, 0, FullVolume);

    private static int Stepped(int volume, int steps) =>
        Math.Clamp((int)MathF.Round(volume / (float)VolumeStep) * VolumeStep + steps * VolumeStep, 0, FullVolume);

    protected override void OnCloned() => onChanged = new GameEvent();
}
