using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Tweening;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The cosmetics of the scene: the skin shop panel (opened from the main menu: three tabs, a live 3D preview ball
/// or a background picture, previous and next, the price or select button) and the theme manager that puts the
/// selected skins on the ball and target materials and on the backdrop.
/// </summary>
public static class SkinShopScreens
{
    private const float PreviewSize = 620f;
    private const float PreviewY = 900f;
    private const float BallSeconds = 9f;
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

        var (ball, target, background) = BuildPreview(world, ui, panel.Transform);
        shop.previewBall = ball;
        shop.previewTarget = target;
        shop.bgPreview = background;
        shop.inUseBadge = BuildInUseBadge(ui, panel.Transform);

        ui.Button(panel.Transform, "Previous", "<", new Vector2(130, PreviewY), new Vector2(150, 150), Art.PanelShade, shop.Previous, 90);
        ui.Button(panel.Transform, "Next", ">", new Vector2(950, PreviewY), new Vector2(150, 150), Art.PanelShade, shop.Next, 90);
        var buySize = new Vector2(480, 170);
        var buy = ui.Button(panel.Transform, "Buy", "", new Vector2(540, 1390), buySize, Art.Accent, shop.Buy);
        shop.priceTxt = PriceTag.Build(ui, buy.Transform, "Price", buySize / 2, buySize, 84, Art.Text, face: buy.GetComponent<Image>()).amount!;
        ui.Button(panel.Transform, "Back", "BACK", new Vector2(540, 1640), new Vector2(420, 150), Art.PanelShade, () =>
        {
            panel.Close();
            mainMenu.Animate();
        }, 64);

        ui.Button(mainMenu.Transform, "Skins", "SKINS", new Vector2(540, 1590), new Vector2(440, 150), Art.AccentDark, () =>
        {
            mainMenu.Close();
            panel.Animate();
        }, 70);
        panel.Object.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A frame holding the two previews: a ball drawn live in 3D inside it (its own material wears the skin shown),
    /// turning slowly, and the background picture in the screen's proportions.
    /// </summary>
    private static (Transform Ball, Transform Target, Image Background) BuildPreview(Runtime world, UiFactory ui, Transform panel)
    {
        var frame = ui.Image(panel, "Preview", new Vector2(540, PreviewY), new Vector2(PreviewSize), new Color(0.03f, 0.03f, 0.08f, 0.9f),
            shape: ImageShape.RoundedRectangle);
        var view = world.CreateObject("Model", frame.Transform);
        view.AddComponent<UiRect>(r => r.Fill());
        var spin = world.CreateObject("Spin", view.Transform);
        view.AddComponent<ModelView>(v => { v.Subject = spin.Transform; v.Distance = 5.2f; v.FieldOfView = 30f; });
        // The spin is its own object: browsing completes the ball's tweens, and must not stop the turning.
        spin.Transform.LocalRotation = MathUtil.Euler(18f, 0f, 0f);
        world.Tweens.RotateBy(spin.Transform, Vector3.UnitY, 360f, BallSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        var ball = world.CreateObject("PreviewBall", spin.Transform);
        ball.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Sphere(1f, 40));
        ball.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, Skins.Textures[0], "PreviewBall") { Emission = new Color(0.08f, 0.08f, 0.08f) });

        // The target as play shows it: the sphere on its orange plate, lit the same way.
        var target = world.CreateObject("PreviewTarget", spin.Transform);
        target.AddComponent<MeshFilter>(f => f.Mesh = TargetMesh);
        target.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, Skins.Textures[0], "PreviewTarget") { Emission = new Color(0.12f, 0.1f, 0.1f) });
        var plate = world.CreateObject("Plate", target.Transform);
        plate.Transform.LocalPosition = new Vector3(0, -0.84f, 0);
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

    private static readonly Lazy<Mesh> LazyTargetMesh = new(() => Mesh.Sphere(0.8f, 40));
    private static readonly Lazy<Mesh> LazyPlateMesh = new(() => Mesh.Wedge(0f, 1.15f, 0f, 360f, 0.14f, 48));
    private static Mesh TargetMesh => LazyTargetMesh.Value;
    private static Mesh PlateMesh => LazyPlateMesh.Value;
}
