using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Ringbreak.Desktop;
using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;
using EngineMaterial = Ringbreak.Engine.Rendering.Material;
using Mesh = Raylib_cs.Mesh;
using Texture2D = Raylib_cs.Texture2D;

// The floor under the desktop host's frame time: the host's benchmark scene, built once on the headless host, and
// its picture drawn each frame with plain Raylib calls on what was laid out once before the loop: the backdrop
// picture, the meshes (uploaded once, drawn with the host's shader at their world matrices) and the UI in front
// (the level text, the coin counter, the frame meter, the power-up bar's discs with their icons and prices) as
// textures at rectangles, discs, a rounded panel and DrawTextEx in the host's fonts at the host's sizes. Nothing
// else: no engine step, no scene walk, no layout per frame. --no-ui leaves the UI in front out; --screenshot saves
// the last frame, to set beside the host's. --bare is the floor under everything: a window that is only cleared
// each frame. --fps N caps the frame rate (uncapped by default), --msaa off leaves multisampling out.
const int Width = 540;
const int Height = 960;
const int Balls = 200;

var frames = 1500;
var frontUi = true;
var bare = false;
var msaa = true;
var frameRate = 0;
string? screenshot = null;
for (var a = 0; a < args.Length; a++)
{
    if (args[a] == "--no-ui") frontUi = false;
    else if (args[a] == "--bare") bare = true;
    else if (args[a] == "--msaa" && a + 1 < args.Length && args[a + 1] is "on" or "off") msaa = args[++a] == "on";
    else if (args[a] == "--fps" && a + 1 < args.Length
        && int.TryParse(args[++a], NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) && fps > 0)
        frameRate = fps;
    else if (args[a] == "--frames" && a + 1 < args.Length
        && int.TryParse(args[++a], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
        frames = n;
    else if (args[a] == "--screenshot" && a + 1 < args.Length) screenshot = args[++a];
    else
    {
        Console.Error.WriteLine("Usage: RaylibBaseline [--frames N] [--no-ui | --bare] [--fps N] [--msaa on|off] [--screenshot PATH]");
        return 2;
    }
}

if (bare) return BareWindow();

var headless = new HeadlessHost(new MemoryPreferences(), seed: 1);
GameScenes.Register(headless.World);
BenchScenes.LargestLevelWithBalls(headless.World, Balls);
headless.RunFor(2f);
var world = headless.World;
var camera = world.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");

if (!OpenWindow()) return 1;

var cache = new GpuCache();
var shader = new SceneShader();
var material = Raylib.LoadMaterialDefault();
material.Shader = shader.Shader;
var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
var mirror = Matrix4x4.CreateScale(1, 1, -1);

var opaque = new List<Item>();
var translucent = new List<(Item Item, float Depth)>();
var eye = camera.Transform.Position;
var forward = camera.Transform.Forward;
foreach (var root in world.Roots)
    if (root.Transform.Parent is null) Collect(root);
// Nothing moves, so the far-to-near order of the see-through ones is fixed.
var ordered = translucent.OrderByDescending(t => t.Depth).Select(t => t.Item).ToArray();
var solid = opaque.ToArray();
Console.WriteLine($"baseline: {solid.Length} opaque and {ordered.Length} see-through meshes");

var light = FindLight(world);
shader.SetFrame(ToGl(light?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f))),
    light is null ? Vector3.One : light.Color.Rgb() * light.Intensity,
    light?.Ambient.Rgb() ?? new Vector3(0.35f, 0.35f, 0.4f), ToGl(eye));
var view = Raymath.MatrixLookAt(ToGl(eye), ToGl(eye + forward), ToGl(camera.Transform.Up));
var projection = Raymath.MatrixPerspective(camera.FieldOfView * MathUtil.Deg2Rad, Width / (double)Height, camera.NearClip, camera.FarClip);
var background = camera.Background.ToRaylib();
// What the scene draws behind the rings: its background-layer pictures, at their places in the 540×960 view.
world.Ui.ScreenSize = new Vector2(Width, Height);
world.Ui.Layout();
var backdrop = new List<(Texture2D Texture, Rectangle Rect, Raylib_cs.Color Tint)>();
foreach (var item in world.Ui.Layer(DrawLayer.Background))
    if (item.Sprite is { } sprite)
        backdrop.Add((cache.GetTexture(sprite.Texture).Texture, RectOf(item), item.Color.ToRaylib()));
