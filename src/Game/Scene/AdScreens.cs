using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The ad controller with its frame meter, the reward buttons on the menu and the end-of-level screens, and the
/// support mail buttons on the menu and in the deposit shop.
/// </summary>
public static class AdScreens
{
    public static void Build(Runtime world, UiFactory ui, UIElement mainMenu, UIElement won, UIElement failed, Transform canvas)
    {
        BuildController(world, ui);

        ui.Button(failed.Transform, "WatchAdToContinue", "WATCH AD TO CONTINUE", new Vector2(540, GameScenes.ResultButtonsBelowRings), new Vector2(760, 170),
            Art.Positive, () => GoogleAdMobController.Instance?.ShowRewardedAd("continueGame"), 56)
            .Object.AddComponent<RewardButtonLook>();

        ui.Button(won.Transform, "MoreCoinsForAd", "+25 MORE (AD)", new Vector2(540, GameScenes.ResultButtonsBelowRings), new Vector2(640, 170),
            Art.Coin, () => GoogleAdMobController.Instance?.ShowRewardedAd("coins50"), 66, Art.Background)
            .Object.AddComponent<RewardButtonLook>();

        ui.Button(mainMenu.Transform, "FreeCoins", "FREE COINS", new Vector2(540, 1770), new Vector2(420, 130),
            Art.Coin, () => GoogleAdMobController.Instance?.ShowRewardedAd("coins25"), 60, Art.Background)
            .Object.AddComponent<RewardButtonLook>();

        var menuSupport = ui.Button(mainMenu.Transform, "Support", "SUPPORT", new Vector2(900, 1770), new Vector2(260, 110),
            Art.PanelShade, null, 44);
        var shop = canvas.Object.Find("DepositShop");
        var shopSupport = shop is null ? null
            : ui.Button(shop.Transform, "Support", "CONTACT SUPPORT", new Vector2(540, 1720), new Vector2(520, 120), Art.Card, null, 48);
        // Built after the deposit screens, so that it shows over the shop's support button too.
        var address = BuildSupportAddress(ui, canvas, out var addressText, out var copy, out var close);
        world.CreateObject("Email").AddComponent<Email>(e =>
        {
            e.email1Btn = menuSupport;
            e.email2Btn = shopSupport;
            e.addressPanel = address;
            e.addressText = addressText;
            e.copyAddressBtn = copy;
            e.closeAddressBtn = close;
        });
    }

    /// <summary>Where no mail app opens: the support address to copy, on a card over everything that takes every tap.</summary>
    private static SceneObject BuildSupportAddress(UiFactory ui, Transform canvas, out Label address, out Button copy, out Button close)
    {
        var panel = ui.Panel(canvas, "SupportAddress", Art.PanelShade.WithAlpha(0.94f), startDelay: 0.05f, gap: 0.05f, duration: 0.4f);
        var card = ui.Box(panel.Transform, "Card", new Vector2(540, 960), new Vector2(920, 620));
        card.AddComponent<Image>(i => { i.Color = Art.Card; i.Shape = ImageShape.RoundedRectangle; });
        ui.Text(card.Transform, "Title", "CONTACT SUPPORT", new Vector2(460, 90), 64, Art.Text, bold: true, width: 840);
        ui.Text(card.Transform, "Note", "No mail app opened. Write to us at:", new Vector2(460, 190), 42, Art.MutedText, width: 840);
        address = ui.Text(card.Transform, "Address", "", new Vector2(460, 300), 54, Art.Coin, bold: true, width: 860);
        copy = ui.Button(card.Transform, "Copy", "COPY", new Vector2(240, 490), new Vector2(360, 140), Art.Accent, null, 60);
        close = ui.Button(card.Transform, "Close", "CLOSE", new Vector2(680, 490), new Vector2(360, 140), Art.PanelShade, null, 60);
        close.GoesBack = true;
        panel.Object.SetActive(false);
        return panel.Object;
    }

    /// <summary>The controller keeps its object across loads, so its meter is on a canvas of its own under it.</summary>
    private static void BuildController(Runtime world, UiFactory ui)
    {
        var controller = ui.Canvas("GoogleAdMobController", 50);
        var meter = ui.Text(controller.Transform, "FpsMeter", "", new Vector2(100, 36), 30, Art.MutedText, TextAlignment.Left, width: 160);
        controller.AddComponent<GoogleAdMobController>(c =>
        {
            c.fpsMeter = meter;
            // The meter is for whoever measures the game; a player turns it on with F3 or --fps.
            c.showFpsMeter = false;
            c.rewardedIdAndroid = world.Settings.AdsRewardedUnit;
            c.appOpenAndroid = world.Settings.AdsAppOpenUnit;
        });
    }
}

/// <summary>A reward button reads "AD LOADING…" and dims while no rewarded ad is ready; a press still asks for one.</summary>
public sealed class RewardButtonLook : Component
{
    private Label? _caption;
    private Image? _image;
    private string _text = "";
    private Color _color;
    private int _ready = -1;

    protected override void OnCreated()
    {
        _caption = Object.Find("Caption")?.GetComponent<Label>();
        _image = GetComponent<Image>();
        _text = _caption?.Text ?? "";
        _color = _image?.Color ?? Color.White;
    }

    protected override void OnUpdate()
    {
        var ad = GoogleAdMobController.Instance?.rewardedAd;
        var ready = ad is not null && ad.CanShowAd() ? 1 : 0;
        if (ready == _ready) return;
        _ready = ready;
        if (_caption is not null) _caption.Text = ready == 1 ? _text : "AD LOADING…";
        if (_image is not null) _image.Color = ready == 1 ? _color : Color.Lerp(_color, Art.Background, 0.55f);
    }
}
