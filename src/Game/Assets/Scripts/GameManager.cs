using System.Globalization;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.Cameras;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game;

/// <summary>
/// The controller of the game scene: its screens, the run flag, progress in the preferences, the master sound,
/// the turning rings, and the visual answers to hits.
/// </summary>
public sealed class GameManager : Component
{
    public const string LevelKey = "LEVEL";
    public const string SoundKey = "SOUND";
    public const int LevelAward = 25;
    private const float LossPunchSeconds = 0.7f;

    public SceneObject? shatter;
    public SceneObject? ballShatter;
    public Camera? cam;
    public VirtualCamera? vcam;
    public Transform? levelElementsParent;
    public Sprite? soundOn;
    public Sprite? soundOff;
    public float fieldOfView = 70f;
    public Transform? noTap;
    public float noTapScale = 1f;
    public UIElement? levelCompleteScreen;
    public UIElement? levelFailedScreen;
    public UIElement? mainMenu;
    public UIElement? gameplay;
    public Image? sound;
    public Label? levelTxt;
    public bool test;
    public int testLevelNum = 1;
    public List<Transform> animatedLayers = new();
    public bool gameOver;
    /// <summary>Shown while the run is paused; time stands still meanwhile, so it shows without a pop-in.</summary>
    public UIElement? pauseScreen;

    /// <summary>True while a run in play is paused: game time, the rings, the power-ups' timers and ball flights stand still.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True from PLAY until the scene is left: the play screen is open, its run going, paused, won or lost.</summary>
    public bool IsRunInProgress => gameplay is { Object.ActiveInHierarchy: true };

    public static GameManager Instance { get => Single.Current!; private set => Single.Current = value; }
    private static readonly SingleInstance<GameManager> Single = new();

    protected override bool WantsUpdate => false;

    private Action<bool>? _onWindowFocus;

    protected override void OnCreated()
    {
        Instance = this;
        // A scene never starts paused, whatever the last one was left in.
        World.Clock.TimeScale = 1f;
        _onWindowFocus = OnWindowFocus;
        World.Services.Get<WindowFocus>().AddListener(_onWindowFocus);
    }

    protected override void OnDestroyed()
    {
        if (_onWindowFocus is not null) World.Services.Get<WindowFocus>().RemoveListener(_onWindowFocus);
    }

    /// <summary>
    /// A run in play pauses when the window goes to the background (hidden, minimised or out of focus), so nothing
    /// is lost while the player looks away; it goes on when the player resumes it.
    /// </summary>
    private void OnWindowFocus(bool focused)
    {
        if (!focused) Pause();
    }

    protected override void OnStart()
    {
        cam = World.MainCamera;
        var soundSetting = World.Preferences.GetInt(SoundKey, 1);
        SetSound(soundSetting != 0);
        mainMenu?.Animate();
    }

    public void Play()
    {
        if (vcam is not null) vcam.Priority = 0;
        mainMenu?.Close();
        if (levelTxt is not null)
            levelTxt.Text = "Level " + World.Preferences.GetInt(LevelKey, 1).ToString(CultureInfo.InvariantCulture);
        gameplay?.Animate();
    }

    public void GameOver()
    {
        SoundManager.instance?.PlaySound(SoundManager.instance.death);
        gameOver = true;
        CameraShake.Instance?.ShakeCamera(5f, 0.2f);
        if (cam is null) { levelFailedScreen?.Animate(); return; }
        // With reduced motion the camera stays still, and the failed screen comes as late as after the punch.
        if (Settings.ReducedMotion) { CallLater(LossPunchSeconds, OpenFailedScreen); return; }
        World.Tweens.PunchPosition(cam.Transform, new Vector3(0.15f), LossPunchSeconds, 40, 1f)
            .OnComplete(this, static gm => gm.OpenFailedScreen());
    }

    private void OpenFailedScreen() => levelFailedScreen?.Animate();

