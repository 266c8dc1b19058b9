using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Ringbreak.Engine.Rendering.Mesh;
using EngineTexture = Ringbreak.Engine.Rendering.Texture2D;

namespace Ringbreak.Desktop;

/// <summary>
/// GPU copies of the engine's meshes and textures, made on first use and again when their version changes.
/// Copies that no draw has used for a while are released, so meshes made per scene load do not pile up.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, RenderTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>Call once per drawn frame: counts frames and now and then releases what has gone unused.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % EvictAfterFrames != 0) return;
        // Removing while enumerating is allowed for Dictionary and allocates nothing.
        foreach (var (mesh, gpu) in _meshes)
            if (_frame - gpu.LastUsed > EvictAfterFrames) { gpu.Release(); _meshes.Remove(mesh); }
        foreach (var (texture, gpu) in _textures)
            if (_frame - gpu.LastUsed > EvictAfterFrames) { Raylib.UnloadTexture(gpu.Texture); _textures.Remove(texture); }
        foreach (var (owner, target) in _targets)
            if (_frame - target.LastUsed > EvictAfterFrames) { Raylib.UnloadRenderTexture(target.Texture); _targets.Remove(owner); }
    }

    /// <summary>The texture <paramref name="owner"/> draws into, of the given size: made on first use and again when the size changes.</summary>
    public RenderTexture2D GetRenderTarget(object owner, int width, int height)
    {
        if (!_targets.TryGetValue(owner, out var target) || target.Texture.Texture.Width != width || target.Texture.Texture.Height != height)
        {
            if (target is not null) Raylib.UnloadRenderTexture(target.Texture);
            var texture = Raylib.LoadRenderTexture(width, height);
            // Drawn down to half its size: bilinear averages the extra pixels into smooth edges.
            Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
            target = new RenderTarget { Texture = texture };
            _targets[owner] = target;
        }
        target.LastUsed = _frame;
        return target.Texture;
    }

    /// <summary>What <paramref name="owner"/> last drew into, if it drew this frame.</summary>
    public bool TryGetRenderTarget(object owner, out RenderTexture2D texture)
    {
        var drawn = _targets.TryGetValue(owner, out var target) && target.LastUsed == _frame;
        texture = drawn ? target!.Texture : default;
        return drawn;
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, or false when it has nothing to draw.</summary>
    public bool TryGetMesh(EngineMesh mesh, out Mesh gpu)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            entry.LastUsed = _frame;
            gpu = entry.Mesh;
            return entry.Drawable;
        }
        entry?.Release();
        entry = Upload(mesh);
        entry.LastUsed = _frame;
        _meshes[mesh] = entry;
        gpu = entry.Mesh;
        return entry.Drawable;
    }

    public GpuTexture GetTexture(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                // A streamed frame is one plain upload; art rebuilds its mipmaps from the new pixels.
                Raylib.UpdateTexture(entry.Texture, (ReadOnlySpan<byte>)texture.Pixels);
                if (texture.Mipmapped) Raylib.GenTextureMipmaps(ref entry.Texture);
                entry.Version = texture.Version;
            }
        }
        else
        {
            entry = UploadTexture(texture);
            _textures[texture] = entry;
        }
        entry.LastUsed = _frame;
        return entry;
    }

    private static GpuMesh Upload(EngineMesh source)
    {
        var vertices = source.Vertices;
        var indices = source.Indices;
        var valid = vertices.Length > 0 && indices.Length >= 3;
        for (var i = 0; valid && i < indices.Length; i++) valid = (uint)indices[i] < (uint)vertices.Length;
        if (!valid) return new GpuMesh(default, source.Version, drawable: false);

        var normals = source.Normals.Length == vertices.Length ? source.Normals : ComputedNormals(source);
        var uv = source.Uv.Length == vertices.Length ? source.Uv : null;
        // Raylib indexes with 16 bits; a larger mesh goes up as a plain triangle list.
        var indexed = vertices.Length <= ushort.MaxValue;
        var count = indexed ? vertices.Length : indices.Length;
        var mesh = new Mesh { VertexCount = count, TriangleCount = indices.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var outVertices = mesh.VerticesAs<Vector3>();
        var outNormals = mesh.NormalsAs<Vector3>();
        var outUv = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < count; i++)
        {
            var v = indexed ? i : indices[i];
            outVertices[i] = vertices[v];
            outNormals[i] = normals[v];
            // The engine's texture origin is the bottom left; the GPU's rows start at the top.
            outUv[i] = uv is null ? Vector2.Zero : new Vector2(uv[v].X, 1f - uv[v].Y);
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var outIndices = mesh.IndicesAs<ushort>();
            // The engine winds fronts clockwise in its left-handed world; the host draws it mirrored into
            // OpenGL's right-handed one, where fronts wind counter-clockwise: swap two corners of each triangle.
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                outIndices[t] = (ushort)indices[t];
                outIndices[t + 1] = (ushort)indices[t + 2];
                outIndices[t + 2] = (ushort)indices[t + 1];
            }
        }
        else
        {
            for (var t = 0; t + 2 < count; t += 3)
            {
                (outVertices[t + 1], outVertices[t + 2]) = (outVertices[t + 2], outVertices[t + 1]);
                (outNormals[t + 1], outNormals[t + 2]) = (outNormals[t + 2], outNormals[t + 1]);
                (outUv[t + 1], outUv[t + 2]) = (outUv[t + 2], outUv[t + 1]);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return new GpuMesh(mesh, source.Version, drawable: true);
    }

    private static Vector3[] ComputedNormals(EngineMesh source)
    {
        var normals = new Vector3[source.Vertices.Length];
        EngineMesh.ComputeNormals(source.Vertices, source.Indices, normals);
        return normals;
    }

    private static GpuTexture UploadTexture(EngineTexture source)
    {
        Texture2D texture;
        fixed (byte* pixels = source.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (source.Mipmapped)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            // Drawn near its own size: bilinear is enough, and clamping keeps the far edge from bleeding in.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        return new GpuTexture(source, texture, source.Version);
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Release();
        foreach (var gpu in _textures.Values) Raylib.UnloadTexture(gpu.Texture);
        foreach (var target in _targets.Values) Raylib.UnloadRenderTexture(target.Texture);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }

    private sealed class RenderTarget
    {
        public RenderTexture2D Texture;
        public long LastUsed;
    }

    private sealed class GpuMesh(Mesh mesh, int version, bool drawable)
    {
        public readonly Mesh Mesh = mesh;
        public readonly int Version = version;
        public readonly bool Drawable = drawable;
        public long LastUsed;

        public void Release()
        {
            if (Drawable) Raylib.UnloadMesh(Mesh);
        }
    }
}

/// <summary>A texture on the GPU, with whether some of its pixels let the background through.</summary>
internal sealed class GpuTexture(EngineTexture source, Texture2D texture, int version)
{
    public Texture2D Texture = texture;
    /// <summary>The version of the source's pixels on the GPU.</summary>
    public int Version = version;
    public long LastUsed;
    private int _scannedVersion = version - 1;
    private byte _leastAlpha;

    /// <summary>
    /// Whether some pixel is see-through. Only the 3D scene asks (it sorts such surfaces), so the pixels are
    /// scanned on that first question per version: a streamed frame the UI alone shows is never scanned.
    /// </summary>
    public bool Translucent => LeastAlpha() < 250;

    /// <summary>Whether every pixel is wholly opaque, so that whatever lies under the texture cannot show through.</summary>
    public bool Opaque => LeastAlpha() == 255;

    private byte LeastAlpha()
    {
        if (_scannedVersion == Version) return _leastAlpha;
        _scannedVersion = Version;
        var rgba = source.Pixels;
        byte least = 255;
        for (var i = 3; i < rgba.Length && least > 0; i += 4) least = Math.Min(least, rgba[i]);
        _leastAlpha = least;
        return least;
    }
}
