using System.Globalization;
using System.Numerics;
using System.Reflection;
using Ringbreak.Engine;
using Ringbreak.Engine.Audio;
using Ringbreak.Engine.Cameras;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>The game's one scene (index 0), built in code as a designer would lay it out.</summary>
public static class GameScenes
{
    public const int GameScene = 0;
    /// <summary>What the failed screen's continue button costs, in coins.</summary>
    public const string ContinuePrice = "50";
    private const float WarningY = 255f;

    /// <summary>
    /// The game's version, from the one &lt;Version&gt; of Directory.Build.props: the build stamps it on every
    /// assembly, with "+commit" after it when built from a repository, which players need not see.
    /// </summary>
    public static string Version { get; } =
        (typeof(GameScenes).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0")
        .Split('+')[0];

    // Clips and pictures are made once per process: the sound manager outlives scene loads, and a reload reuses
    // the pictures (and the host keeps their uploads).
    private static readonly Lazy<SoundBank> Sounds = new(() => new SoundBank(SoundSynth.Hit(), SoundSynth.Death(), SoundSynth.Win(),
        SoundSynth.Button(), SoundSynth.Cash(), SoundSynth.Music(), SoundSynth.Click()));
    private static readonly Lazy<Sprite> Backdrop = new(() => Skins.Backgrounds[Skins.Starfield]);
    private static readonly Lazy<Sprite> PauseIcon = new(Art.PauseIcon);
    /// <summary>Under the menu's lower half, from just below the rings: clear at its top, then nearly the shade's own colour.</summary>
    private static readonly Lazy<Sprite> MenuScrim = new(() => Art.Scrim(fade: 0.15f, opacity: 0.92f));

    public static void Register(Runtime world) => world.Scenes.Register(GameScene, BuildGame);

    /// <summary>
    /// Starts making the scene's clips and pictures on the thread pool, so that they are ready, or nearly, when the
    /// first scene is built: a host calls it before it opens its window, and building waits only for what is still
    /// unfinished. Each is made once, whichever thread asks first.
    /// </summary>
    public static void Prepare()
    {
        _ = Task.Run(() => Sounds.Value);
        _ = Task.Run(() => Skins.Backgrounds);
        _ = Task.Run(() => Skins.Textures);
        _ = Task.Run(() => (Backdrop.Value, PauseIcon.Value, MenuScrim.Value));
        _ = Task.Run(() => (Art.CoinIcon(), Art.SoundIcon(true), Art.SoundIcon(false), PowerUpBar.Icons));
    }

    private sealed record SoundBank(AudioClip Hit, AudioClip Death, AudioClip Win, AudioClip Button, AudioClip Cash, AudioClip Music,
        AudioClip Click);

    public static void BuildGame(Runtime world)
    {
        // First, so that the player's settings are read before any other component's first step asks for them.
        world.CreateObject("Settings").AddComponent<Settings>();
        var (menuRig, gameRig) = BuildCameras(world);
        var light = BuildLight(world);
        BuildSoundManager(world, Sounds.Value);
        var levelElements = world.CreateObject("LevelElements");
        var playfield = PlayfieldBuilder.Build(world, levelElements.Transform);

        var ui = new UiFactory(world);
        // Behind the rings, drawn before the 3D scene.
        var backdrop = ui.Canvas("Backdrop", 0, DrawLayer.Background);
        var backgroundImage = ui.Box(backdrop.Transform, "BackgroundImage", new Vector2(540, 960), new Vector2(1080, 1920))
            .AddComponent<Image>(i => { i.Sprite = Backdrop.Value; i.RaycastTarget = false; });
        var canvas = ui.Canvas("Canvas", 0);
        var hud = ui.Canvas("HUD", 5);

        // The strip under the level and coin counters never fires a ball.
        var noTap = ui.Box(canvas.Transform, "NoTap", new Vector2(540, 120), new Vector2(1080, 240));
        noTap.AddComponent<Image>(i => i.Color = Color.Clear);

        var level = world.Preferences.GetInt(GameManager.LevelKey, 1);
        var mainMenu = BuildMainMenu(ui, canvas.Transform, level, out var soundImage);
        // The in-play screen's empty places are the playfield, so presses there go on to the touch input.
        var gameplay = ui.Panel(canvas.Transform, "Gameplay", passesPresses: true);
        var touch = PlayfieldBuilder.AddTouch(gameplay.Object, playfield);
        // Centred in the room between the pause button and the coin counter, so that "Level 100" still clears a four-digit balance.
        var levelText = ui.Text(gameplay.Transform, "LevelText", "Level 1", new Vector2(380, 130), 84, Art.Text, bold: true, width: 440);
        ui.IconButton(gameplay.Transform, "Pause", new Vector2(90, 130), 120, Art.PanelShade, PauseIcon.Value,
            () => GameManager.Instance.Pause());
        var pauseKey = gameplay.Object.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.OnPressed.AddListener(() => GameManager.Instance.TogglePause());
        });
        var won = BuildWonScreen(ui, canvas.Transform, out var record);
        var failed = BuildFailedScreen(ui, canvas.Transform);
        foreach (var panel in new[] { mainMenu, gameplay, won, failed }) panel.Object.SetActive(false);
        PowerUpBar.Build(world, ui, gameplay.Transform, playfield);
        FirstShotHint.Build(world, ui, gameplay.Transform, touch);
        // Before the deposit screens, which a refused purchase opens over the skin shop.
        SkinShopScreens.Build(world, ui, canvas.Transform, mainMenu, backgroundImage, playfield);
        DepositScreens.Build(world, ui, canvas.Transform);
        AdScreens.Build(world, ui, mainMenu, won, failed, canvas.Transform);

