using System.Globalization;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The settings screen's behaviour: it shows what each setting is now, and goes back where it was opened from.
/// From the main menu it pops in and fades out as the menu's other screens do; from the pause screen, where time
/// stands still, it shows and goes at once, as the pause screen does, and Escape comes back to the pause screen
/// instead of resuming the run.
/// </summary>
public sealed class SettingsScreen : Component
{
    public UIElement? mainMenu;
    public UIElement? pauseScreen;
    /// <summary>The play screen's Escape (pause and resume), held while the screen is open over a paused run.</summary>
    public KeyShortcut? pauseKey;
    public SettingsSwitch? sound;
    public SettingsSwitch? fullScreen;
    public SettingsSwitch? reducedMotion;
    public SettingsSwitch? fpsMeter;
    public Image[] musicBar = [];
    public Label? musicText;
    public Image[] effectsBar = [];
    public Label? effectsText;
    public SceneObject? resetQuestion;

    private bool _overPause;
    private Action? _refresh;

    protected override bool WantsUpdate => false;

    private UIElement Panel => GetComponent<UIElement>()!;

    protected override void OnEnabled()
    {
        resetQuestion?.SetActive(false);
        _refresh ??= Refresh;
        Settings.Instance?.onChanged.AddListener(_refresh);
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (_refresh is not null) Settings.Instance?.onChanged.RemoveListener(_refresh);
    }

    public void OpenFromMenu()
    {
        _overPause = false;
        mainMenu?.Close();
        Panel.Animate();
    }

    public void OpenFromPause()
    {
        _overPause = true;
        pauseScreen?.Object.SetActive(false);
        if (pauseKey is not null) pauseKey.Enabled = false;
        Object.SetActive(true);
    }

    public void Back()
    {
        if (!_overPause)
        {
            Panel.Close();
            mainMenu?.Animate();
            return;
        }
        Object.SetActive(false);
        if (pauseKey is not null) pauseKey.Enabled = true;
        pauseScreen?.Object.SetActive(true);
    }

    /// <summary>Escape: away from the question first, then back.</summary>
    public void Escape()
    {
        if (resetQuestion is { ActiveSelf: true }) CancelReset();
        else Back();
    }

    public void AskReset() => resetQuestion?.SetActive(true);

    public void CancelReset() => resetQuestion?.SetActive(false);

    /// <summary>Shows each setting as it is now; the sound switch also follows the menu's speaker.</summary>
    public void Refresh()
    {
        sound?.Show(World.Audio.MasterVolume != 0f);
        if (Settings.Instance is not { } settings) return;
        ShowVolume(musicBar, musicText, settings.musicVolume);
        ShowVolume(effectsBar, effectsText, settings.effectsVolume);
        fullScreen?.Show(settings.FullScreenShown);
        reducedMotion?.Show(settings.reducedMotion);
        fpsMeter?.Show(settings.FpsMeterShown);
    }

    private static void ShowVolume(Image[] bar, Label? text, int percent)
    {
        for (var i = 0; i < bar.Length; i++) bar[i].Color = (i + 1) * Settings.VolumeStep <= percent ? Art.Accent : Art.Field;
        if (text is not null) text.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