    public void LevelComplete()
    {
        SoundManager.instance?.PlaySound(SoundManager.instance.win);
        var level = test ? testLevelNum : World.Preferences.GetInt(LevelKey, 1);
        RunRecord.Instance?.Won(level, SetupLevel.Instance.levels.Length, animatedLayers.Count);
        levelCompleteScreen?.Animate();
        // The award and the next level are stored together: a crash between them must not keep one without the other.
        ScoreManager.Instance.AddCoins(LevelAward, PreferenceChange.AddInt(LevelKey, 1, 1));
    }

    public void RestartScene(bool watchedAd)
    {
        if (watchedAd) ScoreManager.Instance.AddCoins(LevelAward);
        World.Scenes.Load(0);
    }

    public void Continue()
    {
        gameOver = false;
        RunRecord.Instance?.Continued();
        levelFailedScreen?.Close();
    }

    /// <summary>Buys a continue for the price given as decimal text; too few coins or a malformed price does nothing.</summary>
    public void ShowRewardedAd(string reward)
    {
        if (!int.TryParse(reward, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var price)) return;
        if (ScoreManager.Instance.totalCoins < price) return;
        ScoreManager.Instance.AddCoins(-price);
        Continue();
    }

    /// <summary>Decides by the current master volume, so a volume changed elsewhere is followed.</summary>
    public void ToggleSound()
    {
        var on = World.Audio.MasterVolume == 0f;
        SetSound(on);
        World.Preferences.SetInt(SoundKey, on ? 1 : 0);
    }

    /// <summary>
    /// Pauses the run while it is in play (the play screen open, the run neither won nor lost); does nothing
    /// otherwise. Everything that runs on game time stops, the rings too; nothing is bought or spent.
    /// </summary>
    public void Pause()
    {
        if (IsPaused || gameOver || gameplay is not { Object.ActiveInHierarchy: true }) return;
        IsPaused = true;
        World.Clock.TimeScale = 0f;
        World.Tweens.UnscaledHeld = true;
        pauseScreen?.Object.SetActive(true);
    }

    /// <summary>Lets a paused run go on where it stood.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        World.Clock.TimeScale = 1f;
        World.Tweens.UnscaledHeld = false;
        pauseScreen?.Object.SetActive(false);
    }

    /// <summary>Escape during play: pauses, or resumes a paused run.</summary>
    public void TogglePause()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    /// <summary>Leaves a paused run for the main menu: the same level is built again, as after a restart.</summary>
    public void QuitToMenu()
    {
        Resume();
        RestartScene(false);
    }

    public void MuteMusic() => SoundManager.instance?.MuteMusic();

    public void MakeGameViewBigger()
    {
        if (cam is not null) cam.FieldOfView = fieldOfView;
        if (noTap is not null) noTap.LocalScale = new Vector3(noTapScale, noTapScale, noTap.LocalScale.Z);
    }

    /// <summary>The answer to a white hit: a knock of the whole target and a burst in the colour of the piece.</summary>
    public void Shatter(Vector3 pos, Color color, Vector3 direction)
    {
        if (levelElementsParent is not null)
        {
            // A knock still running jumps to its rest position, so repeated knocks never drift the target.
            World.Tweens.Complete(levelElementsParent, withCallbacks: false);
            World.Log.Info(direction.ToString());
            World.Tweens.PunchPosition(levelElementsParent, direction * 0.05f, 0.2f, 10, 1f);
        }
        if (shatter is not null) Colour(World.Clone(shatter, pos, MathUtil.LookRotation(direction, Vector3.UnitY)), color);
    }

    public void PlayBallShatterEffect(Vector3 pos, Color color)
    {
        if (ballShatter is not null) Colour(World.Clone(ballShatter, pos, Quaternion.Identity), color);
    }

    /// <summary>Gives an effect clone a material of its own in <paramref name="color"/>; the template's stays as it was.</summary>
    private static void Colour(SceneObject effect, Color color)
    {
        var renderer = effect.GetComponent<ParticleRenderer>();
        if (renderer?.SharedMaterial is not { } source) return;
        renderer.Material = new Material(source) { Color = color };
    }

    private void SetSound(bool on)
    {
        if (sound is not null) sound.Sprite = on ? soundOn : soundOff;
        World.Audio.MasterVolume = on ? 1f : 0f;
    }

    protected override void OnCloned() => animatedLayers = new List<Transform>();
}
