using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests.Cosmetics;

/// <summary>What a skin looks like where it is worn: the ball sees all of it, the target only its middle row.</summary>
public class SkinLookTests
{
    public static TheoryData<int> Items => new(Enumerable.Range(0, Skins.Textures.Length));

    /// <summary>
    /// Each skin's target look stands apart from the rings in front of it (near-white pieces, the black one), and a
    /// far or small target, drawn from a coarser mip level, reads the same colours as a near one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public void EveryTargetLookIsClearOfTheRingsWhiteAndBlack_AndHoldsAtCoarserMipLevels(int item)
    {
        var skin = Skins.Textures[item];
        for (var x = 0; x < skin.Width; x++)
        {
            var u = (x + 0.5f) / skin.Width;
            var c = Sample(skin, new Vector2(u, 0.5f));
            Assert.True(MathF.Min(c.R, MathF.Min(c.G, c.B)) < 0.75f, $"skin {item} at u = {u:0.000} is washed out to white: {c}");
            Assert.True(MathF.Max(c.R, MathF.Max(c.G, c.B)) > 0.35f, $"skin {item} at u = {u:0.000} is as dark as the black piece: {c}");
            // Mip level 3 averages 8 rows into one: the two around the middle hold 16.
            var far = RowsAverage(skin, x, skin.Height / 2 - 8, skin.Height / 2 + 8);
            Assert.True(Near(c, far), $"skin {item} at u = {u:0.000} reads {c} near but {far} far");
        }
    }

    /// <summary>Bilinear, as the host filters: u wraps round, v clamps; v = 0 is the texture's bottom row.</summary>
    public static Color Sample(Texture2D texture, Vector2 uv)
    {
        var x = uv.X * texture.Width - 0.5f;
        var y = (1f - uv.Y) * texture.Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var top = Color.Lerp(Texel(texture, x0, y0), Texel(texture, x0 + 1, y0), fx);
        var bottom = Color.Lerp(Texel(texture, x0, y0 + 1), Texel(texture, x0 + 1, y0 + 1), fx);
        return Color.Lerp(top, bottom, fy);
    }

    /// <summary>The colour each vertex of a drawn mesh gets from its material: the texture at its uv, times the colour.</summary>
    public static Color[] VertexColours(MeshRenderer renderer)
    {
        var mesh = renderer.Object.GetComponent<MeshFilter>()!.Mesh!;
        return VertexColours(renderer.SharedMaterial!, mesh.Uv);
    }

    public static Color[] VertexColours(Material material, Vector2[] uv) => Array.ConvertAll(uv, p =>
    {
        var c = material.MainTexture is { } texture ? Sample(texture, p) : Color.White;
        return new Color(c.R * material.Color.R, c.G * material.Color.G, c.B * material.Color.B);
    });

    public static bool Near(Color a, Color b, float within = 1.5f / 255f) =>
        MathF.Abs(a.R - b.R) <= within && MathF.Abs(a.G - b.G) <= within && MathF.Abs(a.B - b.B) <= within;

    public static Color Mean(IReadOnlyCollection<Color> colours) =>
        new(colours.Average(c => c.R), colours.Average(c => c.G), colours.Average(c => c.B));

    private static Color Texel(Texture2D texture, int x, int y)
    {
        x = ((x % texture.Width) + texture.Width) % texture.Width;
        y = Math.Clamp(y, 0, texture.Height - 1);
        var i = (y * texture.Width + x) * 4;
        return new Color(texture.Pixels[i] / 255f, texture.Pixels[i + 1] / 255f, texture.Pixels[i + 2] / 255f);
    }

    private static Color RowsAverage(Texture2D texture, int x, int from, int to) =>
        Mean(Enumerable.Range(from, to - from).Select(y => Texel(texture, x, y)).ToList());
}
