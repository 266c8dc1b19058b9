using System.Globalization;
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The settings screen, opened from the main menu (the cog) and from the pause screen: sound, the two volumes, full
/// screen, reduced motion, the frame meter, and resetting progress, which asks first.
/// </summary>
public static class SettingsScreens
{
    private const float LabelX = 90;
    private const float SwitchX = 900;
    private const float FirstRowY = 430;
    private const float RowGap = 150;
    private const float ResetY = 1460;
    private const float BackY = 1750;

    /// <summary>Builds the screen on <paramref name="hud"/> (over the pause screen), the menu's button to it, and the pause screen's handler.</summary>
    public static SettingsScreen Build(UiFactory ui, Transform hud, UIElement mainMenu, UIElement pauseScreen, Button pauseButton,
        KeyShortcut pauseKey)
    {
        var panel = ui.Panel(hud, "Settings", Art.Screen, startDelay: 0.05f, gap: 0.05f, duration: 0.4f);
        var screen = panel.Object.AddComponent<SettingsScreen>(s =>
        {
            s.mainMenu = mainMenu;
            s.pauseScreen = pauseScreen;
            s.pauseKey = pauseKey;
        });
        ui.Text(panel.Transform, "Title", "SETTINGS", new Vector2(540, 230), 110, Art.Text, bold: true);
        ui.Image(panel.Transform, "Card", new Vector2(540, FirstRowY + 2.5f * RowGap), new Vector2(980, 6 * RowGap + 40), Art.Card,
            shape: ImageShape.RoundedRectangle);

        var y = FirstRowY;
        screen.sound = Switch(ui, panel.Transform, "Sound", "SOUND", "Mutes all sound, as the menu's speaker does", y,
            () =>
            {
                GameManager.Instance.ToggleSound();
                screen.Refresh();
            });
        y += RowGap;
        (screen.musicBar, screen.musicText) = VolumeRow(ui, panel.Transform, "Music", "MUSIC", y,
            steps => Settings.Instance?.StepMusicVolume(steps));
        y += RowGap;
        (screen.effectsBar, screen.effectsText) = VolumeRow(ui, panel.Transform, "Effects", "EFFECTS", y,
            steps => Settings.Instance?.StepEffectsVolume(steps));
        y += RowGap;
        screen.fullScreen = Switch(ui, panel.Transform, "FullScreen", "FULL SCREEN", "Also F11", y,
            () => Settings.Instance?.ToggleFullScreen());
        y += RowGap;
        screen.reducedMotion = Switch(ui, panel.Transform, "ReducedMotion", "REDUCED MOTION", "No shaking, flashes or springy pop-ins", y,
            () => Settings.Instance?.ToggleReducedMotion());
        y += RowGap;
        screen.fpsMeter = Switch(ui, panel.Transform, "FpsMeter", "FRAME RATE", "Frames per second in the corner; also F3", y,
            () => Settings.Instance?.ToggleFpsMeter());

        ui.Button(panel.Transform, "Reset", "RESET PROGRESS", new Vector2(540, ResetY), new Vector2(640, 140), Art.Negative, screen.AskReset, 60);
        ui.Text(panel.Transform, "ResetTold", "Back to level 1. Coins and skins are kept.", new Vector2(540, ResetY + 110), 40, Art.MutedText);
        ui.Button(panel.Transform, "Back", "BACK", new Vector2(540, BackY), new Vector2(420, 150), Art.Secondary, screen.Back, 64);
        screen.resetQuestion = BuildResetQuestion(ui, panel.Transform, screen);
        panel.Object.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.OnPressed.AddListener(screen.Escape);
        });

        // In the corner where play has its pause button, which leads to the settings too; the menu has nothing else there.
        ui.IconButton(mainMenu.Transform, "Settings", new Vector2(90, 130), 120, Art.PanelShade, Art.GearIcon(), screen.OpenFromMenu);
        pauseButton.OnClick.AddListener(screen.OpenFromPause);
        panel.Object.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The question over the whole screen. KEEP PROGRESS lies where RESET PROGRESS was pressed, so a double press
    /// keeps the progress; each button settles before it takes a press.
    /// </summary>
    private static SceneObject BuildResetQuestion(UiFactory ui, Transform panel, SettingsScreen screen)
    {
        var question = ui.Box(panel, "ResetQuestion", new Vector2(540, 960), new Vector2(1080, 1920));
        question.AddComponent<Image>(i => i.Color = Art.PanelShade.WithAlpha(0.95f));
        ui.Image(question.Transform, "Card", new Vector2(540, 1170), new Vector2(940, 820), Art.Card, shape: ImageShape.RoundedRectangle);
        ui.Text(question.Transform, "Question", "RESET PROGRESS?", new Vector2(540, 860), 90, Art.Text, bold: true, width: 900);
        ui.Text(question.Transform, "Told", "You start again from level 1.", new Vector2(540, 980), 46, Art.MutedText, width: 900);
        ui.Text(question.Transform, "Kept", "Your coins and skins are kept.", new Vector2(540, 1045), 46, Art.MutedText, width: 900);
        var reset = ui.Button(question.Transform, "Confirm", "RESET", new Vector2(540, 1220), new Vector2(480, 140), Art.Negative,
            () => Settings.Instance?.ResetProgress(), 64);
        var keep = ui.Button(question.Transform, "Keep", "KEEP PROGRESS", new Vector2(540, ResetY), new Vector2(640, 140), Art.Positive,
            screen.CancelReset, 60);
        foreach (var button in new[] { reset, keep }) button.Object.AddComponent<CanvasGroup>();
        question.SetActive(false);
        return question;
    }

    /// <summary>
    /// A row across the screen centred at <paramref name="y"/>: one item of the pop-in, so the screen is whole soon
    /// after it opens. Its items are placed in its own space, <see cref="RowMiddle"/> being the row's middle line.
    /// </summary>
    private static Transform Row(UiFactory ui, Transform panel, string name, float y) =>
        ui.Box(panel, name, new Vector2(540, y), new Vector2(1080, RowGap)).Transform;

    private const float RowMiddle = RowGap / 2;

    private static SettingsSwitch Switch(UiFactory ui, Transform panel, string name, string caption, string hint, float y, Action onClick)
    {
        var row = Row(ui, panel, name, y);
        ui.Text(row, "Label", caption, new Vector2(LabelX + 330, RowMiddle - 22), 58, Art.Text, TextAlignment.Left, bold: true, width: 660);
        ui.Text(row, "Hint", hint, new Vector2(LabelX + 330, RowMiddle + 38), 34, Art.MutedText, TextAlignment.Left, width: 660);
        var button = ui.Button(row, "Switch", "", new Vector2(SwitchX, RowMiddle), new Vector2(220, 110), Art.Secondary, onClick, 56);
        var label = ui.Text(button.Transform, "State", "OFF", new Vector2(110, 55), 56, Art.Text, bold: true, width: 220);
        return new SettingsSwitch(button.GetComponent<Image>()!, label);
    }

    /// <summary>A volume: − and + in steps of a tenth, a bar of ten steps between them, and the percent.</summary>
    private static (Image[] Bar, Label Percent) VolumeRow(UiFactory ui, Transform panel, string name, string caption, float y, Action<int> step)
    {
        var row = Row(ui, panel, name, y);
        ui.Text(row, "Label", caption, new Vector2(LabelX + 150, RowMiddle), 58, Art.Text, TextAlignment.Left, bold: true, width: 300);
        ui.Button(row, "Down", "-", new Vector2(420, RowMiddle), new Vector2(100, 100), Art.Secondary, () => step(-1), 72);
        var bar = new Image[Settings.FullVolume / Settings.VolumeStep];
        for (var i = 0; i < bar.Length; i++)
            bar[i] = ui.Image(row, "Step" + i.ToString(CultureInfo.InvariantCulture), new Vector2(497 + 25 * i, RowMiddle), new Vector2(18, 64), Art.Field);
        ui.Button(row, "Up", "+", new Vector2(800, RowMiddle), new Vector2(100, 100), Art.Secondary, () => step(1), 72);
        var percent = ui.Text(row, "Percent", "100%", new Vector2(935, RowMiddle), 46, Art.Text, TextAlignment.Right, bold: true, width: 130);
        return (bar, percent);
    }
}

/// <summary>A switch of the settings screen: its face and its ON/OFF.</summary>
public sealed record SettingsSwitch(Image Face, Label State)
{
    public void Show(bool on)
    {
        Face.Color = on ? Art.Positive : Art.Secondary;
        State.Text = on ? "ON" : "OFF";
        State.Color = on ? Art.Background : Art.Text;
    }
}
