using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringbreak.Desktop;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;
using Color = Ringbreak.Engine.Color;
using Image = Ringbreak.Engine.UI.Image;
using Material = Ringbreak.Engine.Rendering.Material;
using Mesh = Ringbreak.Engine.Rendering.Mesh;
using Texture2D = Ringbreak.Engine.Rendering.Texture2D;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// The host's draw layers, on a scene of the test's own run by the desktop host in a real window: a full-screen
/// background image, a box in the 3D scene, a front panel with a button over part of the box, and an overlay image
/// over part of the panel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawLayerTests(XDisplay display)
{
    // Places in the 1080×1920 reference space. The box, 2 units wide with its front face 4 units before a 60° camera,
    // covers about x 124..956, y 544..1376.
    private static readonly Area FrontPanel = new(540, 700, 1000, 1000);
    private static readonly Area OverlayImage = new(800, 850, 1060, 1300);
    private static readonly Vector2 OnlyBackground = new(150, 200);
    private static readonly Vector2 OnlyBox = new(300, 1200);
    private static readonly Vector2 PanelOverBox = new(650, 800);
    private static readonly Vector2 OverlayOverPanel = new(900, 925);
    private static readonly Vector2 OverlayOverBox = new(880, 1200);

    private static readonly Color CameraColor = new(0f, 0.6f, 0f);
    private static readonly Color BackgroundColor = new(0.35f, 0.1f, 0.9f);
    private static readonly Color BoxColor = new(1f, 0.5f, 0f);
    private static readonly Color PanelColor = new(0f, 0.85f, 0.85f);
    private static readonly Color OverlayColor = new(1f, 0.9f, 0.1f);

    [Fact]
    public void BackgroundIsBehindTheSceneAndFrontAndOverlayAreOverItInOrder()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", nameof(DrawLayerTests));
        var path = Path.Combine(folder, "layers.png");
        if (File.Exists(path)) File.Delete(path);
        var scene = new LayerScene(new Runtime());
        // GLFW reads DISPLAY from the process's own environment, which .NET's environment variables do not reach.
        Assert.Equal(0, SetEnv("DISPLAY", display.Name, 1));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using (var host = new DesktopHost(scene.World, new HostOptions { Frames = 10, ScreenshotPath = path }, new Log(), folder))
            host.Run();

        var shot = Raylib.LoadImage(path);
        try
        {
            Assert.True(shot.Width > 0, $"No screenshot was saved at {path}.");
            AssertColor(shot, OnlyBackground, BackgroundColor, "the background image, where nothing else is");
            AssertColor(shot, OnlyBox, BoxColor, "the box, over the background image");
            AssertColor(shot, PanelOverBox, PanelColor, "the front panel, over the box");
            AssertColor(shot, OverlayOverPanel, OverlayColor, "the overlay, over the front panel");
            AssertColor(shot, OverlayOverBox, OverlayColor, "the overlay, over the box");
        }
        finally { Raylib.UnloadImage(shot); }
    }

    /// <summary>
    /// A picture over the whole view shows the same whether it is drawn each frame (a see-through pixel in one
    /// corner forces that) or drawn once and copied into each frame: not flipped, shifted or stretched.
    /// </summary>
    [Fact]
    public void AWholeViewPictureCopiedIntoEachFrameShowsAsDrawn()
    {
        Raylib_cs.Image Shoot(string name, byte cornerAlpha)
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", nameof(DrawLayerTests));
            var path = Path.Combine(folder, name + ".png");
            if (File.Exists(path)) File.Delete(path);
            // Small and stretched, as the backdrop is; lopsided, so that a flip or a shift shows.
            var picture = Texture2D.FromPixels(27, 48, (x, y) => new Color(x / 27f, y / 48f, (x * y % 7) / 7f, x == 0 && y == 0 ? cornerAlpha / 255f : 1f),
                mipmapped: false);
            var scene = new LayerScene(new Runtime(), new Sprite(name, picture));
            Assert.Equal(0, SetEnv("DISPLAY", display.Name, 1));
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            using (var host = new DesktopHost(scene.World, new HostOptions { Frames = 5, ScreenshotPath = path }, new Log(), folder))
                host.Run();
            var shot = Raylib.LoadImage(path);
            Assert.True(shot.Width > 0, $"No screenshot was saved at {path}.");
            return shot;
        }

        var copied = Shoot("copied", 255);
        var drawn = Shoot("drawn", 254);
        try
        {
            Assert.Equal((drawn.Width, drawn.Height), (copied.Width, copied.Height));
            // The corner's one step of alpha moves its colour by at most one step.
            for (var y = 0; y < drawn.Height; y++)
                for (var x = 0; x < drawn.Width; x++)
                {
                    var (a, b) = (Raylib.GetImageColor(copied, x, y), Raylib.GetImageColor(drawn, x, y));
                    Assert.True(Math.Abs(a.R - b.R) <= 1 && Math.Abs(a.G - b.G) <= 1 && Math.Abs(a.B - b.B) <= 1,
                        $"At ({x}, {y}) the copied picture is ({a.R}, {a.G}, {a.B}), the drawn one ({b.R}, {b.G}, {b.B}).");
                }
        }
        finally
        {
            Raylib.UnloadImage(copied);
            Raylib.UnloadImage(drawn);
        }
    }

    [Fact]
    public void WhileAnOverlayIsShownItTakesThePointerFromTheFrontButton()
    {
        var scene = new LayerScene(new Runtime());
        // The default game view is 540×960: half the reference size.
        Tap(scene, OverlayOverPanel / 2f);
        // Everywhere, not only where it is drawn.
        Tap(scene, PanelOverBox / 2f);
        Assert.Equal(0, scene.Clicks);

        scene.Overlay.SetActive(false);
        Tap(scene, OverlayOverPanel / 2f);
        Assert.Equal(1, scene.Clicks);
    }

    private static void Tap(LayerScene scene, Vector2 point)
    {
        scene.World.Input.Tap(point);
        scene.World.Step(1f / 60f);
    }

    private static void AssertColor(Raylib_cs.Image shot, Vector2 reference, Color expected, string what)
    {
        var x = (int)(reference.X * shot.Width / Canvas.ReferenceSize.X);
        var y = (int)(reference.Y * shot.Height / Canvas.ReferenceSize.Y);
        var actual = Raylib.GetImageColor(shot, x, y);
        var want = new Raylib_cs.Color((byte)(expected.R * 255), (byte)(expected.G * 255), (byte)(expected.B * 255), (byte)255);
        const int Slack = 12;
        Assert.True(Math.Abs(actual.R - want.R) <= Slack && Math.Abs(actual.G - want.G) <= Slack && Math.Abs(actual.B - want.B) <= Slack,
            $"At ({x}, {y}) the screenshot should show {what}: ({want.R}, {want.G}, {want.B}), but it is ({actual.R}, {actual.G}, {actual.B}).");
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private readonly record struct Area(float Left, float Top, float Right, float Bottom);

    /// <summary>One of each layer over a box; the front panel is a button that counts its clicks.</summary>
    private sealed class LayerScene
    {
        /// <param name="backdrop">The background image's picture; without one it is a plain colour.</param>
        public LayerScene(Runtime world, Sprite? backdrop = null)
        {
            World = world;
            world.CreateObject("camera").AddComponent<Camera>(c => c.Background = CameraColor);
            var box = world.CreateObject("box");
            box.Transform.Position = new Vector3(0, 0, 5);
            box.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Box(2f));
            box.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(BoxColor) { Unlit = true });

            var background = NewCanvas(DrawLayer.Background);
            background.AddComponent<UiRect>(r => r.Fill());
            background.AddComponent<Image>(i =>
            {
                i.Color = backdrop is null ? BackgroundColor : Color.White;
                i.Sprite = backdrop;
            });
            var panel = Widget(NewCanvas(DrawLayer.Front), FrontPanel, PanelColor);
            panel.AddComponent<Button>().OnClick.AddListener(() => Clicks++);
            Overlay = NewCanvas(DrawLayer.Overlay);
            Widget(Overlay, OverlayImage, OverlayColor);
        }

        public Runtime World { get; }
        public SceneObject Overlay { get; }
        public int Clicks { get; private set; }

        private SceneObject NewCanvas(DrawLayer layer)
        {
            var canvas = World.CreateObject(layer.ToString());
            canvas.AddComponent<Canvas>(c => c.Layer = layer);
            canvas.AddComponent<UiRect>(r => r.Fill());
            return canvas;
        }

        private SceneObject Widget(SceneObject canvas, Area area, Color color)
        {
            var widget = World.CreateObject(canvas.Name + " image", canvas.Transform);
            widget.AddComponent<UiRect>(r =>
            {
                r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
                r.Position = new Vector2(area.Left, area.Top);
                r.Size = new Vector2(area.Right - area.Left, area.Bottom - area.Top);
            });
            widget.AddComponent<Image>(i => i.Color = color);
            return widget;
        }
    }
}