var log = new Log(new ConsoleLogSink());
var fonts = new FontSet(log);
var front = frontUi ? FrontItems(world.Ui.Layer(DrawLayer.Front), world.Ui.Scale) : [];

var stats = new FrameStats();
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    foreach (var (texture, rect, tint) in backdrop)
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, Vector2.Zero, 0f, tint);
    Rlgl.DrawRenderBatchActive();
    Rlgl.MatrixMode(MatrixMode.Projection);
    Rlgl.PushMatrix();
    Rlgl.LoadIdentity();
    Rlgl.MultMatrixf(projection);
    Rlgl.MatrixMode(MatrixMode.ModelView);
    Rlgl.LoadIdentity();
    Rlgl.MultMatrixf(view);
    Rlgl.EnableDepthTest();
    foreach (var item in solid) Draw(item);
    Rlgl.DrawRenderBatchActive();
    Rlgl.DisableDepthMask();
    foreach (var item in ordered) Draw(item);
    Rlgl.EnableDepthMask();
    Raylib.EndMode3D();
    foreach (var item in front) DrawFront(item);
    if (screenshot is not null && frame == frames - 1) Screenshot.Save(screenshot, log);
    Raylib.EndDrawing();
    stats.FrameEnded();
}
Console.WriteLine(stats.Summary());

shader.Dispose();
fonts.Dispose();
cache.Dispose();
unsafe { Raylib.MemFree(material.Maps); }
Raylib.CloseWindow();
return 0;

// The host's window flags, so both draw into the same kind of framebuffer.
bool OpenWindow()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
    Raylib.InitWindow(Width, Height, "Ringbreak baseline");
    if (!Raylib.IsWindowReady())
    {
        Console.Error.WriteLine("The window could not be opened (is a display available?).");
        return false;
    }
    Raylib.SetTargetFPS(frameRate);
    return true;
}

int BareWindow()
{
    if (!OpenWindow()) return 1;
    var bareStats = new FrameStats();
    for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        bareStats.FrameEnded();
    }
    Console.WriteLine(bareStats.Summary());
    Raylib.CloseWindow();
    return 0;
}

void Collect(SceneObject obj)
{
    if (!obj.ActiveInHierarchy) return;
    var renderer = obj.GetComponent<MeshRenderer>();
    if (renderer is { IsEnabledInWorld: true } && obj.GetComponent<MeshFilter>()?.Mesh is { } mesh && cache.TryGetMesh(mesh, out var gpu))
    {
        var surface = renderer.SharedMaterial ?? new EngineMaterial("Missing");
        var texture = surface.MainTexture is { } t ? cache.GetTexture(t) : null;
        var world = obj.Transform.LocalToWorld;
        // Raylib's matrices act on column vectors; the engine's on row vectors. The mirror takes the engine's
        // left-handed world into OpenGL's right-handed one, as the host does.
        var item = new Item(gpu, surface, texture?.Texture ?? white, Matrix4x4.Transpose(world * mirror));
        if (surface.Color.A >= 0.999f && texture is not { Translucent: true }) opaque.Add(item);
        else translucent.Add((item, Vector3.Dot(world.Translation - eye, forward)));
    }
    for (var i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).Object);
}

unsafe void Draw(in Item item)
{
    material.Maps[0].Color = item.Material.Color.ToRaylib();
    material.Maps[0].Texture = item.Texture;
    shader.SetSurface(item.Material.Emission.Rgb(), item.Material.Unlit);
    Raylib.DrawMesh(item.Mesh, material, item.World);
}

