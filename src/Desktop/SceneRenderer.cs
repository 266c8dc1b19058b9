using System.Numerics;
using Raylib_cs;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.UI;
using EngineMaterial = Ringbreak.Engine.Rendering.Material;
using EngineMesh = Ringbreak.Engine.Rendering.Mesh;
using Camera = Ringbreak.Engine.Rendering.Camera;

namespace Ringbreak.Desktop;

/// <summary>
/// Draws the scene through the main camera: every enabled mesh renderer and particle renderer (found through the
/// runtime's live component sets, not by walking the scene), opaque ones first, then see-through ones from far to near. The engine's world is left-handed (+z into the screen) and OpenGL's
/// right-handed, so everything is drawn through a z mirror, which gives the same picture with +x on the right.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly EngineMaterial MissingMaterial = new("Missing");
    private const float ModelViewSupersampling = 2f;
    private const int MaxModelViewSize = 2048;

    // Used when the scene has no light: from above, a little from the left and the front.
    private static readonly Vector3 FallbackLightDirection = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
    private static readonly Vector3 FallbackAmbient = new(0.35f, 0.35f, 0.4f);

    private readonly Runtime _world;
    private readonly ComponentSet<MeshRenderer> _meshRenderers;
    private readonly ComponentSet<ParticleRenderer> _particleRenderers;
    private readonly ComponentSet<Light> _lights;
    private readonly ComponentSet<ModelView> _modelViews;
    private readonly GpuCache _cache;
    private readonly SceneShader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly Raylib_cs.Texture2D _white;
    private readonly EngineMesh _unitCube = EngineMesh.Box(1f);
    // Made once: sorting with a comparer object would wrap its Compare in a new delegate every call.
    private static readonly Comparison<Translucent> FarthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    private Translucent[] _translucent = new Translucent[64];
    private int _translucentCount;
    private Vector3 _eye;
    private Vector3 _forward;

    public SceneRenderer(Runtime world, GpuCache cache)
    {
        _world = world;
        _meshRenderers = world.Sets.Of<MeshRenderer>();
        _particleRenderers = world.Sets.Of<ParticleRenderer>();
        _lights = world.Sets.Of<Light>();
        _modelViews = world.Sets.Of<ModelView>();
        _cache = cache;
        _shader = new SceneShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _white = new Raylib_cs.Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    public int DrawCalls { get; private set; }

    /// <summary>What the view shows behind everything else: the main camera's background colour, black without a camera.</summary>
    public Raylib_cs.Color BackgroundColor =>
        _world.MainCamera is { IsEnabledInWorld: true } camera ? camera.Background.ToRaylib() : Raylib_cs.Color.Black;

    public void Draw(Viewport viewport)
    {
        DrawCalls = 0;
        var camera = _world.MainCamera;
        var light = _lights.First;
        if (camera is { IsEnabledInWorld: true })
        {
            var t = camera.Transform;
            SetFrame(light, t.Position, t.Forward);
            Begin(camera.FieldOfView, camera.NearClip, camera.FarClip, t.Up,
                viewport.X, Raylib.GetRenderHeight() - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
            foreach (var renderer in _meshRenderers)
                if (!InAnyModelView(renderer.Transform) && renderer.Object.GetComponent<MeshFilter>()?.Mesh is { } mesh)
                    Submit(mesh, renderer.SharedMaterial ?? MissingMaterial, renderer.Transform.LocalToWorld);
            foreach (var renderer in _particleRenderers)
                if (renderer.Object.GetComponent<ParticleBurst>() is { } burst) DrawParticles(burst, renderer);
            DrawTranslucent();
            End();
        }
        foreach (var view in _modelViews) DrawModelView(view, light);
    }

    private bool InAnyModelView(Ringbreak.Engine.Transform t)
    {
        if (_modelViews.Count == 0) return false;
        foreach (var view in _modelViews)
            if (view.Shows(t)) return true;
        return false;
    }

    /// <summary>
    /// A model view's subject, drawn into a texture of its own (twice the widget's size, so that the edges come out
    /// smooth when the UI draws it down) through a camera in front of the subject; the UI then draws that texture.
    /// </summary>
    private void DrawModelView(ModelView view, Light? light)
    {
        if (view.Subject is not { } subject || view.GetComponent<UiRect>() is not { } rect) return;
        var width = Math.Clamp((int)MathF.Ceiling(rect.ScreenRect.Width * ModelViewSupersampling), 1, MaxModelViewSize);
        var height = Math.Clamp((int)MathF.Ceiling(rect.ScreenRect.Height * ModelViewSupersampling), 1, MaxModelViewSize);
        var target = _cache.GetRenderTarget(view, width, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(view.Background.ToRaylib());
        SetFrame(light, subject.Position - Vector3.UnitZ * view.Distance, Vector3.UnitZ);
        Begin(view.FieldOfView, 0.05f, view.Distance * 4f, Vector3.UnitY, 0, 0, width, height);
        foreach (var renderer in _meshRenderers)
            if (view.Shows(renderer.Transform) && renderer.Object.GetComponent<MeshFilter>()?.Mesh is { } mesh)
                Submit(mesh, renderer.SharedMaterial ?? MissingMaterial, renderer.Transform.LocalToWorld);
        DrawTranslucent();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void SetFrame(Light? light, Vector3 eye, Vector3 forward)
    {
        _eye = eye;
        _forward = forward;
        _shader.SetFrame(
            ToGl(light?.Direction ?? FallbackLightDirection),
            light is null ? Vector3.One : light.Color.Rgb() * light.Intensity,
            light?.Ambient.Rgb() ?? FallbackAmbient,
            ToGl(_eye));
    }

    /// <summary>Looks from the frame's eye along its forward direction into a viewport given in OpenGL's rows (from the bottom).</summary>
    private void Begin(float fieldOfView, float near, float far, Vector3 up, int x, int y, int width, int height)
    {
        var view = Raymath.MatrixLookAt(ToGl(_eye), ToGl(_eye + _forward), ToGl(up));
        var projection = Raymath.MatrixPerspective(fieldOfView * MathUtil.Deg2Rad, width / (double)height, near, far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    private static void End()
    {
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawParticles(ParticleBurst burst, ParticleRenderer renderer)
    {
        var mesh = renderer.Mesh ?? _unitCube;
        var material = renderer.SharedMaterial ?? MissingMaterial;
        var particles = burst.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.IsAlive || p.Size <= 0f) continue;
            var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            Submit(mesh, material, world);
        }
    }

    private void Submit(EngineMesh mesh, EngineMaterial material, in Matrix4x4 world)
    {
        if (!_cache.TryGetMesh(mesh, out var gpu)) return;
        var texture = material.MainTexture is { } t ? _cache.GetTexture(t) : null;
        if (material.Color.A >= 0.999f && texture is not { Translucent: true })
        {
            DrawMesh(gpu, material, texture, world);
            return;
        }
        if (_translucentCount == _translucent.Length) Array.Resize(ref _translucent, _translucent.Length * 2);
        var depth = Vector3.Dot(world.Translation - _eye, _forward);
        _translucent[_translucentCount++] = new Translucent(gpu, material, texture, world, depth);
    }

    private void DrawTranslucent()
    {
        if (_translucentCount == 0) return;
        _translucent.AsSpan(0, _translucentCount).Sort(FarthestFirst);
        // See-through surfaces test against the depth of what is behind them but do not hide one another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < _translucentCount; i++)
        {
            ref var item = ref _translucent[i];
            if (item.Material.SeeThrough) Rlgl.DisableDepthTest();
            DrawMesh(item.Mesh, item.Material, item.Texture, item.World);
            if (item.Material.SeeThrough) Rlgl.EnableDepthTest();
        }
        Rlgl.EnableDepthMask();
        Array.Clear(_translucent, 0, _translucentCount);
        _translucentCount = 0;
    }

    private void DrawMesh(in Raylib_cs.Mesh mesh, EngineMaterial material, GpuTexture? texture, in Matrix4x4 world)
    {
        _material.Maps[0].Color = material.Color.ToRaylib();
        _material.Maps[0].Texture = texture?.Texture ?? _white;
        _shader.SetSurface(material.Emission.Rgb(), material.Unlit);
        // Raylib's matrices act on column vectors; the engine's on row vectors.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world * Mirror));
        DrawCalls++;
    }

    private static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void Dispose()
    {
        _shader.Dispose();
        // The material's shader and texture are owned elsewhere; free only its map array.
        Raylib.MemFree(_material.Maps);
    }

    private readonly record struct Translucent(Raylib_cs.Mesh Mesh, EngineMaterial Material, GpuTexture? Texture, Matrix4x4 World, float Depth);
}
