using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Tweening;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The cosmetics of the scene: the skin shop panel (opened from the main menu: three tabs, a live 3D preview of the
/// ball or the target, or a background picture, previous and next, the price or select button) and the theme manager that puts the
/// selected skins on the ball and target materials and on the backdrop.
/// </summary>
public static class SkinShopScreens
{
    private const float PreviewSize = 620f;
    private const float PreviewY = 900f;
    private const float BallSeconds = 9f;
    /// <summary>How far the previews lean back, in degrees: the play camera looks at the target a little from above.</summary>
    private const float Tilt = 18f;
    private static readonly string[] TabNames = ["BALL", "TARGET", "BACKGROUND"];

    /// <param name="mainMenu">Gets the button that opens the shop; the shop's back button opens it again.</param>
    /// <param name="backgroundImage">The picture behind the rings, which the selected background replaces.</param>
    public static UIElement Build(Runtime world, UiFactory ui, Transform canvas, UIElement mainMenu, Image backgroundImage,
        PlayfieldBuilder.Playfield playfield)
    {
        world.CreateObject("ThemeManager").AddComponent<ThemeManager>(t =>
        {
            t.bg = backgroundImage;
            t.bulletMat = playfield.Spawner.bullet!.GetComponent<MeshRenderer>()!.SharedMaterial;
            t.targetMat = playfield.Target.Object.GetComponent<MeshRenderer>()!.SharedMaterial;
            t.textures = Skins.Textures;
            t.sprites = Skins.Backgrounds;
        });

        var panel = ui.Panel(canvas, "SkinShop", Art.Screen, startDelay: 0.1f, gap: 0.05f, duration: 0.5f);
        ui.Text(panel.Transform, "Title", "SKINS", new Vector2(540, 250), 110, Art.Text, bold: true);
        var shop = panel.Object.AddComponent<ShopManager>(s =>
        {
            s.textures = Skins.Textures;
            s.bgSprites = Skins.Backgrounds;
            s.sceneBackground = Skins.Starfield;
        });

        var tabs = new Label[TabNames.Length];
        for (var k = 0; k < tabs.Length; k++)
        {
            var id = k;
            var tab = ui.Button(panel.Transform, "Tab" + TabNames[k], TabNames[k], new Vector2(200 + 340 * k, 430), new Vector2(320, 110),
                Color.Clear, () => shop.ChangeTab(id), 50);
            tabs[k] = tab.Object.GetComponentInChildren<Label>()!;
        }
        shop.tabTxts = tabs;

        var (ball, target, background) = BuildPreview(world, ui, panel.Transform, playfield);
        shop.previewBall = ball;
        shop.previewTarget = target;
        shop.bgPreview = background;
        shop.inUseBadge = BuildInUseBadge(ui, panel.Transform);

        ui.Button(panel.Transform, "Previous", "<", new Vector2(130, PreviewY), new Vector2(150, 150), Art.PanelShade, shop.Previous, 90);
        ui.Button(panel.Transform, "Next", ">", new Vector2(950, PreviewY), new Vector2(150, 150), Art.PanelShade, shop.Next, 90);
        var buySize = new Vector2(480, 170);
        var buy = ui.Button(panel.Transform, "Buy", "", new Vector2(540, 1390), buySize, Art.Accent, shop.Buy);
        var price = PriceTag.Build(ui, buy.Transform, "Price", buySize / 2, buySize, 84, Art.Text, face: buy.GetComponent<Image>());
        shop.priceTxt = price.amount!;
        // The item in use cannot be selected again: its SELECT shows as unavailable.
        price.unavailable = () => shop.ShowsItemInUse;
        ui.Button(panel.Transform, "Back", "BACK", new Vector2(540, 1640), new Vector2(420, 150), Art.PanelShade, () =>
        {
            panel.Close();
            mainMenu.Animate();
        }, 64).GoesBack = true;

        ui.Button(mainMenu.Transform, "Skins", "SKINS", new Vector2(540, 1590), new Vector2(440, 150), Art.AccentDark, () =>
        {
            mainMenu.Close();
            panel.Animate();
        }, 70);
        panel.Object.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A frame holding the previews, drawn live in 3D inside it: the ball turning slowly, and the target on its plate
    /// facing the viewer as play shows it. Each wears the skin shown on a copy of its play material (same settings;
    /// the shop swaps only the copy's texture), and the target preview is the play target's own mesh, so it samples
    /// its skins exactly where the target in play does. Beside them, the background picture in the screen's proportions.
    /// </summary>
    private static (Transform Ball, Transform Target, Image Background) BuildPreview(Runtime world, UiFactory ui, Transform panel,
        PlayfieldBuilder.Playfield playfield)
    {
        var frame = ui.Image(panel, "Preview", new Vector2(540, PreviewY), new Vector2(PreviewSize), new Color(0.03f, 0.03f, 0.08f, 0.9f),
            shape: ImageShape.RoundedRectangle);
        var view = world.CreateObject("Model", frame.Transform);
        view.AddComponent<UiRect>(r => r.Fill());
        var stage = world.CreateObject("Stage", view.Transform);
        view.AddComponent<ModelView>(v => { v.Subject = stage.Transform; v.Distance = 5.2f; v.FieldOfView = 30f; });
        var spin = world.CreateObject("Spin", stage.Transform);
        // The spin is its own object: browsing completes the ball's tweens, and must not stop the turning.
        spin.Transform.LocalRotation = MathUtil.Euler(Tilt, 0f, 0f);
        world.Tweens.RotateBy(spin.Transform, Vector3.UnitY, 360f, BallSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        var playBall = playfield.Spawner.bullet!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var ball = world.CreateObject("PreviewBall", spin.Transform);
        ball.AddComponent<MeshFilter>(f => f.Mesh = BallMesh);
        ball.AddComponent<MeshRenderer>(r => r.Material = new Material(playBall) { Name = "PreviewBall" });

        // Seen a little from above, as the play camera sees it, so the plate shows.
        var playTarget = playfield.Target.Object;
        var target = world.CreateObject("PreviewTarget", stage.Transform);
        target.Transform.LocalRotation = MathUtil.Euler(Tilt, 0f, 0f);
        target.AddComponent<MeshFilter>(f => f.Mesh = playTarget.GetComponent<MeshFilter>()!.Mesh);
        target.AddComponent<MeshRenderer>(r => r.Material = new Material(playTarget.GetComponent<MeshRenderer>()!.SharedMaterial!) { Name = "PreviewTarget" });
        var plate = world.CreateObject("Plate", target.Transform);
        plate.Transform.LocalPosition = new Vector3(0, -PlayfieldBuilder.TargetRadius * 1.05f, 0);
        plate.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        plate.AddComponent<MeshFilter>(f => f.Mesh = PlateMesh);
        plate.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(Color.FromHex("#FF9F1C"), name: "PreviewPlate") { Emission = new Color(0.3f, 0.15f, 0.02f) });
        target.SetActive(false);

        var background = ui.Image(frame.Transform, "Background", new Vector2(PreviewSize / 2), new Vector2(PreviewSize * 0.5625f * 0.94f, PreviewSize * 0.94f),
            Color.White, Skins.Backgrounds[0]);
        background.Object.SetActive(false);
        return (ball.Transform, target.Transform, background);
    }

    /// <summary>"IN USE" on a green pill at the top of the preview frame; the shop shows it on the item the game wears.</summary>
    private static SceneObject BuildInUseBadge(UiFactory ui, Transform panel)
    {
        var badge = ui.Image(panel, "InUse", new Vector2(540, PreviewY - PreviewSize / 2 + 10), new Vector2(300, 84), Art.Positive,
            shape: ImageShape.RoundedRectangle);
        ui.Text(badge.Transform, "Text", "IN USE", new Vector2(150, 42), 50, Art.Background, bold: true, width: 300);
        badge.Object.SetActive(false);
        return badge.Object;
    }

    /// <summary>Finer than the play ball's sphere, as it is drawn far larger; its texture runs over it the same way.</summary>
    private static readonly Lazy<Mesh> LazyBallMesh = new(() => Mesh.Sphere(1f, 40));
    private static readonly Lazy<Mesh> LazyPlateMesh = new(() => Mesh.Wedge(0f, PlayfieldBuilder.TargetRadius * 1.3f, 0f, 360f, 0.14f, 48));
    private static Mesh BallMesh => LazyBallMesh.Value;
    private static Mesh PlateMesh => LazyPlateMesh.Value;
}