// What the UI in front shows, in drawing order, as the plain calls that draw it. A disc that the next one covers
// wholly (a power-up's slot under its full cooldown disc) is not seen, so it is not drawn.
Front[] FrontItems(ReadOnlySpan<UiDrawItem> items, float uiScale)
{
    var list = new List<Front>();
    for (var i = 0; i < items.Length; i++)
    {
        var item = items[i];
        var tint = item.Color.ToRaylib();
        if (tint.A == 0) continue;
        var rect = RectOf(item);
        if (item.Kind == UiDrawKind.Label)
        {
            if (string.IsNullOrEmpty(item.Text)) continue;
            var font = item.Bold ? fonts.Bold : fonts.Regular;
            var (origin, _) = fonts.Place(font, item.Text, item.FontSize, item.Alignment, rect);
            list.Add(new Front(FrontKind.Text, rect, tint, default, font, System.Text.Encoding.UTF8.GetBytes(item.Text + "\0"), origin, item.FontSize));
        }
        else if (item.Sprite is { } sprite)
            list.Add(new Front(FrontKind.Picture, rect, tint, cache.GetTexture(sprite.Texture).Texture, default, [], default, 0f));
        else if (item.Shape == ImageShape.Circle)
        {
            var next = i + 1 < items.Length ? items[i + 1] : default;
            var covered = next.Kind == UiDrawKind.Image && next.Sprite is null && next.Shape == ImageShape.Circle && next.Rect == item.Rect
                && next.Color.ToRaylib().A == 255 && (next.FillMethod == FillMethod.None || next.FillAmount >= 1f);
            if (!covered) list.Add(new Front(FrontKind.Disc, rect, tint, default, default, [], default, 0f));
        }
        else if (item.Shape == ImageShape.RoundedRectangle)
        {
            // The host's corner: 36 reference units, at most half the shorter side.
            var half = MathF.Min(rect.Width, rect.Height) / 2f;
            list.Add(new Front(FrontKind.Panel, rect, tint, default, default, [], default, MathF.Min(36f * uiScale, half) / half));
        }
        else list.Add(new Front(FrontKind.Box, rect, tint, default, default, [], default, 0f));
    }
    return list.ToArray();
}

unsafe void DrawFront(Front item)
{
    var rect = item.Rect;
    switch (item.Kind)
    {
        case FrontKind.Text:
            fixed (byte* text = item.Text) Raylib.DrawTextEx(item.Font, (sbyte*)text, item.Origin, item.Size, 0f, item.Tint);
            break;
        case FrontKind.Picture:
            var t = item.Texture;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0f, item.Tint);
            break;
        case FrontKind.Disc:
            Raylib.DrawCircleV(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f), rect.Width / 2f, item.Tint);
            break;
        case FrontKind.Panel:
            Raylib.DrawRectangleRounded(rect, item.Size, 0, item.Tint);
            break;
        default:
            Raylib.DrawRectangleRec(rect, item.Tint);
            break;
    }
}

static Rectangle RectOf(in UiDrawItem item) => new(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height);

static Light? FindLight(Runtime world)
{
    foreach (var root in world.Roots)
        foreach (var light in Lights(root))
            return light;
    return null;
}

static IEnumerable<Light> Lights(SceneObject obj)
{
    if (!obj.ActiveInHierarchy) yield break;
    if (obj.GetComponent<Light>() is { IsEnabledInWorld: true } light) yield return light;
    for (var i = 0; i < obj.Transform.ChildCount; i++)
        foreach (var child in Lights(obj.Transform.GetChild(i).Object))
            yield return child;
}

static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

internal readonly record struct Item(Mesh Mesh, EngineMaterial Material, Texture2D Texture, Matrix4x4 World);

internal enum FrontKind { Text, Picture, Disc, Panel, Box }

/// <summary>One thing the UI in front shows; <see cref="Size"/> is a text's font size or a panel's roundness.</summary>
internal sealed record Front(FrontKind Kind, Rectangle Rect, Raylib_cs.Color Tint, Texture2D Texture, Font Font, byte[] Text, Vector2 Origin, float Size);
