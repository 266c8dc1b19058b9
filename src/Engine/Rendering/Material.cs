namespace Ringbreak.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour multiplied by an optional texture, lit by the scene's light unless
/// <see cref="Unlit"/>, plus an emission that light does not affect. Renderers hold materials by reference,
/// so a change shows on every renderer that shares the material.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(Color color, Texture2D? mainTexture = null, string name = "Material")
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    /// <summary>A copy of <paramref name="source"/>; the texture itself is shared, as textures are.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        Emission = source.Emission;
        Unlit = source.Unlit;
        SeeThrough = source.SeeThrough;
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn in its plain colour, without the scene's light.</summary>
    public bool Unlit { get; set; }
    /// <summary>
    /// Shows through whatever lies in front of it (a mark on a piece behind others); only for a see-through colour
    /// (alpha below 1), which is drawn after the solid surfaces.
    /// </summary>
    public bool SeeThrough { get; set; }

    public override string ToString() => Name;
}
