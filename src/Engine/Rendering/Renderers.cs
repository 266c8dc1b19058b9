using System.Numerics;

namespace Ringbreak.Engine.Rendering;

/// <summary>
/// Something the host draws with a material. <see cref="SharedMaterial"/> is the material drawn, held by reference:
/// renderers given the same material, and clones of a template, share it. <see cref="Material"/> is this renderer's
/// own: reading it the first time replaces the shared material with a copy, so changes through it touch this
/// renderer alone; setting it makes the given material this renderer's own.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _material;
    private bool _ownsMaterial;

    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _material is null)
            {
                _material = _material is null ? new Material() : new Material(_material);
                _ownsMaterial = true;
            }
            return _material;
        }
        set
        {
            _material = value;
            _ownsMaterial = true;
        }
    }

    protected override bool WantsUpdate => false;

    // A clone starts out sharing its template's material, whether or not the template had its own.
    protected override void OnCloned() => _ownsMaterial = false;
}

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    protected override bool WantsUpdate => false;
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh at the object's world pose.</summary>
public sealed class MeshRenderer : Renderer;

/// <summary>Draws the particles of the object's <see cref="ParticleBurst"/>, each as a small copy of <see cref="Mesh"/>.</summary>
public sealed class ParticleRenderer : Renderer
{
    /// <summary>The shape of one particle, one unit across; a unit cube when not set.</summary>
    public Mesh? Mesh { get; set; }
}

/// <summary>The scene's one directional light, with the ambient light that fills the shadows.</summary>
public sealed class Light : Component
{
    private Vector3 _direction = Vector3.Normalize(new(0.3f, -0.8f, 0.5f));

    /// <summary>The way the light travels, in world space.</summary>
    public Vector3 Direction
    {
        get => _direction;
        set => _direction = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : _direction;
    }

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    protected override bool WantsUpdate => false;
}