        touch.Missed = PlayfieldEffects.Build(world, hud.Transform, light, playfield.Spawner.bulletSpeed).PressMissed;
        RunRecord.Build(world, ui, hud.Transform, record.Progress, record.Fill, record.Mark);
        var (coinsBox, coinsLabel) = BuildCoinCounter(ui, hud.Transform);
        UiFeedback.Build(ui, world, hud.Transform, coinsBox, CoinIconAt, Art.CoinIcon(), Sounds.Value.Click);
        // Over the coin counter too: its + must not open the deposit shop behind a paused run.
        var (paused, pauseSettings) = BuildPauseScreen(ui, hud.Transform);
        paused.Object.SetActive(false);
        SettingsScreens.Build(ui, hud.Transform, mainMenu, paused, pauseSettings, pauseKey);
        var (warningPanel, warningText) = BuildWarningPanel(ui, hud.Transform);
        world.CreateObject("KavroGameManager").AddComponent<KavroGameManager>(k =>
        {
            k.warningPanel = warningPanel;
            k.warningText = warningText;
        });
        world.CreateObject("Payment").AddComponent<Payment>();

        world.CreateObject("ScoreManager").AddComponent<ScoreManager>(s => s.coinsTxt = coinsLabel);
        world.CreateObject("CameraShake").AddComponent<CameraShake>(s => s.vcam = gameRig);
        world.CreateObject("GameManager").AddComponent<GameManager>(gm =>
        {
            gm.vcam = menuRig;
            gm.shatter = playfield.Shatter;
            gm.ballShatter = playfield.BallShatter;
            gm.levelElementsParent = levelElements.Transform;
            gm.soundOn = Art.SoundIcon(true);
            gm.soundOff = Art.SoundIcon(false);
            gm.noTap = noTap.Transform;
            gm.noTapScale = 1.2f;
            gm.fieldOfView = 60f;
            gm.mainMenu = mainMenu;
            gm.gameplay = gameplay;
            gm.levelCompleteScreen = won;
            gm.levelFailedScreen = failed;
            gm.sound = soundImage;
            gm.levelTxt = levelText;
            gm.pauseScreen = paused;
        });
    }

    private static (VirtualCamera Menu, VirtualCamera Game) BuildCameras(Runtime world)
    {
        var gameRig = world.CreateObject("CM Gameplay");
        // A little from above, so the rims and black pieces of the deeper rings show around the nearer ones.
        gameRig.Transform.Position = new Vector3(0, 4.2f, -14.5f);
        gameRig.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 0.3f, 1f) - gameRig.Transform.Position, Vector3.UnitY);
        var game = gameRig.AddComponent<VirtualCamera>(v => v.Priority = 10);

        var menuRig = world.CreateObject("CM Menu");
        menuRig.Transform.Position = new Vector3(0, 7f, -21f);
        menuRig.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -1.5f, 0) - menuRig.Transform.Position, Vector3.UnitY);
        var menu = menuRig.AddComponent<VirtualCamera>(v => v.Priority = 20);

        var brain = world.CreateObject("Camera Rig");
        brain.Transform.Position = menuRig.Transform.Position;
        brain.Transform.Rotation = menuRig.Transform.Rotation;
        brain.AddComponent<CameraBrain>();
        var camera = world.CreateObject("Main Camera", brain.Transform);
        camera.AddComponent<Camera>(c => { c.FieldOfView = 52f; c.Background = Art.Background; });
        return (menu, game);
    }

    private static Light BuildLight(Runtime world)
    {
        var light = world.CreateObject("Directional Light");
        return light.AddComponent<Light>(l =>
        {
            l.Direction = Vector3.Normalize(new Vector3(0.35f, -0.7f, 0.6f));
            l.Color = new Color(1f, 0.97f, 0.92f);
            l.Intensity = 1f;
            l.Ambient = new Color(0.38f, 0.40f, 0.52f);
        });
    }

    private static void BuildSoundManager(Runtime world, SoundBank sounds)
    {
        var manager = world.CreateObject("SoundManager");
        var music = world.CreateObject("Music", manager.Transform);
        var source = music.AddComponent<AudioSource>(s =>
        {
            s.Clip = sounds.Music;
            s.Loop = true;
            s.Volume = 1f;
            s.PlayOnStart = true;
        });
        manager.AddComponent<SoundManager>(m =>
        {
            m.hit = sounds.Hit;
            m.death = sounds.Death;
            m.win = sounds.Win;
            m.btn = sounds.Button;
            m.cash = sounds.Cash;
            m.bgSource = source;
        });
    }

    private static UIElement BuildMainMenu(UiFactory ui, Transform canvas, int level, out Image soundImage)
    {
        var menu = ui.Panel(canvas, "MainMenu", startDelay: 0.2f, gap: 0.1f, duration: 0.5f);
        // Every background keeps its picture around the rings; under the words and buttons below them it is shaded,
        // so they read on the brightest of them (the sunset's sun) as on the starfield.
        ui.Image(menu.Transform, "Scrim", new Vector2(540, 1490), new Vector2(1080, 860), Color.White, MenuScrim.Value);
        // The pop-in scales the title item; its label pulses inside it, so the two never fight over one scale.
        var title = ui.Box(menu.Transform, "Title", new Vector2(540, 420), new Vector2(1000, 200));
        var titleText = ui.Text(title.Transform, "Text", "RINGBREAK", new Vector2(500, 100), 150, Art.Text, bold: true);
        titleText.Object.AddComponent<DoPop>(p => { p.scale = 1.06f; p.duration = 0.9f; });
        // Under the rings: the deepest stacks reach up to the title.
        ui.Text(menu.Transform, "Tagline", "Break a path to the core. Never touch black.", new Vector2(540, 1115), 44, Art.MutedText);
        // The level that PLAY starts.
        ui.Text(menu.Transform, "Level", "LEVEL " + level.ToString(CultureInfo.InvariantCulture), new Vector2(540, 1225), 60, Art.Text, bold: true);
        ui.Button(menu.Transform, "Play", "PLAY", new Vector2(540, 1380), new Vector2(560, 190), Art.Accent,
            () => GameManager.Instance.Play(), 96, Art.Background);
        var (_, icon) = ui.IconButton(menu.Transform, "Sound", new Vector2(150, 1770), 150, Art.PanelShade, null,
            () => GameManager.Instance.ToggleSound());
        soundImage = icon;
        // Small in the corner, for a player's bug report.
        ui.Text(menu.Transform, "Version", "v" + Version, new Vector2(890, 1880), 30, Art.MutedText, TextAlignment.Right, width: 340);
        return menu;
    }

    private static UIElement BuildWonScreen(UiFactory ui, Transform canvas, out (Label Progress, Image Fill, Label Mark) record)
    {
        var won = ui.Panel(canvas, "LevelComplete", Art.PanelShade);
        // A little taller than the failed screen's card, for the progress line and the mark.
        ResultCard(ui, won.Transform, "Card", ResultCardTop, WonCardBottom);
        ui.Text(won.Transform, "Title", "LEVEL COMPLETE", new Vector2(540, WonTitleY), 104, Art.Positive, bold: true);
        // How far the player has come: the level out of the table's, and a bar of the same.
        var progress = ui.Text(won.Transform, "Progress", "", new Vector2(540, 428), 48, Art.Text, bold: true, width: 900);
        ui.Image(won.Transform, "ProgressTrack", new Vector2(540, 478), new Vector2(640, 14), Art.Field);
        var fill = ui.Image(won.Transform, "ProgressFill", new Vector2(540, 478), new Vector2(640, 14), Art.Positive);
        fill.FillMethod = FillMethod.Horizontal;
        ui.Text(won.Transform, "Reward", "+" + CoinText.Format(GameManager.LevelAward) + " coins", new Vector2(320, 548), 60, Art.Coin, bold: true, width: 420);
        var mark = ui.Text(won.Transform, "Mark", "", new Vector2(750, 548), 54, Art.Coin, bold: true, width: 460);
        ui.Button(won.Transform, "Next", "NEXT", new Vector2(540, 660), new Vector2(560, 120), Art.Positive,
            () => GameManager.Instance.RestartScene(false), 80);
        ResultCard(ui, won.Transform, "Offers", ResultButtonsBelowRings - 110, ResultButtonsBelowRings + 110);
        record = (progress, fill, mark);
        return won;
    }

    private static UIElement BuildFailedScreen(UiFactory ui, Transform canvas)
    {
        var failed = ui.Panel(canvas, "LevelFailed", Art.PanelShade);
        ResultCard(ui, failed.Transform, "Card", ResultCardTop, ResultCardBottom);
        ui.Text(failed.Transform, "Title", "LEVEL FAILED", new Vector2(540, ResultTitleY), 104, Art.Negative, bold: true);
        ui.Button(failed.Transform, "Restart", "RESTART", new Vector2(540, 600), new Vector2(520, 150), Art.Secondary,
            () => GameManager.Instance.RestartScene(false), 70);
        // Down over the power-up bar, which would otherwise peek out under it.
        ResultCard(ui, failed.Transform, "Offers", ResultButtonsBelowRings - 110, ResultButtonsBelowRings + 350);
        var coinContinue = ui.Button(failed.Transform, "ContinueForCoins", "", new Vector2(540, ResultButtonsBelowRings + 185), new Vector2(640, 160),
            Art.Accent, () => GameManager.Instance.ShowRewardedAd(ContinuePrice));
        var caption = ui.Text(coinContinue.Transform, "Caption", "CONTINUE", new Vector2(220, 80), 70, Art.Text, bold: true, width: 400);
        var price = PriceTag.Build(ui, coinContinue.Transform, "Price", new Vector2(510, 80), new Vector2(220, 160), 70, Art.Text,
            face: coinContinue.GetComponent<Image>(), caption: caption);
        price.amount!.Text = ContinuePrice;
        return failed;
    }

    // The result screens stand on two cards around the rings, which stay dimly in sight between them: above, the
    // title and the safe way on (NEXT, RESTART); below, what spends coins or opens an ad.
    private const float ResultCardTop = 255;
    private const float ResultCardBottom = 720;
    private const float ResultTitleY = 365;
    private const float WonTitleY = 345;
    private const float WonCardBottom = 740;

    /// <summary>
    /// The centre of the first of the result screens' buttons that spend coins or open an ad (reference space): below
    /// the reach of every shot (to y 1412), where a player still tapping at the last shot never aims.
    /// </summary>
    public const float ResultButtonsBelowRings = 1530;

    /// <summary>A solid card of the result screens, from <paramref name="top"/> to <paramref name="bottom"/>: nothing of the rings shows through its text.</summary>
    private static void ResultCard(UiFactory ui, Transform panel, string name, float top, float bottom) =>
        ui.Image(panel, name, new Vector2(540, (top + bottom) / 2), new Vector2(980, bottom - top), Art.Card, shape: ImageShape.RoundedRectangle);

    /// <summary>
    /// The pause screen: a card over the frozen playfield, with RESUME, MENU and SETTINGS (whose handler the settings
    /// screen adds). Its shade takes every press, so nothing behind it fires or buys while the run stands still. MENU
    /// ends the run, so it asks first.
    /// </summary>
    private static (UIElement Screen, Button Settings) BuildPauseScreen(UiFactory ui, Transform canvas)
    {
        var paused = ui.Panel(canvas, "Paused", Art.PanelShade);
        ui.Image(paused.Transform, "Card", new Vector2(540, 1060), new Vector2(900, 1070), Art.Card, shape: ImageShape.RoundedRectangle);
        var question = paused.Object.AddComponent<LeaveRunQuestion>();
        var title = ui.Text(paused.Transform, "Title", "PAUSED", new Vector2(540, 640), 120, Art.Text, bold: true, width: 860);
        var resume = ui.Button(paused.Transform, "Resume", "RESUME", new Vector2(540, 1060), new Vector2(560, 180), Art.Positive,
            () => GameManager.Instance.Resume(), 84);
        var menu = ui.Button(paused.Transform, "Menu", "MENU", new Vector2(540, 1290), new Vector2(480, 160), Art.Secondary,
            question.Ask, 70);
        var ask = ui.Text(paused.Transform, "Question", "END THIS RUN?", new Vector2(540, 640), 96, Art.Text, bold: true, width: 860);
        var told = ui.Text(paused.Transform, "Told", "The level starts over from the menu.", new Vector2(540, 770), 48, Art.MutedText, width: 860);
        var stay = ui.Button(paused.Transform, "Stay", "KEEP PLAYING", new Vector2(540, 1060), new Vector2(640, 180), Art.Positive,
            question.Cancel, 76);
        stay.GoesBack = true;
        var leave = ui.Button(paused.Transform, "Leave", "END RUN", new Vector2(540, 1290), new Vector2(480, 160), Art.Secondary,
            () => GameManager.Instance.QuitToMenu(), 70);
        var settings = ui.Button(paused.Transform, "Settings", "SETTINGS", new Vector2(540, 1500), new Vector2(480, 140), Art.Secondary, null, 64);
        question.choices = [title.Object, resume.Object, menu.Object, settings.Object];
        question.question = [ask.Object, told.Object, stay.Object, leave.Object];
        // Each of these appears where another was just pressed: a group of its own lets it settle before it takes a
        // press, so a double press on MENU never ends the run unasked.
        foreach (var button in new[] { resume, menu, stay, leave, settings }) button.Object.AddComponent<CanvasGroup>();
        return (paused, settings);
    }

    /// <summary>
    /// A message strip over everything; hidden until a warning shows. It sits in the band under the coin counter
    /// where no screen has a button, and takes the taps on it, so it neither hides a button nor lets a tap through.
    /// </summary>
    private static (SceneObject Panel, Label Text) BuildWarningPanel(UiFactory ui, Transform hud)
    {
        var panel = ui.Box(hud, "WarningPanel", new Vector2(540, WarningY), new Vector2(960, 130));
        // Raised and opaque, so that it reads over the dark deposit screens as well as over the game.
        panel.AddComponent<Image>(i => { i.Color = Art.Card; i.Shape = ImageShape.RoundedRectangle; });
        var text = ui.Text(panel.Transform, "WarningText", "", new Vector2(480, 65), 44, Art.Text, width: 920);
        panel.SetActive(false);
        return (panel, text);
    }

    /// <summary>Where the counter's coin sits on the screen (reference space): won coins fly there.</summary>
    private static readonly Vector2 CoinIconAt = new(750, 110);

    private static (UiRect Box, Label Amount) BuildCoinCounter(UiFactory ui, Transform hud)
    {
        var box = ui.Box(hud, "Coins", new Vector2(870, 110), new Vector2(340, 100));
        box.AddComponent<Image>(i => { i.Color = Art.PanelShade; i.Shape = ImageShape.RoundedRectangle; i.RaycastTarget = false; });
        ui.Image(box.Transform, "CoinIcon", CoinIconAt - new Vector2(870 - 170, 110 - 50), new Vector2(64, 64), Color.White, Art.CoinIcon());
        DepositScreens.AddOpener(ui, box.Transform, new Vector2(290, 50));
        var amount = ui.Text(box.Transform, "Amount", "25", new Vector2(165, 50), 60, Art.Coin, TextAlignment.Center, bold: true, width: 190);
        amount.Object.AddComponent<CoinCounter>();
        return (box.GetComponent<UiRect>()!, amount);
    }
}
