using System.Numerics;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void ClonesShareTheTemplatesMaterialUntilOneTakesItsOwn()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var shared = new Material(Color.White, name: "White");
        var template = world.CreateObject("Piece");
        var templateRenderer = template.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        // Even a template that took a material of its own hands its clones that material to share, not to own.
        var own = templateRenderer.Material;

        var a = world.Clone(template, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!;
        var b = world.Clone(template, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!;
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(own, b.SharedMaterial);

        a.Material.Color = new Color(1, 0, 0);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.NotSame(own, a.SharedMaterial);
        Assert.Equal(Color.White, own.Color);
        Assert.Equal(Color.White, b.SharedMaterial!.Color);

        // A material set as the renderer's own is used as it is, and changes through it reach whoever shares it.
        b.Material = shared;
        b.Material.Color = new Color(0, 0, 1);
        Assert.Equal(new Color(0, 0, 1), shared.Color);
    }

    [Fact]
    public void MaterialCopyIsIndependentButSharesTheTexture()
    {
        var texture = new Texture2D(2, 2);
        var source = new Material(new Color(0.2f, 0.4f, 0.6f, 0.8f), texture, "Skin") { Emission = new Color(0.1f, 0, 0), Unlit = true };
        var copy = new Material(source) { Color = Color.Black };
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), source.Color);
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(source.Emission, copy.Emission);
        Assert.True(copy.Unlit);
        Assert.Equal("Skin", copy.Name);
    }
}
